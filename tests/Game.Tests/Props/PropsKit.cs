using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Props;

/// <summary>
/// A booted headless host for the props (tween engines, game layers, the real rope content) with helpers to build
/// them in code. Every frame is one physics step of 0.02 s.
/// </summary>
sealed class PropsWorld : IDisposable
{
    public const float Dt = 0.02f;
    public const string RopeTemplate = "templates/rope/rope.template.json";
    public readonly CharacterTestHost Test = new();

    public PropsWorld()
    {
        Assets.Root = Test.Host.ContentRoot;
        Time.FixedDeltaTime = Dt;
    }

    public void Steps(int frames) => Test.Step(frames, Dt);
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Dt));
    public List<string> Errors => Test.Errors;

    public SceneObject Floor(float top = 0f)
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
        return o;
    }

    /// <summary>A small ball flying without gravity or drag.</summary>
    public RigidBody Ball(Vector3 position, Vector3 velocity, float radius = 0.1f, float mass = 1f)
    {
        var o = new SceneObject("Ball");
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        b.UseGravity = false;
        b.Drag = b.AngularDrag = 0f;
        b.Velocity = velocity;
        return b;
    }

    /// <summary>
    /// A crate of six panels about <paramref name="center"/> (1.2 m across): top, bottom, left, right, front, back,
    /// each a cube mesh with a box collider and a body. Its own body is kinematic when asked, so it stays put.
    /// </summary>
    public Box Crate(Vector3 center, bool kinematic = true, bool destructible = true, bool active = true, float mass = 20f)
    {
        var root = new SceneObject("Crate");
        root.SetActive(false);
        root.Transform.Position = center;
        root.AddComponent<MeshCollider>();
        var body = root.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.Mass = mass;
        var box = root.AddComponent<Box>();
        box.Destructible = new corvane.MVVM.Runtime.ValueProvider<bool>(destructible);
        foreach (var (name, position, scale) in CratePanels)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
            o.AddComponent<MeshRenderer>();
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>().Mass = 2f;
        }
        if (active) root.SetActive(true);
        return box;
    }

    public static readonly (string name, Vector3 position, Vector3 scale)[] CratePanels =
    {
        ("Top", new(0, 0.55f, 0), new(1.2f, 0.1f, 1.2f)),
        ("Bottom", new(0, -0.55f, 0), new(1.2f, 0.1f, 1.2f)),
        ("Left", new(-0.55f, 0, 0), new(0.1f, 1.0f, 1.0f)),
        ("Right", new(0.55f, 0, 0), new(0.1f, 1.0f, 1.0f)),
        ("Front", new(0, 0, -0.55f), new(1.2f, 1.0f, 0.1f)),
        ("Back", new(0, 0, 0.55f), new(1.2f, 1.0f, 0.1f)),
    };

    public static RopeSkin Skin(string name) => Assets.Load<RopeSkin>($"ropes/{name}.skin.asset.json");

    public Rope NewRope(Vector3 at)
    {
        var rope = SceneObject.Instantiate(Assets.Load<Rope>(RopeTemplate));
        rope.Transform.Position = at;
        return rope;
    }

    /// <summary>The gun's mask: shots pass the layers that ignore casts, the UI, the player and rope beads.</summary>
    public const int GunMask = -805;

    /// <summary>What a shot from <paramref name="from"/> toward <paramref name="target"/> would tie.</summary>
    public static ConnectionPoint Shot(Vector3 from, Vector3 target)
    {
        Assert.True(Physics.Raycast(from, Vector3.Normalize(target - from), out var hit, 100f, GunMask, QueryTriggers.Ignore), $"nothing between {from} and {target}");
        return ConnectionPoint.FromHit(hit, 0.03f);
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>A damageable object for the traps: it records the hits it takes, refuses them while told to, and dies when its health runs out.</summary>
sealed class TestVictim : Behaviour, IDamagable
{
    public readonly List<(float time, Damage damage)> Hits = new();
    public int Refusals;
    public float Health = float.PositiveInfinity;
    public bool Refuse;
    /// <summary>Called inside the hit that kills.</summary>
    public Action? OnDeath;

    public bool Dead => Health <= 0f;
    public Team? GetTeam() => null;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public IDamagable GetDamagable() => this;

    public DamageResult TakeDamage(Damage damage)
    {
        if (Refuse || Dead)
        {
            Refusals++;
            return DamageResult.Fail(damage);
        }
        Hits.Add((Time.CurrentTime, damage));
        Health -= damage.Amount;
        if (Dead) OnDeath?.Invoke();
        return DamageResult.Success(damage, Dead, this);
    }

    /// <summary>A victim standing at <paramref name="position"/> with a unit box collider (and a kinematic body, so contacts with static traps are reported).</summary>
    public static TestVictim At(Vector3 position, string name = "Victim", bool withBody = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        if (withBody)
        {
            var b = o.AddComponent<RigidBody>();
            b.IsKinematic = true;
        }
        return o.AddComponent<TestVictim>();
    }
}
