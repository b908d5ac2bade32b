using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Themes;

/// <summary>
/// Recolours a level: authored values written into shared materials, and the scene's fog. The materials are shared
/// assets, so one write changes every object that uses them, in every scene, until something writes them again;
/// that is why each level applies its scheme when it loads instead of relying on what the last one left.
/// </summary>
public sealed class ColorScheme : DataAsset, IAuthoredCallbacks
{
    [Authored] List<MaterialOverride> _materialOverrides = new();
    [Authored] FogOverride _fogOverride = new();

    public IReadOnlyList<MaterialOverride> MaterialOverrides => _materialOverrides;
    public FogOverride FogOverride => _fogOverride;

    /// <summary>Builds a scheme in code (tools and tests).</summary>
    public static ColorScheme Create(string name, FogOverride? fog, params MaterialOverride[] overrides)
    {
        var scheme = Create<ColorScheme>(name);
        scheme._materialOverrides = overrides.ToList();
        scheme._fogOverride = fog ?? new FogOverride();
        scheme.Validate();
        return scheme;
    }

    public void ApplySchemeMaterials()
    {
        foreach (var o in _materialOverrides) o?.Apply();
    }

    public void ApplySchemeFog() => _fogOverride?.Apply();

    public void ApplyScheme()
    {
        ApplySchemeMaterials();
        ApplySchemeFog();
    }

    /// <summary>Reads the materials' current values into the overrides (to capture a look tuned by hand).</summary>
    public void LoadValues()
    {
        foreach (var o in _materialOverrides) o?.Load();
    }

    public IEnumerable<Material> GetUsedMaterials()
    {
        foreach (var o in _materialOverrides)
            if (o?.Material != null) yield return o.Material;
    }

    /// <summary>Points every property override at its material, whose shader lists the properties it may pick.</summary>
    public void Validate()
    {
        foreach (var o in _materialOverrides) o?.ValidatePalette();
    }

    void IAuthoredCallbacks.OnBeforeSave() { }
    void IAuthoredCallbacks.OnAfterLoad() => Validate();
}

/// <summary>The values one shared material takes: colour and texture entries, mixed, by shader property name.</summary>
[Serializable]
public class MaterialOverride
{
    [Authored] Material? _material;
    [Authored] List<PropertyOverride> _overrides = new();

    public MaterialOverride() { }

    public MaterialOverride(Material? material, params PropertyOverride[] overrides)
    {
        _material = material;
        _overrides = overrides.ToList();
        ValidatePalette();
    }

    /// <summary>A copy with the same material and, for each entry, a new entry of the same kind, property and value.</summary>
    public MaterialOverride(MaterialOverride other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _material = other._material;
        foreach (var o in other._overrides)
        {
            if (o == null) continue;
            var copy = (PropertyOverride)Activator.CreateInstance(o.GetType())!;
            copy.ShaderPropertyPath = o.ShaderPropertyPath;
            copy.Value = o.Value;
            _overrides.Add(copy);
        }
        ValidatePalette();
    }

    public Material? Material => _material;
    public IReadOnlyList<PropertyOverride> Overrides => _overrides;

    public void Apply()
    {
        if (_material == null) return;
        foreach (var o in _overrides) o?.ApplyValueToMaterial(_material);
    }

    public void Load()
    {
        if (_material == null) return;
        foreach (var o in _overrides) o?.LoadValueFromMaterial(_material);
    }

    /// <summary>True when it has a material of exactly that name (for searches among many overrides).</summary>
    public virtual bool IsMatch(string search) => _material != null && string.Equals(_material.Name, search, StringComparison.Ordinal);

    internal void ValidatePalette()
    {
        foreach (var o in _overrides)
            if (o != null) o.PaletteMaterial = _material;
    }
}

/// <summary>One shader property of a material and the value it takes.</summary>
[Serializable]
public abstract class PropertyOverride
{
    // Set from the owning material override when the scheme is validated; never authored.
    Material? _paletteMaterial;
    [Authored] protected string _shaderPropertyPath = "";

    /// <summary>The material whose shader lists the properties this entry may pick.</summary>
    public Material? PaletteMaterial { get => _paletteMaterial; internal set => _paletteMaterial = value; }

    public string ShaderPropertyPath { get => _shaderPropertyPath; set => _shaderPropertyPath = value ?? ""; }

    public virtual bool IsMatch(string search) => string.Equals(_shaderPropertyPath, search, StringComparison.Ordinal);

    /// <summary>The value, boxed. Writing a value of another kind is refused with a cast error.</summary>
    public virtual object? Value { get; set; }

    public abstract object? GetValue(Material material);
    public abstract void SetValue(Material material, object? value);
    public abstract Type GetGenericType();

    /// <summary>Whether the palette material's shader property at <paramref name="propertyIndex"/> suits this kind.</summary>
    public abstract bool IsValidProperty(int propertyIndex);

    public void ApplyValueToMaterial(Material material) => SetValue(material, Value);

    public void LoadValueFromMaterial(Material material) => Value = GetValue(material);

    /// <summary>
    /// The properties this entry may pick, as "name | description" with the name as value, from the palette
    /// material's shader; none without a palette material.
    /// </summary>
    public IReadOnlyList<(string Text, string Value)>? PropertyValues()
    {
        var shader = _paletteMaterial?.Shader;
        if (shader == null) return null;
        var list = new List<(string, string)>();
        for (int i = 0; i < shader.GetPropertyCount(); i++)
        {
            if (!IsValidProperty(i)) continue;
            var name = shader.GetPropertyName(i);
            list.Add((name + " | " + shader.GetPropertyDescription(i), name));
        }
        return list;
    }

    protected ShaderPropertyType? PaletteType(int propertyIndex)
    {
        var shader = _paletteMaterial?.Shader;
        return shader != null && (uint)propertyIndex < (uint)shader.GetPropertyCount() ? shader.GetPropertyType(propertyIndex) : null;
    }
}

/// <summary>An entry holding a value of kind <typeparamref name="T"/>.</summary>
[Serializable]
public abstract class PropertyOverride<T> : PropertyOverride
{
    [Authored] protected T _value = default!;

    public override object? Value
    {
        get => _value;
        set => _value = value is T t ? t
            : value == null && default(T) == null ? default!
            : throw new InvalidCastException($"{GetType().Name} of '{_shaderPropertyPath}' takes a {typeof(T).Name}, not a {value?.GetType().Name ?? "null"}.");
    }

    public T TypedValue { get => _value; set => _value = value; }

    public override Type GetGenericType() => typeof(T);
}

/// <summary>A colour property ("_Color" unless authored otherwise).</summary>
[Serializable]
public sealed class ColorOverride : PropertyOverride<Color>
{
    public ColorOverride()
    {
        _shaderPropertyPath = "_Color";
        _value = new Color(1, 0, 0, 1);
    }

    public ColorOverride(string property, Color value)
    {
        _shaderPropertyPath = property;
        _value = value;
    }

    public override object? GetValue(Material material) => material.GetColor(_shaderPropertyPath);
    public override void SetValue(Material material, object? value) => material.SetColor(_shaderPropertyPath, (Color)value!);
    public override bool IsValidProperty(int propertyIndex) => PaletteType(propertyIndex) == ShaderPropertyType.Color;
}

/// <summary>A texture property ("_MainTex" unless authored otherwise).</summary>
[Serializable]
public sealed class TextureOverride : PropertyOverride<Texture?>
{
    public TextureOverride() => _shaderPropertyPath = "_MainTex";

    public TextureOverride(string property, Texture? value)
    {
        _shaderPropertyPath = property;
        _value = value;
    }

    public override object? GetValue(Material material) => material.GetTexture(_shaderPropertyPath);
    public override void SetValue(Material material, object? value) => material.SetTexture(_shaderPropertyPath, (Texture?)value);
    public override bool IsValidProperty(int propertyIndex) => PaletteType(propertyIndex) == ShaderPropertyType.Texture;
}

/// <summary>What a scheme does to the scene's fog: nothing, switch it on with these settings, or switch it off.</summary>
[Serializable]
public class FogOverride
{
    public enum EnableType { NotOverride = 0, Enable = 1, Disable = 2 }

    [Authored] EnableType _overrideType = EnableType.NotOverride;
    [Authored] Color _color = new(1, 1, 1, 1);
    [Authored] FogMode _mode = FogMode.Linear;
    [Authored] float _density = 0.01f;
    [Authored] float _start = 0f;
    [Authored] float _end = 300f;

    public FogOverride() { }

    public FogOverride(EnableType type, Color color, FogMode mode, float density = 0.01f, float start = 0f, float end = 300f)
    {
        _overrideType = type;
        _color = color;
        _mode = mode;
        _density = density;
        _start = start;
        _end = end;
    }

    public FogOverride(FogOverride other) : this(other._overrideType, other._color, other._mode, other._density, other._start, other._end) { }

    public EnableType OverrideType => _overrideType;
    public Color Color => _color;
    public FogMode Mode => _mode;
    public float Density => _density;
    public float Start => _start;
    public float End => _end;

    // Which settings matter for the current choice (what an authoring view would show).
    public bool ValidEnabled => _overrideType == EnableType.Enable;
    public bool ValidLinear => ValidEnabled && _mode == FogMode.Linear;
    public bool ValidDensity => ValidEnabled && _mode is FogMode.Exponential or FogMode.ExponentialSquared;

    /// <summary>Writes only what the choice needs: distances for linear fog, density for the exponential modes.</summary>
    public void Apply()
    {
        if (_overrideType == EnableType.NotOverride) return;
        RenderSettings.Fog = _overrideType == EnableType.Enable;
        if (!RenderSettings.Fog) return;
        RenderSettings.FogColor = _color;
        RenderSettings.FogMode = _mode;
        if (_mode == FogMode.Linear)
        {
            RenderSettings.FogStartDistance = _start;
            RenderSettings.FogEndDistance = _end;
        }
        else RenderSettings.FogDensity = _density;
    }
}

/// <summary>Applies its scheme's materials (not its fog) whenever it is enabled.</summary>
public sealed class ColorSchemesManager : Behaviour
{
    [Authored] ColorScheme? _scheme;

    public ColorScheme? Scheme { get => _scheme; set => _scheme = value; }

    protected override void OnEnable()
    {
        if (_scheme != null) _scheme.ApplySchemeMaterials();
    }
}
