using Tetherfall.Engine.Content;
using System.Numerics;

namespace Tetherfall.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (normalised points of the parent's rect), a pivot
/// (normalised point of its own rect), an anchored position (the pivot relative to the anchors' reference point)
/// and a size delta (its size minus the anchors' span). The local position's z and the local scale stay free, and
/// writing the local position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    [Authored] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Authored] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Authored] Vector2 _pivot = new(0.5f, 0.5f);
    [Authored] Vector2 _anchoredPosition;
    [Authored] Vector2 _sizeDelta = new(100f, 100f);

    // The local x/y this transform last wrote; a different value means someone set LocalPosition directly.
    Vector2 _writtenXY = new(float.NaN);
    // A caller placed the transform directly since the last layout (also before its first one, when there is no
    // written value to compare with); the next layout takes that place over instead of overwriting it.
    bool _positionWritten;
    bool _applying;

    public Vector2 AnchorMin { get => _anchorMin; set { Adopt(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Adopt(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { Adopt(); _pivot = value; Apply(); } }

    /// <summary>The pivot relative to the anchors' reference point; for a root (no rect parent), the local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (Parent is not RectTransform) { var lp = LocalPosition; return new Vector2(lp.X, lp.Y); }
            Adopt();
            return _anchoredPosition;
        }
        set
        {
            if (Parent is not RectTransform) { LocalPosition = new Vector3(value, LocalPosition.Z); return; }
            _anchoredPosition = value;
            _writtenXY = new(float.NaN);
            Apply();
        }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { Adopt(); _sizeDelta = value; Apply(); } }

    /// <summary>The rectangle's size; setting it changes the size delta along each axis.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            var parent = ParentSize;
            SizeDelta = value - parent * (_anchorMax - _anchorMin);
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var s = Size;
        if (axis == Axis.Horizontal) s.X = size; else s.Y = size;
        Size = s;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Adopt(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Adopt(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        _writtenXY = new(float.NaN);
        Apply();
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    /// <summary>The anchors' reference point for the pivot in the parent's local space.</summary>
    Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return pr.Position + pr.Size * a;
    }

    /// <summary>Takes over a local position written directly since the last layout.</summary>
    void Adopt()
    {
        // A root has no rect to be anchored in: its local position is its own.
        if (Parent is not RectTransform) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!_positionWritten && (float.IsNaN(_writtenXY.X) || xy == _writtenXY)) return;
        _positionWritten = false;
        _anchoredPosition = xy - AnchorReference();
        _writtenXY = xy;
    }

    /// <summary>Writes the local x/y from the anchored position in the parent's current rect.</summary>
    void Apply()
    {
        if (Parent is not RectTransform) { _writtenXY = new(float.NaN); return; }
        var xy = AnchorReference() + _anchoredPosition;
        var lp = LocalPosition;
        _applying = true;
        try { if (lp.X != xy.X || lp.Y != xy.Y) LocalPosition = new Vector3(xy, lp.Z); }
        finally { _applying = false; }
        _writtenXY = xy;
        _positionWritten = false;
    }

    /// <summary>Brings the local position up to date with the parent's rect (the canvas does this top-down each frame).</summary>
    public void SyncLayout()
    {
        Adopt();
        Apply();
    }

    /// <summary>Brings this transform and its ancestors up to date, root first.</summary>
    public void SyncAncestors()
    {
        if (Parent is RectTransform p) p.SyncAncestors();
        SyncLayout();
    }

    /// <summary>The corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncAncestors();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// A screen point (pixels from the bottom-left) in this rect's local space. Without a camera (overlay canvases)
    /// pixels map directly; with one, the ray through the point meets the rect's plane (false when it misses).
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Rendering.Camera? camera, out Vector2 local)
    {
        SyncAncestors();
        local = default;
        Vector3 world;
        if (camera == null) world = new Vector3(screenPoint, Position.Z);
        else
        {
            var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0));
            var plane = new Plane(TransformDirection(Vector3.UnitZ), Position);
            if (!plane.Raycast(ray, out var enter)) return false;
            world = ray.Origin + ray.Direction * enter;
        }
        var p = InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _writtenXY = new(float.NaN);
        Apply();
    }

    private protected override void OnLocalPositionWritten()
    {
        if (!_applying) _positionWritten = true;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta; _writtenXY = r._writtenXY;
            _positionWritten = r._positionWritten;
        }
    }
}

public enum Axis { Horizontal, Vertical }
