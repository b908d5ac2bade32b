using System.Numerics;
using Tetherfall.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using EFont = Tetherfall.Engine.UI.Font;

namespace Tetherfall.Engine.Raylib.UI;

/// <summary>
/// Draws the UI's draw lists (the canvases, then the immediate-mode GUI) over the frame. Glyphs are rasterised
/// from the font file at the pixel size each run needs (cached per size) and placed with the engine's own
/// metrics, so drawn text matches measured text and stays sharp at any size.
/// </summary>
public static class RaylibUIRenderer
{
    const int MaxCachedFonts = 48;
    static readonly Dictionary<(EFont font, int size), Raylib_cs.Font> s_fonts = new();
    static int[]? s_codepoints;
    static RaylibDevice? s_device;

    /// <summary>Draws this frame's UI; called by the backend after the world and before the frame is presented.</summary>
    public static void Draw(RaylibDevice device)
    {
        var ui = UISystem.Current;
        if (ui == null) return;
        // Glyph atlases belong to the window that made them; a new window (device) starts afresh.
        if (s_device != device) { s_fonts.Clear(); s_device = device; }
        if (ui.DrawList.Count == 0 && ui.GuiDrawList.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawList(device, ui.DrawList);
        DrawList(device, ui.GuiDrawList);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawList(RaylibDevice device, UIDrawList list)
    {
        var commands = list.Commands;
        var quads = list.Quads;
        var texts = list.Texts;
        var clips = list.Clips;
        int clip = 0;
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = 0; i < commands.Length; i++)
        {
            var cmd = commands[i];
            int want = cmd.Kind == UIDrawKind.Quad ? quads[cmd.Index].Clip : texts[cmd.Index].Clip;
            if (want != clip)
            {
                UIMaterialPass.End(); // a scissor change flushes the batch, and with it the material's textures
                if (clip != 0) RL.EndScissorMode();
                clip = want;
                if (clip != 0)
                {
                    var r = clips[clip];
                    RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }
            if (cmd.Kind == UIDrawKind.Quad) DrawQuad(device, quads[cmd.Index], white);
            else DrawRun(texts[cmd.Index]);
        }
        UIMaterialPass.End();
        if (clip != 0) RL.EndScissorMode();
    }

    static void DrawQuad(RaylibDevice device, in UIQuad q, uint white)
    {
        bool material = UIMaterialPass.Use(device, q.Material, q.AlphaTexture);
        uint tex = q.Texture != null ? device.GetTexture(q.Texture).Id : white;
        var c = (Color32)q.Color;
        Rlgl.SetTexture(tex);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Top-left, bottom-left, bottom-right, top-right, as the 2D batch expects. Texture rows start at the bottom.
        if (material) Rlgl.Normal3f(q.UvW.Y, 0, 0);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        if (material) Rlgl.Normal3f(q.UvW.X, 0, 0);
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        if (material) Rlgl.Normal3f(q.UvW.W, 0, 0);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        if (material) Rlgl.Normal3f(q.UvW.Z, 0, 0);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void DrawRun(in UITextRun run)
    {
        var font = run.Font;
        if (font == null || string.IsNullOrEmpty(font.FilePath) || run.Size < 1f) return;
        int px = Math.Clamp((int)MathF.Round(run.Size), 1, 512);
        var rf = GetFont(font, px);
        if (rf.GlyphCount == 0) return;
        var c32 = (Color32)run.Color;
        var color = new RColor(c32.R, c32.G, c32.B, c32.A);
        float size = run.Size;
        float x = run.Origin.X, top = run.Origin.Y - font.Ascent(size);
        float boldOffset = MathF.Max(1f, size / 24f);
        var s = run.Text;
        char prev = '\0';
        for (int i = run.Start, end = run.Start + run.Length; i < end && i < s.Length; i++)
        {
            char ch = s[i];
            if (i > run.Start) x += font.Kerning(prev, ch, size);
            if (ch != ' ' && ch != '\t')
            {
                RL.DrawTextCodepoint(rf, ch, new Vector2(x, top), size, color);
                if (run.Bold) RL.DrawTextCodepoint(rf, ch, new Vector2(x + boldOffset, top), size, color);
            }
            x += font.Advance(ch, size);
            prev = ch;
        }
    }

    static Raylib_cs.Font GetFont(EFont font, int px)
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
