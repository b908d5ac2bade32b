using System.Numerics;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EFont = Tetherfall.Engine.UI.Font;

namespace Tetherfall.Engine.Raylib;

/// <summary>
/// Every text the window draws goes through here: the UI's runs, overlay labels, particle texts, overlays and the log
/// overlay. Glyphs are rasterised from the TrueType file at the pixel size asked for (cached per size) and placed with
/// the engine's own metrics, so drawn text matches measured text and stays sharp at any size.
/// </summary>
public static class TrueTypeText
{
    const int MaxCachedFonts = 48;
    static readonly Dictionary<(EFont font, int size), Raylib_cs.Font> s_fonts = new();
    static int[]? s_codepoints;
    static RaylibDevice? s_device;
    static EFont? s_default;
    static bool s_defaultFailed;

    /// <summary>Glyph atlases belong to the window that made them: a new window (device) starts afresh.</summary>
    internal static void Use(RaylibDevice device)
    {
        if (ReferenceEquals(s_device, device)) return;
        s_fonts.Clear();
        s_device = device;
    }

    /// <summary>The engine's font, or none when its file cannot be read (said once; text then falls back to the library's own font).</summary>
    public static EFont? Default
    {
        get
        {
            if (s_default != null || s_defaultFailed) return s_default;
            try { s_default = EFont.Default; }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                s_defaultFailed = true;
                Log.Error($"The font '{EFont.DefaultPath}' could not be read ({e.Message}); texts are drawn with the built-in pixel font.");
            }
            return s_default;
        }
    }

    /// <summary>Width of a line of the engine's font at <paramref name="size"/> pixels.</summary>
    public static float Measure(string text, float size)
    {
        var font = Default;
        return font != null ? font.MeasureWidth(text, size) : RL.MeasureText(text, Math.Max(1, (int)size));
    }

    /// <summary>A line of the engine's font with its top-left corner at (x, y), <paramref name="size"/> pixels from ascender to descender.</summary>
    public static void DrawLine(string text, float x, float y, float size, RColor color)
    {
        var font = Default;
        if (font == null) { RL.DrawText(text, (int)x, (int)y, Math.Max(1, (int)size), color); return; }
        Draw(font, text, 0, text.Length, x, y, size, color, bold: false);
    }

    /// <summary>Part of a string in a font, its top at <paramref name="top"/>, kerned and advanced by the font's own metrics.</summary>
    public static void Draw(EFont font, string s, int start, int length, float x, float top, float size, RColor color, bool bold)
    {
        if (string.IsNullOrEmpty(font.FilePath) || size < 1f) return;
        int px = Math.Clamp((int)MathF.Round(size), 1, 512);
        var rf = Get(font, px);
        if (rf.GlyphCount == 0) return;
        float boldOffset = MathF.Max(1f, size / 24f);
        char prev = '\0';
        for (int i = start, end = start + length; i < end && i < s.Length; i++)
        {
            char ch = s[i];
            if (i > start) x += font.Kerning(prev, ch, size);
            if (ch != ' ' && ch != '\t')
            {
                RL.DrawTextCodepoint(rf, ch, new Vector2(x, top), size, color);
                if (bold) RL.DrawTextCodepoint(rf, ch, new Vector2(x + boldOffset, top), size, color);
            }
            x += font.Advance(ch, size);
            prev = ch;
        }
    }

    static Raylib_cs.Font Get(EFont font, int px)
    {
        if (s_fonts.TryGetValue((font, px), out var f)) return f;
        if (s_fonts.Count >= MaxCachedFonts) Unload();
        s_codepoints ??= BuildCodepoints();
        // Accented capitals overhang small sizes; the library's warnings about it are noise.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try { f = RL.LoadFontEx(font.FilePath, px, s_codepoints, s_codepoints.Length); }
        finally { RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); }
        if (f.GlyphCount == 0) Log.Error($"Font '{font.FilePath}' could not be loaded at {px} px.");
        else RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        s_fonts[(font, px)] = f;
        return f;
    }

    /// <summary>Latin with its supplements and extended A, and the punctuation texts use.</summary>
    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x25B6, 0x25BC]);
        return list.ToArray();
    }

    /// <summary>Frees the cached glyph atlases (they are made again when needed).</summary>
    public static void Unload()
    {
        foreach (var f in s_fonts.Values) if (f.GlyphCount > 0) RL.UnloadFont(f);
        s_fonts.Clear();
    }
}
