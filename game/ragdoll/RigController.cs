using System.Buffers;
using System.Numerics;
using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// One rig of a character's body (the animated copy or the physical body): its bones by humanoid id, the bone
/// components of a physical rig, joint drives and break limits, pose copying, bounds and ground contact, and the
/// bones that ropes tear off. A bone torn off leaves the rig with everything below it: its subtree moves under the
/// shared "dead_limbs" object and every bone component in it is reported, the broken one first.
/// </summary>
public sealed class RigController : Behaviour, IRigController
{
    public const string DeadLimbsName = "dead_limbs";
    const int BoneCount = (int)HumanoidBone.LastBone;

    /// <summary>The animator settings a rig applies when it is set up.</summary>
    [Serializable]
    public struct AnimatorSettings
    {
        public bool Enabled;
        public bool ApplyRootMotion;
        public AnimatorCullingMode CullingMode;
    }

    [Serializable]
    public struct Settings
    {
        /// <summary>Put bone components on the bones that have bodies (the physical rig).</summary>
        public bool AttachBoneComponents;
        /// <summary>Bones whose joints are not driven to the animation (the hips: their joint is the balance drive).</summary>
        public HumanoidBone[] PhysicsMimicingIgnoreList;
        public AnimatorSettings AnimatorSettings;
    }

    Settings _settings;
    int _activeBonesCount;
    Animator? _animator;
    int _initalBonesCount;
    // The bone table by id, and the ids present in id order (walked every step without allocating).
    readonly Bone[] _bones = new Bone[BoneCount];
    readonly bool[] _hasBone = new bool[BoneCount];
    readonly List<HumanoidBone> _boneIds = new(BoneCount);
    readonly bool[] _mimicingIgnoreSet = new bool[BoneCount];
    readonly List<BoneComponent> _activeBoneComponents = new(16);
    readonly BoneComponent?[] _boneToComponents = new BoneComponent?[BoneCount];
    readonly List<Collider> _collidersCache = new();

    static readonly List<BoneComponent> s_bonesCache = new(16);
    static Transform? s_deadLimbsParent;

    readonly BoneBreakCallback _onBoneBreaked;
    readonly BoneComponent.CollisionCallback _onCollisionStay, _onCollisionExit;

    public RigController()
    {
        _onBoneBreaked = OnBoneBreaked;
        _onCollisionStay = OnBoneCollisionStay;
        _onCollisionExit = OnBoneCollisionExit;
    }

    public Settings CurrentSettings => _settings;
    public Animator? Animator => _animator;
    public Bone Hips { get; private set; }
    /// <summary>Some bone touches something below it (a contact within 60 degrees of straight up) since the last contact ended.</summary>
    public bool HasCollision { get; private set; }
    public Bounds Bounds { get; private set; }
    public int ActiveBonesCount => _activeBonesCount;
    public int InitialBonesCount => _initalBonesCount;
    public IReadOnlyList<BoneComponent> ActiveBoneComponents => _activeBoneComponents;
    IReadOnlyCollection<IBoneComponent> IRigController.ActiveBoneComponents => _activeBoneComponents;

    public event BoneBreakCallback? BoneBreaked;

    /// <summary>The bone ids still on the rig, in id order.</summary>
    public IReadOnlyList<HumanoidBone> BoneIds => _boneIds;

    public IEnumerable<Bone> Bones
    {
        get
        {
            for (int i = 0; i < _boneIds.Count; i++) yield return _bones[(int)_boneIds[i]];
        }
    }

    public IEnumerable<RigidBody> Rigidbodies
    {
        get
        {
            foreach (var bone in Bones)
                if (bone.Rigidbody.IsAlive()) yield return bone.Rigidbody!;
        }
    }

    public IEnumerable<Collider> Colliders
    {
        get
        {
            foreach (var bone in Bones)
                foreach (var c in bone.Colliders)
                    if (c.IsAlive()) yield return c;
        }
    }

    /// <summary>The rig of <paramref name="root"/> (added when missing), set up with <paramref name="settings"/>.</summary>
    public static RigController CreateOrGet(SceneObject root, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rig = root.GetComponent<RigController>() ?? root.AddComponent<RigController>();
        rig._settings = settings;
        rig.Init();
        return rig;
    }

    protected override void OnCreate() => _animator ??= GetComponentInChildren<Animator>(true);

    public bool TryGetBone(HumanoidBone id, out Bone bone)
    {
        if ((uint)id < BoneCount && _hasBone[(int)id])
        {
            bone = _bones[(int)id];
            return true;
        }
        bone = default;
        return false;
    }

    /// <summary>The component made for a bone, broken or not.</summary>
    public bool TryGetBoneComponent(HumanoidBone id, out BoneComponent? component)
    {
        component = (uint)id < BoneCount ? _boneToComponents[(int)id] : null;
        return component != null;
    }

    bool IRigController.TryGetBoneComponent(HumanoidBone bone, out IBoneComponent? component)
    {
        bool found = TryGetBoneComponent(bone, out var c);
        component = c;
        return found;
    }

    void Init()
    {
        _animator ??= GetComponentInChildren<Animator>(true);
        if (_animator == null) throw new InvalidOperationException($"The rig '{SceneObject.Name}' needs an animator on its object or below.");

        Array.Clear(_mimicingIgnoreSet);
        foreach (var id in _settings.PhysicsMimicingIgnoreList ?? [])
            if ((uint)id < BoneCount) _mimicingIgnoreSet[(int)id] = true;
        _activeBoneComponents.Clear();

        var a = _settings.AnimatorSettings;
        _animator.Enabled = a.Enabled;
        _animator.ApplyRootMotion = a.ApplyRootMotion;
        _animator.CullingMode = a.CullingMode;

        InitBones();
        _activeBonesCount = _initalBonesCount = _activeBoneComponents.Count;
        Hips = TryGetBone(HumanoidBone.Hips, out var hips) ? hips : default;
        HasCollision = false;
        Bounds = Hips.Exists ? Hips.GetBounds() : new Bounds(Transform.Position, Vector3.Zero);
    }

    void InitBones()
    {
        Array.Clear(_bones);
        Array.Clear(_hasBone);
        _boneIds.Clear();
        for (int i = 0; i < BoneCount; i++)
        {
            var old = _boneToComponents[i];
            if (old != null) old.ClearHandlers();
            _boneToComponents[i] = null;
        }
        for (int i = 0; i < BoneCount; i++)
        {
            var id = (HumanoidBone)i;
            var t = _animator!.GetBoneTransform(id);
            if (t == null) continue;
            var bone = TakesSubtreeColliders(id) ? new Bone(t, id).WithChildColliders() : new Bone(t, id);
            _bones[i] = bone;
            _hasBone[i] = true;
            _boneIds.Add(id);
            if (!_settings.AttachBoneComponents || bone.Rigidbody == null) continue;
            var component = t.SceneObject.GetComponent<BoneComponent>() is { } existing && !existing.Breaked
                ? existing.Rebind(this, bone)
                : BoneComponent.AttachToBone(this, bone);
            component.BoneBreaked += _onBoneBreaked;
            component.CollisionStay += _onCollisionStay;
            component.CollisionExit += _onCollisionExit;
            _activeBoneComponents.Add(component);
            _boneToComponents[i] = component;
        }
    }

    // The parts that end a chain carry what hangs on them: a head its visor, a lower arm its hand, a lower leg its foot.
    static bool TakesSubtreeColliders(HumanoidBone id) => id is HumanoidBone.Head
        or HumanoidBone.LeftLowerLeg or HumanoidBone.RightLowerLeg or HumanoidBone.LeftLowerArm or HumanoidBone.RightLowerArm;

    // --- every physics step -------------------------------------------------------------------

    protected override void OnFixedUpdate() => UpdateBounds();

    void UpdateBounds()
    {
        if (!Hips.Exists) return;
        var bounds = Hips.GetBounds();
        for (int i = 0; i < _activeBoneComponents.Count; i++)
        {
            var bone = _activeBoneComponents[i].Bone;
            if (bone.Colliders.Length > 0) bounds.Encapsulate(bone.GetBounds());
        }
        Bounds = bounds;
    }

    void OnBoneCollisionStay(BoneComponent bone, Collision collision)
    {
        if (collision.ContactCount > 0 && Vector3.Dot(collision.GetContact(0).Normal, Vector3.UnitY) > 0.5f) HasCollision = true;
    }

    void OnBoneCollisionExit(BoneComponent bone, Collision collision) => HasCollision = false;

    // --- drives and poses ---------------------------------------------------------------------

    /// <summary>Every jointed bone gets its drive from <paramref name="config"/>.</summary>
    public void SetJointDrives(RigDriveConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        for (int i = 0; i < _boneIds.Count; i++)
        {
            var bone = _bones[(int)_boneIds[i]];
            if (bone.Joint.IsAlive()) SetDrive(bone.Joint!, config.GetConfigForBone(bone.BoneType));
        }
    }

    static void SetDrive(ConfigurableJoint joint, JointDrive drive)
    {
        joint.SlerpDrive = drive;
        joint.AngularYZDrive = drive;
        joint.AngularXDrive = drive;
    }

    /// <summary>Every jointed bone gets its break limits from <paramref name="config"/>.</summary>
    public void SetDismemberingConfig(RigDismemberingConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        for (int i = 0; i < _boneIds.Count; i++)
        {
            var bone = _bones[(int)_boneIds[i]];
            if (bone.Joint.IsAlive()) config.GetConfigForBone(bone.BoneType).Apply(bone.Joint!);
        }
    }

    /// <summary>
    /// Drives every jointed bone of this (physical) rig towards the local rotation of the same bone of
    /// <paramref name="animationRig"/>, skipping the ignore list.
    /// </summary>
    public void PhysicsMimic(RigController animationRig, RigDriveConfig driveConfig)
    {
        ArgumentNullException.ThrowIfNull(animationRig);
        ArgumentNullException.ThrowIfNull(driveConfig);
        var ids = animationRig._boneIds;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = (int)ids[i];
            if (!_hasBone[id] || _mimicingIgnoreSet[id]) continue;
            var bone = _bones[id];
            var joint = bone.Joint;
            if (!joint.IsAlive()) continue;
            SetDrive(joint!, driveConfig.GetConfigForBone(bone.BoneType));
            joint!.SetTargetRotationLocal(animationRig._bones[id].Transform.LocalRotation, bone.InitialRotation);
        }
    }

    /// <summary>Copies the local pose of every bone of <paramref name="source"/> this rig also has (when skipping, only to bones without a joint).</summary>
    public void Mimic(RigController source, bool skipJointed)
    {
        ArgumentNullException.ThrowIfNull(source);
        var ids = source._boneIds;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = (int)ids[i];
            if (!_hasBone[id]) continue;
            var bone = _bones[id];
            if (skipJointed && bone.Joint != null) continue;
            var from = source._bones[id].Transform;
            bone.Transform.LocalRotation = from.LocalRotation;
            bone.Transform.LocalPosition = from.LocalPosition;
        }
    }

    /// <summary>This rig's root takes the world placement of <paramref name="physicsRig"/>'s root.</summary>
    public void SyncToPhysics(RigController physicsRig)
    {
        ArgumentNullException.ThrowIfNull(physicsRig);
        var from = physicsRig.Transform;
        Transform.SetPositionAndRotation(from.Position, from.Rotation);
    }

    // --- bones torn off -----------------------------------------------------------------------

    /// <summary>
    /// Developers' action: a random bone still on the rig, other than the hips and the head, is torn off the way a
    /// rope tears it (reported, with what hangs on it) and its joint is removed.
    /// </summary>
    public void DetachRandomBone_Button()
    {
        int eligible = 0;
        foreach (var c in _activeBoneComponents)
            if (IsDetachable(c)) eligible++;
        if (eligible == 0) return;
        int pick = EngineRandom.Range(0, eligible);
        foreach (var c in _activeBoneComponents)
        {
            if (!IsDetachable(c) || pick-- > 0) continue;
            var joint = c.Bone.Joint;
            c.Break(float.PositiveInfinity);
            if (joint.IsAlive()) EngineObject.Destroy(joint!);
            return;
        }
    }

    static bool IsDetachable(BoneComponent c) => c.Bone.BoneType is not (HumanoidBone.Hips or HumanoidBone.Head);

    void OnBoneBreaked(IBoneComponent bone, float breakForce)
    {
        if (bone is not BoneComponent component || !_activeBoneComponents.Contains(component)) return;

        // Everything that hangs on the bone leaves with it: bookkeeping first for the whole subtree, so the rig is
        // consistent when the reports (which may kill the character) go out.
        s_bonesCache.Clear();
        component.SceneObject.GetComponentsInChildren(true, s_bonesCache);
        int n = s_bonesCache.Count;
        var leaving = ArrayPool<BoneComponent>.Shared.Rent(Math.Max(1, n));
        int count = 0;
        leaving[count++] = component;
        for (int i = 0; i < n; i++)
        {
            var c = s_bonesCache[i];
            if (!ReferenceEquals(c, component) && _activeBoneComponents.Contains(c)) leaving[count++] = c;
        }
        s_bonesCache.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = leaving[i];
                _activeBoneComponents.Remove(c);
                _activeBonesCount--;
                c.BoneBreaked -= _onBoneBreaked;
                c.CollisionStay -= _onCollisionStay;
                c.CollisionExit -= _onCollisionExit;
                if (i > 0) c.MarkTakenAlong();
            }
            RemoveSubtreeBones(component.Transform);
            // A limb that left is limp: its joints keep no drive towards the living body's animation.
            component.SceneObject.GetComponentsInChildren(true, _jointsCache);
            foreach (var j in _jointsCache) SetDrive(j, default);
            _jointsCache.Clear();
            component.Transform.SetParent(DeadLimbsParent(), true);
            for (int i = 0; i < count; i++)
                BoneBreaked?.Invoke(leaving[i], i == 0 ? breakForce : float.PositiveInfinity);
        }
        finally
        {
            Array.Clear(leaving, 0, count);
            ArrayPool<BoneComponent>.Shared.Return(leaving);
        }
        if (!component.Transform.IsChildOf(Transform)) UpdateBounds();
    }

    readonly List<ConfigurableJoint> _jointsCache = new();

    void RemoveSubtreeBones(Transform top)
    {
        for (int i = _boneIds.Count - 1; i >= 0; i--)
        {
            int id = (int)_boneIds[i];
            var t = _bones[id].Transform;
            if (!ReferenceEquals(t, top) && !t.IsChildOf(top)) continue;
            _hasBone[id] = false;
            _bones[id] = default;
            _boneIds.RemoveAt(i);
        }
        if (!_hasBone[(int)HumanoidBone.Hips]) Hips = default;
    }

    Transform DeadLimbsParent()
    {
        if (!s_deadLimbsParent.IsAlive() || s_deadLimbsParent!.SceneObject.Scene == null)
        {
            var o = new SceneObject(DeadLimbsName);
            var scene = SceneObject.Scene;
            if (scene != null && scene.IsValid && !ReferenceEquals(o.Scene, scene)) Tetherfall.Engine.Scenes.Scenes.MoveObjectToScene(o, scene);
            s_deadLimbsParent = o.Transform;
        }
        return s_deadLimbsParent;
    }

    internal static void ResetStatics()
    {
        s_deadLimbsParent = null;
        s_bonesCache.Clear();
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(RigController)})";
}
