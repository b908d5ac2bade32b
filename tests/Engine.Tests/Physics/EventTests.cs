/*
 * Checks which physics callbacks arrive, in what order and with what data. Recorders attached by
 * Rec write each callback as a text line, such as "ball.triggerEnter:sensor", into the static list
 * PhysicsRecorder.Calls, which the tests search after stepping a TestHost. The list is shared by
 * the recorders of a test, so it shows order across objects. Details that don't fit in a line,
 * such as contacts and break force, are read from the recorder itself.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

public class EventTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the static list before each one;
    /// lines left by an earlier test would upset the counts and the order.
    /// </summary>
    public EventTests() => PhysicsRecorder.Calls.Clear();

    /// <summary>
    /// The id becomes the prefix of the recorder's lines. Calling this twice on one object adds two
    /// recorders, which the deactivation test uses to tell two listeners apart.
    /// </summary>
    static PhysicsRecorder Rec(Component on, string id)
    {
        var r = on.SceneObject.AddComponent<PhysicsRecorder>();
        r.Id = id;
        return r;
    }

    /// <summary>
    /// Gives -1 for a line that never came, which would pass a "comes before" check. Tests that
    /// compare order must first assert that the earliest line exists.
    /// </summary>
    static int First(string call) => PhysicsRecorder.Calls.IndexOf(call);

    [Fact]
    public void Collision_records_let_go_of_destroyed_colliders_once_later_steps_no_longer_use_them()
    {
        // A record kept in the pool must not keep a collider, and through it an unloaded level, alive.
        using var t = new TestHost();
        Kit.Ground();
        var gone = DropBallsAndDestroyThem(t);
        // The steps let the destruction take effect and give the contact records a chance to drop
        // the colliders. The second collection takes what finalizers had still kept alive.
        t.Steps(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(gone, w => w.TryGetTarget(out _));
    }

    /// <summary>
    /// Must stay a separate, non-inlined method: its locals hold the balls strongly, and inside the
    /// caller's frame they could keep the colliders alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference<Collider>> DropBallsAndDestroyThem(TestHost t)
    {
        var balls = Enumerable.Range(0, 4).Select(i => Kit.Ball("ball" + i, new Vector3(i * 2, 0.3f, 0), 0.25f)).ToList();
        foreach (var b in balls) Rec(b, b.Name);
        t.Steps(30);
        // Proves that contact records were in use for a ball; without contacts the leak check
        // would pass for no reason.
        Assert.Contains("ball0.collisionStay:ground", PhysicsRecorder.Calls);
        // Taken before Destroy, while the colliders can still be looked up.
        var weak = balls.Select(b => new WeakReference<Collider>(b.SceneObject.GetComponent<Collider>()!)).ToList();
        foreach (var b in balls) EngineObject.Destroy(b.SceneObject);
        return weak;
    }

    [Fact]
    public void Falling_ball_passes_a_trigger_then_hits_the_ground_in_order()
    {
        using var t = new TestHost();
        var ground = Kit.Ground();
        var sensorObj = new SceneObject("sensor");
        // The sensor spans y 2.75 to 3.25, so the 0.25 ball enters with its centre near 3.5,
        // leaves near 2.5 and only then reaches the ground at 0.25.
        sensorObj.Transform.Position = new Vector3(0, 3, 0);
        var sensor = sensorObj.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(2, 0.5f, 2);
        var ball = Kit.Ball("ball", new Vector3(0, 5, 0), 0.25f);
        Rec(ball, "ball");
        Rec(sensor, "sensor");
        Rec(ground.Transform, "ground");
        t.Steps(150);
        var c = PhysicsRecorder.Calls;
        // The chain starts with a presence check. Each later comparison then proves its right-hand
        // line exists too, as an index above a found one can't be -1.
        Assert.True(First("ball.triggerEnter:sensor") >= 0);
        Assert.True(First("ball.triggerEnter:sensor") < First("ball.triggerStay:sensor"));
        Assert.True(First("ball.triggerStay:sensor") < First("ball.triggerExit:sensor"));
        Assert.True(First("ball.triggerExit:sensor") < First("ball.collisionEnter:ground"));
        Assert.True(First("ball.collisionEnter:ground") < First("ball.collisionStay:ground"));
        Assert.Equal(1, c.Count(x => x == "ball.triggerEnter:sensor"));
        Assert.Equal(1, c.Count(x => x == "ball.collisionEnter:ground"));
        Assert.True(First("sensor.triggerEnter:ball") >= 0);
        Assert.True(First("ground.collisionEnter:ball") >= 0);
        // The static sensor never reports the static ground.
        Assert.DoesNotContain("sensor.triggerEnter:ground", c);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Contact_points_face_out_of_the_other_collider_and_relative_velocity_is_taken_before_the_solver()
    {
        using var t = new TestHost();
        Kit.Ground();
        var ball = Kit.Ball("ball", new Vector3(0, 1.5f, 0), 0.25f);
        var rec = Rec(ball, "ball");
        t.Steps(60);
        Assert.NotEmpty(rec.LastContacts);
        foreach (var cp in rec.LastContacts)
        {
            Assert.True(Vector3.Distance(cp.Normal, Vector3.UnitY) < 0.01f, $"normal {cp.Normal}");
            Assert.InRange(cp.Point.Y, -0.05f, 0.05f);
            Assert.Equal("ground", cp.OtherCollider.Name);
        }
        // The ball's centre falls from 1.5 to 0.25, so v = sqrt(2 · 9.81 · 1.25) ≈ 4.95. A
        // velocity read after the solver had stopped the ball would be far below the range.
        float impact = MathF.Sqrt(2f * 9.81f * 1.25f);
        Assert.InRange(rec.LastRelativeVelocity.Y, impact * 0.85f, impact * 1.1f);   // the ground rises toward the ball
        ball.Transform.Position = new Vector3(0, 3, 0);
        t.Steps(2);
        Assert.Contains("ball.collisionExit:ground", PhysicsRecorder.Calls);
    }

    [Fact]
    public void Kinematic_trigger_overlapping_a_static_collider_at_the_first_step_reports_an_enter()
    {
        using var t = new TestHost();
        var ground = Kit.Ground();
        // The box spans y -0.3 to 0.7 and so overlaps the ground from the start, with no movement
        // to bring the pair together.
        var zone = Kit.Box("zone", new Vector3(0, 0.2f, 0), 1f, kinematic: true);
        zone.SceneObject.GetComponent<BoxCollider>()!.IsTrigger = true;
        Rec(zone, "zone");
        Rec(ground.Transform, "ground");
        t.Steps(3);
        Assert.Equal(1, PhysicsRecorder.Calls.Count(x => x == "zone.triggerEnter:ground"));
        Assert.Equal(1, PhysicsRecorder.Calls.Count(x => x == "ground.triggerEnter:zone"));
        Assert.Contains("zone.triggerStay:ground", PhysicsRecorder.Calls);
        zone.Transform.Position = new Vector3(0, 5, 0);
        t.Steps(2);
        Assert.Contains("zone.triggerExit:ground", PhysicsRecorder.Calls);
    }

    [Fact]
    public void Deactivating_and_destroying_inside_callbacks_does_not_break_the_dispatch()
    {
        using var t = new TestHost();
        var zoneObj = new SceneObject("zone");
        var zone = zoneObj.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 3f;
        // The balls sit at x = -0.75 to 0.75, well inside the radius of 3 and without gravity, so
        // all four overlap the zone in the first step.
        var balls = Enumerable.Range(0, 4).Select(i => Kit.Ball("b" + i, new Vector3(i * 0.5f - 0.75f, 0, 0), 0.2f, gravity: false)).ToArray();
        foreach (var b in balls) Rec(b, b.Name);
        var first = Rec(zone, "zoneA");
        var second = Rec(zone, "zoneB");
        // Changes the scene while enters are still being handed out: b0 is switched off and b1 is
        // gone at once, before the second recorder or later pairs have had their turn.
        first.OnEvent = (what, arg) =>
        {
            if (what != "triggerEnter:b0" && what != "triggerEnter:b1") return;
            var other = (Collider)arg;
            if (other.Name == "b0") other.SceneObject.SetActive(false);   // deactivate the toucher
            else EngineObject.DestroyImmediate(other.SceneObject);        // or destroy it outright
        };
        second.OnEvent = (what, _) => { if (what == "triggerEnter:b2") second.Enabled = false; };
        t.Steps(2);
        var c = PhysicsRecorder.Calls;
        // Every ball's enter reached the first recorder; the second stopped after disabling itself.
        foreach (var n in new[] { "b0", "b1", "b2", "b3" }) Assert.Contains($"zoneA.triggerEnter:{n}", c);
        Assert.Contains("zoneB.triggerEnter:b2", c);
        // The last zoneB line must also be the first enter of b2, so nothing followed it, not even
        // a repeat.
        Assert.Equal(c.FindLastIndex(x => x.StartsWith("zoneB.")), c.IndexOf("zoneB.triggerEnter:b2"));
        // The deactivated and destroyed balls heard nothing after that.
        Assert.DoesNotContain("b0.triggerStay:zone", c);
        Assert.DoesNotContain("b1.triggerStay:zone", c);
        Assert.Contains("b3.triggerStay:zone", c);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Broken_joint_reports_to_the_behaviours_of_its_object()
    {
        using var t = new TestHost();
        var b = Kit.Ball("b", new Vector3(0, 5, 0), 0.2f, 1f);
        var rec = Rec(b, "b");
        var j = b.SceneObject.AddComponent<SpringJoint>();
        var anchor = Kit.Box("anchor", new Vector3(0, 5, 0), 0.2f, kinematic: true);
        j.ConnectedBody = anchor;
        j.Spring = 1000;
        // The ball weighs 1 · 9.81, above the limit of 5, so the spring can't carry it. At a rate
        // of 1000, a stretch of 0.005 already pulls with 5.
        j.BreakForce = 5f;
        t.Steps(5);
        Assert.Equal(1, PhysicsRecorder.Calls.Count(x => x == "b.break"));
        Assert.True(rec.LastBreakForce > 5f);
    }
}
