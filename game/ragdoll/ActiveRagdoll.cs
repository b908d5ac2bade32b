using System.Numerics;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// A character's body as two rigs of one skeleton: an invisible animation rig taken from a pool, which the
/// character's animator plays on, and the visible physical rig, whose jointed bones are driven every physics step
/// towards the animation rig's local rotations. A balance drive on the hips keeps the body upright while it stands
/// on something. With physics off the physical rig is kinematic and copies the animated pose after every frame.
/// </summary>
[ExecutionOrder(-200)]
[corvane.Common.Runtime.ModuleOrder(-200)]
public sealed class ActiveRagdoll : CharacterModule, IActiveRagdoll, IAuthoredCallbacks
{
    public const string NoHipsJointMessage = "Attach ConfigurableJoint to physics hips in order for balance to work";

    [Authored] SolverSettings _solverSettings = SolverSettings.Default;
    [Authored] PoolObjectReference<Transform> _animationRigPool;
    [Authored] RigController.Settings _animationRigSettings;
    [Authored] FeetsFrictionAdapter.Settings _feetsFrictionAdapterSettings;
    [Authored] SceneObject? _physicsRigRoot;
    [Authored] RigController.Settings _physicsRigSettings;
    [Authored] RigDriveConfig _rigDriveSettings = RigDriveConfig.Default;
    [Authored] AnimationClip? _referencePose;
    [Authored] float _referencePoseTime = 1f;
    [Authored] JointDriveConfig _groundedBalanceDrive = JointDriveConfig.Default;

    static readonly RigDriveConfig s_zeroDrives = RigDriveConfig.Zero;

    SceneObject? _animationRigRoot;
    Quaternion _targetRotation = Quaternion.Identity;
    ConfigurableJoint? _physicsHips;
    Quaternion _hipsInitialTargetRotation = Quaternion.Identity;
    bool _isActive = true;
    bool _physicsEnabled = true;
    FixedJoint? _fixedHipsJoint;
    RigController? _animationRig, _physicsRig;
    readonly List<AnimationEventsReceiver> _receiversCache = new();

    public RigController AnimationRig => _animationRig ?? throw NotCreated();
    public RigController PhysicsRig => _physicsRig ?? throw NotCreated();
    IRigController IActiveRagdoll.AnimationRig => AnimationRig;
    IRigController IActiveRagdoll.PhysicsRig => PhysicsRig;

    public bool BalanceEnabled { get; set; } = true;
    public bool Grounded { get; private set; }
    public SceneObject? AnimationRigRoot => _animationRigRoot;
    public SceneObject? PhysicsRigRoot { get => _physicsRigRoot; set => _physicsRigRoot = value; }
    public PoolObjectReference<Transform> AnimationRigPool { get => _animationRigPool; set => _animationRigPool = value; }
    public RigController.Settings AnimationRigSettings { get => _animationRigSettings; set => _animationRigSettings = value; }
    public RigController.Settings PhysicsRigSettings { get => _physicsRigSettings; set => _physicsRigSettings = value; }
    public FeetsFrictionAdapter.Settings FeetsFrictionAdapterSettings { get => _feetsFrictionAdapterSettings; set => _feetsFrictionAdapterSettings = value; }
    public AnimationClip? ReferencePose { get => _referencePose; set => _referencePose = value; }
    public float ReferencePoseTime { get => _referencePoseTime; set => _referencePoseTime = value; }
    public SolverSettings SolverSettings { get => _solverSettings; set => _solverSettings = value; }
    public RigDriveConfig RigDriveSettings { get => _rigDriveSettings; set => _rigDriveSettings = value ?? RigDriveConfig.Default; }
    public JointDriveConfig GroundedBalanceDrive { get => _groundedBalanceDrive; set => _groundedBalanceDrive = value; }
    public FixedJoint? FixedHipsJoint => _fixedHipsJoint.IsAlive() ? _fixedHipsJoint : null;

    InvalidOperationException NotCreated() => new($"The active ragdoll on '{Name}' has no rigs yet (its object was never active).");

    /// <summary>
    /// The heading the body turns to. Only the yaw of a written rotation is kept; it becomes the world-space target
    /// of the hips' balance joint.
    /// </summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            float yaw = Mathx.Repeat(Quat.ToEuler(value).Y, 360f);
            _targetRotation = Quat.AngleAxis(yaw, Vector3.UnitY);
            if (_physicsHips.IsAlive()) _physicsHips!.SetTargetRotation(_targetRotation, _hipsInitialTargetRotation);
        }
    }

    /// <summary>The physical rig follows the animation; switched off, its drives go limp.</summary>
    public bool AlignToAnimations
    {
        get => _isActive;
        set
        {
            if (_isActive == value) return;
            _isActive = value;
            if (!value && _physicsRig != null) _physicsRig.SetJointDrives(s_zeroDrives);
            RestoreReferencePose();
        }
    }

    /// <summary>
    /// On: the physical rig is dynamic and its hips are pinned to this object by a fixed joint. Off: it is kinematic
    /// and copies the animated pose.
    /// </summary>
    public bool PhysicsEnabled
    {
        get => _physicsEnabled;
        set
        {
            if (_physicsEnabled == value) return;
            _physicsEnabled = value;
            foreach (var body in PhysicsRig.Rigidbodies) body.IsKinematic = !value;
            if (value)
            {
                var hipsBody = PhysicsRig.Hips.Rigidbody;
                if (hipsBody.IsAlive())
                {
                    _fixedHipsJoint = SceneObject.AddComponent<FixedJoint>();
                    _fixedHipsJoint.ConnectedBody = hipsBody;
                }
            }
            else if (_fixedHipsJoint.IsAlive())
            {
                EngineObject.Destroy(_fixedHipsJoint!);
                _fixedHipsJoint = null;
            }
            RestoreReferencePose();
        }
    }

    // The hips' joint is the balance drive: driving it to the animation as well would overwrite the balance
    // every step (and complain every step, its joint being set up in world space).
    void IAuthoredCallbacks.OnAfterLoad() => RequireHipsIgnored();

    void IAuthoredCallbacks.OnBeforeSave() { }

    void RequireHipsIgnored()
    {
        var list = _physicsRigSettings.PhysicsMimicingIgnoreList ?? [];
        if (Array.IndexOf(list, HumanoidBone.Hips) >= 0) return;
        Log.Error($"The active ragdoll on '{Name}' must list Hips in its physics rig's PhysicsMimicingIgnoreList (the hips joint is the balance drive); Hips was added.", this);
        _physicsRigSettings.PhysicsMimicingIgnoreList = [.. list, HumanoidBone.Hips];
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        RequireHipsIgnored();
        var rigRoot = _animationRigPool.Get() ?? throw new InvalidOperationException($"The animation rig pool of '{Name}' gave no rig.");
        _animationRigRoot = rigRoot.SceneObject;
        _animationRig = RigController.CreateOrGet(_animationRigRoot, _animationRigSettings);
        if (_physicsRigRoot == null) throw new InvalidOperationException($"The active ragdoll on '{Name}' has no physics rig root.");
        _physicsRig = RigController.CreateOrGet(_physicsRigRoot, _physicsRigSettings);
        FeetsFrictionAdapter.CreateOrGet(_animationRigRoot, _physicsRig, _feetsFrictionAdapterSettings);
        int layer = SceneObject.Layer;
        SetLayer(_animationRigRoot.Transform, layer);
        SetLayer(_physicsRigRoot.Transform, layer);
        // The animated copy is never seen.
        foreach (var renderer in _animationRigRoot.GetComponentsInChildren<Renderer>(true)) renderer.SceneObject.SetActive(false);
        // It follows the body from the first frame.
        _animationRig.SyncToPhysics(_physicsRig);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    protected override void Init()
    {
        var physics = PhysicsRig;
        _hipsInitialTargetRotation = physics.Hips.Exists ? physics.Hips.Transform.Rotation : Transform.Rotation;
        // Until someone turns it, the body keeps the heading it was placed with.
        _targetRotation = Quat.AngleAxis(Mathx.Repeat(Quat.ToEuler(Transform.Rotation).Y, 360f), Vector3.UnitY);
        _solverSettings.Validate();
        foreach (var body in AnimationRig.Rigidbodies) _solverSettings.Apply(body);
        foreach (var body in physics.Rigidbodies) _solverSettings.Apply(body);
        IgnoreOwnCollisions(physics);
        _physicsHips = physics.Hips.Joint;
        if (!_physicsHips.IsAlive()) throw new InvalidOperationException(NoHipsJointMessage);
        float s = Transform.LossyScale.X;
        foreach (var body in physics.Rigidbodies) body.Mass *= s;
        _rigDriveSettings.multiplier = s;
        _groundedBalanceDrive *= s;
        PhysicsEnabled = true;
    }

    static readonly List<Collider> s_collidersCache = new();

    static void IgnoreOwnCollisions(RigController rig)
    {
        var colliders = s_collidersCache;
        colliders.Clear();
        foreach (var bone in rig.Bones)
            foreach (var c in bone.Colliders)
                if (c.IsAlive() && !colliders.Contains(c)) colliders.Add(c);
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
        colliders.Clear();
    }

    protected override void OnFixedUpdate()
    {
        if (_physicsRig == null || _animationRig == null) return;
        Grounded = _physicsRig.HasCollision;
        if (_physicsHips.IsAlive())
        {
            JointDrive drive = Grounded && BalanceEnabled ? _groundedBalanceDrive : JointDriveConfig.Zero;
            _physicsHips!.AngularXDrive = drive;
            _physicsHips.AngularYZDrive = drive;
            _physicsHips.SlerpDrive = drive;
        }
        if (_isActive && _physicsEnabled) _physicsRig.PhysicsMimic(_animationRig, _rigDriveSettings);
        _animationRig.SyncToPhysics(_physicsRig);
    }

    protected override void OnLateUpdate()
    {
        if (_isActive && !_physicsEnabled && _physicsRig != null && _animationRig != null) _physicsRig.Mimic(_animationRig, skipJointed: false);
    }

    void RestoreReferencePose()
    {
        if (_animationRigRoot == null || _physicsRig == null || _animationRig == null) return;
        _referencePose?.SampleAnimation(_animationRigRoot, _referencePoseTime);
        _physicsRig.Mimic(_animationRig, skipJointed: true);
    }

    protected override void OnDestroy()
    {
        ReleaseAnimationRig();
        base.OnDestroy();
    }

    /// <summary>
    /// Hands the animation rig back to its pool. What listened on it for this character (the clip event receivers,
    /// the feet adapter) is cut off first, so the next body that takes the rig does not drive this one.
    /// </summary>
    void ReleaseAnimationRig()
    {
        var root = _animationRigRoot;
        _animationRigRoot = null;
        if (!root.IsAlive()) return;
        root!.GetComponents(_receiversCache);
        foreach (var receiver in _receiversCache) receiver.ClearHandlers();
        _receiversCache.Clear();
        root.GetComponent<FeetsFrictionAdapter>()?.Release();
        try { _animationRigPool.Release(root.Transform); }
        catch (Exception e) { Log.Exception(e, this); }
    }
}
