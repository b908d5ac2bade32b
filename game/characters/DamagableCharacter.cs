using System.Globalization;
using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Timer = corvane.Tweening.Runtime.Timer;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// A character's health, team, invulnerability window and death, and the ropes held by its bones. Every new rope
/// counts as a hit (enough of them kill, when so set up); a bone torn off costs one share of the maximum health and
/// a head torn off kills. Deaths reach the rest of the game through the class-wide events.
/// </summary>
public class DamagableCharacter : CharacterModule, IDamagable
{
    public delegate void StaticDeathCallback(DamagableCharacter character, DamageResult result);
    public delegate void RopeCallback(ICharacterRope rope, IBoneComponent bone, ICharacterRopeEnd point);
    public delegate void BoneDismemberingCallback(IBoneComponent bone);

    /// <summary>Seconds of scaled time after a hit during which hits that do not bypass it are refused.</summary>
    public const float InvulnerabilityDelay = 0.2f;

    [Authored] Team? _team;
    [Authored] HumanoidBone[] _ignoredBones = Array.Empty<HumanoidBone>();
    [Authored] Renderer? _bodyRenderer;
    [Authored] float _bonesCountMultiplier = 0.5f;
    [Authored] float _maxHealth = 100f;
    [Authored] bool _headShotEnabled = true;
    [Authored] BoneBreakConfig _headBoneForce = BoneBreakConfig.Default;
    [Authored] ValueProvider<int> _killHitsCount = new(0);
    [Authored] Material?[] _deadMaterials = Array.Empty<Material?>();
    [Authored] Material? _equipmentMaterial = null;
    [Authored] HapticType _deathHaptic = HapticType.MediumImpact;

    Timer _invulnerabilityTimer = null!;
    bool _dead;
    float _scaledMaxHealth;
    float _oneBoneHPWeight = float.PositiveInfinity;
    int _hitsCount;
    readonly Dictionary<IBoneComponent, HashSet<ICharacterRope>> _connectedRopes = new();
    LocalProperty<float> _health = new();
    IRigController? _subscribedRig;

    public event DamageResult.Callback? Died;
    public event DamageResult.Callback? Damaged;
    public event BoneDismemberingCallback? BoneDismembered;
    public event RopeCallback? RopeConnected;
    public event RopeCallback? RopeDisconnected;

    public static event StaticDeathCallback? sDied;
    public static event DamageResult.Callback? sDamaged;

    internal static void ResetStatics()
    {
        sDied = null;
        sDamaged = null;
    }

    /// <summary>Current health; observers get the old and the new value on each change.</summary>
    public IReadOnlyProperty<float> Health => _health;

    /// <summary>The authored maximum times the character's world scale along x, fixed when the character is created.</summary>
    public float MaxHealth => _scaledMaxHealth;

    public bool Dead => _dead;
    public bool HeadShotEnabled { get => _headShotEnabled; set => _headShotEnabled = value; }
    public BoneBreakConfig HeadBoneBreakConfig => _headBoneForce;

    /// <summary>The health taken by one bone torn off; +infinity when too few bones count, so any bone kills.</summary>
    public float OneBoneHealthWeight => _oneBoneHPWeight;

    /// <summary>New rope connections counted so far.</summary>
    public int HitsCount => _hitsCount;

    public float HealthNormalized
    {
        get
        {
            if (_scaledMaxHealth == 0f) return 0f;
            float ratio = _health.Value / _scaledMaxHealth;
            return ratio < 0f ? 0f : MathF.Min(ratio, 1f);
        }
    }

    public Team? Team { get => _team; set => _team = value; }
    public Renderer? BodyRenderer { get => _bodyRenderer; set => _bodyRenderer = value; }
    public Material?[] DeadMaterials { get => _deadMaterials; set => _deadMaterials = value ?? Array.Empty<Material?>(); }
    public HumanoidBone[] IgnoredBones { get => _ignoredBones; set => _ignoredBones = value ?? Array.Empty<HumanoidBone>(); }
    public ValueProvider<int> KillHitsCount { get => _killHitsCount; set => _killHitsCount = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The owner is not known before the module passes: the character is the nearest one above.
        var character = GetComponentInParent<Character>(true);
        _scaledMaxHealth = _maxHealth * (character != null ? character.Transform : Transform).LossyScale.X;
        _invulnerabilityTimer = Timer.Create(InvulnerabilityDelay, null, null, UpdateType.Update, ignoreTimescale: false);
        _health = new LocalProperty<float>(_scaledMaxHealth);
        _connectedRopes.Clear();
    }

    protected override void Init() { }

    public override void LateInit()
    {
        var rig = Ragdoll?.PhysicsRig;
        int counted = 0;
        if (rig != null)
        {
            foreach (var bone in rig.ActiveBoneComponents)
                if (Array.IndexOf(_ignoredBones, bone.Bone.BoneType) < 0) counted++;
        }
        _oneBoneHPWeight = BoneShare(_scaledMaxHealth, _bonesCountMultiplier, counted);
        if (rig != null)
        {
            rig.BoneBreaked += OnBoneBreaked;
            _subscribedRig = rig;
        }
    }

    /// <summary>
    /// The health one torn-off bone costs: the maximum split over the truncated fraction of the counted bones.
    /// Worked in float, so no bone to split over gives +infinity (the first bone lost kills) instead of a fault.
    /// </summary>
    public static float BoneShare(float maxHealth, float bonesCountMultiplier, int countedBones)
    {
        int n = (int)(bonesCountMultiplier * countedBones);
        return maxHealth / (float)n;
    }

    protected override void OnDestroy()
    {
        _invulnerabilityTimer?.Stop();
        if (_subscribedRig != null)
        {
            _subscribedRig.BoneBreaked -= OnBoneBreaked;
            _subscribedRig = null;
        }
        base.OnDestroy();
    }

    public Team? GetTeam() => _team;

    /// <summary>Where the physical hips' body is (the character's own position while it has no body).</summary>
    public Vector3 GetDamagablePosition()
    {
        var hips = Ragdoll?.PhysicsRig.Hips;
        if (hips is { Exists: true } h && h.Rigidbody.IsAlive()) return h.Rigidbody!.Transform.Position;
        return (Owner?.Transform ?? Transform).Position;
    }

    public IDamagable GetDamagable() => this;

    public DamageResult TakeDamage(Damage damage)
    {
        if ((_invulnerabilityTimer.IsRunning && !damage.BaypassInvulnerabilityDelay) || _dead) return DamageResult.Fail(damage);

        var dealerTeam = damage.Dealer?.GetTeam();
        float amount = Team.ApplyMultipliers(dealerTeam, _team, damage.Amount);
        // A hit of no number cannot be applied; it would leave the health a non-number for good.
        if (float.IsNaN(amount)) amount = 0f;

        // Never above the maximum, never below zero; written so that a maximum below zero (a mirrored character)
        // cannot make the bounds cross and throw.
        float health = MathF.Min(_health.Value - amount, _scaledMaxHealth);
        if (!(health > 0f)) health = 0f;
        _health.Value = health;

        _invulnerabilityTimer.Restart();

        bool fatal = health <= 0f;
        var result = DamageResult.Success(damage, fatal, this);
        result.DealtDamageAmount = amount;
        CharacterEvents.RaiseEach(Damaged, h => h(result));
        CharacterEvents.RaiseEach(sDamaged, h => h(result));
        if (fatal)
        {
            Die();
            CharacterEvents.RaiseEach(Died, h => h(result));
            CharacterEvents.RaiseEach(sDied, h => h(this, result));
        }
        return result;
    }

    void Die()
    {
        _dead = true;
        var ragdoll = Ragdoll;
        if (ragdoll != null) ragdoll.BalanceEnabled = false;
        var pin = (Owner != null ? Owner.SceneObject : SceneObject).GetComponent<FixedJoint>();
        if (pin.IsAlive()) EngineObject.Destroy(pin);
        // A character without dead materials keeps its look rather than losing every material.
        if (_bodyRenderer.IsAlive() && _deadMaterials.Length > 0) _bodyRenderer!.SharedMaterials = (Material?[])_deadMaterials.Clone();
        var animations = Animations;
        if (animations != null && animations.Animator != null) animations.IsDead = true;
        Haptics.PlayPreset(_deathHaptic);
    }

    void OnBoneBreaked(IBoneComponent bone, float breakForce)
    {
        _connectedRopes.Remove(bone);
        float amount = _oneBoneHPWeight;
        bool critical = false;
        if (_headShotEnabled && bone.Bone.BoneType == HumanoidBone.Head)
        {
            amount = float.PositiveInfinity;
            critical = true;
        }
        CharacterEvents.RaiseEach(BoneDismembered, h => h(bone));
        var position = bone.Bone.Exists ? bone.Bone.Transform.Position : GetDamagablePosition();
        var result = TakeDamage(new Damage(amount, true, position, DefaultDamageDealer.Instance, critical));
        if (!result) return;
        var c = CultureInfo.InvariantCulture;
        Log.Info(string.Format(c, "Bone {0} breaked with force {1}. ", bone.Bone.BoneType, breakForce)
            + string.Format(c, "One bone hp: {0}, actaul damage received: {1}, isHeadshot: {2}", _oneBoneHPWeight, result.DealtDamageAmount, critical)
            + "\n" + string.Format(c, "Hp: {0}/{1}", _health.Value, _scaledMaxHealth), this);
    }

    // --- ropes ------------------------------------------------------------------------------------------

    /// <summary>A rope end attached to one of the body's bones; a rope new to that bone counts as a hit when the end is new.</summary>
    public void RegisterRope(ICharacterRope rope, IBoneComponent bone, ICharacterRopeEnd point, bool isNewConnection)
    {
        if (bone == null) throw new ArgumentException("Can't register rope without BoneComponent!");
        ArgumentNullException.ThrowIfNull(rope);
        if (!_connectedRopes.TryGetValue(bone, out var ropes)) _connectedRopes[bone] = ropes = new HashSet<ICharacterRope>();
        if (!ropes.Add(rope)) return;
        CharacterEvents.RaiseEach(RopeConnected, h => h(rope, bone, point));
        if (isNewConnection) CountHit();
    }

    public void UnregisterRope(ICharacterRope rope, IBoneComponent bone, ICharacterRopeEnd point)
    {
        if (bone == null) throw new ArgumentException("Can't unregister rope without BoneComponent!");
        if (rope == null || !_connectedRopes.TryGetValue(bone, out var ropes) || !ropes.Remove(rope)) return;
        CharacterEvents.RaiseEach(RopeDisconnected, h => h(rope, bone, point));
        if (ropes.Count == 0) _connectedRopes.Remove(bone);
    }

    void CountHit()
    {
        if (_dead) return;
        _hitsCount++;
        int killAt = _killHitsCount.Value;
        if (killAt <= 0) return;
        // Dealt by the character itself, so its own team's multipliers apply.
        if (_hitsCount >= killAt) TakeDamage(Damage.Infinity(this));
    }

    /// <summary>True when the body has an unbroken component for that bone with at least one rope on it.</summary>
    public bool IsRopeConnectedToBone(HumanoidBone bone)
    {
        var rig = Ragdoll?.PhysicsRig;
        if (rig == null || !rig.TryGetBoneComponent(bone, out var component) || component == null || component.Breaked) return false;
        return _connectedRopes.TryGetValue(component, out var ropes) && ropes.Count > 0;
    }

    /// <summary>The ropes of every bone, bone by bone: a rope on two bones of this character is listed twice. Allocates nothing.</summary>
    public ConnectedRopes EnumerateConnectedRopes() => new(_connectedRopes);

    /// <summary>How many ropes are registered on a bone.</summary>
    public int RopesOn(IBoneComponent bone) => _connectedRopes.TryGetValue(bone, out var ropes) ? ropes.Count : 0;

    public Material? GetEquipmentMaterial() => _equipmentMaterial ?? (_deadMaterials.Length > 0 ? _deadMaterials[0] : null);

    public override string ToString() => $"{SceneObject?.Name} ({nameof(DamagableCharacter)})";

    /// <summary>The ropes of every bone; <c>foreach</c> over it allocates nothing.</summary>
    public readonly struct ConnectedRopes : IEnumerable<ICharacterRope>
    {
        readonly Dictionary<IBoneComponent, HashSet<ICharacterRope>> _map;

        internal ConnectedRopes(Dictionary<IBoneComponent, HashSet<ICharacterRope>> map) => _map = map;

        public Enumerator GetEnumerator() => new(_map);
        IEnumerator<ICharacterRope> IEnumerable<ICharacterRope>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<ICharacterRope>
        {
            readonly Dictionary<IBoneComponent, HashSet<ICharacterRope>> _map;
            Dictionary<IBoneComponent, HashSet<ICharacterRope>>.Enumerator _bones;
            HashSet<ICharacterRope>.Enumerator _ropes;
            bool _inBone;

            internal Enumerator(Dictionary<IBoneComponent, HashSet<ICharacterRope>> map)
            {
                _map = map;
                _bones = map.GetEnumerator();
                _ropes = default;
                _inBone = false;
            }

            public readonly ICharacterRope Current => _ropes.Current;
            readonly object System.Collections.IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (true)
                {
                    if (_inBone && _ropes.MoveNext()) return true;
                    if (!_bones.MoveNext()) return false;
                    _ropes = _bones.Current.Value.GetEnumerator();
                    _inBone = true;
                }
            }

            public void Reset() => this = new Enumerator(_map);

            public readonly void Dispose() { }
        }
    }
}
