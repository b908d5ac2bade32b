using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// Hurts whatever touches it at a fixed rate: every <see cref="DamageInterval"/> seconds each victim in contact takes
/// a hit at the place it touched. The first pass comes at once; a pass in which no hit lands (every victim still in
/// its invulnerability window) is tried again the next frame. Victims are found by collisions, or by trigger
/// overlaps when <see cref="UseTrigger"/> is on. A victim stays in contact while any of its colliders touches.
/// A trap is damageable only as a dealer: it is never dead and refuses every hit.
/// </summary>
public sealed class DamageDealer : Behaviour, IDamagable
{
    [Authored] Team? _team;
    [Authored] float _damageInterval = 0.2f;
    [Authored] float _damage = 100f;
    [Authored] bool _useTrigger;

    readonly Dictionary<IDamagable, Vector3> _damagablesContactPosition = new();
    // The victim's colliders in contact, one entry per touching pair: it leaves with the last of them.
    readonly Dictionary<IDamagable, List<Collider>> _contactColliders = new();
    readonly Stack<List<Collider>> _freeColliderLists = new();
    float _lastDamageTime = float.MinValue;
    readonly List<DamageResult> _lastDamageEntries = new();
    // The victims of a pass are visited from a copy: a hit may kill, and a death may change who is in contact.
    readonly List<IDamagable> _passVictims = new();

    /// <summary>Raised for every hit that landed.</summary>
    public event DamageResult.Callback? DamagedDealt;

    public Team? Team { get => _team; set => _team = value; }
    public float DamageInterval { get => _damageInterval; set => _damageInterval = Math.Clamp(value, 0f, 10f); }
    public float Damage { get => _damage; set => _damage = value; }
    public bool UseTrigger { get => _useTrigger; set => _useTrigger = value; }

    /// <summary>The victims now in contact.</summary>
    public IReadOnlyCollection<IDamagable> CurrentDamagables() => _damagablesContactPosition.Keys;

    /// <summary>The hits that landed in the last pass.</summary>
    public IReadOnlyList<DamageResult> GetLastDamageResults() => _lastDamageEntries;

    /// <summary>Where the hits on a victim in contact are placed.</summary>
    public bool TryGetContactPosition(IDamagable victim, out Vector3 position) => _damagablesContactPosition.TryGetValue(victim, out position);

    protected override void OnCreate()
    {
        _damageInterval = Math.Clamp(_damageInterval, 0f, 10f);
        if (GetComponent<RigidBody>() == null)
            Log.Warning($"Damage dealer '{SceneObject.Name}' has no rigid body; its contacts may never be reported.", this);
    }

    // --- IDamagable -------------------------------------------------------------------------------

    public bool Dead => false;
    public Team? GetTeam() => _team;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;

    // --- contacts ---------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_useTrigger) return;
        bool hasPoint = collision.ContactCount > 0;
        ContactStarted(collision.Collider, hasPoint, hasPoint ? collision.GetContact(0).Point : default);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!_useTrigger) ContactEnded(collision.Collider);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_useTrigger) ContactStarted(other, false, default);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_useTrigger) ContactEnded(other);
    }

    static IDamagable? VictimOf(Collider collider)
    {
        if (!collider.IsAlive()) return null;
        return collider.SceneObject.GetComponentInParent<IDamagableProvider>()?.GetDamagable();
    }

    void ContactStarted(Collider other, bool hasPoint, Vector3 point)
    {
        var victim = VictimOf(other);
        if (victim == null || ReferenceEquals(victim, this)) return;
        _damagablesContactPosition[victim] = hasPoint ? point : victim.GetDamagablePosition();
        if (!_contactColliders.TryGetValue(victim, out var colliders))
        {
            colliders = _freeColliderLists.Count > 0 ? _freeColliderLists.Pop() : new List<Collider>(4);
            _contactColliders.Add(victim, colliders);
        }
        colliders.Add(other);
    }

    void ContactEnded(Collider other)
    {
        // The victims this collider counted for, wherever it hangs now (a limb torn off has left its character).
        IDamagable? leaving = null;
        foreach (var (victim, colliders) in _contactColliders)
        {
            if (!colliders.Remove(other)) continue;
            Prune(colliders);
            if (colliders.Count == 0) leaving = victim;
            break;
        }
        if (leaving != null) Drop(leaving);
    }

    // Colliders switched off or destroyed in contact never report their end.
    static void Prune(List<Collider> colliders) => colliders.RemoveAll(static c => !c.IsAlive() || !c.IsActiveAndEnabled);

    void Drop(IDamagable victim)
    {
        _damagablesContactPosition.Remove(victim);
        if (_contactColliders.Remove(victim, out var colliders))
        {
            colliders.Clear();
            _freeColliderLists.Push(colliders);
        }
    }

    // --- passes -----------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        float now = Time.CurrentTime;
        if (now - _lastDamageTime < _damageInterval) return;
        _lastDamageEntries.Clear();
        if (_damagablesContactPosition.Count == 0) return;

        _passVictims.Clear();
        foreach (var victim in _damagablesContactPosition.Keys) _passVictims.Add(victim);
        bool landed = false;
        try
        {
            foreach (var victim in _passVictims)
            {
                if (!_damagablesContactPosition.TryGetValue(victim, out var position)) continue;
                if (victim is EngineObject o && !o.IsAlive())
                {
                    Drop(victim);
                    continue;
                }
                if (_contactColliders.TryGetValue(victim, out var colliders))
                {
                    Prune(colliders);
                    if (colliders.Count == 0)
                    {
                        Drop(victim);
                        continue;
                    }
                }
                var result = victim.TakeDamage(new Damage(_damage, false, position, this, false));
                if (!result.Successful) continue;
                landed = true;
                _lastDamageEntries.Add(result);
                CharacterEvents.RaiseEach(DamagedDealt, h => h(result));
            }
        }
        finally { _passVictims.Clear(); }
        if (landed) _lastDamageTime = now;
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(DamageDealer)})";
}
