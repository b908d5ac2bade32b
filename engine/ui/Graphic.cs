using Tetherfall.Engine.Content;
using System.Numerics;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.UI;

/// <summary>One vertex of a graphic's mesh, in the local space of its rect transform.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;
    /// <summary>The texture coordinate in X and Y; Z and W are free for materials (a layer mark, for one).</summary>
    public Vector4 Uv0;

    public UIVertex(Vector3 position, Color color, Vector4 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }
}

/// <summary>
/// The triangles of one graphic, in local space, for graphics that rework their geometry before it is drawn
/// (<see cref="Graphic.ModifyMesh"/>). Quads come in as four vertices and two triangles. A mesh draws with one texture.
/// </summary>
public sealed class UIMesh
{
    readonly List<UIVertex> _vertices = new(64);
    readonly List<int> _indices = new(96);

    public int VertexCount => _vertices.Count;
    /// <summary>Three per triangle.</summary>
    public int IndexCount => _indices.Count;
    /// <summary>The texture the triangles sample (the first one the graphic drew with).</summary>
    public Texture? Texture { get; set; }

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        Texture = null;
    }

    public void AddVert(in UIVertex vertex) => _vertices.Add(vertex);
    public void AddVert(Vector3 position, Color color, Vector4 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) names a vertex the mesh lacks ({n} vertices).");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    public UIVertex GetVertex(int index) => _vertices[index];
    public void SetVertex(int index, in UIVertex vertex) => _vertices[index] = vertex;
    public int GetIndex(int i) => _indices[i];

    /// <summary>The triangles as a stream of their vertices, three per triangle, in triangle order (the list is cleared first).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh by a stream of triangle vertices, three per triangle (a partial last triangle is dropped).</summary>
    public void SetTriangleStream(List<UIVertex> stream)
    {
        _vertices.Clear();
        _indices.Clear();
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(i);
        }
    }
}

/// <summary>
/// Where a graphic puts its geometry: quads, triangles and text runs in the local space of its rect transform,
/// which the canvas turns into screen pixels. UVs have v = 0 at the bottom of the texture.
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
    internal Material? Material;
    internal Texture? AlphaTexture;
    /// <summary>When set, quads and triangles go into this mesh instead of the draw list.</summary>
    internal UIMesh? Capture;

    /// <summary>Quads added for the current graphic (tests look at them; a triangle counts as one).</summary>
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
        if (Capture != null)
        {
            int i = CaptureTriangle(bl, tl, tr, uvBl, uvTl, uvTr, color, texture);
            Capture.AddVert(new Vector3(br, 0), color, new Vector4(uvBr, 0, 0));
            Capture.AddTriangle(i + 2, i + 3, i);
            return;
        }
        color.A *= Alpha;
        if (color.A <= 0f) return;
        List.AddQuad(new UIQuad
        {
            P0 = ToScreen(bl), P1 = ToScreen(tl), P2 = ToScreen(tr), P3 = ToScreen(br),
            Uv0 = uvBl, Uv1 = uvTl, Uv2 = uvTr, Uv3 = uvBr, Color = color, Texture = texture, Clip = Clip,
            Material = Material, AlphaTexture = AlphaTexture,
        });
        QuadCount++;
    }

    /// <summary>One triangle in local space.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Texture? texture)
    {
        if (Capture != null) CaptureTriangle(a, b, c, uvA, uvB, uvC, color, texture);
        else AddQuad(a, b, c, c, uvA, uvB, uvC, uvC, color, texture);
    }

    /// <summary>Adds a triangle to the captured mesh; returns the index of its first vertex.</summary>
    int CaptureTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Texture? texture)
    {
        var mesh = Capture!;
        int i = mesh.VertexCount;
        mesh.Texture ??= texture;
        mesh.AddVert(new Vector3(a, 0), color, new Vector4(uvA, 0, 0));
        mesh.AddVert(new Vector3(b, 0), color, new Vector4(uvB, 0, 0));
        mesh.AddVert(new Vector3(c, 0), color, new Vector4(uvC, 0, 0));
        mesh.AddTriangle(i, i + 1, i + 2);
        return i;
    }

    /// <summary>
    /// Draws a mesh's triangles (each as a quad whose last corner repeats its third) with the current material and
    /// alpha texture. A triangle takes its first vertex's colour; the fourth texture coordinates go along per corner.
    /// </summary>
    internal void AddMesh(UIMesh mesh)
    {
        var texture = mesh.Texture;
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            var a = mesh.GetVertex(mesh.GetIndex(i));
            var b = mesh.GetVertex(mesh.GetIndex(i + 1));
            var c = mesh.GetVertex(mesh.GetIndex(i + 2));
            var color = a.Color;
            color.A *= Alpha;
            if (color.A <= 0f) continue;
            var pc = ToScreen(new Vector2(c.Position.X, c.Position.Y));
            List.AddQuad(new UIQuad
            {
                P0 = ToScreen(new Vector2(a.Position.X, a.Position.Y)), P1 = ToScreen(new Vector2(b.Position.X, b.Position.Y)), P2 = pc, P3 = pc,
                Uv0 = new(a.Uv0.X, a.Uv0.Y), Uv1 = new(b.Uv0.X, b.Uv0.Y), Uv2 = new(c.Uv0.X, c.Uv0.Y), Uv3 = new(c.Uv0.X, c.Uv0.Y),
                UvW = new Vector4(a.Uv0.W, b.Uv0.W, c.Uv0.W, c.Uv0.W),
                Color = color, Texture = texture, Clip = Clip, Material = Material, AlphaTexture = AlphaTexture,
            });
            QuadCount++;
        }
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

/// <summary>
/// Something a canvas draws: a colour, whether the pointer can hit it, and how it is drawn: a material (none: the
/// plain UI drawing) and an alpha texture that the material may read besides the graphic's own texture.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored] protected Color _color = Color.White;
    [Authored] bool _raycastTarget = true;
    [Authored] Material? _material;
    bool _materialDirty = true;

    public Color Color { get => _color; set => _color = value; }
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }
    /// <summary>Multiplies the colour (buttons tint their target graphic here and leave its colour alone).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The material drawn with: the one set, else <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material of this kind of graphic when none is set; none draws plainly.</summary>
    public virtual Material? DefaultMaterial => null;

    /// <summary>The second texture handed to the material with the geometry; set by <see cref="UpdateMaterial"/>.</summary>
    public Texture? AlphaTexture { get; protected set; }

    /// <summary>Asks for <see cref="UpdateMaterial"/> before the graphic is next drawn.</summary>
    public void SetMaterialDirty() => _materialDirty = true;

    /// <summary>Works out what the material needs (the alpha texture, for one); runs when the material is marked dirty.</summary>
    protected virtual void UpdateMaterial() { }

    internal void RefreshMaterial()
    {
        if (!_materialDirty) return;
        _materialDirty = false;
        UpdateMaterial();
    }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnCreate()
    {
        if (Transform is not Tetherfall.Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetMaterialDirty();

    /// <summary>Adds this graphic's geometry for its rect (local space) in its colour (tint applied).</summary>
    protected internal abstract void Populate(UIGeometry geometry, Rect rect, Color color);

    /// <summary>Whether the canvas hands this graphic its geometry as a mesh to <see cref="ModifyMesh"/> before drawing it.</summary>
    protected internal virtual bool ModifiesMesh => false;

    /// <summary>Reworks the mesh <see cref="Populate"/> made (when <see cref="ModifiesMesh"/>); text runs are drawn apart.</summary>
    protected internal virtual void ModifyMesh(UIMesh mesh) { }

    /// <summary>Whether the point (local space, inside the rect) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>The size the content would like (text and sprites), or -1 for none.</summary>
    public virtual Vector2 PreferredSize => new(-1, -1);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or plain colour): simple, nine-sliced, or filled horizontally, vertically or radially.</summary>
public class Image : Graphic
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

    Sprite? _overrideSprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a state of a button, say), leaving the sprite as authored.</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set => _overrideSprite = value; }

    /// <summary>The sprite drawn: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;
    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the corner (0 bottom-left, 1 top-left,
    /// 2 top-right, 3 bottom-right). Radial 180 and 360: the edge (0 bottom, 1 left, 2 top, 3 right).</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value & 3; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    public override Vector2 PreferredSize
    {
        get
        {
            var s = ActiveSprite;
            return s != null ? s.Size * (100f / Math.Max(0.01f, s.PixelsPerUnit)) : new(-1, -1);
        }
    }

    Texture? Tex => ActiveSprite?.Texture;
    Rect Uv => ActiveSprite?.UvRect ?? new Rect(0, 0, 1, 1);

    /// <summary>The rectangle the picture fills in the rect transform's rect (local space): fitted to the sprite's shape when the aspect is kept.</summary>
    public Rect GetDrawingRect() => GetDrawingRect(RectTransform.Rect);

    Rect GetDrawingRect(Rect rect)
    {
        var s = ActiveSprite;
        if (_preserveAspect && s != null && s.Size.X > 0 && s.Size.Y > 0) rect = FitAspect(rect, s.Size.X / s.Size.Y);
        return rect;
    }

    protected internal override void Populate(UIGeometry g, Rect rect, Color color)
    {
        rect = GetDrawingRect(rect);
        var sprite = ActiveSprite;
        switch (_type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero: PopulateSliced(g, rect, color); break;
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
        var s = ActiveSprite!;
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
            g.AddTriangle(c, p0, p1, uvc, Map(r, uv, p0), Map(r, uv, p1), color, Tex);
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
public class RawImage : Graphic
{
    [Authored] Texture? _texture;
    [Authored] Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set => _texture = value; }
    public Rect UvRect { get => _uvRect; set => _uvRect = value; }

    protected internal override void Populate(UIGeometry g, Rect rect, Color color) => g.AddRect(rect, _uvRect, color, _texture);
}
