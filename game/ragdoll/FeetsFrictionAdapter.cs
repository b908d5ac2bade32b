using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// Lives on the animation rig's root, beside its animator: the walking clips' events say which foot carries the
/// weight, and that foot of the physical body gets the grippy material while the other gets the slippery one.
/// </summary>
public sealed class FeetsFrictionAdapter : Behaviour
{
    [Serializable]
    public struct Settings
    {
        public PhysicsMaterial? ActiveFeetMaterial;
        public PhysicsMaterial? InactiveFeetMaterial;
    }

    Settings _settings;
    RigController? _physicsRig;
    Bone _leftFoot, _rightFoot;

    public RigController? PhysicsRig => _physicsRig;

    /// <summary>The adapter on <paramref name="animationRigRoot"/> (added when missing) working on <paramref name="physicsRig"/>'s feet.</summary>
    public static FeetsFrictionAdapter CreateOrGet(SceneObject animationRigRoot, RigController physicsRig, Settings settings)
    {
        ArgumentNullException.ThrowIfNull(animationRigRoot);
        ArgumentNullException.ThrowIfNull(physicsRig);
        var adapter = animationRigRoot.GetComponent<FeetsFrictionAdapter>() ?? animationRigRoot.AddComponent<FeetsFrictionAdapter>();
        adapter._settings = settings;
        adapter._physicsRig = physicsRig;
        adapter.Init();
        return adapter;
    }

    void Init()
    {
        _leftFoot = Foot(HumanoidBone.LeftFoot);
        _rightFoot = Foot(HumanoidBone.RightFoot);
        if (!_leftFoot.Exists || !_rightFoot.Exists)
            Log.Warning($"The body '{_physicsRig!.SceneObject.Name}' does not map both feet; the feet keep their materials.", this);
    }

    Bone Foot(HumanoidBone id) => _physicsRig!.TryGetBone(id, out var bone) ? bone.WithChildColliders() : default;

    /// <summary>The rig is handed back to its pool: it works for nobody until the next body takes it.</summary>
    internal void Release()
    {
        _physicsRig = null;
        _leftFoot = _rightFoot = default;
    }

    // Called by name from the walking clips' events.
    public void SetLeftLegActive() => SetActive(_leftFoot, HumanoidBone.LeftFoot, _rightFoot, HumanoidBone.RightFoot);

    public void SetRightLegActive() => SetActive(_rightFoot, HumanoidBone.RightFoot, _leftFoot, HumanoidBone.LeftFoot);

    void SetActive(Bone active, HumanoidBone activeId, Bone inactive, HumanoidBone inactiveId)
    {
        Apply(active, activeId, _settings.ActiveFeetMaterial);
        Apply(inactive, inactiveId, _settings.InactiveFeetMaterial);
    }

    // A foot torn off is no longer the body's: it keeps what it had.
    void Apply(Bone foot, HumanoidBone id, PhysicsMaterial? material)
    {
        if (!foot.Exists || _physicsRig == null || !_physicsRig.TryGetBone(id, out _)) return;
        foreach (var c in foot.Colliders)
            if (c.IsAlive()) c.SharedMaterial = material;
    }
}
