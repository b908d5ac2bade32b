/*
 * Stores local position, rotation and scale, and works out the world matrix, rotation and scale
 * from them when they are asked for. Setters write the local value and call MarkDirty; the next
 * world getter runs Refresh, which brings the parent up to date first. World setters convert their
 * value into the parent's space and then go through the local ones. SetParent checks a move and
 * passes it to Runtime.Current.Reparent, while SetParentRaw edits the links themselves. A child's
 * _parent and its parent's ChildList describe the same link, so both must change together.
 */
using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place among siblings.</summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// The order of this list is the sibling order, and searches visit children in it.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// The cached world values above may be used only while this is false. It starts true so that
    /// the first world getter fills them in.
    /// </summary>
    bool _dirty = true;
    /// <summary>
    /// Kept apart from _dirty so that the matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    bool _inverseDirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Raised after any local value of this transform or an ancestor changes (used by caches such as kinematic bodies).</summary>
    public bool HasChanged { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // The hook runs last, so an override sees the new position already stored.
        set { _localPosition = value; MarkDirty(); OnLocalPositionWritten(); }
    }

    /// <summary>Sets the local position as the engine's own bookkeeping does (cloning, re-parenting), not as a caller's placement.</summary>
    internal void SetLocalPositionRaw(Vector3 value)
    {
        _localPosition = value;
        MarkDirty();
    }

    /// <summary>A caller placed this transform through <see cref="LocalPosition"/>, <see cref="Position"/> or <see cref="SetLocalPositionAndRotation"/>.</summary>
    private protected virtual void OnLocalPositionWritten() { }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // Assigning through LocalPosition also fires OnLocalPositionWritten. With a parent at (10,
        // 0, 0) and scale 2, a world position of (14, 0, 0) is stored as (2, 0, 0).
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // Refresh computes world rotation as parent times local, so the parent's inverse is
        // applied on the left to get the local part back.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents give.</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>Told when this transform's world pose or scale may have changed (its own values or an ancestor's).</summary>
    internal ITransformWatcher? Watcher;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A matrix with a zero scale on some axis has no inverse. The identity is used
                // then, and InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the fixed X axis and not from the current rotation, so any earlier roll about
        // the new direction is not carried over.
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so a watcher hears of one change where two
    /// separate setters would report two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        OnLocalPositionWritten();
    }

    /// <summary>Puts back local values read earlier, bit for bit (no normalising), so the world pose comes out identical.</summary>
    internal void RestoreLocal(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    /// <summary>
    /// Points use the whole matrix, directions only the rotation, and vectors rotation and scale
    /// without translation. For an unrotated transform at (5, 0, 0) with scale 2, the input (1, 0,
    /// 0) gives (7, 0, 0) as a point, (1, 0, 0) as a direction and (2, 0, 0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is in world units even under a scaled
    /// parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles (degrees), about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the left turns about world axes; multiplying on the right, as below,
        // turns about the transform's own axes.
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it was.
        if (dir.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // --- hierarchy ----------------------------------------------------------------------------

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // IsChildOf also counts the transform itself, so parenting to itself throws too. A cycle
        // would make the upward walks, such as Root, run forever.
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        Runtime.Current.Reparent(this, parent, worldPositionStays);
    }

    /// <summary>
    /// Changes the links without the checks in SetParent, so the caller must already have ruled out
    /// a cycle. A negative sibling index, or one past the end, appends.
    /// </summary>
    internal void SetParentRaw(Transform? parent, bool worldPositionStays, int siblingIndex = -1)
    {
        Vector3 pos = default;
        Quaternion rot = default;
        Vector3 lossy = default;
        // The world pose must be read before the links change, because afterwards the getters
        // would work from the new parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; lossy = LossyScale; }
        _parent?.ChildList.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            if (siblingIndex < 0 || siblingIndex > parent.ChildList.Count) parent.ChildList.Add(this);
            else parent.ChildList.Insert(siblingIndex, this);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            // The raw setter is used so that keeping the world position does not count as a
            // caller's placement.
            SetLocalPositionRaw(parent == null ? pos : parent.InverseTransformPoint(pos));
            Rotation = rot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                // Dividing by the parent's world scale on each axis keeps the world scale: 6 under
                // a parent of 3 becomes a local 2. Where the parent's scale is practically zero,
                // SafeDiv returns the world value undivided.
                _localScale = new Vector3(SafeDiv(lossy.X, ps.X), SafeDiv(lossy.Y, ps.Y), SafeDiv(lossy.Z, ps.Z));
            }
            else _localScale = lossy;
            MarkDirty();
        }
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The walk starts at this transform, so it returns true when other is the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent.ChildList.IndexOf(this);
            // Roots have no parent list, so the scene holds their order; a root outside any scene
            // reports 0.
            return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
        }
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent.ChildList;
        list.Remove(this);
        // The index is clamped after the removal, against the shortened list. Moving A to 2 in [A,
        // B, C] leaves [B, C] and then gives [B, C, A], and int.MaxValue lands at the end.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        Runtime.Current.NotifyChildrenChanged(_parent);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with a matching name is taken and the search does not back up: if
            // two children are called "a" and only the second holds "b", "a/b" gives null.
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant by name.</summary>
    public Transform? FindDeep(string name)
    {
        // Each child is tested before its own subtree, and that subtree before the next sibling.
        // The starting transform is not tested.
        foreach (var c in ChildList)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Path of names from the root (excluded) to this transform, "a/b/c".</summary>
    public string GetPath(Transform? relativeTo = null)
    {
        var parts = new List<string>();
        for (var t = this; t != null && t != relativeTo; t = t._parent) parts.Add(t.Name);
        // Names are gathered from this transform upwards, so the root is last and is dropped here:
        // b, a, root becomes "a/b", and a root's own path is empty. With relativeTo given, the
        // loop has already stopped short of it.
        if (relativeTo == null && parts.Count > 0) parts.RemoveAt(parts.Count - 1);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // --- internals ----------------------------------------------------------------------------

    // A dirty transform's descendants are all dirty and were all told already, so stopping at one is safe.
    void MarkDirty()
    {
        HasChanged = true;
        // The watcher is called before _dirty is set, so it should only note the change here and
        // read the new pose later. It runs ahead of the early return, so repeated writes to a
        // dirty transform are still reported.
        Watcher?.WorldChanged(this);
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        foreach (var c in ChildList) c.MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        HasChanged = true;
        Watcher?.WorldChanged(this);
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        foreach (var c in ChildList) c.MarkDirtyFromParent();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        if (_parent != null)
        {
            // System.Numerics multiplies row vectors, so the local matrix comes first. A local
            // position of (1, 0, 0) under a parent at (10, 0, 0) with scale 2 ends at (12, 0, 0).
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            // Reading the parent's field directly is sound because LocalToWorldMatrix, two lines
            // up, has just refreshed the parent.
            _lossyScale = _parent._lossyScale * _localScale;
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        _dirty = false;
        _inverseDirty = true;
    }

    /// <summary>
    /// Takes over the place of other as well as its values: its slot among the siblings, so their
    /// order holds, and its children, whose parent links are turned to this transform. The old
    /// child list is then emptied so that no child is listed under two parents.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            var i = _parent.ChildList.IndexOf(other);
            if (i >= 0) _parent.ChildList[i] = this;
        }
        ChildList.AddRange(other.ChildList);
        foreach (var c in ChildList) c._parent = this;
        other.ChildList.Clear();
        MarkDirty();
    }
}

/// <summary>Something that caches a transform's world pose (a static collider) and must hear when it may have changed.</summary>
internal interface ITransformWatcher
{
    /// <summary>
    /// Can arrive several times before the pose is next read, and also when a setter wrote an equal
    /// value, since setters do not compare.
    /// </summary>
    void WorldChanged(Transform transform);
}
