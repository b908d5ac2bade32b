using System.Numerics;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A weapon that throws pooled grenades along a ballistic arc at its target: a request made by the thrower's
/// attack clip is carried out on the next frame. The grenades hurt on behalf of the weapon's wielder and pass
/// through the wielder's own body. A target that no arc at the authored angle reaches gets no grenade.
/// </summary>
public sealed class GrenadeThrower : Behaviour
{
    public const string NoTargetMessage = "Grenades thrower can't work without a target";

    [Authored] float _damage = 35f;
    [Authored] PoolObjectReference<Grenade> _grenadesPool;
    [Authored] float _angle = 45f;
    [Authored] int _gizmosSegments = 12;
    [Authored] Transform? _attackTarget;

    HashSet<Grenade> _activeGrenades = new();
    WeaponItemComponent? _itemComponent;
    bool _throwRequested;
    Collider?[] _projectileIgnoreColliders = [];
    readonly Grenade.GrenadeCallback _onReleased;

    public GrenadeThrower() => _onReleased = OnGrenadeReleased;

    public float DamageAmount { get => _damage; set => _damage = value; }
    /// <summary>The launch angle above the horizontal, in degrees (kept within 0.01 to 89.99).</summary>
    public float Angle { get => _angle; set => _angle = Math.Clamp(value, 0.01f, 89.99f); }
    public Transform? Target => _attackTarget.IsAlive() ? _attackTarget : null;
    public PoolObjectReference<Grenade> GrenadesPool { get => _grenadesPool; set => _grenadesPool = value; }
    public IReadOnlyCollection<Grenade> ActiveGrenades => _activeGrenades;
    public bool ThrowRequested => _throwRequested;

    /// <summary>Throws that found no arc to the target and were skipped.</summary>
    public int SkippedThrows { get; private set; }

    protected override void OnCreate()
    {
        _activeGrenades = new HashSet<Grenade>();
        _itemComponent = GetComponent<WeaponItemComponent>();
        if (_itemComponent == null) Log.Error($"The grenade thrower '{Name}' needs a weapon item component on its object.", this);
        _angle = Math.Clamp(_angle, 0.01f, 89.99f);
    }

    public void SetTarget(Transform? target) => _attackTarget = target;

    /// <summary>The attack clip's throw: the next frame a grenade leaves, passing through <paramref name="ignoreColliders"/>.</summary>
    public void OnAttack(IEnumerable<Collider?> ignoreColliders)
    {
        _projectileIgnoreColliders = ignoreColliders?.ToArray() ?? [];
        _throwRequested = true;
    }

    protected override void OnUpdate()
    {
        if (!_throwRequested) return;
        _throwRequested = false;
        Attack();
    }

    /// <summary>Throws a grenade at the target now; false when no arc at the angle reaches it (nothing is thrown).</summary>
    public bool Attack()
    {
        var target = Target ?? throw new InvalidOperationException(NoTargetMessage);
        var from = Transform.Position;
        if (!ProjectileMath.TryGetProjectileVelocity(from, target.Position, _angle * (MathF.PI / 180f), out var velocity))
        {
            SkippedThrows++;
            Log.Warning($"The grenade thrower '{Name}' has no arc at {_angle}° to its target '{target.Name}' (it stands above the launch line); no grenade was thrown.", this);
            return false;
        }
        var grenade = _grenadesPool.Get() ?? throw new InvalidOperationException($"The grenade pool of '{Name}' gave no grenade.");
        grenade.Transform.SetPositionAndRotation(from, Quaternion.Identity);
        grenade.SetCollidersIgnoreMatrix(_projectileIgnoreColliders);
        IDamagable dealer = _itemComponent?.Damagable ?? DefaultDamageDealer.Instance;
        grenade.SetDamage(new Damage(_damage, true, Vector3.Zero, dealer, false));
        grenade.StartExplodeTimer();
        // A fuse of no length has already gone off and put the grenade back.
        if (grenade.Alive) grenade.Velocity = velocity;
        if (grenade.Alive && _activeGrenades.Add(grenade)) grenade.ReleasedToPool += _onReleased;
        return true;
    }

    void OnGrenadeReleased(Grenade grenade)
    {
        _activeGrenades.Remove(grenade);
        grenade.ReleasedToPool -= _onReleased;
    }

    protected override void OnDestroy()
    {
        foreach (var grenade in _activeGrenades.ToArray())
        {
            grenade.ReleasedToPool -= _onReleased;
            if (grenade.IsAlive() && grenade.Alive) grenade.ReturnToPool();
        }
        _activeGrenades.Clear();
    }

    /// <summary>Draws the arc to the target as debug lines (development builds).</summary>
    public void DrawGizmos()
    {
        var target = Target;
        if (target == null) return;
        ProjectileMath.DrawGizmos(Transform.Position, target.Position, _angle * (MathF.PI / 180f), Math.Clamp(_gizmosSegments, 2, 64));
    }
}
