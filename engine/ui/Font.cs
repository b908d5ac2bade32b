/*
 * Parses a TrueType file once, in the private constructor, into a character-to-glyph array, a
 * glyph-to-advance array and a kerning dictionary, and answers measurements from those alone.
 * Load, FromBytes and Default all lead to that constructor, which finds the tables first and needs
 * the glyph count before it fills the advances and the character map. A lookup goes from char to
 * glyph index to font units, and Scale turns units into pixels last. A required table that is
 * missing or too short throws InvalidDataException, while a font without kerning loads normally.
 */
using System.Buffers.Binary;

namespace Tetherfall.Engine.UI;

/// <summary>
/// A TrueType font's horizontal metrics, read from the file without any renderer: the character map
/// (format 4, the basic multilingual plane), advances, ascender, descender, line gap and kerning pairs.
/// A size is the pixel height from the ascender to the descender, the way the window backend rasterises it,
/// so text measured here lines up with text drawn there.
/// </summary>
public sealed class Font
{
    public const string DefaultPath = "fonts/DejaVuSans.ttf";

    /// <summary>
    /// Keyed by the content path exactly as passed, so two spellings of one file give two Font
    /// objects. Access it only under its own lock.
    /// </summary>
    static readonly Dictionary<string, Font> s_cache = new(StringComparer.Ordinal);
    static Font? s_default;

    /// <summary>
    /// One slot per UTF-16 code unit, so any char is a valid index. Zero means unmapped, and
    /// surrogate halves are looked up separately.
    /// </summary>
    readonly ushort[] _glyphOfChar = new ushort[65536];
    readonly ushort[] _advances;
    /// <summary>
    /// The key holds the left glyph index in the high 16 bits and the right one in the low 16; the
    /// value is in font units.
    /// </summary>
    readonly Dictionary<uint, short> _kerning = new();

    public string Name { get; }
    /// <summary>Full path of the file (the backend loads its glyphs from there); empty for fonts read from bytes.</summary>
    public string FilePath { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => _kerning.Count > 0;

    Font(string name, string filePath, byte[] data)
    {
        Name = name;
        FilePath = filePath;
        var tables = ReadTables(data, name);
        var head = Table(tables, "head", name, data, 54);
        UnitsPerEm = U16(data, head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException($"Font '{name}': units per em is zero.");
        var hhea = Table(tables, "hhea", name, data, 36);
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int metricsCount = U16(data, hhea + 34);
        var maxp = Table(tables, "maxp", name, data, 6);
        GlyphCount = U16(data, maxp + 4);
        // At least one metric must exist, because glyphs without their own entry borrow the last
        // one. It also means glyph 0 has an advance for unmapped characters.
        if (metricsCount == 0 || metricsCount > GlyphCount) throw new InvalidDataException($"Font '{name}': bad number of horizontal metrics ({metricsCount}).");
        var hmtx = Table(tables, "hmtx", name, data, metricsCount * 4);
        _advances = new ushort[GlyphCount];
        // Entries are four bytes, with the advance first. With 3 metrics and 5 glyphs, glyphs 2, 3
        // and 4 all read entry 2.
        for (int g = 0; g < GlyphCount; g++)
            _advances[g] = U16(data, hmtx + Math.Min(g, metricsCount - 1) * 4);
        ReadCmap(data, Table(tables, "cmap", name, data, 4), name);
        if (tables.TryGetValue("kern", out var kern)) ReadKern(data, kern.offset, kern.length);
    }

    /// <summary>Loads a font by content path (cached).</summary>
    public static Font Load(string contentPath)
    {
        // Held during the file read too, so threads asking for the same path parse it once. A
        // failed load throws before the cache is written, so a later call tries again.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(contentPath, out var f)) return f;
            var root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot();
            var full = Path.GetFullPath(Path.Combine(root, contentPath));
            // The trailing separator matters: without it a root ending in "content" would also
            // accept a sibling folder named "content2".
            var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootFull, StringComparison.Ordinal))
                throw new ArgumentException($"Font path '{contentPath}' leaves the content folder.", nameof(contentPath));
            if (!File.Exists(full)) throw new FileNotFoundException($"Font '{contentPath}' was not found under {root}.", full);
            f = new Font(Path.GetFileNameWithoutExtension(contentPath), full, File.ReadAllBytes(full));
            s_cache[contentPath] = f;
            return f;
        }
    }

    /// <summary>Reads a font from the bytes of a TrueType file.</summary>
    public static Font FromBytes(string name, byte[] data) => new(name, "", data);

    /// <summary>DejaVu Sans from the content folder.</summary>
    public static Font Default => s_default ??= Load(DefaultPath);

    // --- metrics at a size ------------------------------------------------------------------

    public float Scale(float size) => size / (Ascender - Descender);
    /// <summary>
    /// With ascender 1900, descender -500 and size 24, the scale is 24 / 2400 = 0.01 and the ascent
    /// is 19.
    /// </summary>
    public float Ascent(float size) => Ascender * Scale(size);
    /// <summary>Negative: below the baseline.</summary>
    public float Descent(float size) => Descender * Scale(size);
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * Scale(size);

    public int GlyphIndex(char c) => _glyphOfChar[c];
    public bool HasGlyph(char c) => _glyphOfChar[c] != 0;

    public float Advance(char c, float size) => _advances[_glyphOfChar[c]] * Scale(size);

    public float Kerning(char left, char right, float size)
    {
        if (_kerning.Count == 0) return 0;
        uint key = (uint)_glyphOfChar[left] << 16 | _glyphOfChar[right];
        return _kerning.TryGetValue(key, out var v) ? v * Scale(size) : 0;
    }

    /// <summary>Width of one line (no line breaks are read) at the given size, kerning included.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float scale = Scale(size);
        // Summed in whole font units and scaled once at the end, so rounding does not build up
        // along the line.
        int units = 0;
        char prev = '\0';
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            units += _advances[_glyphOfChar[c]];
            if (i > 0 && _kerning.Count > 0 && _kerning.TryGetValue((uint)_glyphOfChar[prev] << 16 | _glyphOfChar[c], out var k)) units += k;
            prev = c;
        }
        return units * scale;
    }

    // --- reading ------------------------------------------------------------------------------

    static Dictionary<string, (int offset, int length)> ReadTables(byte[] d, string name)
    {
        if (d.Length < 12) throw new InvalidDataException($"Font '{name}' is too short to be a TrueType file.");
        int count = U16(d, 4);
        if (12 + count * 16 > d.Length) throw new InvalidDataException($"Font '{name}': the table directory runs past the end.");
        var tables = new Dictionary<string, (int, int)>();
        for (int i = 0; i < count; i++)
        {
            int r = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, r, 4);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8)), len = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12));
            // Widened to 64 bits because a 32-bit sum could wrap and pass the test. Passing it
            // also makes the casts to int below lossless.
            if (off + (ulong)len > (ulong)d.Length) throw new InvalidDataException($"Font '{name}': table '{tag}' runs past the end.");
            tables[tag] = ((int)off, (int)len);
        }
        return tables;
    }

    /// <summary>
    /// Returns the table's absolute offset; minLength covers the fixed fields the caller reads
    /// next.
    /// </summary>
    static int Table(Dictionary<string, (int offset, int length)> tables, string tag, string name, byte[] d, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"Font '{name}' has no '{tag}' table.");
        if (t.length < minLength) throw new InvalidDataException($"Font '{name}': table '{tag}' is too short.");
        return t.offset;
    }

    void ReadCmap(byte[] d, int cmap, string name)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + i * 8;
            if (r + 8 > d.Length) break;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 4));
            if (sub + 14 > d.Length || U16(d, sub) != 4) continue;
            // Windows Unicode (3, 1) is preferred, then platform 0, then any other format 4 map.
            // On equal rank the earlier one stays.
            int rank = platform == 3 && encoding == 1 ? 0 : platform == 0 ? 1 : 2;
            if (rank < bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException($"Font '{name}' has no Unicode character map of format 4.");
        int segX2 = U16(d, best + 6), seg = segX2 / 2;
        // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding word after the end
        // codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        if (rangeOffsets + segX2 > d.Length) throw new InvalidDataException($"Font '{name}': the character map runs past the end.");
        for (int s = 0; s < seg; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), ro = U16(d, rangeOffsets + s * 2);
            for (int c = start; c <= end && c <= 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot, not from the start of the
                    // array, hence the s * 2.
                    int at = rangeOffsets + s * 2 + ro + (c - start) * 2;
                    if (at + 2 > d.Length) continue;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Dropping indices beyond the glyph count keeps every later read of _advances in
                // range.
                if (glyph < GlyphCount) _glyphOfChar[c] = (ushort)glyph;
            }
        }
    }

    void ReadKern(byte[] d, int kern, int length)
    {
        // Kerning is optional, so another table version leaves the font without pairs instead of
        // failing.
        if (length < 4 || U16(d, kern) != 0) return;
        int count = U16(d, kern + 2), at = kern + 4, end = kern + length;
        for (int t = 0; t < count && at + 6 <= end; t++)
        {
            int subLength = U16(d, at + 2), coverage = U16(d, at + 4);
            // Bit 0 marks horizontal kerning, bit 2 cross-stream, and the high byte is the format:
            // 0x0001 is read, 0x0005 and 0x0101 are passed over.
            bool horizontalFormat0 = (coverage & 1) != 0 && (coverage >> 8) == 0 && (coverage & 4) == 0;
            if (horizontalFormat0 && at + 14 <= end)
            {
                int pairs = U16(d, at + 6);
                int p = at + 14;
                // Bounded by the pair count and the table's end. A pair that occurs again replaces
                // the earlier value.
                for (int i = 0; i < pairs && p + 6 <= end; i++, p += 6)
                    _kerning[(uint)U16(d, p) << 16 | U16(d, p + 2)] = (short)S16(d, p + 4);
            }
            // A length smaller than the subtable's own header cannot lead to the next one, and
            // zero would reread the same place.
            if (subLength < 6) break;
            at += subLength;
        }
    }

    static ushort U16(byte[] d, int at) =>
        at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : throw new InvalidDataException("Font data ends early.");
    /// <summary>
    /// Reinterprets the same 16 bits as two's complement: 0xFF38 becomes -200.
    /// </summary>
    static short S16(byte[] d, int at) => (short)U16(d, at);

    public override string ToString() => $"{Name} (Font)";
}
