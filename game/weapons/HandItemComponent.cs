using System.Numerics;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// The player's first-person hand: its animator (shoot, walk speed, jump), the bone-named holders that weapon parts are
/// mounted on, the per-bone shifts that fit parts to this hand, and the axis the camera turns toward the aim.
/// </summary>
public sealed class HandItemComponent : ItemComponent
{
    [Authored] Animator? _animator = null;
    [Authored] string _shootTrigger = "Shoot";
    [Authored] string _speedFloat = "Speed";
    [Authored] string _jumpBool = "IsJumping";
    [Authored] Transform? _aimingAxis = null;

    int _shootHash, _speedHash, _jumpHash;
    Dictionary<HumanoidBone, GunHolder> _gunHolders = new();
    Dictionary<HumanoidBone, HashSet<TransformAdaptableBoneData>>? _adaptableTransforms;
    readonly HashSet<WeaponItemComponent.WeaponPart> _currentWeaponParts = new();
    HandAnimationEventsReceiver? _animationEventsReceiver;
    GunComponent? _currentGun;

    public Transform? AimingAxis => _aimingAxis;
    public GunComponent? CurrentGun => _currentGun.IsAlive() ? _currentGun : null;
    public Animator? Animator => _animator;
    public IReadOnlyCollection<WeaponItemComponent.WeaponPart> CurrentWeaponParts => _currentWeaponParts;

    /// <summary>The end of the shot animation.</summary>
    public event Action? RecoilEnded
    {
        add { if (Receiver is { } r) r.RecoilEnded += value; }
        remove { if (Receiver is { } r) r.RecoilEnded -= value; }
    }

    /// <summary>The moment of the shot in the shot animation.</summary>
    public event Action? Shooted
    {
        add { if (Receiver is { } r) r.Shooted += value; }
        remove { if (Receiver is { } r) r.Shooted -= value; }
    }

    HandAnimationEventsReceiver? Receiver
    {
        get
        {
            if (_animationEventsReceiver.IsAlive()) return _animationEventsReceiver;
            if (_animator == null) return null;
            return _animationEventsReceiver = _animator.GetComponent<HandAnimationEventsReceiver>() ?? _animator.SceneObject.AddComponent<HandAnimationEventsReceiver>();
        }
    }

    protected override void OnCreate()
    {
        _ = Receiver;
        _shootHash = Animator.StringToHash(_shootTrigger);
        _speedHash = Animator.StringToHash(_speedFloat);
        _jumpHash = Animator.StringToHash(_jumpBool);
        _gunHolders = GunHolder.CollectHolders(SceneObject);
    }

    /// <summary>The hand item's shifts, by bone; an empty sequence clears them.</summary>
    public void SetAdaptableTransforms(IEnumerable<TransformAdaptableBoneData>? data)
    {
        _adaptableTransforms = null;
        if (data == null) return;
        foreach (var d in data)
        {
            if (d == null) continue;
            _adaptableTransforms ??= new();
            if (!_adaptableTransforms.TryGetValue(d.Bone, out var set)) _adaptableTransforms[d.Bone] = set = new();
            set.Add(d);
        }
    }

    /// <summary>Mounts a gun on its weapon's bone and its extra parts on theirs, replacing what the hand held.</summary>
    public void SetGun(GunComponent gun, IEnumerable<WeaponItemComponent.WeaponPart>? parts)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ClearWeaponParts();
        var weapon = gun.ItemComponent?.WeaponSource;
        AddWeaponPart(gun.Transform, weapon?.WeaponTemplate.Bone ?? HumanoidBone.RightHand);
        if (parts != null)
            foreach (var part in parts) AddWeaponPart(part.Part, part.Bone);
        _currentGun = gun;
        if (_animator != null && weapon?.HandAnimatorContorller is { } controller) _animator.Controller = controller;
    }

    /// <summary>Destroys every mounted part, the gun included.</summary>
    public void ClearWeaponParts()
    {
        foreach (var part in _currentWeaponParts)
            if (part.Part.IsAlive()) Destroy(part.Part.SceneObject);
        _currentWeaponParts.Clear();
        _currentGun = null;
    }

    public void AddWeaponPart(Transform part, HumanoidBone bone)
    {
        ArgumentNullException.ThrowIfNull(part);
        part.SetParent(GetGunHolder(bone), false);
        part.LocalRotation = Quaternion.Identity;
        part.LocalPosition = Vector3.Zero;
        part.LocalScale = Vector3.One;
        _currentWeaponParts.Add(new WeaponItemComponent.WeaponPart(part, bone));
        if (_adaptableTransforms != null && _adaptableTransforms.TryGetValue(bone, out var shifts))
            foreach (var adapter in part.SceneObject.GetComponentsInChildren<TransformAdapter>(true))
                foreach (var data in shifts) adapter.AdaptOnce(data);
    }

    public Transform GetGunHolder(HumanoidBone bone) =>
        _gunHolders.TryGetValue(bone, out var holder) && holder.IsAlive()
            ? holder.Transform
            : throw new KeyNotFoundException(string.Format("No weapon holder defined for bone {0}", bone));

    public void PlayShootAnimation() => _animator?.SetTrigger(_shootHash);

    public void SetWalkingSpeed(float speed) => _animator?.SetFloat(_speedHash, Math.Clamp(speed, 0f, 1f));

    public void SetJumpState(bool jumping) => _animator?.SetBool(_jumpHash, jumping);
}

/// <summary>Marks where weapon parts are mounted on a hand, by humanoid bone.</summary>
public sealed class GunHolder : Behaviour
{
    [Authored] HumanoidBone _bone = HumanoidBone.RightHand;
    static readonly List<GunHolder> s_scratch = new();

    public HumanoidBone Bone { get => _bone; set => _bone = value; }

    public static implicit operator Transform(GunHolder holder) => holder.Transform;

    /// <summary>The holders below <paramref name="root"/> by bone; a second holder of a bone is left out and reported.</summary>
    public static Dictionary<HumanoidBone, GunHolder> CollectHolders(SceneObject root)
    {
        s_scratch.Clear();
        root.GetComponentsInChildren(true, s_scratch);
        var map = new Dictionary<HumanoidBone, GunHolder>();
        foreach (var holder in s_scratch)
        {
            if (!map.TryAdd(holder._bone, holder))
                Log.Error(string.Format("There are multiple Gun holder's for {0} bone", holder._bone), holder);
        }
        s_scratch.Clear();
        return map;
    }
}

/// <summary>Marks the mount point of an enemy's weapon below a bone.</summary>
public sealed class WeaponHolder : Behaviour { }

/// <summary>Turns the hand animation's events into instance events.</summary>
public sealed class HandAnimationEventsReceiver : Behaviour
{
    public event Action? RecoilEnded;
    public event Action? Shooted;

    /// <summary>Called by the shot clip's event at the moment of the shot.</summary>
    public void OnShoot() => Shooted?.Invoke();

    /// <summary>Called by the shot clip's event when the recoil is over.</summary>
    public void OnRecoilEnded() => RecoilEnded?.Invoke();
}
