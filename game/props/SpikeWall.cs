using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// Spikes that hold what they hurt: everyone its damage dealer has ever hit (corpses included) is pulled toward the
/// wall's face, a plane through <see cref="NormalPlane"/> with its forward axis as normal, every physics step.
/// </summary>
public sealed class SpikeWall : Behaviour
{
    public const float MinDistance = 0.00001f;

    [Authored] DamageDealer? _damageDealer;
    [Authored] Transform? _normalPlane;
    [Authored] float _attractForce = 100f;
    [Authored] ForceMode _forceMode = ForceMode.Force;

    readonly List<RigidBody> _rigidbodiesCache = new();
    readonly HashSet<IDamagable> _damagables = new();
    // Each victim's bodies, gathered once when it is first hurt, so a step allocates nothing.
    readonly List<(IDamagable victim, SceneObject? root, RigidBody[] bodies)> _victims = new();
    readonly DamageResult.Callback _onDamagedDealt;
    DamageDealer? _subscribed;

    public SpikeWall() => _onDamagedDealt = OnDamagedDealt;

    public DamageDealer? DamageDealer { get => _damageDealer; set => _damageDealer = value; }
    public Transform? NormalPlane { get => _normalPlane; set => _normalPlane = value; }
    public float AttractForce { get => _attractForce; set => _attractForce = value; }
    public ForceMode ForceMode { get => _forceMode; set => _forceMode = value; }

    /// <summary>Everyone the wall pulls.</summary>
    public IReadOnlyCollection<IDamagable> Damagables => _damagables;

    protected override void OnCreate()
    {
        if (_damageDealer == null)
        {
            Log.Warning($"Spike wall '{SceneObject.Name}' has no damage dealer; it pulls no one.", this);
            return;
        }
        _damageDealer.DamagedDealt += _onDamagedDealt;
        _subscribed = _damageDealer;
    }

    protected override void OnDestroy()
    {
        if (_subscribed.IsAlive()) _subscribed!.DamagedDealt -= _onDamagedDealt;
        _subscribed = null;
    }

    void OnDamagedDealt(DamageResult result)
    {
        var victim = result.Victum;
        if (victim == null || !_damagables.Add(victim)) return;
        var root = (victim as Component)?.SceneObject;
        _rigidbodiesCache.Clear();
        root?.GetComponentsInChildren(false, _rigidbodiesCache);
        _victims.Add((victim, root, _rigidbodiesCache.ToArray()));
        _rigidbodiesCache.Clear();
    }

    protected override void OnFixedUpdate() => Pull();

    /// <summary>One step's pull on every victim.</summary>
    internal void Pull()
    {
        var plane = _normalPlane.IsAlive() ? _normalPlane! : Transform;
        var origin = plane.Position;
        var normal = plane.Forward;
        for (int v = 0; v < _victims.Count; v++)
        {
            var (_, root, bodies) = _victims[v];
            if (!root.IsAlive()) continue;
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                if (!body.IsAlive() || !body.SceneObject.ActiveInHierarchy) continue;
                var p = body.Position;
                float distance = Vector3.Dot(p - origin, normal);
                if (MathF.Abs(distance) <= MinDistance) continue;
                // Toward the closest point of the face: straight along the normal, from whichever side.
                var direction = distance > 0f ? -normal : normal;
                body.AddForce(direction * _attractForce, _forceMode);
            }
        }
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(SpikeWall)})";
}
