using Tetherfall.Engine.Content;
using System.Numerics;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.UI;

/// <summary>
/// Where a graphic puts its geometry: quads and text runs in the local space of its rect transform, which
/// the canvas turns into screen pixels. UVs have v = 0 at the bottom of the texture.
/// </summary>
public sealed class UIGeometry
{
    internal UIDrawList List = null!;
    internal Matrix4x4 LocalToWorld;
    internal Camera? WorldCamera;
    internal bool World;
    internal int Clip;
    internal int ScreenHeight;
    internal float Alpha = 1f;

    /// <summary>Quads added for the current graphic (tests look at them).</summary>
    public int QuadCount { get; internal set; }

    /// <summary>Top-left screen pixels of a local point.</summary>
    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), LocalToWorld);
        if (World)
        {
            if (WorldCamera == null) return new Vector2(float.NaN);
            var s = WorldCamera.WorldToScreenPoint(w);
            return new Vector2(s.X, ScreenHeight - s.Y);
        }
        return new Vector2(w.X, ScreenHeight - w.Y);
    }

    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color, Texture? texture)
    {
        color.A *= Alpha;
        if (color.A <= 0f) return;
        List.AddQuad(new UIQuad
        {
            P0 = ToScreen(bl), P1 = ToScreen(tl), P2 = ToScreen(tr), P3 = ToScreen(br),
            Uv0 = uvBl, Uv1 = uvTl, Uv2 = uvTr, Uv3 = uvBr, Color = color, Texture = texture, Clip = Clip,
        });
        QuadCount++;
    }

    /// <summary>A rectangle in local space with a UV rectangle.</summary>
    public void AddRect(Rect r, Rect uv, Color color, Texture? texture)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        AddQuad(new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin),
            new(uv.XMin, uv.YMin), new(uv.XMin, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.YMin), color, texture);
    }

    /// <summary>A text run whose baseline starts at a local point; its size is in local units.</summary>
    public void AddText(string text, int start, int length, Vector2 localBaseline, float size, Color color, Font font, bool bold)
    {
        color.A *= Alpha;
        if (length <= 0 || color.A <= 0f) return;
        var o = ToScreen(localBaseline);
        var up = ToScreen(localBaseline + new Vector2(0, size));
        float px = Vector2.Distance(o, up);
        if (float.IsNaN(px) || px < 0.5f) return;
        List.AddText(new UITextRun { Text = text, Start = start, Length = length, Origin = o, Size = px, Color = color, Font = font, Bold = bold, Clip = Clip });
    }
}

/// <summary>Something a canvas draws: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    [Authored] protected Color _color = Color.White;
    [Authored] bool _raycastTarget = true;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Multiplies the colour (buttons tint their target graphic here and leave its colour alone).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnCreate()
    {
        if (Transform is not Tetherfall.Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Adds this graphic's geometry for its rect (local space) in its colour (tint applied).</summary>
    protected internal abstract void Populate(UIGeometry geometry, Rect rect, Color color);

    /// <summary>Whether the point (local space, inside the rect) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>The size the content would like (text and sprites), or -1 for none.</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or plain colour): simple, nine-sliced, or filled horizontally, vertically or radially.</summary>
public sealed class Image : Graphic
{
    [Authored] Sprite? _sprite;
    [Authored] ImageType _type;
    [Authored] FillMethod _fillMethod = FillMethod.Radial360;
    [Authored] int _fillOrigin;
    [Authored] float _fillAmount = 1f;
    [Authored] bool _fillClockwise = true;
    [Authored] bool _fillCenter = true;
    [Authored] bool _preserveAspect;
    [Authored] float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the corner (0 bottom-left, 1 top-left,
    /// 2 top-right, 3 bottom-right). Radial 180 and 360: the edge (0 bottom, 1 left, 2 top, 3 right).</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value & 3; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public override Vector2 PreferredSize => _sprite != null ? _sprite.Size * (100f / Math.Max(0.01f, _sprite.PixelsPerUnit)) : new(-1, -1);

    Texture? Tex => _sprite?.Texture;
    Rect Uv => _sprite?.UvRect ?? new Rect(0, 0, 1, 1);

    protected internal override void Populate(UIGeometry g, Rect rect, Color color)
    {
        if (_preserveAspect && _sprite != null && _sprite.Size.X > 0 && _sprite.Size.Y > 0) rect = FitAspect(rect, _sprite.Size.X / _sprite.Size.Y);
        switch (_type)
        {
            case ImageType.Sliced when _sprite != null && _sprite.Border != Vector4.Zero: PopulateSliced(g, rect, color); break;
            case ImageType.Filled: PopulateFilled(g, rect, color); break;
            default: g.AddRect(rect, Uv, color, Tex); break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void PopulateSliced(UIGeometry g, Rect r, Color color)
    {
        var s = _sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        float unit = 100f / Math.Max(0.01f, s.PixelsPerUnit) / Math.Max(0.01f, _pixelsPerUnitMultiplier);
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, t = b.W * unit;
        // Borders larger than the rect shrink in proportion so they never overlap.
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f, sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        var uv = s.UvRect;
        var tex = s.Texture;
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                g.AddRect(Rect.FromMinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.FromMinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color, tex);
            }
    }

    void PopulateFilled(UIGeometry g, Rect r, Color color)
    {
        float a = _fillAmount;
        if (a <= 0f) return;
        var uv = Uv;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * a, uw = uv.Width * a;
                var part = _fillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var puv = _fillOrigin == 1 ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                g.AddRect(part, puv, color, Tex);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * a, uh = uv.Height * a;
                var part = _fillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var puv = _fillOrigin == 1 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                g.AddRect(part, puv, color, Tex);
                return;
            }
        }
        if (a >= 1f) { g.AddRect(r, uv, color, Tex); return; }
        // Radial: a sector around a centre, cut into triangles that each meet one edge of the rect.
        Vector2 center;
        float start, sweep;
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                center = o switch { 0 => new(r.XMin, r.YMin), 1 => new(r.XMin, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.YMin) };
                // The quarter inside the rect starts at the edge that a clockwise sweep leaves first.
                start = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f * a;
                if (!_fillClockwise) { start -= 90f; }
                break;
            case FillMethod.Radial180:
                center = o switch { 0 => new(r.Center.X, r.YMin), 1 => new(r.XMin, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                start = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f * a;
                if (!_fillClockwise) start -= 180f;
                break;
            default:
                center = r.Center;
                start = o switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f * a;
                break;
        }
        // Clockwise keeps the sweep that ends at the start edge; counter-clockwise the one that begins there.
        float from = _fillClockwise ? start - sweep : start, to = _fillClockwise ? start : start + sweep;
        RadialSector(g, r, uv, center, from, to, color);
    }

    void RadialSector(UIGeometry g, Rect r, Rect uv, Vector2 c, float fromDeg, float toDeg, Color color)
    {
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = fromDeg;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.XMax, r.YMax), new(r.XMin, r.YMax), new(r.XMin, r.YMin), new(r.XMax, r.YMin) };
        // Corner directions are where the edge a ray meets changes: cut there.
        Span<float> cornerAngles = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - c;
            cornerAngles[i] = d.LengthSquared() < 1e-10f ? float.NaN : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        // Walk the angles in order between from and to (at most one lap).
        Span<float> sorted = stackalloc float[4];
        cornerAngles.CopyTo(sorted);
        for (int i = 0; i < 4; i++) if (float.IsNaN(sorted[i])) sorted[i] = float.MaxValue; else if (sorted[i] < 0) sorted[i] += 360f;
        sorted.Sort();
        for (float baseAngle = MathF.Floor(fromDeg / 360f) * 360f; baseAngle < toDeg && n < 7; baseAngle += 360f)
        {
            for (int i = 0; i < 4 && n < 7; i++)
            {
                if (sorted[i] == float.MaxValue) continue;
                float ang = baseAngle + sorted[i];
                if (ang > fromDeg && ang < toDeg) cuts[n++] = ang;
            }
        }
        cuts[n++] = toDeg;
        var uvc = Map(r, uv, c);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = RayToRect(r, c, cuts[i]);
            var p1 = RayToRect(r, c, cuts[i + 1]);
            g.AddQuad(c, p0, p1, p1, uvc, Map(r, uv, p0), Map(r, uv, p1), Map(r, uv, p1), color, Tex);
        }
    }

    static Vector2 Map(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);

    static Vector2 RayToRect(Rect r, Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }
}

/// <summary>A texture (a render texture too) with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Authored] Texture? _texture;
    [Authored] Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set => _texture = value; }
    public Rect UvRect { get => _uvRect; set => _uvRect = value; }

    protected internal override void Populate(UIGeometry g, Rect rect, Color color) => g.AddRect(rect, _uvRect, color, _texture);
}
