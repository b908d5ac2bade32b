using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Transparent, UI }

/// <summary>What kind of value a shader property takes.</summary>
public enum ShaderPropertyType { Color, Vector, Float, Range, Texture }

/// <summary>One property a shader reads: its name, kind and a short description for authoring lists.</summary>
public readonly record struct ShaderProperty(string Name, ShaderPropertyType Type, string Description);

/// <summary>
/// A shader known by name. The world uses "Lit" (a directional light, ambient and fog); "Unlit" and "Transparent"
/// exist too. UI shaders are for canvas graphics: the backend draws their quads with its program of that name.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();

    static readonly ShaderProperty[] s_worldProperties =
    [
        new("_Color", ShaderPropertyType.Color, "Main Color"),
        new("_MainTex", ShaderPropertyType.Texture, "Base (RGB)"),
    ];

    public static readonly Shader Lit = Register("Lit", ShaderKind.Lit, 2000, s_worldProperties);
    public static readonly Shader Unlit = Register("Unlit", ShaderKind.Unlit, 2000, s_worldProperties);
    public static readonly Shader Transparent = Register("Transparent", ShaderKind.Transparent, 3000,
    [
        new("_Color", ShaderPropertyType.Color, "Main Color"),
        new("_MainTex", ShaderPropertyType.Texture, "Base (RGB) Trans (A)"),
    ]);
    /// <summary>
    /// Canvas images with a distance-field layer: the quads whose fourth texture coordinate is 1 draw a soft
    /// outline and glow from the alpha texture's distance field; the others draw the picture. Properties:
    /// "_GlowColor", "_GlowSize" (how far out the glow reaches, in field units 0..0.5), "_GlowPower" (its falloff),
    /// "_OutlineColor" and "_OutlineWidth" (field units; 0 draws none).
    /// </summary>
    public static readonly Shader DistanceFieldUI = Register("corvane/SDF/UI", ShaderKind.UI, 3000,
    [
        new("_MainTex", ShaderPropertyType.Texture, "Sprite Texture"),
        new("_Color", ShaderPropertyType.Color, "Tint"),
        new("_GlowColor", ShaderPropertyType.Color, "Glow Color"),
        new("_GlowSize", ShaderPropertyType.Range, "Glow Size"),
        new("_GlowPower", ShaderPropertyType.Float, "Glow Power"),
        new("_OutlineColor", ShaderPropertyType.Color, "Outline Color"),
        new("_OutlineWidth", ShaderPropertyType.Range, "Outline Width"),
    ]);

    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int MainTexId = PropertyToID("_MainTex");

    readonly ShaderProperty[] _properties;

    Shader(string name, ShaderKind kind, int queue, ShaderProperty[] properties)
    {
        Name = name;
        Kind = kind;
        RenderQueue = queue;
        _properties = properties;
    }

    public string Name { get; }
    public ShaderKind Kind { get; }
    /// <summary>2000 opaque, 3000 transparent.</summary>
    public int RenderQueue { get; }
    public bool IsTransparent => Kind == ShaderKind.Transparent;

    /// <summary>The properties this shader reads, in a fixed order (indexes for the calls below).</summary>
    public IReadOnlyList<ShaderProperty> Properties => _properties;
    public int GetPropertyCount() => _properties.Length;
    public string GetPropertyName(int index) => _properties[index].Name;
    public ShaderPropertyType GetPropertyType(int index) => _properties[index].Type;
    public string GetPropertyDescription(int index) => _properties[index].Description;

    /// <summary>The index of the property of that name (ordinal), or -1.</summary>
    public int FindPropertyIndex(string name) => Array.FindIndex(_properties, p => string.Equals(p.Name, name, StringComparison.Ordinal));

    static Shader Register(string name, ShaderKind kind, int queue, ShaderProperty[] properties)
    {
        var s = new Shader(name, kind, queue, properties);
        s_byName[name] = s;
        return s;
    }

    /// <summary>The shader with this name, or null (with a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (s_byName.TryGetValue(name, out var s)) return s;
        Log.Warning($"Shader '{name}' does not exist (known: {string.Join(", ", s_byName.Keys)}).");
        return null;
    }

    /// <summary>A stable number for a property name, for fast property access.</summary>
    public static int PropertyToID(string name)
    {
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public static string IDToProperty(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    public override string ToString() => Name;
}

/// <summary>Named property values keyed by property id (shared by materials and property blocks).</summary>
public class PropertySet
{
    internal readonly Dictionary<int, Vector4> Vectors = new();   // colours and vectors
    internal readonly Dictionary<int, float> Floats = new();
    internal readonly Dictionary<int, Texture?> Textures = new();
    internal int Version;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { Vectors[id] = value; Version++; }
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { Vectors[id] = value; Version++; }
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { Floats[id] = value; Version++; }
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { Textures[id] = value; Version++; }

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Vectors.TryGetValue(id, out var v) ? v : default(Color);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : default;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Floats.TryGetValue(id, out var v) ? v : 0f;
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => Textures.TryGetValue(id, out var v) ? v : null;

    public bool HasColor(int id) => Vectors.ContainsKey(id);
    public bool HasFloat(int id) => Floats.ContainsKey(id);
    public bool HasTexture(int id) => Textures.ContainsKey(id);
    public bool HasProperty(string name)
    {
        int id = Shader.PropertyToID(name);
        return Vectors.ContainsKey(id) || Floats.ContainsKey(id) || Textures.ContainsKey(id);
    }

    internal bool TryGetVector(int id, out Vector4 v) => Vectors.TryGetValue(id, out v);
    internal bool TryGetTexture(int id, out Texture? t) => Textures.TryGetValue(id, out t);

    protected void CopyPropertiesFrom(PropertySet other)
    {
        Vectors.Clear(); Floats.Clear(); Textures.Clear();
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        Version++;
    }
}

/// <summary>Per-renderer overrides of material properties that leave the shared material untouched.</summary>
public sealed class MaterialPropertyBlock : PropertySet
{
    public bool IsEmpty => Vectors.Count == 0 && Floats.Count == 0 && Textures.Count == 0;

    public void Clear()
    {
        Vectors.Clear(); Floats.Clear(); Textures.Clear();
        Version++;
    }

    public void CopyFrom(MaterialPropertyBlock other) => CopyPropertiesFrom(other);
}

[Serializable]
public struct NamedColor { public string Name; public Color Value; }
[Serializable]
public struct NamedFloat { public string Name; public float Value; }
[Serializable]
public struct NamedTexture { public string Name; public Texture? Value; }

/// <summary>
/// A shader with named property values. Materials are shared by reference: a write to one recolours every renderer
/// that uses it. Renderers make their own copy when their <c>Material</c> is first read.
/// </summary>
public sealed class Material : DataAsset, IAuthoredCallbacks
{
    readonly PropertyStore _props = new();
    Shader _shaderRef = Shader.Lit;

    [Authored] string _shader = "Lit";
    [Authored] Color _color = new(1, 1, 1, 1);
    [Authored] Texture? _mainTex;
    [Authored] int _renderQueue = -1;
    [Authored] NamedColor[] _colors = [];
    [Authored] NamedFloat[] _floats = [];
    [Authored] NamedTexture[] _textures = [];

    public Material() => ApplyAuthored();

    public Material(Shader shader) : this()
    {
        Shader = shader;
        Enable();
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shaderRef = source._shaderRef;
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Name = source.Name;
        _props.CopyFrom(source._props);
        Enable();
    }

    public Shader Shader
    {
        get => _shaderRef;
        set
        {
            _shaderRef = value ?? throw new ArgumentNullException(nameof(value));
            _shader = value.Name;
            _props.Version++;
        }
    }

    /// <summary>The queue that orders drawing: below 2500 opaque, from 2500 transparent (back to front).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shaderRef.RenderQueue;
        set => _renderQueue = value;
    }

    public bool IsTransparent => RenderQueue >= 2500;

    public Color Color { get => _props.GetColor(Shader.ColorId); set => _props.SetColor(Shader.ColorId, value); }
    public Texture? MainTexture { get => _props.GetTexture(Shader.MainTexId); set => _props.SetTexture(Shader.MainTexId, value); }

    public void SetColor(string name, Color value) => _props.SetColor(name, value);
    public void SetColor(int id, Color value) => _props.SetColor(id, value);
    public Color GetColor(string name) => _props.GetColor(name);
    public Color GetColor(int id) => _props.GetColor(id);
    public void SetVector(string name, Vector4 value) => _props.SetVector(name, value);
    public Vector4 GetVector(string name) => _props.GetVector(name);
    public void SetFloat(string name, float value) => _props.SetFloat(name, value);
    public void SetFloat(int id, float value) => _props.SetFloat(id, value);
    public float GetFloat(string name) => _props.GetFloat(name);
    public float GetFloat(int id) => _props.GetFloat(id);
    public void SetTexture(string name, Texture? value) => _props.SetTexture(name, value);
    public Texture? GetTexture(string name) => _props.GetTexture(name);
    public bool HasProperty(string name) => _props.HasProperty(name);

    public void CopyPropertiesFromMaterial(Material other)
    {
        _shaderRef = other._shaderRef;
        _shader = other._shader;
        _props.CopyFrom(other._props);
    }

    internal PropertySet Properties => _props;
    internal int Version => _props.Version;

    protected override void OnEnable() => ApplyAuthored();

    void ApplyAuthored()
    {
        var found = _shader.Length > 0 ? Shader.Find(_shader) : null;
        if (found == null && _shader.Length > 0) Log.Error($"Material '{Name}' ({(AssetPath.Length > 0 ? AssetPath : "run time")}): shader '{_shader}' is unknown; using Lit.");
        _shaderRef = found ?? Shader.Lit;
        if (!_props.HasColor(Shader.ColorId)) _props.SetColor(Shader.ColorId, _color);
        if (_mainTex != null && !_props.HasTexture(Shader.MainTexId)) _props.SetTexture(Shader.MainTexId, _mainTex);
        foreach (var c in _colors) if (!string.IsNullOrEmpty(c.Name)) _props.SetColor(c.Name, c.Value);
        foreach (var f in _floats) if (!string.IsNullOrEmpty(f.Name)) _props.SetFloat(f.Name, f.Value);
        foreach (var t in _textures) if (!string.IsNullOrEmpty(t.Name)) _props.SetTexture(t.Name, t.Value);
    }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _props.Vectors.Clear();
        _props.Floats.Clear();
        _props.Textures.Clear();
        ApplyAuthored();
    }

    void IAuthoredCallbacks.OnBeforeSave()
    {
        _color = Color;
        _mainTex = MainTexture;
        var colors = new List<NamedColor>();
        foreach (var kv in _props.Vectors)
            if (kv.Key != Shader.ColorId) colors.Add(new NamedColor { Name = Shader.IDToProperty(kv.Key), Value = kv.Value });
        _colors = colors.ToArray();
        _floats = _props.Floats.Select(kv => new NamedFloat { Name = Shader.IDToProperty(kv.Key), Value = kv.Value }).ToArray();
        _textures = _props.Textures.Where(kv => kv.Key != Shader.MainTexId).Select(kv => new NamedTexture { Name = Shader.IDToProperty(kv.Key), Value = kv.Value }).ToArray();
    }

    sealed class PropertyStore : PropertySet
    {
        public void CopyFrom(PropertySet other) => CopyPropertiesFrom(other);
    }
}
