/*
 * Sets up the world that the enemy variant tests share and gives them short helpers for putting
 * content into it. VariantsWorld wraps a RobotWorld, which owns the host and the stepping, and
 * adds grenade and explosion pools loaded from content. Templates, ropes and the player are
 * spawned on demand, while grenades come from the pool. Victim is a scripted damage target for
 * tests that only need to see which hits arrive.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Ragdoll;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>
/// The real variant content in a headless world: the robot world (floor, rig pool) with the grenade and explosion
/// pools built, and helpers that spawn templates, the player and ropes.
/// </summary>
public sealed class VariantsWorld : IDisposable
{
    public const string Rider = "templates/robot_glider_rider.template.json";
    public const string ShieldBearer = "templates/robot_shield_bearer.template.json";
    public const string Geared = "templates/robot_geared.template.json";
    public const string Hostage = "templates/hostage.template.json";
    public const string Cage = "templates/cage.template.json";
    public const string GrenadeTemplate = "templates/grenade.template.json";

    public RobotWorld Robots { get; }
    public UniversalPoolObject Grenades { get; }
    public UniversalPoolObject Explosions { get; }

    /// <summary>
    /// RobotWorld is built first because it brings up the host. Both pools are then initialised
    /// before a test can take from them.
    /// </summary>
    public VariantsWorld(bool floor = true)
    {
        Robots = new RobotWorld(floor);
        Grenades = Assets.Load<UniversalPoolObject>("pools/grenades.asset.json");
        Grenades.Init();
        Explosions = Assets.Load<UniversalPoolObject>("pools/explosions.asset.json");
        Explosions.Init();
    }

    public Characters.CharacterTestHost Host => Robots.Host;

    public void Seconds(float s) => Robots.Seconds(s);
    /// <summary>
    /// Advances by whole frames of 0.02 s, so Steps(2) covers 0.04 s.
    /// </summary>
    public void Steps(int n) => Host.Step(n, 0.02f);

    public SceneObject Spawn(string template, Vector3 position, float yaw = 0f, Action<SceneObject>? beforeCreate = null) =>
        RobotWorld.SpawnObject(template, position, yaw, beforeCreate);

    public Player SpawnPlayer(Vector3 position)
    {
        var o = Assets.Load<Template>("templates/player.template.json").Instantiate();
        o.Transform.Position = position;
        return o.GetComponent<Player>()!;
    }

    /// <summary>
    /// The grenade comes from the pool rather than a template, so its pose is set explicitly here
    /// and does not depend on where the pooled object was before.
    /// </summary>
    public Grenade TakeGrenade(Vector3 at)
    {
        var g = Grenades.Get<Grenade>()!;
        g.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        return g;
    }

    public static Rope NewRope(Vector3 at)
    {
        var rope = SceneObject.Instantiate(Assets.Load<Rope>("templates/rope/rope.template.json"));
        rope.Transform.Position = at;
        return rope;
    }

    /// <summary>A finished (or first-shot) rope from a fixed point to the object's body.</summary>
    public static Rope Tie(SceneObject target, Vector3 from, bool finite = true)
    {
        // The post gives the static end of the rope a transform to hang on. It stays in the scene
        // after the call, since only the rope is returned.
        var post = new SceneObject("Post");
        post.Transform.Position = from;
        var rope = NewRope(from);
        rope.MakeConnection(ConnectionPoint.Static(post.Transform, from, Vector3.UnitZ), ConnectionPoint.FromObject(target), finite);
        return rope;
    }

    public void Dispose() => Robots.Dispose();
}

/// <summary>Something that takes hits and records them; it may refuse them.</summary>
public sealed class Victim : Behaviour, IDamagable
{
    /// <summary>
    /// Hits are kept in arrival order, including those that Refuse turns down.
    /// </summary>
    public readonly List<Damage> Hits = new();
    public bool Refuse;
    public bool Dead => false;
    public Team? GetTeam() => null;
    public Vector3 GetDamagablePosition() => Transform.Position;
    /// <summary>
    /// The hit is recorded before the refusal is decided, so a test can tell a refused hit from one
    /// that never came. Dead stays false whatever arrives.
    /// </summary>
    public DamageResult TakeDamage(Damage damage)
    {
        Hits.Add(damage);
        return Refuse ? DamageResult.Fail(damage) : DamageResult.Success(damage, false, this);
    }
    public IDamagable GetDamagable() => this;
}
