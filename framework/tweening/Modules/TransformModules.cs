/*
 * Drives the position, rotation and scale of a target from a tween's progress number. A module
 * gets its settings from a static Get or from another module through CopyValuesTo; Activate then
 * captures the start state, and OnUpdate blends from there to the end value and writes the target.
 * Activate must therefore run after the target fields are set and before the first OnUpdate.
 * Position and rotation write to a transform or hand a world-space value to a rigid body, while
 * scale writes to a transform. AxisConstraint supplies the shared target lookup and the axis
 * locking.
 */
using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tweening.Runtime;

internal static class AxisConstraint
{
    /// <summary>
    /// The transform a module reads its start values from. A rigid-body target whose transform slot was left
    /// empty uses the body's own transform instead of failing at activation.
    /// </summary>
    public static Transform TransformOf(Transform? transformTarget, TranslationTarget targetType, RigidBody? body)
    {
        // A filled transform slot wins even for a rigid-body target, so start values then come
        // from that transform and not from the body.
        if (transformTarget != null) return transformTarget;
        if (targetType == TranslationTarget.Rigidbody && body != null) return body.Transform;
        // Reached when a transform target has an empty slot, even if a body is set, or when a
        // rigid-body target has neither.
        throw new NullReferenceException("The module has no transform target.");
    }

    /// <summary>Per axis: the current component where the axis is locked, else the input's.</summary>
    public static Vector3 Constrain(Axis constraints, Vector3 current, Vector3 input)
    {
        // With constraints of Axis.Y, a current value of (1, 2, 3) and an input of (7, 8, 9), the
        // result is (7, 2, 9); with no lock the input passes through whole.
        if (constraints == Axis.None) return input;
        return new Vector3(
            (constraints & Axis.X) != 0 ? current.X : input.X,
            (constraints & Axis.Y) != 0 ? current.Y : input.Y,
            (constraints & Axis.Z) != 0 ? current.Z : input.Z);
    }
}

/// <summary>Moves a transform or a rigid body to a fixed or live position, in world or local space.</summary>
[Serializable]
[TweenModuleDescription("Moves a transform or a rigid body to a position, or by an offset.")]
public sealed class PositionModule : TweenModule<PositionModule>
{
    public const bool USE_SLERP = false;
    public const bool RELATIVE_VALUES = false;
    public const Space SPACE = Space.World;
    public const Axis CONSTRAINTS = Axis.None;

    [Authored] bool _relativeValues;
    [Authored] TranslationTarget _targetType;
    [Authored, TweenModuleProperty("transfrom_validator")] Axis _axisConstraints;
    [Authored] Space _spaceMode;
    [Authored] Vector3 _vector;
    [Authored] bool _useSlerp;
    [BindBlackboardField("positionSource")] Transform? _positionSource;
    [BindBlackboardField("transformTarget", "transfrom_validator")] Transform? _transfromTarget;
    [BindBlackboardField("rigidbodyTarget", "rigidbody_validator")] RigidBody? _rigidbodyTarget;
    /// <summary>
    /// Start position captured by Activate, local for Space.Self and world otherwise; OnUpdate
    /// blends in that same space.
    /// </summary>
    Vector3 _from;
    PositionAggregator _positionAggregator;
    /// <summary>
    /// True when Get supplied the aggregator; false tells Activate to build one from _vector or
    /// _positionSource.
    /// </summary>
    bool _positionAggregatorDefined;
    /// <summary>
    /// Parent matrix taken once at activation and used to turn a body's local position into a world
    /// one; it does not follow a parent that moves during the tween.
    /// </summary>
    Matrix4x4 _localToWorld;

    public PositionModule() { }

    /// <summary>
    /// The attributes above refer to this property by its name as a string, so a rename has to
    /// change both.
    /// </summary>
    bool transfrom_validator => _targetType == TranslationTarget.Transform;
    bool rigidbody_validator => _targetType == TranslationTarget.Rigidbody;

    /// <summary>
    /// Evaluated again on each update, so an aggregator whose value changes moves the end point
    /// while _from stays put. In relative mode a start of (5, 0, 0) and a value of (2, 0, 0) end at
    /// (7, 0, 0); otherwise the end is (2, 0, 0).
    /// </summary>
    Vector3 _to => _relativeValues ? _from + _positionAggregator.Value : _positionAggregator.Value;

    public override bool RelativeValues => _relativeValues;

    public static PositionModule Get(Transform target, PositionAggregator positionAggregator, Space spaceMode = SPACE,
        bool useSlerp = USE_SLERP, bool relativeValues = RELATIVE_VALUES, Axis constraints = CONSTRAINTS) =>
        Get(TranslationTarget.Transform, spaceMode, positionAggregator, useSlerp, relativeValues, constraints, target, null);

    /// <summary>
    /// Takes no constraints, because the rigid-body branch of OnUpdate does not apply them. The
    /// body's own transform is passed along as the source of the start values.
    /// </summary>
    public static PositionModule Get(RigidBody target, PositionAggregator positionAggregator, Space spaceMode = SPACE,
        bool useSlerp = USE_SLERP, bool relativeValues = RELATIVE_VALUES) =>
        Get(TranslationTarget.Rigidbody, spaceMode, positionAggregator, useSlerp, relativeValues, Axis.None, target.Transform, target);

    static PositionModule Get(TranslationTarget targetType, Space spaceMode, PositionAggregator positionAggregator, bool useSlerp,
        bool relativeValues, Axis constraints, Transform? transformTarget, RigidBody? rigidbodyTarget)
    {
        // _vector and _positionSource are left as they are: setting _positionAggregatorDefined
        // below makes Activate ignore them.
        var m = GetInstance();
        m._targetType = targetType;
        m._spaceMode = spaceMode;
        m._positionAggregator = positionAggregator;
        m._positionAggregatorDefined = true;
        m._useSlerp = useSlerp;
        m._relativeValues = relativeValues;
        m._axisConstraints = constraints;
        m._transfromTarget = transformTarget;
        m._rigidbodyTarget = rigidbodyTarget;
        return m;
    }

    protected override void Activate()
    {
        // Identity is the right conversion for a body without a parent, whose local and world
        // positions coincide; it also clears a matrix left by an earlier activation.
        _localToWorld = Matrix4x4.Identity;
        var target = AxisConstraint.TransformOf(_transfromTarget, _targetType, _rigidbodyTarget);
        _from = _spaceMode == Space.Self ? target.LocalPosition : target.Position;
        // Only bodies need the matrix, since a transform target can be written through
        // LocalPosition directly.
        if (_targetType == TranslationTarget.Rigidbody && target.Parent != null)
            _localToWorld = target.Parent.LocalToWorldMatrix;
        if (!_positionAggregatorDefined)
        {
            // The authored vector is the fallback; a bound source transform replaces it, read in
            // the same space as _from so that both ends of the blend are comparable.
            _positionAggregator = _vector;
            if (_positionSource != null)
                _positionAggregator = _spaceMode == Space.World
                    ? PositionAggregator.FromTransform(_positionSource)
                    : PositionAggregator.FromTransformLocal(_positionSource);
        }
    }

    public override void OnUpdate(float tweenProgress)
    {
        var to = _to;
        // Progress is not clamped: on one axis from 2 to 10, progress 0.25 gives 4 and 1.25 gives
        // 12, past the end.
        var value = _useSlerp ? Vec3.SlerpUnclamped(_from, to, tweenProgress) : _from + (to - _from) * tweenProgress;
        if (_targetType == TranslationTarget.Rigidbody)
        {
            // MovePosition is given a world position, so a local value goes through the parent
            // matrix first. Under an unrotated, unscaled parent at (10, 0, 0), local (1, 2, 3)
            // becomes (11, 2, 3).
            var world = _spaceMode == Space.Self ? Vector3.Transform(value, _localToWorld) : value;
            _rigidbodyTarget!.MovePosition(world);
            return;
        }
        // Activate has already thrown if this slot was empty, because TransformOf falls back to
        // the body only for rigid-body targets.
        var target = _transfromTarget!;
        // The locked components are read from the target at each update, not from _from, so other
        // code can keep moving a locked axis while the tween runs.
        if (_spaceMode == Space.Self) target.LocalPosition = AxisConstraint.Constrain(_axisConstraints, target.LocalPosition, value);
        else target.Position = AxisConstraint.Constrain(_axisConstraints, target.Position, value);
    }

    /// <summary>
    /// Copies settings only. The start position and parent matrix are left out because the copy's
    /// own Activate captures them; a new authored field must be added here or copies lose it.
    /// </summary>
    protected override void CopyValuesTo(PositionModule to)
    {
        to._targetType = _targetType;
        to._spaceMode = _spaceMode;
        to._vector = _vector;
        to._positionSource = _positionSource;
        to._useSlerp = _useSlerp;
        to._relativeValues = _relativeValues;
        to._axisConstraints = _axisConstraints;
        to._transfromTarget = _transfromTarget;
        to._rigidbodyTarget = _rigidbodyTarget;
        // The copy builds its target from _vector and _positionSource when it is activated.
        to._positionAggregatorDefined = false;
    }
}

/// <summary>Turns a transform or a rigid body to fixed or live Euler angles, or by an offset.</summary>
[Serializable]
[TweenModuleDescription("Turns a transform or a rigid body to a rotation, or by an Euler-angle offset.")]
public sealed class RotationModule : TweenModule<RotationModule>
{
    public const bool USE_SLERP = true;
    public const bool RELATIVE_VALUES = false;
    public const Space SPACE = Space.World;

    [Authored] bool _relativeValues;
    [Authored] TranslationTarget _targetType;
    [Authored] Space _spaceMode;
    [Authored] Vector3 _eulerAngles;
    [Authored] bool _useSlerp;
    [BindBlackboardField("rotationSource")] Transform? _rotationSource;
    [BindBlackboardField("transformTarget", "transfrom_validator")] Transform? _transfromTarget;
    [BindBlackboardField("rigidbodyTarget", "rigidbody_validator")] RigidBody? _rigidbodyTarget;
    /// <summary>
    /// Start angles for relative mode; Activate fills either this or _fromQuaternion, depending on
    /// _relativeValues, and OnUpdate reads the matching one.
    /// </summary>
    Vector3 _fromEuler;
    Quaternion _fromQuaternion;
    RotationAggregator _rotationAggregator;
    bool _rotationAggregatorDefined;
    /// <summary>
    /// Parent rotation at activation, or identity without a parent; OnUpdate uses it only for a
    /// body in Space.Self.
    /// </summary>
    Quaternion _localToWorld;

    public RotationModule() { }

    bool transfrom_validator => _targetType == TranslationTarget.Transform;
    bool rigidbody_validator => _targetType == TranslationTarget.Rigidbody;

    /// <summary>
    /// Adds the start unconditionally because only the relative branch of OnUpdate uses it; the
    /// absolute branch takes _toQuaternion.
    /// </summary>
    Vector3 _toEuler => _fromEuler + _rotationAggregator.VectorValue;
    Quaternion _toQuaternion => _rotationAggregator.QuaternionValue;

    public override bool RelativeValues => _relativeValues;

    public static RotationModule Get(Transform target, RotationAggregator rotationAggregator, Space spaceMode = SPACE,
        bool useSlerp = USE_SLERP, bool relativeValues = RELATIVE_VALUES) =>
        Get(TranslationTarget.Transform, spaceMode, rotationAggregator, useSlerp, relativeValues, target, null);

    public static RotationModule Get(RigidBody target, RotationAggregator rotationAggregator, Space spaceMode = SPACE,
        bool useSlerp = USE_SLERP, bool relativeValues = RELATIVE_VALUES) =>
        Get(TranslationTarget.Rigidbody, spaceMode, rotationAggregator, useSlerp, relativeValues, target.Transform, target);

    static RotationModule Get(TranslationTarget targetType, Space spaceMode, RotationAggregator rotationAggregator, bool useSlerp,
        bool relativeValues, Transform? transformTarget, RigidBody? rigidbodyTarget)
    {
        var m = GetInstance();
        m._targetType = targetType;
        m._spaceMode = spaceMode;
        m._rotationAggregator = rotationAggregator;
        m._rotationAggregatorDefined = true;
        m._useSlerp = useSlerp;
        m._relativeValues = relativeValues;
        m._transfromTarget = transformTarget;
        m._rigidbodyTarget = rigidbodyTarget;
        return m;
    }

    protected override void Activate()
    {
        bool self = _spaceMode == Space.Self;
        if (_rotationSource != null) _eulerAngles = self ? _rotationSource.LocalEulerAngles : _rotationSource.EulerAngles;
        var target = AxisConstraint.TransformOf(_transfromTarget, _targetType, _rigidbodyTarget);
        // The choice here must mirror the branch in OnUpdate, so _relativeValues has to stay
        // unchanged between activation and the last update.
        if (_relativeValues) _fromEuler = self ? target.LocalEulerAngles : target.EulerAngles;
        else _fromQuaternion = self ? target.LocalRotation : target.Rotation;
        _localToWorld = target.Parent != null ? target.Parent.Rotation : Quaternion.Identity;
        // An aggregator passed to Get is kept; otherwise the authored angles are used, or the
        // bound source transform when there is one.
        if (!_rotationAggregatorDefined)
        {
            _rotationAggregator = _eulerAngles;
            if (_rotationSource != null)
                _rotationAggregator = self
                    ? RotationAggregator.FromTransformLocal(_rotationSource)
                    : RotationAggregator.FromTransform(_rotationSource);
        }
    }

    public override void OnUpdate(float tweenProgress)
    {
        Quaternion q;
        if (_relativeValues)
        {
            var a = _fromEuler;
            var b = _toEuler;
            // The angles move as plain numbers, so an offset of 360 turns the target once around.
            var angles = _useSlerp ? Vec3.SlerpUnclamped(a, b, tweenProgress) : a + (b - a) * tweenProgress;
            q = Quat.Euler(angles);
        }
        else
        {
            // An absolute turn blends orientations, which cannot hold whole turns: an end of 360
            // degrees is the same orientation as 0. Spins of a full turn or more need relative
            // mode.
            q = _useSlerp
                ? Quat.SlerpUnclamped(_fromQuaternion, _toQuaternion, tweenProgress)
                : Quat.LerpUnclamped(_fromQuaternion, _toQuaternion, tweenProgress);
        }

        if (_targetType == TranslationTarget.Rigidbody)
        {
            // The right-hand rotation applies first, so the order matters: the local rotation,
            // then the parent's. A parent turned 90 degrees about Y and a local 30 about Y give
            // 120 in the world.
            var world = _spaceMode == Space.Self ? _localToWorld * q : q;
            _rigidbodyTarget!.MoveRotation(world);
            return;
        }
        var target = _transfromTarget!;
        if (_spaceMode == Space.Self) target.LocalRotation = q;
        else target.Rotation = q;
    }

    protected override void CopyValuesTo(RotationModule to)
    {
        to._targetType = _targetType;
        to._spaceMode = _spaceMode;
        to._eulerAngles = _eulerAngles;
        to._useSlerp = _useSlerp;
        to._relativeValues = _relativeValues;
        to._transfromTarget = _transfromTarget;
        to._rigidbodyTarget = _rigidbodyTarget;
        to._rotationSource = _rotationSource;
        // Makes Activate rebuild the aggregator from the copied angles and source, whatever the
        // receiving instance held before.
        to._rotationAggregatorDefined = false;
    }
}

/// <summary>Scales a transform to a local scale, or by an addition to its start scale.</summary>
[Serializable]
[TweenModuleDescription("Scales a transform to a local scale, or by an addition to its start scale.")]
public sealed class ScaleModule : TweenModule<ScaleModule>
{
    public const bool RELATIVE_VALUES = false;
    public const Axis CONSTRAINTS = Axis.None;

    [Authored] bool _relativeValues;
    [Authored] Axis _axisConstraints;
    [Authored] Vector3 _scale;
    [BindBlackboardField("transformTarget")] Transform? _target;
    /// <summary>
    /// Both ends are fixed in Activate, so unlike position and rotation the end is not evaluated
    /// again during the tween.
    /// </summary>
    Vector3 _from, _to;

    public ScaleModule() { }

    public override bool RelativeValues => _relativeValues;

    /// <summary>
    /// Reads scale.Value at this call and stores the plain vector, so later changes to the
    /// aggregator's value have no effect on the module.
    /// </summary>
    public static ScaleModule Get(Transform target, ScaleAggregator scale, bool relativeValues = RELATIVE_VALUES, Axis constraints = CONSTRAINTS) =>
        Get(scale.Value, target, relativeValues, constraints);

    public static ScaleModule Get(SceneObject target, ScaleAggregator scale, bool relativeValues = RELATIVE_VALUES, Axis constraints = CONSTRAINTS) =>
        Get(scale.Value, target.Transform, relativeValues, constraints);

    static ScaleModule Get(Vector3 scale, Transform target, bool relativeValues, Axis constraints)
    {
        var m = GetInstance();
        m._target = target;
        m._scale = scale;
        m._relativeValues = relativeValues;
        m._axisConstraints = constraints;
        return m;
    }

    protected override void Activate()
    {
        _from = _target!.LocalScale;
        // From a start of (1, 1, 1), a _scale of (0.5, 0.5, 0.5) ends at 1.5 per axis in relative
        // mode and at 0.5 otherwise. The offset is added, not multiplied.
        _to = _relativeValues ? _from + _scale : _scale;
    }

    public override void OnUpdate(float tweenProgress)
    {
        var value = _from + (_to - _from) * tweenProgress;
        // Locked axes are written back with their present scale, so only the free ones follow the
        // tween.
        _target!.LocalScale = AxisConstraint.Constrain(_axisConstraints, _target.LocalScale, value);
    }

    /// <summary>
    /// _from and _to stay behind, since they belong to one activation and the copy computes its own
    /// from its target's scale.
    /// </summary>
    protected override void CopyValuesTo(ScaleModule to)
    {
        to._target = _target;
        to._scale = _scale;
        to._relativeValues = _relativeValues;
        to._axisConstraints = _axisConstraints;
    }
}
