using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>Which side of the canvas a scaler follows.</summary>
public enum AspectRatioType { None = 0, Width = 1, Height = 2 }

/// <summary>
/// Scales a UI element (and the padding of masks under its canvas) with the canvas size, from a reference state
/// captured by <see cref="UpdateRefs"/>: by the reference width over the current width, or the current height over
/// the reference height, partly by a weight, and never above a maximum per axis.
/// </summary>
public sealed class ScaleByAspectRatio : Behaviour
{
    [Serializable]
    public sealed class RectMaskRef
    {
        public RectMask? RectMask;
        public Vector4 Padding;
    }

    [Authored] AspectRatioType _aspectRatio;
    [Authored] RectTransform? _parent;
    [Authored] float _maxAxisScale = 1f;
    [Authored] float _weight = 1f;
    [Authored] Vector3 _refScale = Vector3.One;
    [Authored] Vector2 _refCanvasSize;
    [Authored] List<RectMaskRef> _maskRefs = new();

    public AspectRatioType AspectRatio { get => _aspectRatio; set => _aspectRatio = value; }
    public RectTransform? Parent { get => _parent; set => _parent = value; }
    public float MaxAxisScale { get => _maxAxisScale; set => _maxAxisScale = value; }
    public float Weight { get => _weight; set => _weight = value; }
    public Vector3 RefScale { get => _refScale; set => _refScale = value; }
    public Vector2 RefCanvasSize { get => _refCanvasSize; set => _refCanvasSize = value; }
    public IReadOnlyList<RectMaskRef> MaskRefs => _maskRefs;

    /// <summary>Captures the reference state: this scale, the canvas size and the padding of the active masks under it.</summary>
    public void UpdateRefs()
    {
        if (!_parent.IsAlive())
        {
            Log.Error("Canvas not found!", this);
            return;
        }
        _refScale = Transform.LocalScale;
        _refCanvasSize = _parent!.Rect.Size;
        _maskRefs = _parent.SceneObject.GetComponentsInChildren<RectMask>(false)
            .Select(m => new RectMaskRef { RectMask = m, Padding = m.Padding }).ToList();
    }

    protected override void OnUpdate()
    {
        if (!_parent.IsAlive()) return;
        var size = _parent!.Rect.Size;
        float w = Math.Clamp(_weight, 0f, 1f);
        if (_aspectRatio == AspectRatioType.None)
        {
            Transform.LocalScale = _refScale;
            foreach (var m in _maskRefs)
                if (m.RectMask.IsAlive()) m.RectMask!.Padding = m.Padding;
            return;
        }
        float r = Ratio(_aspectRatio, _refCanvasSize, size);
        // A zero or unmeasured size gives no usable ratio; the element keeps its scale until the canvas has one.
        if (!float.IsFinite(r)) return;
        Transform.LocalScale = Scale(_refScale, r, w, _maxAxisScale);
        foreach (var m in _maskRefs)
            if (m.RectMask.IsAlive()) m.RectMask!.Padding = Adjust(m.Padding, r, w);
    }

    /// <summary>The reference width over the current width, or the current height over the reference height.</summary>
    public static float Ratio(AspectRatioType type, Vector2 refCanvasSize, Vector2 canvasSize) => type switch
    {
        AspectRatioType.Width => refCanvasSize.X / canvasSize.X,
        AspectRatioType.Height => canvasSize.Y / refCanvasSize.Y,
        _ => 1f,
    };

    /// <summary>Each axis ref + (ref·r − ref)·w, clamped to 0..<paramref name="maxAxisScale"/>.</summary>
    public static Vector3 Scale(Vector3 refScale, float r, float weight, float maxAxisScale)
    {
        var s = Adjust(refScale, r, weight);
        float max = MathF.Max(0f, maxAxisScale);
        return new Vector3(Math.Clamp(s.X, 0f, max), Math.Clamp(s.Y, 0f, max), Math.Clamp(s.Z, 0f, max));
    }

    static Vector3 Adjust(Vector3 v, float r, float w) => v + (v * r - v) * w;
    static Vector4 Adjust(Vector4 v, float r, float w) => v + (v * r - v) * w;
}
