/*
 * Keeps one or two line renderers in step with a rope's current skin and render points. Creation
 * finds the rope and subscribes to its length and skin events; a skin change pushes width,
 * material and alignment to the renderers, and both events resize the shared position buffer. Each
 * late update then fills that buffer from the rope, orients the renderers along it and hands them
 * the positions. The buffer's length and the renderers' position counts must change together,
 * which is why both are set in one place.
 */
using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// Draws a rope as a flat line through its render points, and, when the skin asks for it, a second line turned 90°
/// about the rope so the rope reads from any side.
/// </summary>
public sealed class RopeLineRenderer : Behaviour
{
    const float MinLength = 0.00001f;

    [Authored] Rope? _rope = null;
    [Authored] LineRenderer? _renderer = null;
    [Authored] LineRenderer? _crossSectionedRenderer = null;
    Vector3[] _renderPositions = [];

    public RopeSkin? Skin => _rope?.CurrentSkin;
    public RopeSkin.LineRendererData LineSettings => Skin?.LineRendererSettings ?? new RopeSkin.LineRendererData();
    /// <summary>
    /// Two for a straight line, otherwise the rope's length plus 3, so length 5 gives 8. This has
    /// to agree with the rope's render point count, because the late update copies those points
    /// into a buffer of this size.
    /// </summary>
    public int RenderPointsLength => LineSettings.UseOnlyEndpoints ? 2 : (_rope?.Length ?? 0) + 3;

    public IEnumerable<LineRenderer> EnumerateRenderers()
    {
        if (_renderer != null) yield return _renderer;
        if (_crossSectionedRenderer != null) yield return _crossSectionedRenderer;
    }

    protected override void OnCreate()
    {
        _rope ??= GetComponentInParent<Rope>(true);
        if (_rope == null) return;
        _rope.LengthChanged += OnLengthChanged;
        _rope.SkinChanged += OnSkinChanged;
        // A skin set before the subscription raised no event here, so it is applied now.
        if (_rope.CurrentSkin != null) ApplySkin();
    }

    protected override void OnDestroy()
    {
        if (_rope == null) return;
        _rope.LengthChanged -= OnLengthChanged;
        _rope.SkinChanged -= OnSkinChanged;
    }

    void OnLengthChanged(Rope rope) => RebuildPoints();

    void OnSkinChanged(Rope rope) => ApplySkin();

    void ApplySkin()
    {
        var skin = Skin;
        if (skin == null) return;
        var data = skin.LineRendererSettings;
        _renderer?.SceneObject.SetActive(skin.LineRenderActive);
        // The second line needs both switches, yet the loop below configures it even while it is
        // inactive.
        _crossSectionedRenderer?.SceneObject.SetActive(skin.LineRenderActive && skin.UseCrossSectionedLineRenderer);
        foreach (var r in EnumerateRenderers())
        {
            r.WidthMultiplier = data.Width;
            r.SharedMaterial = data.Material;
            r.Alignment = data.AlingWithRopeZ ? LineAlignment.TransformZ : LineAlignment.View;
            r.TextureMode = data.TexureMode;
            r.UseWorldSpace = true;
        }
        RebuildPoints();
    }

    void RebuildPoints()
    {
        if (Skin == null) return;
        _renderPositions = new Vector3[RenderPointsLength];
        foreach (var r in EnumerateRenderers()) r.PositionCount = _renderPositions.Length;
    }

    protected override void OnLateUpdate()
    {
        var skin = Skin;
        if (skin == null || !skin.LineRenderActive || _rope == null) return;
        var points = _rope.RenderPositions;
        if (points.Length == 0) return;
        var settings = skin.LineRendererSettings;
        var first = points[0];
        var last = points[^1];
        var d = first - last;
        // Coinciding ends would normalize to NaN; a zero direction keeps the identity rotation
        // instead.
        var dir = d.Length() < MinLength ? Vector3.Zero : Vector3.Normalize(d);
        // The line's up runs along the rope and its forward is square to it.
        var rotation = Quaternion.Identity;
        if (dir != Vector3.Zero)
        {
            // For a rope along +Z, dir is (0,0,1) and f is (0,1,0), square to it.
            var f = Vector3.Transform(Vector3.UnitY, Quat.LookRotation(dir));
            rotation = Quat.LookRotation(f, dir);
            if (settings.AlingWithRopeZ) rotation = Quat.AngleAxis(settings.ZRotationOffset, f) * rotation;
        }

        int count = settings.UseOnlyEndpoints ? 2 : points.Length;
        if (_renderPositions.Length != count) RebuildPoints();
        if (settings.UseOnlyEndpoints)
        {
            _renderPositions[0] = first;
            _renderPositions[1] = last;
        }
        else points.CopyTo(_renderPositions);

        if (_renderer != null)
        {
            _renderer.Transform.SetPositionAndRotation(first, rotation);
            _renderer.SetPositions(_renderPositions);
        }
        if (skin.UseCrossSectionedLineRenderer && _crossSectionedRenderer != null)
        {
            var t = _crossSectionedRenderer.Transform;
            t.SetPositionAndRotation(first, rotation);
            // Local Y runs along the rope, so this turns the line about it. The rotation is reset
            // just above every frame, otherwise the 90° would accumulate.
            t.LocalRotation *= Quat.AngleAxis(90f, Vector3.UnitY);
            _crossSectionedRenderer.SetPositions(_renderPositions);
        }
    }
}
