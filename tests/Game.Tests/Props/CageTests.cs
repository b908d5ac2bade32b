/*
 * Checks how a cage holds its bars, bursts and hands out its key, by running the real components
 * in a small physics world. Each test builds a Rig, which assembles the cage while its root is
 * inactive, activates it and runs one step. The test then plays the level's part by calling
 * OnActorActivated and the player's part by tying ropes, and reads the outcome from the bars'
 * bodies, the key count and the log. The order of activation and tying matters: no burst happens
 * before the cage has been activated.
 */
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Keys;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Meta;

namespace Tetherfall.Game.Tests.Props;

/// <summary>Cages: held bars, the one burst, the key drop, and bars roped before the cage's section started.</summary>
public class CageTests
{
    /// <summary>
    /// Owns the physics world for one test, so each test disposes it through its using declaration.
    /// The cage's fields are null until Build has run.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly PropsWorld W = new();
        public Cage Cage = null!;
        public readonly List<CageElement> Bars = new();
        public readonly List<string> Log = new();
        public PlayerPersistentDataInterface Player = null!;
        public CageElement FarBar = null!;

        public void Dispose() => W.Dispose();

        /// <summary>Six bars in a ring of 0.6 m about (0, 1, 6), one more 6 m off, a key drop point, no floor.</summary>
        public Rig Build()
        {
            Player = MetaKit.Player();
            Player.LevelKeys.Value = 0;
            new ABTestsModelInterface(Assets.Load<DataModel>("models/ABTestsModel.asset.json")).KeyDropParams.Value = "1,1,0";
            var root = new SceneObject("Cage");
            // The root stays inactive while parts are added and wired, so nothing under it starts
            // with its references still null. SetActive(true) at the end of Build starts it all
            // together.
            root.SetActive(false);
            root.Transform.Position = new Vector3(0, 0, 6);
            var force = new SceneObject("ForcePoint");
            force.Transform.SetParent(root.Transform, false);
            force.Transform.LocalPosition = new Vector3(0, 1, 0);
            for (int i = 0; i < 7; i++)
            {
                var bar = new SceneObject($"Bar {i}");
                bar.Transform.SetParent(root.Transform, false);
                float a = i * MathF.PI * 2 / 6;
                // Bars 0 to 5 stand 60 degrees apart, so bar 0 is at (0.6, 1, 0) and bar 1 at
                // about (0.3, 1, 0.52). Bar 6 ignores the angle and goes out to x = 6, beyond the
                // burst's five metres.
                bar.Transform.LocalPosition = i < 6 ? new Vector3(0.6f * MathF.Cos(a), 1, 0.6f * MathF.Sin(a)) : new Vector3(6, 1, 0);
                bar.AddComponent<CapsuleCollider>().Radius = 0.04f;
                bar.AddComponent<RigidBody>().Mass = 2f;
                var e = bar.AddComponent<CageElement>();
                if (i < 6) Bars.Add(e);
                else FarBar = e;
            }
            var drop = new SceneObject("KeyDrop");
            drop.Transform.SetParent(root.Transform, false);
            var point = drop.AddComponent<KeyDropPoint>();
            point.DropRate = new ValueProvider<float>(1f);
            point.LevelKeys = Player.LevelKeys;
            point.RawParams = new ABTestsModelInterface(Assets.Load<DataModel>("models/ABTestsModel.asset.json")).KeyDropParams;
            Cage = root.AddComponent<Cage>();
            Cage.ForcePoint = force.Transform;
            Cage.KeyDropPoint = point;
            // The entry is written while the event is being raised, so its text freezes the state
            // at that moment. It proves order: "keys 1, held 0" can appear only if the key was
            // counted and the six ring bars were freed beforehand.
            Cage.Destructed += () => Log.Add($"destructed: keys {Player.LevelKeys.Value}, held {Bars.Count(b => b.Rigidbody!.IsKinematic)}");
            root.SetActive(true);
            W.Steps(1);
            return this;
        }

        /// <summary>
        /// Ties the bar to a new post 3 m in front of it. A finite connection stands for a finished
        /// rope; with false the rope is still a tether and must not burst the cage.
        /// </summary>
        public Rope Tie(CageElement bar, bool finite = true)
        {
            var post = new SceneObject("Post");
            post.Transform.Position = bar.Transform.Position + new Vector3(0, 0, -3);
            var rope = W.NewRope(post.Transform.Position);
            rope.MakeConnection(ConnectionPoint.Static(post.Transform, post.Transform.Position, Vector3.UnitZ), ConnectionPoint.FromObject(bar.SceneObject), finite);
            return rope;
        }
    }

    [Fact]
    public void A_cage_bursts_once_at_the_finished_rope_after_its_bars_are_pushed_and_its_key_is_tried()
    {
        using var r = new Rig().Build();
        r.Cage.DestructCage();   // its section never started: nothing
        Assert.False(r.Cage.IsDestructed);
        Assert.Empty(r.Cage.Elements);
        ((ILevelActor)r.Cage).OnActorActivated();
        // Activation is what fills Elements: it was empty above, and now holds the six ring bars
        // and the far one.
        Assert.Equal(7, r.Cage.Elements.Count);
        Assert.All(r.Bars, b => Assert.True(b.Rigidbody!.IsKinematic));

        r.Tie(r.Bars[0], finite: false);   // a tether to the gun
        Assert.False(r.Cage.IsDestructed);
        r.Tie(r.Bars[0]);
        Assert.True(r.Cage.IsDestructed);
        Assert.Equal(["destructed: keys 1, held 0"], r.Log);

        // Roped again, or burst again: nothing more.
        r.Tie(r.Bars[1]);
        r.Cage.DestructCage();
        ((ILevelActor)r.Cage).OnActorActivated();
        Assert.Single(r.Log);
        Assert.Equal(1, r.Player.LevelKeys.Value);
        Assert.Empty(r.W.Errors);
    }

    [Fact]
    public void The_burst_blows_each_held_bar_out_from_the_force_point_a_thousand_strong_within_five_metres()
    {
        using var r = new Rig().Build();
        ((ILevelActor)r.Cage).OnActorActivated();
        // Bar 0 carries the rope, so the loop below starts at bar 1 and measures only bars moved
        // by the burst.
        r.Tie(r.Bars[0]);
        r.W.Steps(1);
        var center = r.Cage.ForcePoint!.Position;
        for (int i = 1; i < 6; i++)
        {
            var body = r.Bars[i].Rigidbody!;
            var outward = Vector3.Normalize((body.Position - center) with { Y = 0 });
            // Height is dropped so that gravity does not count. The expected speed is 1000 × 0.88
            // × 0.02 / 2 = 8.8 m/s, and precision 0 compares whole numbers, so both sides must
            // round to 9.
            var v = body.Velocity with { Y = 0 };
            // Force 1000 over one 0.02 s step on 2 kg, falling off as 1 - d/5 at 0.6 m.
            Assert.Equal(1000f * (1 - 0.6f / 5f) * 0.02f / 2f, v.Length(), 0);
            Assert.True(Vector3.Dot(Vector3.Normalize(v), outward) > 0.99f);
        }
        // The bar 6 m off is freed but not pushed.
        Assert.False(r.FarBar.Rigidbody!.IsKinematic);
        // Only sideways speed is checked, since the freed bar is already falling.
        Assert.True((r.FarBar.Rigidbody.Velocity with { Y = 0 }).Length() < 0.01f);
    }

    [Fact]
    public void A_bar_roped_free_before_its_section_started_bursts_the_cage_as_soon_as_the_section_activates_it()
    {
        using var r = new Rig().Build();
        // Tying comes before OnActorActivated on purpose. The bar comes loose at once, but the
        // burst has to wait until activation finds it.
        r.Tie(r.Bars[2]);
        Assert.False(r.Bars[2].Rigidbody!.IsKinematic);   // the bar came loose
        Assert.False(r.Cage.IsDestructed);
        Assert.Empty(r.Log);
        ((ILevelActor)r.Cage).OnActorActivated();
        Assert.True(r.Cage.IsDestructed);
        Assert.Equal(["destructed: keys 1, held 0"], r.Log);
    }
}
