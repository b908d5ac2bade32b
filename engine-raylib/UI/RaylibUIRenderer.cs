using System.Numerics;
using Tetherfall.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Tetherfall.Engine.Raylib.UI;

/// <summary>
/// Draws the UI's draw lists (the canvases, then the immediate-mode GUI) over the frame. Text runs go through
/// <see cref="TrueTypeText"/>, like every other text the window draws.
/// </summary>
public static class RaylibUIRenderer
{
    /// <summary>Draws this frame's UI; called by the backend after the world and before the frame is presented.</summary>
    public static void Draw(RaylibDevice device)
    {
        var ui = UISystem.Current;
        if (ui == null) return;
        TrueTypeText.Use(device);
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
        if (font == null) return;
        var c32 = (Color32)run.Color;
        TrueTypeText.Draw(font, run.Text, run.Start, run.Length, run.Origin.X, run.Origin.Y - font.Ascent(run.Size), run.Size,
            new RColor(c32.R, c32.G, c32.B, c32.A), run.Bold);
    }

    /// <summary>Frees the cached glyph atlases (they are made again when needed).</summary>
    public static void Unload() => TrueTypeText.Unload();
}
