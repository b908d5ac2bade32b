/*
 * Fades one colour or alpha value on a canvas group, graphic, material or renderer while a tween
 * plays. The static Get overloads take an instance from GetInstance and fill in its target and
 * goal; Activate then records the start colour and settles the goal, and OnUpdate mixes the two
 * and writes the result to the target. Activate has to run before OnUpdate, because the start
 * colour, the property ID and the property block are set up only there. ColorAggregator lets those
 * overloads accept a plain colour or a gradient through one parameter.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.Tweening.Runtime;

/// <summary>A target colour, plain or as a gradient.</summary>
[Serializable]
public struct ColorAggregator
{
    public enum ColorMode { Color = 0, Gradient = 1 }

    [Authored] Color _color;
    [Authored] Gradient? _gradient;
    [Authored] ColorMode _colorMode;

    public ColorAggregator(Color color) : this(color, null, ColorMode.Color) { }
    /// <summary>
    /// The colour is only a filler here: while a gradient is present, ColorAt evaluates that and
    /// does not read the colour.
    /// </summary>
    public ColorAggregator(Gradient gradient) : this(new Color(0f, 0f, 0f, 0f), gradient, ColorMode.Gradient) { }

    ColorAggregator(Color color, Gradient? gradient, ColorMode mode)
    {
        _color = color;
        _gradient = gradient;
        _colorMode = mode;
    }

    public readonly Color Color => _color;
    public readonly ColorMode Mode => _colorMode;

    /// <summary>
    /// Null stands for a plain colour: the private Get derives _useGradient from it, so a gradient
    /// left in the struct while the mode is Color has no effect.
    /// </summary>
    internal readonly Gradient? GetGradientIfPossible() => _colorMode == ColorMode.Gradient ? _gradient : null;

    public static implicit operator ColorAggregator(Color color) => new(color);
    public static implicit operator ColorAggregator(Gradient gradient) => new(gradient);
}

/// <summary>Fades the colour or alpha of a canvas group, UI graphic, material, renderer or property block.</summary>
[Serializable]
[TweenModuleDescription("Fades the colour or alpha of a canvas group, graphic, material, renderer or property block, optionally along a gradient.")]
public sealed class ColorModule : TweenModule<ColorModule>
{
    public const string COLOR_PROP = "_Color";

    public enum TargetType
    {
        /// <summary>A canvas group's alpha.</summary>
        CanvasGroup = 0,
        /// <summary>A UI graphic's colour.</summary>
        Graphic = 1,
        /// <summary>A material's main colour.</summary>
        Material = 2,
        /// <summary>The main colour of a renderer's own material.</summary>
        Renderer = 3,
        /// <summary>A colour property of a renderer, written through a property block.</summary>
        PropertyBlock = 4,
    }

    [Authored] TargetType _targetType;
    /// <summary>
    /// When set, writes keep the red, green and blue captured at activation and change only alpha.
    /// </summary>
    [Authored, TweenModuleProperty("canvas_group_validator", true)] bool _modifyOnlyAlpha;
    [Authored, TweenModuleProperty("material_validator")] Material? _materialTarget;
    [Authored] bool _useGradient;
    [Authored] bool _overrideColor;
    [Authored, TweenModuleProperty("color_validator")] Color _color;
    [Authored, TweenModuleProperty("gradient_validator")] Gradient? _gradient;
    [BindBlackboardField("canvasGroupTarget", "canvas_group_validator")] CanvasGroup? _canvasGroupTarget;
    [BindBlackboardField("graphicTarget", "graphic_validator")] Graphic? _graphicTarget;
    [BindBlackboardField("rendererTarget", "renderer_validator")] Renderer? _rendererTarget;
    [BindBlackboardField("materialIndex", "material_index_validator")] int _materialIndex;
    [BindBlackboardField("propertyPath", "property_block_validator")] string? _colorPropertyPath;
    [BindBlackboardField("color", "color_override_validator")] Color _colorOverride;
    [BindBlackboardField("gradient", "gradient_override_validator")] Gradient? _gradientOverride;
    /// <summary>
    /// Start and goal of the running fade. Each activation recomputes them, so CopyValuesTo leaves
    /// them out.
    /// </summary>
    Color _from, _to;
    /// <summary>
    /// Created at the first property-block activation and then reused; Dispose empties it but keeps
    /// the object.
    /// </summary>
    MaterialPropertyBlock? _materialPropertyBlock;
    int _colorPorpertyId;

    public ColorModule() { }

    /// <summary>
    /// The attributes above refer to these properties by string, so a rename must be made in both
    /// places. Of the four colour and gradient checks exactly one is true for any setting of
    /// _useGradient and _overrideColor.
    /// </summary>
    bool color_validator => !_useGradient && !_overrideColor;
    bool gradient_validator => _useGradient && !_overrideColor;
    bool color_override_validator => _overrideColor && !_useGradient;
    bool gradient_override_validator => _overrideColor && _useGradient;
    bool canvas_group_validator => _targetType == TargetType.CanvasGroup;
    bool graphic_validator => _targetType == TargetType.Graphic;
    bool material_validator => _targetType == TargetType.Material;
    bool renderer_validator => _targetType is TargetType.Renderer or TargetType.PropertyBlock;
    bool material_index_validator => _targetType == TargetType.PropertyBlock;
    bool property_block_validator => _targetType == TargetType.PropertyBlock;

    public override bool RelativeValues => false;

    /// <summary>The name of the colour property a property-block target writes.</summary>
    public string? ColorPropertyPath => _colorPropertyPath;

    /// <summary>
    /// Assigns all target fields, including the null ones, so an instance that was used before
    /// keeps no older target beside the new one.
    /// </summary>
    static ColorModule Get(Color color, Gradient? gradient, TargetType targetType, bool modifyOnlyAlpha, CanvasGroup? canvasGroupTarget,
        Graphic? graphicTarget, Material? materialTarget, Renderer? rendererTarget, int materialIndex, string? propertyPath)
    {
        var m = GetInstance();
        m._modifyOnlyAlpha = modifyOnlyAlpha;
        m._color = color;
        m._targetType = targetType;
        m._useGradient = gradient != null;
        m._gradient = gradient;
        // With the override off, _colorOverride and _gradientOverride are not read, so they need
        // no reset here.
        m._overrideColor = false;
        m._canvasGroupTarget = canvasGroupTarget;
        m._graphicTarget = graphicTarget;
        m._materialTarget = materialTarget;
        m._rendererTarget = rendererTarget;
        m._materialIndex = materialIndex;
        m._colorPropertyPath = propertyPath;
        return m;
    }

    /// <summary>Fades a canvas group's alpha.</summary>
    public static ColorModule Get(CanvasGroup target, float alpha) =>
        Get(new Color(0f, 0f, 0f, alpha), null, TargetType.CanvasGroup, true, target, null, null, null, 0, "");

    public static ColorModule Get(Graphic target, ColorAggregator color, bool modifyOnlyAlpha = false) =>
        Get(color.Color, color.GetGradientIfPossible(), TargetType.Graphic, modifyOnlyAlpha, null, target, null, null, 0, null);

    public static ColorModule Get(Material target, ColorAggregator color, bool modifyOnlyAlpha = false) =>
        Get(color.Color, color.GetGradientIfPossible(), TargetType.Material, modifyOnlyAlpha, null, null, target, null, 0, null);

    public static ColorModule Get(Renderer target, ColorAggregator color, bool modifyOnlyAlpha = false) =>
        Get(color.Color, color.GetGradientIfPossible(), TargetType.Renderer, modifyOnlyAlpha, null, null, null, target, 0, null);

    /// <summary>
    /// A null or empty property name is accepted and becomes COLOR_PROP at activation. The material
    /// index picks the slot whose block is read and written.
    /// </summary>
    public static ColorModule Get(Renderer target, ColorAggregator color, string colorProprtyPath, int materialIndex = 0, bool modifyOnlyAlpha = false) =>
        Get(color.Color, color.GetGradientIfPossible(), TargetType.PropertyBlock, modifyOnlyAlpha, null, null, null, target, materialIndex, colorProprtyPath);

    /// <summary>
    /// Reads the start colour now rather than in Get, so the fade begins from what the target shows
    /// when the module is activated. The field matching _targetType must be set by then, or the
    /// access throws.
    /// </summary>
    protected override void Activate()
    {
        switch (_targetType)
        {
            case TargetType.CanvasGroup:
                // A canvas group has only an alpha.
                _modifyOnlyAlpha = true;
                _from = new Color(0f, 0f, 0f, _canvasGroupTarget!.Alpha);
                break;
            case TargetType.Graphic:
                _from = _graphicTarget!.Color;
                break;
            case TargetType.Material:
                _from = _materialTarget!.Color;
                break;
            case TargetType.Renderer:
                // The renderer makes its own material copy at this first access.
                _from = _rendererTarget!.Material!.Color;
                break;
            case TargetType.PropertyBlock:
                _materialPropertyBlock ??= new MaterialPropertyBlock();
                // The fallback is stored in the field, so ColorPropertyPath also reports it from
                // here on.
                if (string.IsNullOrEmpty(_colorPropertyPath)) _colorPropertyPath = COLOR_PROP;
                // Looked up once per activation; a name changed later takes effect only at the
                // next one.
                _colorPorpertyId = Shader.PropertyToID(_colorPropertyPath);
                var renderer = _rendererTarget!;
                if (renderer.HasPropertyBlock(_materialIndex))
                {
                    // The whole block is fetched, not just one colour, because OnUpdate sends the
                    // whole block back and other values set in it should survive.
                    renderer.GetPropertyBlock(_materialPropertyBlock, _materialIndex);
                    _from = _materialPropertyBlock.GetColor(_colorPorpertyId);
                }
                else
                {
                    // Without a block the slot's material supplies the start colour. Going through
                    // SharedMaterials avoids the private copy that reading Material would make.
                    _from = renderer.SharedMaterials[_materialIndex]!.GetColor(_colorPorpertyId);
                }
                break;
        }
        // Replaces _color itself, so the authored colour is gone from this instance afterwards. An
        // override gradient is not copied; ColorAt picks it directly.
        if (_overrideColor) _color = _colorOverride;
        _to = _color;
    }

    /// <summary>
    /// Linear mix per channel, with no clamp on the plain colour path: from alpha 1 to alpha 0,
    /// progress 0.25 gives 0.75, and an ease that overshoots to 1.2 gives -0.2.
    /// </summary>
    Color ColorAt(float t)
    {
        // A gradient ignores the start colour, so the first write can jump from the target's
        // current colour to the gradient's own.
        if (_useGradient) return (_overrideColor ? _gradientOverride : _gradient)!.Evaluate(t);
        return new Color(
            _from.R + (_to.R - _from.R) * t,
            _from.G + (_to.G - _from.G) * t,
            _from.B + (_to.B - _from.B) * t,
            _from.A + (_to.A - _from.A) * t);
    }

    public override void OnUpdate(float tweenProgress)
    {
        var c = ColorAt(tweenProgress);
        // With alpha only, a start of (1, 0, 0, 1) and a goal alpha of 0 give (1, 0, 0, 0.5) at
        // progress 0.5, whatever red, green and blue the goal holds.
        var value = _modifyOnlyAlpha ? new Color(_from.R, _from.G, _from.B, c.A) : c;
        switch (_targetType)
        {
            case TargetType.CanvasGroup:
                _canvasGroupTarget!.Alpha = c.A;
                break;
            case TargetType.Graphic:
                _graphicTarget!.Color = value;
                break;
            case TargetType.Material:
                // Writes to the given material itself, not to a copy, and nothing here restores
                // the earlier colour when the fade ends.
                _materialTarget!.Color = value;
                break;
            case TargetType.Renderer:
                _rendererTarget!.Material!.Color = value;
                break;
            case TargetType.PropertyBlock:
                // Changes one property in the block fetched at activation, then hands the block to
                // the renderer; changes made to the renderer's block by other code in between are
                // not picked up.
                _materialPropertyBlock!.SetColor(_colorPorpertyId, value);
                _rendererTarget!.SetPropertyBlock(_materialPropertyBlock, _materialIndex);
                break;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        // Emptied so that values from this use do not leak into the next activation, which reuses
        // the same block.
        _materialPropertyBlock?.Clear();
    }

    /// <summary>
    /// Copies configuration only. The start colour, goal, property ID and block stay with each
    /// instance, so a copy must be activated before it is updated. A new configuration field has to
    /// be added here, or copies miss it.
    /// </summary>
    protected override void CopyValuesTo(ColorModule to)
    {
        to._color = _color;
        to._targetType = _targetType;
        to._modifyOnlyAlpha = _modifyOnlyAlpha;
        to._useGradient = _useGradient;
        to._gradient = _gradient;
        to._overrideColor = _overrideColor;
        to._canvasGroupTarget = _canvasGroupTarget;
        to._graphicTarget = _graphicTarget;
        to._materialTarget = _materialTarget;
        to._rendererTarget = _rendererTarget;
        to._materialIndex = _materialIndex;
        to._colorPropertyPath = _colorPropertyPath;
        to._colorOverride = _colorOverride;
        to._gradientOverride = _gradientOverride;
    }
}
