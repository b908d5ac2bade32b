using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

/// <summary>A transform with a weight (a source of a multi-parent constraint).</summary>
[Serializable]
public struct WeightedTransform
{
    public Transform? Transform;
    public float Weight;

    public WeightedTransform(Transform? transform, float weight)
    {
        Transform = transform;
        Weight = weight;
    }
}

/// <summary>One rig of a rig builder and whether it is evaluated.</summary>
[Serializable]
public sealed class RigLayer
{
    public Rig? Rig;
    public bool Active = true;

    public RigLayer() { }
    public RigLayer(Rig rig, bool active = true) { Rig = rig; Active = active; }
}

/// <summary>
/// Base of the constraints a <see cref="Rig"/> evaluates after the animator. Each frame a constraint first puts back
/// the pose it overwrote when nothing else has written the transform since (so a bone no clip animates is not
/// constrained again on top of last frame's result), then solves from the current pose.
/// </summary>
public abstract class RigConstraint : Behaviour
{
    [Authored] float _weight = 1f;

    /// <summary>How much of the constraint's result replaces the pose, 0..1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    struct Saved
    {
        public Transform T;
        public Vector3 BeforePos, WrittenPos;
        public Quaternion BeforeRot, WrittenRot;
    }

    Saved[] _saved = [];
    int _savedCount;

    /// <summary>Solves with the effective weight (rig weight × constraint weight).</summary>
    protected abstract void Solve(float weight);

    /// <summary>The transforms <see cref="Solve"/> writes, in order; called when the rig is built.</summary>
    protected abstract void CollectDriven(List<Transform> driven);

    internal void Prepare()
    {
        var driven = new List<Transform>();
        CollectDriven(driven);
        _saved = new Saved[driven.Count];
        for (int i = 0; i < driven.Count; i++) _saved[i].T = driven[i];
        _savedCount = 0;
    }

    internal void RestoreUntouched()
    {
        for (int i = _savedCount - 1; i >= 0; i--)
        {
            ref var s = ref _saved[i];
            if (s.T == null || s.T.IsDestroyed) continue;
            if (s.T.LocalPosition == s.WrittenPos && s.T.LocalRotation == s.WrittenRot)
                s.T.SetLocalPositionAndRotation(s.BeforePos, s.BeforeRot);
        }
        _savedCount = 0;
    }

    internal void Run(float weight)
    {
        for (int i = 0; i < _saved.Length; i++)
        {
            ref var s = ref _saved[i];
            if (s.T == null) continue;
            s.BeforePos = s.T.LocalPosition;
            s.BeforeRot = s.T.LocalRotation;
        }
        Solve(weight);
        for (int i = 0; i < _saved.Length; i++)
        {
            ref var s = ref _saved[i];
            if (s.T == null) continue;
            s.WrittenPos = s.T.LocalPosition;
            s.WrittenRot = s.T.LocalRotation;
        }
        _savedCount = _saved.Length;
    }

    /// <summary>Evaluates this constraint alone, now (tools and tests; rigs normally do it).</summary>
    public void EvaluateNow(float weight = 1f)
    {
        if (_saved.Length == 0) Prepare();
        Solve(Mathx.Clamp01(weight) * _weight);
    }
}

/// <summary>A set of constraints (those on this object and below it) with a weight.</summary>
public sealed class Rig : Behaviour
{
    [Authored] float _weight = 1f;

    RigConstraint[]? _constraints;

    public float Weight
    {
        get => _weight;
        set => _weight = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public IReadOnlyList<RigConstraint> Constraints => _constraints ??= Collect();

    RigConstraint[] Collect()
    {
        var list = GetComponentsInChildren<RigConstraint>(true);
        foreach (var c in list) c.Prepare();
        return list;
    }

    internal void Build() => _constraints = Collect();

    internal void Restore()
    {
        var cs = _constraints ??= Collect();
        for (int i = cs.Length - 1; i >= 0; i--) if (!cs[i].IsDestroyed) cs[i].RestoreUntouched();
    }

    internal void Evaluate(float weight)
    {
        var cs = _constraints ??= Collect();
        float w = weight * _weight;
        if (!(w > 0f)) return;
        for (int i = 0; i < cs.Length; i++)
        {
            var c = cs[i];
            if (c.IsDestroyed || !c.Enabled || !(c.Weight > 0f)) continue;
            c.Run(w * c.Weight);
        }
    }
}

/// <summary>
/// Evaluates its rigs, in order, every frame after the late hooks (so after the animator has posed the bones).
/// Without authored layers it uses the rigs on its object and below.
/// </summary>
public sealed class RigBuilder : Behaviour
{
    [Authored] List<RigLayer> _layers = new();

    bool _built;

    public List<RigLayer> Layers => _layers;

    protected override void OnEnable() => AnimationSystem.Current?.Register(this);
    protected override void OnDisable() => AnimationSystem.Current?.Unregister(this);
    protected override void OnDestroy() => AnimationSystem.Current?.Unregister(this);

    /// <summary>Finds the rigs' constraints again (after adding or removing constraints).</summary>
    public void Build()
    {
        _layers ??= new();
        if (_layers.Count == 0)
            foreach (var rig in GetComponentsInChildren<Rig>(true)) _layers.Add(new RigLayer(rig));
        foreach (var l in _layers) l?.Rig?.Build();
        _built = true;
    }

    /// <summary>Runs the constraints now; the engine calls it once a frame.</summary>
    public void Evaluate()
    {
        if (!_built) Build();
        var layers = _layers;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var rig = layers[i]?.Rig;
            if (rig != null && !rig.IsDestroyed) rig.Restore();
        }
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            var rig = l?.Rig;
            if (l == null || rig == null || rig.IsDestroyed || !l.Active || !rig.Enabled) continue;
            rig.Evaluate(1f);
        }
    }
}

/// <summary>
/// Bends a root-mid-tip chain (upper leg, lower leg, foot) so the tip reaches a target, in the plane the hint
/// chooses; an unreachable target gets the chain stretched straight towards it.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    [Authored] Transform? _root;
    [Authored] Transform? _mid;
    [Authored] Transform? _tip;
    [Authored] Transform? _target;
    [Authored] Transform? _hint;
    [Authored] float _targetPositionWeight = 1f;
    [Authored] float _targetRotationWeight = 1f;
    [Authored] float _hintWeight = 1f;

    public Transform? Root { get => _root; set => _root = value; }
    public Transform? Mid { get => _mid; set => _mid = value; }
    public Transform? Tip { get => _tip; set => _tip = value; }
    public Transform? Target { get => _target; set => _target = value; }
    public Transform? Hint { get => _hint; set => _hint = value; }
    public float TargetPositionWeight { get => _targetPositionWeight; set => _targetPositionWeight = Mathx.Clamp01(value); }
    public float TargetRotationWeight { get => _targetRotationWeight; set => _targetRotationWeight = Mathx.Clamp01(value); }
    public float HintWeight { get => _hintWeight; set => _hintWeight = Mathx.Clamp01(value); }

    protected override void CollectDriven(List<Transform> driven)
    {
        if (_root != null) driven.Add(_root);
        if (_mid != null) driven.Add(_mid);
        if (_tip != null) driven.Add(_tip);
    }

    protected override void Solve(float weight)
    {
        if (_root == null || _mid == null || _tip == null || _target == null) return;
        if (_root.IsDestroyed || _mid.IsDestroyed || _tip.IsDestroyed || _target.IsDestroyed) return;
        var a = _root.Position;
        var b = _mid.Position;
        var c = _tip.Position;
        float wp = _targetPositionWeight * weight, wr = _targetRotationWeight * weight;
        var goal = Vector3.Lerp(c, _target.Position, wp);
        var tipRotation = Quaternion.Slerp(_tip.Rotation, _target.Rotation, wr);

        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        var at = goal - a;
        float dist = at.Length();
        if (lab < 1e-6f || lbc < 1e-6f || dist < 1e-6f) return;
        var dir = at / dist;
        float reach = (lab + lbc) * 0.99999f;
        float lat = Math.Clamp(dist, MathF.Abs(lab - lbc) + 1e-5f, reach);

        // Bend direction: the current bend, turned towards the hint by its weight.
        var bend = Perpendicular(b - a, dir);
        float wh = _hint != null && !_hint.IsDestroyed ? _hintWeight * weight : 0f;
        if (wh > 0f)
        {
            var toHint = Perpendicular(_hint!.Position - a, dir);
            if (toHint.LengthSquared() > 1e-10f)
                bend = bend.LengthSquared() > 1e-10f ? Vector3.Lerp(Vector3.Normalize(bend), Vector3.Normalize(toHint), wh) : toHint;
        }
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(_mid.TransformDirection(Vector3.UnitZ), dir);
        if (bend.LengthSquared() < 1e-10f) bend = Vec3.AnyPerpendicular(dir);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((lab * lab + lat * lat - lbc * lbc) / (2f * lab * lat), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var midGoal = a + dir * (lab * cosA) + bend * (lab * sinA);

        _root.Rotation = Quaternion.Normalize(Quat.FromToRotation(b - a, midGoal - a) * _root.Rotation);
        var b2 = _mid.Position;
        var c2 = _tip.Position;
        var tipGoal = a + dir * lat;
        _mid.Rotation = Quaternion.Normalize(Quat.FromToRotation(c2 - b2, tipGoal - b2) * _mid.Rotation);
        if (wr > 0f) _tip.Rotation = tipRotation;
    }

    static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - unitAxis * Vector3.Dot(v, unitAxis);
}

/// <summary>
/// Moves and turns an object to the weighted blend of several sources (optionally keeping the offset it had to each
/// when the rig was built), on the chosen axes of its parent's space.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    [Authored] Transform? _constrainedObject;
    [Authored] List<WeightedTransform> _sources = new();
    [Authored] bool _constrainedPositionX = true;
    [Authored] bool _constrainedPositionY = true;
    [Authored] bool _constrainedPositionZ = true;
    [Authored] bool _constrainedRotationX = true;
    [Authored] bool _constrainedRotationY = true;
    [Authored] bool _constrainedRotationZ = true;
    [Authored] bool _maintainPositionOffset;
    [Authored] bool _maintainRotationOffset;

    Vector3[] _posOffsets = [];
    Quaternion[] _rotOffsets = [];

    public Transform? ConstrainedObject { get => _constrainedObject; set { _constrainedObject = value; _posOffsets = []; } }
    public List<WeightedTransform> Sources => _sources;
    public bool MaintainPositionOffset { get => _maintainPositionOffset; set { _maintainPositionOffset = value; _posOffsets = []; } }
    public bool MaintainRotationOffset { get => _maintainRotationOffset; set { _maintainRotationOffset = value; _posOffsets = []; } }

    public void SetPositionAxes(bool x, bool y, bool z) { _constrainedPositionX = x; _constrainedPositionY = y; _constrainedPositionZ = z; }
    public void SetRotationAxes(bool x, bool y, bool z) { _constrainedRotationX = x; _constrainedRotationY = y; _constrainedRotationZ = z; }

    /// <summary>Sets the weight of source <paramref name="index"/>.</summary>
    public void SetSourceWeight(int index, float weight)
    {
        var s = _sources[index];
        s.Weight = Mathx.Clamp01(weight);
        _sources[index] = s;
    }

    /// <summary>The constrained object's world position (the foot planter reads the animated foot through it).</summary>
    public Vector3 Position => _constrainedObject?.Position ?? Vector3.Zero;
    public Quaternion Rotation => _constrainedObject?.Rotation ?? Quaternion.Identity;

    protected override void CollectDriven(List<Transform> driven)
    {
        if (_constrainedObject != null) driven.Add(_constrainedObject);
        _posOffsets = [];
    }

    void CaptureOffsets()
    {
        int n = _sources.Count;
        _posOffsets = new Vector3[n];
        _rotOffsets = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var s = _sources[i].Transform;
            _rotOffsets[i] = Quaternion.Identity;
            if (s == null || _constrainedObject == null) continue;
            var inv = Quaternion.Inverse(s.Rotation);
            if (_maintainPositionOffset) _posOffsets[i] = Vector3.Transform(_constrainedObject.Position - s.Position, inv);
            if (_maintainRotationOffset) _rotOffsets[i] = Quaternion.Normalize(inv * _constrainedObject.Rotation);
        }
    }

    protected override void Solve(float weight)
    {
        var obj = _constrainedObject;
        if (obj == null || obj.IsDestroyed || _sources.Count == 0) return;
        if (_posOffsets.Length != _sources.Count) CaptureOffsets();

        float total = 0f;
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].Transform is { IsDestroyed: false }) total += MathF.Max(0f, _sources[i].Weight);
        if (!(total > 1e-5f)) return;

        var pos = Vector3.Zero;
        var acc = new Quaternion(0f, 0f, 0f, 0f);
        Quaternion first = default;
        bool haveFirst = false;
        for (int i = 0; i < _sources.Count; i++)
        {
            var src = _sources[i];
            if (src.Transform == null || src.Transform.IsDestroyed || !(src.Weight > 0f)) continue;
            float w = src.Weight / total;
            var srot = src.Transform.Rotation;
            pos += (src.Transform.Position + Vector3.Transform(_posOffsets[i], srot)) * w;
            var q = Quaternion.Normalize(srot * _rotOffsets[i]);
            if (!haveFirst) { first = q; haveFirst = true; }
            else if (Quaternion.Dot(first, q) < 0f) q = -q;
            acc += q * w;
        }
        var rot = acc.LengthSquared() > 1e-12f ? Quaternion.Normalize(acc) : obj.Rotation;
        float eff = weight * Mathx.Clamp01(total);

        var parent = obj.Parent;
        if (_constrainedPositionX || _constrainedPositionY || _constrainedPositionZ)
        {
            var curLocal = obj.LocalPosition;
            var goal = Vector3.Lerp(obj.Position, pos, eff);
            var goalLocal = parent == null ? goal : parent.InverseTransformPoint(goal);
            obj.LocalPosition = new Vector3(
                _constrainedPositionX ? goalLocal.X : curLocal.X,
                _constrainedPositionY ? goalLocal.Y : curLocal.Y,
                _constrainedPositionZ ? goalLocal.Z : curLocal.Z);
        }
        if (_constrainedRotationX || _constrainedRotationY || _constrainedRotationZ)
        {
            var goal = Quaternion.Slerp(obj.Rotation, rot, eff);
            if (_constrainedRotationX && _constrainedRotationY && _constrainedRotationZ) obj.Rotation = goal;
            else
            {
                var cur = obj.LocalEulerAngles;
                var goalLocal = Quat.ToEuler(parent == null ? goal : Quaternion.Inverse(parent.Rotation) * goal);
                obj.LocalEulerAngles = new Vector3(
                    _constrainedRotationX ? goalLocal.X : cur.X,
                    _constrainedRotationY ? goalLocal.Y : cur.Y,
                    _constrainedRotationZ ? goalLocal.Z : cur.Z);
            }
        }
    }
}
