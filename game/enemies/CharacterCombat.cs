using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// The character's two hands and their weapons; with melee on it starts the attack animation every frame the
/// follower's target is within the attack radius, and deals the blow when the attack clip's event arrives (if the
/// target is still within reach): an infinite hit on every damagable provider of the target object.
/// </summary>
public sealed class CharacterCombat : CharacterModule
{
    public enum HandType
    {
        Left = 0,
        Right = 1,
    }

    [Serializable]
    public struct HandConfig
    {
        public bool spawnWeapon;
        public WeaponItemComponent? defaultWeapon;
        public bool attackWithoutWeapon;
    }

    /// <summary>One hand: where its weapon is mounted and how it attacks.</summary>
    public sealed class Hand
    {
        public readonly HandConfig config;
        public readonly HandType handType;
        public readonly Transform? weaponMountingPoint;
        public WeaponItemComponent? weapon;

        public Hand(HandType handType, Transform? weaponMountingPoint, HandConfig config)
        {
            this.handType = handType;
            this.weaponMountingPoint = weaponMountingPoint;
            this.config = config;
        }

        /// <summary>A weapon destroyed (with its hand torn off, say) counts as none.</summary>
        public bool HasWeapon => weapon.IsAlive();

        /// <summary>A hand attacks when it holds a weapon or may strike without one.</summary>
        public bool CanAttack => HasWeapon || config.attackWithoutWeapon;

        public override string ToString() => $"{handType} hand";
    }

    /// <summary>The component beside the animator that turns the clips' events into events of code.</summary>
    public sealed class Reciever : AnimationEventsReceiver
    {
        public event Action<bool>? MovingStateChanged;
        public event Action? Attack;

        // Called by name from the clips' events.
        public void OnAttack() => Attack?.Invoke();
        public void StartMoving() => MovingStateChanged?.Invoke(true);
        public void StopMoving() => MovingStateChanged?.Invoke(false);

        public override void ClearHandlers()
        {
            MovingStateChanged = null;
            Attack = null;
        }
    }

    [Authored] HandConfig _leftHandConfig;
    [Authored] HandConfig _rightHandConfig;
    [Authored] bool _attackCloseToTarget;
    [Authored] float _attackRadius = 0.5f;

    Hand? _leftHand, _rightHand;
    CharacterFollower? _follower;
    DamagableCharacter? _damagableCharacter;
    readonly List<IDamagableProvider> _providersCache = new();
    readonly Action _onAttack;

    public CharacterCombat() => _onAttack = OnAttackEvent;

    public HandConfig LeftHandConfig { get => _leftHandConfig; set => _leftHandConfig = value; }
    public HandConfig RightHandConfig { get => _rightHandConfig; set => _rightHandConfig = value; }
    public bool AttackCloseToTarget { get => _attackCloseToTarget; set => _attackCloseToTarget = value; }
    public float AttackRadius { get => _attackRadius; set => _attackRadius = value; }
    public Hand? LeftHand => _leftHand;
    public Hand? RightHand => _rightHand;

    /// <summary>Blows dealt so far (an attack event that found its target in reach).</summary>
    public int BlowsDealt { get; private set; }

    protected override void Init()
    {
        var animations = Animations;
        if (animations != null && animations.Animator != null)
            animations.CreateOrGetEventsReceiver<Reciever>().Attack += _onAttack;
        _follower = Owner?.Modules.Get<CharacterFollower>();
        _damagableCharacter = Owner?.Modules.Get<DamagableCharacter>();
        _leftHand = new Hand(HandType.Left, HolderOf(HumanoidBone.LeftHand), _leftHandConfig);
        _rightHand = new Hand(HandType.Right, HolderOf(HumanoidBone.RightHand), _rightHandConfig);
        foreach (var hand in EnumerateHands())
            if (hand.config.spawnWeapon && hand.config.defaultWeapon != null) SpawnWeapon(hand.config.defaultWeapon, hand);
    }

    /// <summary>A weapon of the template in the hand, held by this character, sitting exactly on the mounting point.</summary>
    public WeaponItemComponent SpawnWeapon(WeaponItemComponent template, Hand hand)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(hand);
        var weapon = SceneObject.Instantiate(template, hand.weaponMountingPoint, false);
        weapon.Init(_damagableCharacter);
        hand.weapon = weapon;
        weapon.Transform.LocalRotation = Quaternion.Identity;
        weapon.Transform.LocalScale = Vector3.One;
        weapon.Transform.LocalPosition = Vector3.Zero;
        return weapon;
    }

    /// <summary>Destroys the hand's weapon, when it has one.</summary>
    public void RemoveWeapon(Hand hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (hand.weapon.IsAlive()) EngineObject.Destroy(hand.weapon!.SceneObject);
        hand.weapon = null;
    }

    /// <summary>The weapons held, left hand first.</summary>
    public IEnumerable<WeaponItemComponent> EnumerateWeapons()
    {
        foreach (var hand in EnumerateHands())
            if (hand.HasWeapon) yield return hand.weapon!;
    }

    /// <summary>The transform of a hand bone of the physical body, or the first weapon holder on it or below it.</summary>
    Transform? HolderOf(HumanoidBone bone)
    {
        var t = ActiveRagdoll?.PhysicsRig.Animator?.GetBoneTransform(bone);
        if (t == null) return null;
        var holder = t.SceneObject.GetComponentInChildren<WeaponHolder>(true);
        return holder != null ? holder.Transform : t;
    }

    public IEnumerable<Hand> EnumerateHands()
    {
        if (_leftHand != null) yield return _leftHand;
        if (_rightHand != null) yield return _rightHand;
    }

    public Hand TypeToHand(HandType type) => type switch
    {
        HandType.Right => _rightHand ?? throw NotInitialised(),
        HandType.Left => _leftHand ?? throw NotInitialised(),
        _ => throw new ArgumentOutOfRangeException("type", type, "A hand is left or right."),
    };

    InvalidOperationException NotInitialised() => new($"CharacterCombat on '{Name}' is used before its Init.");

    bool IsDead => _damagableCharacter != null && _damagableCharacter.Dead;

    /// <summary>Starts the attack animation with the arm of <paramref name="handType"/>.</summary>
    public void Attack(HandType handType) => Animations?.Attack(handType == HandType.Left);

    /// <summary>Every hand that can attack does, left first; false when the character is dead or no hand could.</summary>
    public bool TryAttack()
    {
        if (IsDead) return false;
        bool attacked = false;
        foreach (var hand in EnumerateHands())
        {
            if (!hand.CanAttack) continue;
            Attack(hand.handType);
            attacked = true;
        }
        return attacked;
    }

    bool TargetInReach => _attackCloseToTarget && _follower != null && _follower.DistanceToTarget <= _attackRadius;

    protected override void OnUpdate()
    {
        if (TargetInReach) TryAttack();
    }

    void OnAttackEvent()
    {
        if (!TargetInReach || IsDead) return;
        var target = _follower!.Target;
        if (target == null) return;
        _providersCache.Clear();
        target.SceneObject.GetComponents(_providersCache);
        BlowsDealt++;
        IDamagable dealer = _damagableCharacter != null ? _damagableCharacter : DefaultDamageDealer.Instance;
        foreach (var provider in _providersCache)
        {
            var victim = provider.GetDamagable();
            victim?.TakeDamage(Damage.Infinity(dealer));
        }
        _providersCache.Clear();
    }
}
