using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws. Content names a primitive or sets the mesh in code.</summary>
public sealed class MeshFilter : Component
{
    [Authored] PrimitiveType _primitive;
    Mesh? _mesh;
    Mesh? _ownMesh;

    /// <summary>The mesh as shared with others (primitives are shared and read-only).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh ?? (_primitive != PrimitiveType.None ? _mesh = Primitives.GetMesh(_primitive) : null);
        set { _mesh = value; _ownMesh = null; }
    }

    /// <summary>This filter's own writable copy, made on first access.</summary>
    public Mesh? Mesh
    {
        get
        {
            var shared = SharedMesh;
            if (shared == null) return null;
            if (_ownMesh == null || _ownMesh != shared)
            {
                _ownMesh = Mesh.Copy(shared);
                _ownMesh.Name = shared.Name + " Instance";
                _mesh = _ownMesh;
            }
            return _ownMesh;
        }
        set => SharedMesh = value;
    }

    public PrimitiveType Primitive
    {
        get => _primitive;
        set { _primitive = value; _mesh = null; _ownMesh = null; }
    }
}

/// <summary>Base of everything drawn in the world: materials (shared, or this renderer's own copies) and property blocks.</summary>
public abstract class Renderer : Behaviour
{
    [Authored] protected Material?[] _materials = [];
    readonly List<MaterialPropertyBlock?> _blocks = new();
    bool[] _ownCopy = [];
    internal int RegistryIndex = -1;

    /// <summary>Also drawn when the behaviour is enabled; separate so effects can hide a renderer without disabling it.</summary>
    public bool Visible { get; set; } = true;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            if (_ownCopy.Length > 0) _ownCopy[0] = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = (Material?[])(value ?? []).Clone(); _ownCopy = new bool[_materials.Length]; }
    }

    /// <summary>This renderer's own copy of its first material, made on first access; writes reach only this renderer.</summary>
    public Material? Material
    {
        get => GetOwnMaterial(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own copies of every material slot.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) GetOwnMaterial(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    Material? GetOwnMaterial(int slot)
    {
        if (slot >= _materials.Length || _materials[slot] == null) return null;
        if (_ownCopy.Length != _materials.Length) Array.Resize(ref _ownCopy, _materials.Length);
        if (!_ownCopy[slot])
        {
            var src = _materials[slot]!;
            _materials[slot] = new Material(src) { Name = src.Name + " (Instance)" };
            _ownCopy[slot] = true;
        }
        return _materials[slot];
    }

    internal int MaterialCount => _materials.Length;
    internal Material? MaterialAt(int slot) => _materials.Length == 0 ? null : _materials[Math.Min(slot, _materials.Length - 1)];

    /// <summary>Sets the overrides for one material slot (null clears them). The block's values are copied.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex = 0)
    {
        if (materialIndex < 0) throw new ArgumentOutOfRangeException(nameof(materialIndex));
        while (_blocks.Count <= materialIndex) _blocks.Add(null);
        if (block == null || block.IsEmpty) { _blocks[materialIndex] = null; return; }
        var own = _blocks[materialIndex] ??= new MaterialPropertyBlock();
        own.CopyFrom(block);
    }

    /// <summary>Copies the slot's overrides into <paramref name="block"/> (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block, int materialIndex = 0)
    {
        var own = materialIndex < _blocks.Count ? _blocks[materialIndex] : null;
        if (own == null) block.Clear(); else block.CopyFrom(own);
    }

    public bool HasPropertyBlock(int materialIndex = 0) => materialIndex < _blocks.Count && _blocks[materialIndex] != null;

    internal MaterialPropertyBlock? BlockAt(int slot) => slot < _blocks.Count ? _blocks[slot] : null;

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable()
    {
        EngineHost.Current?.GetOrAddSystem<RenderSystem>();
        RenderRegistry.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Remove(this);

    internal bool IsDrawable => Visible && IsActiveAndEnabled && !IsDestroyed;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, with blend-shape weights.</summary>
public sealed class MeshRenderer : Renderer
{
    float[] _weights = [];
    Mesh? _deformed;
    Mesh? _deformedSource;
    int _deformedVersion = -1;
    bool _weightsDirty;
    MeshFilter? _filter;

    public MeshFilter? Filter => _filter != null && !_filter.IsDestroyed ? _filter : _filter = GetComponent<MeshFilter>();

    /// <summary>Blend-shape weight in 0..100 (values outside are clamped).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        var mesh = Filter?.SharedMesh;
        int count = mesh?.BlendShapeCount ?? 0;
        if ((uint)index >= (uint)count)
        {
            Log.Warning($"SetBlendShapeWeight: index {index} is out of range ({count} blend shapes).", this);
            return;
        }
        if (_weights.Length < count) Array.Resize(ref _weights, count);
        weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 100f) : 0f;
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _weightsDirty = true;
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>The mesh to draw: the filter's, or a deformed copy when a blend shape is weighted.</summary>
    internal Mesh? DrawMesh
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh == null) return null;
            bool any = false;
            for (int i = 0; i < _weights.Length && i < mesh.BlendShapeCount; i++) if (_weights[i] != 0) { any = true; break; }
            if (!any) return mesh;
            if (_deformed == null || _deformedSource != mesh || _deformedVersion != mesh.Version || _weightsDirty)
            {
                _deformed ??= new Mesh(mesh.Name + " (Deformed)");
                mesh.ApplyBlendShapes(_weights, _deformed);
                _deformedSource = mesh;
                _deformedVersion = mesh.Version;
                _weightsDirty = false;
            }
            return _deformed;
        }
    }

    /// <summary>The deformed vertices currently drawn (the filter's own when no weight is set).</summary>
    public Vector3[] GetDrawnVertices() => DrawMesh?.Vertices ?? [];

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2);
    }

    protected override void OnDestroy()
    {
        _deformed = null;
    }
}

/// <summary>The objects the render system draws, kept as flat lists (no per-frame searches).</summary>
internal static class RenderRegistry
{
    public static readonly List<Renderer> Renderers = new();
    public static readonly List<Camera> Cameras = new();
    public static readonly List<Light> Lights = new();
    public static readonly List<OverlayLabel> Labels = new();
    public static int CameraVersion;

    public static void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) { r.RegistryIndex = -1; return; }
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.RegistryIndex = -1;
    }
}
