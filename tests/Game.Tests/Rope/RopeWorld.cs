/*
 * Builds small physics scenes around the real rope template, so that a test can place bodies, aim
 * shots and advance time in fixed steps. Constructing a RopeWorld starts the headless host and
 * points asset loading at its content, so it must come before Skin or NewRope is called. The scene
 * helpers return the objects they create and leave attaching ropes to the caller, who then moves
 * the simulation on with Steps. RecordingAgent plays the rope's partner and turns register and
 * unregister calls into strings that a test can compare in order.
 */
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.Ropes;

/// <summary>A headless world with the real rope content: a floor, boxes, walls, and ropes cloned from the template.</summary>
sealed class RopeWorld : IDisposable
{
    public const string RopeTemplate = "templates/rope/rope.template.json";
    public readonly HeadlessTestHost Test;

    public RopeWorld()
    {
        // The host must exist first, because the asset root is read from it.
        Test = new HeadlessTestHost();
        Assets.Root = Test.Host.ContentRoot;
        Time.FixedDeltaTime = 0.02f;
    }

    public static RopeSkin Skin(string name) => Assets.Load<RopeSkin>($"ropes/{name}.skin.asset.json");

    /// <summary>A static floor whose top is at y = 0.</summary>
    public SceneObject Floor()
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        return o;
    }

    public RigidBody Box(string name, Vector3 position, float mass = 5f, float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        return body;
    }

    public SceneObject Wall(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public Rope NewRope(Vector3 at)
    {
        var prototype = Assets.Load<Rope>(RopeTemplate);
        var rope = SceneObject.Instantiate(prototype);
        rope.Transform.Position = at;
        return rope;
    }

    /// <summary>What a shot at <paramref name="target"/> from <paramref name="from"/> would hit.</summary>
    public static RaycastHit Hit(Vector3 from, Vector3 target)
    {
        // The ray runs through the target and on to 100 units, so the hit may lie in front of the
        // target or behind it. The two points must differ, or there is no direction to normalise.
        Assert.True(Physics.Raycast(from, Vector3.Normalize(target - from), out var hit, 100f), $"nothing between {from} and {target}");
        return hit;
    }

    /// <summary>
    /// The step equals the fixed delta set in the constructor, so 50 steps make one second.
    /// </summary>
    public void Steps(int physicsSteps) => Test.Step(physicsSteps, 0.02f);

    public void Dispose() => Test.Dispose();
}

/// <summary>An agent that records what it is told, in order.</summary>
sealed class RecordingAgent : Behaviour, IRopeAgent
{
    public readonly List<string> Calls = new();
    public ConnectionConfig Config = ConnectionConfig.Default;

    public ConnectionConfig ConnectionConfig => Config;
    public IRopeAgent GetRopetAgent() => this;

    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection) =>
        Calls.Add($"register {(isNewConnection ? "new" : "kept")}");

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) => Calls.Add("unregister");
}
