/*
 * Converts RGBA8 pixel arrays to PNG bytes and back. Encoding writes a header, one compressed data
 * chunk and an end chunk, each framed and checksummed by WriteChunk. Decoding first walks the
 * chunks, checking checksums and gathering compressed data, then validates the header values,
 * inflates everything, and passes each row through Unfilter and ReadPixel. Both directions flip
 * the row order. The signature and checksum table are the only shared state and are just read
 * after initialisation, so calls don't affect each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tetherfall.Engine.Rendering;

/// <summary>PNG reading and writing for RGBA8 pixels (rows stored bottom-up like textures, top-down in the file).</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes RGBA8 pixels whose first row is the bottom of the image.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"PNG size {width}x{height} is not positive.");
        if (pixels.Length < width * height) throw new ArgumentException($"PNG encode needs {width * height} pixels, got {pixels.Length}.");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // 8 bits per channel, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and trailing checksum into raw, so
            // this scope must end before raw.ToArray() is called.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + width * 4];
                for (int y = height - 1; y >= 0; y--)
                {
                    // Filter type 0 stores the row's bytes unchanged; the byte is required in
                    // front of each row.
                    row[0] = 0;
                    for (int x = 0; x < width; x++)
                    {
                        var c = pixels[y * width + x];
                        int o = 1 + x * 4;
                        row[o] = c.R; row[o + 1] = c.G; row[o + 2] = c.B; row[o + 3] = c.A;
                    }
                    z.Write(row);
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG into RGBA8 pixels, bottom row first. Throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? trns = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // 12 bytes is the smallest chunk: length, type and checksum of 4 bytes each around an
        // empty body.
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // The long cast keeps a length near int.MaxValue from wrapping past the check; lengths
            // of 2^31 or more read as negative.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException($"PNG chunk at byte {pos} runs past the end of the file");
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            // The checksum covers the type and body but not the length field.
            if (crc != Crc(data.Slice(pos + 4, 4 + len))) throw new InvalidDataException($"PNG chunk '{type}' has a bad checksum");
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException("PNG header has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // Image data may be split over several chunks that form one zlib stream, so the
                // bodies are joined before inflating. Chunk types without a case are skipped once
                // their checksum passes.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + len;
            if (sawEnd) break;
        }
        // Only a header chunk replaces the initial -1, so a negative colour type means none was
        // seen.
        if (colorType < 0) throw new InvalidDataException("PNG has no header chunk");
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L) throw new InvalidDataException($"PNG size {width}x{height} is not supported");
        if (interlace != 0) throw new InvalidDataException("interlaced PNGs are not supported");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not valid") };
        if (colorType == 3 ? bitDepth is not (1 or 2 or 4 or 8) : colorType == 0 ? bitDepth is not (1 or 2 or 4 or 8 or 16) : bitDepth is not (8 or 16))
            throw new InvalidDataException($"PNG bit depth {bitDepth} is not valid for colour type {colorType}");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG has no palette");
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters look back one whole pixel in bytes, but at least one byte, so packed pixels are
        // filtered against the preceding byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // A single Read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e) { throw new InvalidDataException($"PNG image data is damaged: {e.Message}"); }
            if (read < raw.Length) throw new InvalidDataException("PNG image data is shorter than the image");
        }
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            // Needs prev already unfiltered, so rows must go top to bottom; the swap below makes
            // this row the next one's prev.
            Unfilter(filter, cur, prev, bpp);
            int outRow = (height - 1 - y) * width;
            for (int x = 0; x < width; x++) result[outRow + x] = ReadPixel(cur, x, colorType, bitDepth, channels, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return result;
    }

    /// <summary>
    /// Undoes a row filter in place. Additions wrap modulo 256 as the format requires, and bytes go
    /// left to right because later ones build on restored earlier ones.
    /// </summary>
    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so 255 + 255 halves to 255 instead of wrapping first.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Paeth predictor: picks whichever of left, up and upper-left is nearest to a
                    // + b - c, ties favouring left, then up. With a=100, b=50, c=60, p is 90, the
                    // distances are 10, 40 and 30, and a is added.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"PNG row filter {filter} is not valid");
        }
    }

    static Color32 ReadPixel(byte[] row, int x, int colorType, int depth, int channels, byte[]? palette, byte[]? trns)
    {
        int Sample(int channel)
        {
            if (depth == 8) return row[x * channels + channel];
            // 16-bit samples are big-endian, so this takes the high byte and drops the low one.
            if (depth == 16) return row[(x * channels + channel) * 2];
            // Packed samples fill each byte from its high bits. At depth 2, x=5 starts at bit 10:
            // byte 1, shifted right by 4, masked with 3.
            int bitIndex = x * depth;
            int v = (row[bitIndex >> 3] >> (8 - depth - (bitIndex & 7))) & ((1 << depth) - 1);
            // Palette indices stay raw; grey levels stretch to 0..255, so 2 at depth 2 becomes
            // 170.
            return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
        }
        switch (colorType)
        {
            case 0:
            {
                byte g = (byte)Sample(0);
                byte a = 255;
                // The transparent grey is given at the file's own depth, so it is compared with
                // the unscaled sample: at depth 4, level 5 is drawn as 85 but must match 5.
                if (trns is { Length: >= 2 } && depth <= 8 && RawGray(row, x, depth) == BinaryPrimitives.ReadUInt16BigEndian(trns)) a = 0;
                return new Color32(g, g, g, a);
            }
            case 2: return new Color32((byte)Sample(0), (byte)Sample(1), (byte)Sample(2), 255);
            case 3:
            {
                int i = Sample(0);
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} is out of range");
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                byte a = trns != null && i < trns.Length ? trns[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4: { byte g = (byte)Sample(0); return new Color32(g, g, g, (byte)Sample(1)); }
            default: return new Color32((byte)Sample(0), (byte)Sample(1), (byte)Sample(2), (byte)Sample(3));
        }
    }

    static int RawGray(byte[] row, int x, int depth)
    {
        if (depth == 8) return row[x];
        int bitIndex = x * depth;
        return (row[bitIndex >> 3] >> (8 - depth - (bitIndex & 7))) & ((1 << depth) - 1);
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, header[4..]);
        s.Write(header);
        s.Write(body);
        uint crc = 0xFFFFFFFFu;
        // The checksum runs on from type to body without joining them; the final inversion happens
        // once, after both.
        crc = Update(crc, header[4..]);
        crc = Update(crc, body) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    static uint Crc(ReadOnlySpan<byte> bytes) => Update(0xFFFFFFFFu, bytes) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the uninverted running value so calls can be chained; callers supply the
    /// starting value and final inversion.
    /// </summary>
    static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Precomputes eight single-bit steps of the reflected CRC-32 for each byte value. For 128,
    /// seven shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
