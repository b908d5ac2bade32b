using System.Numerics;
using System.Runtime.InteropServices;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.UI;

/// <summary>
/// A textured, tinted quad in screen pixels with a top-left origin. Corners go bottom-left, top-left,
/// top-right, bottom-right of the source rectangle (they may be any convex shape after transforms).
/// </summary>
public struct UIQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    /// <summary>None draws the colour alone.</summary>
    public Texture? Texture;
    /// <summary>Index into <see cref="UIDrawList.Clips"/>; 0 = no clipping.</summary>
    public int Clip;
    /// <summary>The graphic's material; none draws the texture tinted by the colour.</summary>
    public Material? Material;
    /// <summary>The second texture the material may read (a distance field, for one).</summary>
    public Texture? AlphaTexture;
    /// <summary>The fourth texture coordinate of each corner (X for P0 … W for P3), for the material.</summary>
    public Vector4 UvW;
}

/// <summary>A run of one style on one line: characters [Start, Start + Length) of Text, left end of the baseline at Origin.</summary>
public struct UITextRun
{
    public string Text;
    public int Start, Length;
    public Vector2 Origin;
    /// <summary>Pixel size (ascender to descender) the run is drawn at.</summary>
    public float Size;
    public Color Color;
    public Font Font;
    public bool Bold;
    public int Clip;
}

public enum UIDrawKind : byte { Quad, Text }

public readonly record struct UIDrawCommand(UIDrawKind Kind, int Index);

/// <summary>
/// What the UI draws in a frame, in order: quads and text runs with clip rectangles, in screen pixels
/// (top-left origin). The canvases and the immediate-mode GUI fill it; a backend draws it. Reused every frame.
/// </summary>
public sealed class UIDrawList
{
    readonly List<UIDrawCommand> _commands = new(256);
    readonly List<UIQuad> _quads = new(256);
    readonly List<UITextRun> _texts = new(64);
    readonly List<Rect> _clips = new(8) { default };

    public ReadOnlySpan<UIDrawCommand> Commands => CollectionsMarshal.AsSpan(_commands);
    public ReadOnlySpan<UIQuad> Quads => CollectionsMarshal.AsSpan(_quads);
    public ReadOnlySpan<UITextRun> Texts => CollectionsMarshal.AsSpan(_texts);
    /// <summary>Clip rectangles (x, y from the top-left, in pixels); entry 0 means none.</summary>
    public ReadOnlySpan<Rect> Clips => CollectionsMarshal.AsSpan(_clips);
    public int Count => _commands.Count;

    public void Clear()
    {
        _commands.Clear();
        _quads.Clear();
        _texts.Clear();
        _clips.Clear();
        _clips.Add(default);
    }

    public void AddQuad(in UIQuad quad)
    {
        _commands.Add(new UIDrawCommand(UIDrawKind.Quad, _quads.Count));
        _quads.Add(quad);
    }

    public void AddText(in UITextRun run)
    {
        _commands.Add(new UIDrawCommand(UIDrawKind.Text, _texts.Count));
        _texts.Add(run);
    }

    /// <summary>An axis-aligned quad with UVs (v grows upwards in the texture, as a texture's rows do from the bottom).</summary>
    public void AddRect(Rect topLeftRect, Color color, Texture? texture = null, Rect uv = default, int clip = 0)
    {
        if (uv.Width == 0 && uv.Height == 0) uv = new Rect(0, 0, 1, 1);
        AddQuad(new UIQuad
        {
            P0 = new(topLeftRect.XMin, topLeftRect.YMax), P1 = new(topLeftRect.XMin, topLeftRect.YMin),
            P2 = new(topLeftRect.XMax, topLeftRect.YMin), P3 = new(topLeftRect.XMax, topLeftRect.YMax),
            Uv0 = new(uv.XMin, uv.YMin), Uv1 = new(uv.XMin, uv.YMax), Uv2 = new(uv.XMax, uv.YMax), Uv3 = new(uv.XMax, uv.YMin),
            Color = color, Texture = texture, Clip = clip,
        });
    }

    public int AddClip(Rect topLeftRect)
    {
        _clips.Add(topLeftRect);
        return _clips.Count - 1;
    }
}
