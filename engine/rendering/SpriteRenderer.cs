using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world: a quad in the object's XY plane facing -Z, one world unit per
/// <see cref="Sprite.PixelsPerUnit"/> pixels, placed about the sprite's pivot and seen from both sides. Its texture
/// and colour go to the material through this renderer's property block, so renderers share one material.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [Authored] Sprite? _sprite;
    [Authored] Color _color = Color.White;
    [Authored] bool _flipX;
    [Authored] bool _flipY;

    Mesh? _mesh;
    Sprite? _builtSprite;
    Rect _builtRect;
    Vector2 _builtPivot;
    float _builtUnit;
    bool _builtFlipX, _builtFlipY, _blockDirty = true;
    Color _builtColor;
    MaterialPropertyBlock? _block;
    static Material? s_default;

    /// <summary>The shared alpha-blended material sprite renderers use when none is set.</summary>
    public static Material DefaultMaterial => s_default.IsAlive() ? s_default! : s_default = new Material(Shader.Transparent) { Name = "Sprites-Default" };

    public Sprite? Sprite { get => _sprite; set { _sprite = value; _blockDirty = true; } }
    public Color Color { get => _color; set { _color = value; _blockDirty = true; } }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }

    protected override void OnCreate()
    {
        if (SharedMaterial == null) SharedMaterial = DefaultMaterial;
    }

    /// <summary>The quad to draw (rebuilt when the sprite, its rectangle or a flip changes); none without a sprite.</summary>
    internal Mesh? DrawMesh
    {
        get
        {
            var s = _sprite;
            if (!s.IsAlive() || s!.Size.X <= 0 || s.Size.Y <= 0) return null;
            if (_blockDirty || _builtColor != _color || !ReferenceEquals(_builtSprite, s)) UpdateBlock(s);
            float unit = 1f / Math.Max(0.01f, s.PixelsPerUnit);
            if (_mesh != null && ReferenceEquals(_builtSprite, s) && _builtRect == s.Rect && _builtPivot == s.Pivot && _builtUnit == unit
                && _builtFlipX == _flipX && _builtFlipY == _flipY) return _mesh;
            _builtSprite = s;
            _builtRect = s.Rect;
            _builtPivot = s.Pivot;
            _builtUnit = unit;
            _builtFlipX = _flipX;
            _builtFlipY = _flipY;
            _mesh ??= new Mesh(Name + " (Sprite)");
            BuildQuad(_mesh, s, unit, _flipX, _flipY);
            return _mesh;
        }
    }

    static void BuildQuad(Mesh mesh, Sprite s, float unit, bool flipX, bool flipY)
    {
        var size = s.Size * unit;
        var min = -s.Pivot * size;
        var max = min + size;
        var uv = s.UvRect;
        float u0 = flipX ? uv.XMax : uv.XMin, u1 = flipX ? uv.XMin : uv.XMax;
        float v0 = flipY ? uv.YMax : uv.YMin, v1 = flipY ? uv.YMin : uv.YMax;
        mesh.Vertices = [new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0)];
        var n = -Vector3.UnitZ;
        mesh.Normals = [n, n, n, n];
        mesh.Uv = [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];
        // Wound so the face normal points along -Z, as the quad primitive's.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        mesh.RecalculateBounds();
    }

    void UpdateBlock(Sprite s)
    {
        _block ??= new MaterialPropertyBlock();
        GetPropertyBlock(_block);
        _block.SetTexture(Shader.MainTexId, s.Texture);
        _block.SetColor(Shader.ColorId, _color);
        SetPropertyBlock(_block);
        _builtColor = _color;
        _blockDirty = false;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return MeshRenderer.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    protected override void OnDestroy() => _mesh = null;
}
