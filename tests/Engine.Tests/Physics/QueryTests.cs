/*
 * Exercises ray casts, shape casts and overlaps, and the rules that decide which colliders may
 * touch: layers, triggers, ignored pairs, joints and materials. Query tests place static unit
 * boxes at known spots, so each expected distance follows from a box face half a unit from its
 * centre. Collision tests drop or push bodies for a number of steps and judge the rule by where
 * they end up or how fast they still move. Ignored pairs and layer rules are set through the
 * static Physics class, while the pair count is read from the current physics system.
 */
namespace Tetherfall.Engine.Tests.PhysicsTests;

public class QueryTests
{
    /// <summary>
    /// No RigidBody is added, which makes the box static. Its size is left at the default edge of
    /// 1, so the near face is 0.5 before pos.
    /// </summary>
    static SceneObject StaticBox(string name, Vector3 pos, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        return o;
    }

    [Fact]
    public void Ray_cast_hit_carries_point_normal_distance_collider_body_and_transform()
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 0, 5);
        var part = new SceneObject("part");
        part.Transform.SetParent(root.Transform, false);
        var col = part.AddComponent<BoxCollider>();
        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The direction has length 2, yet the distance below must be 4.5 in world units: a
        // direction's length must not scale the result.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f));
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0, 0, 4.5f)) < 1e-3f);
        Assert.True(Vector3.Distance(hit.Normal, new Vector3(0, 0, -1)) < 1e-3f);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Same(col, hit.Collider);
        Assert.Same(body, hit.RigidBody);
        // The collider sits on the child, but the hit names the transform of the body's object.
        Assert.Same(root.Transform, hit.Transform);
        // The face is at 4.5, so a range of 4 ends short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));

        var wall = StaticBox("wall", new Vector3(5, 0, 0));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Null(hit.RigidBody);
        // With no body to name, the transform is that of the collider's own object.
        Assert.Same(wall.Transform, hit.Transform);
    }

    [Fact]
    public void Casts_skip_masked_layers_and_triggers_by_the_rule()
    {
        using var t = new TestHost();
        StaticBox("trigger", new Vector3(0, 0, 2), trigger: true);
        StaticBox("masked", new Vector3(0, 0, 4), layer: 8);
        StaticBox("back", new Vector3(0, 0, 6));
        // Every bit set except bit 8, so only layer 8 is left out.
        int notEight = ~(1 << 8);
        // Returns the name of the nearest collider the cast accepts, or null on a miss. The three
        // boxes stand in line, so each one that is filtered out uncovers the next.
        string? Hit(QueryTriggers q, int mask = Physics.AllLayers) =>
            Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f, mask, q) ? h.Collider!.Name : null;
        Assert.Equal("trigger", Hit(QueryTriggers.Default));
        Assert.Equal("masked", Hit(QueryTriggers.Ignore));
        Assert.Equal("back", Hit(QueryTriggers.Ignore, notEight));
        // Default follows this switch while Hit and Ignore override it, so the same cast now
        // passes the trigger only under Default.
        Physics.QueriesHitTriggers = false;
        Assert.Equal("masked", Hit(QueryTriggers.Default));
        Assert.Equal("trigger", Hit(QueryTriggers.Hit));
        // No trigger argument is given, so the switch above drops the trigger and the mask drops
        // layer 8, leaving the last box.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var sh, 50f, notEight));
        Assert.Equal("back", sh.Collider!.Name);
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, Physics.AllLayers, QueryTriggers.Hit);
        Assert.Equal(new[] { "trigger", "masked", "back" }, all.Select(h => h.Collider!.Name));
        // Nearest first, each distance being the box centre less 0.5: 2, 4 and 6 give 1.5, 3.5 and
        // 5.5.
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Sphere_and_capsule_casts_report_the_contact_on_the_target()
    {
        using var t = new TestHost();
        StaticBox("box", new Vector3(0, 0, 5));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius
        // 0.5. The point lies on the box itself, at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 0.01f);
        // Contact needs 4 units of travel, so 3.9 just misses.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f));
        Assert.True(Physics.CapsuleCast(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), 0.25f, Vector3.UnitZ, out hit, 20f));
        // The capsule lies along X and moves sideways, so only its radius counts: 4.5 - 0.25.
        Assert.Equal(4.25f, hit.Distance, 2);
        // A cast that starts inside a collider does not report it.
        Assert.True(Physics.SphereCast(new Vector3(0, 0, 5), 0.1f, Vector3.UnitZ, out hit, 20f) == false || hit.Distance > 0f);
    }

    [Fact]
    public void Overlap_sphere_fills_the_callers_buffer_and_returns_the_count()
    {
        using var t = new TestHost();
        // Centres at x = 0, 1.5, 3, 4.5 and 6, with only the last one on layer 8.
        for (int i = 0; i < 5; i++) StaticBox("b" + i, new Vector3(i * 1.5f, 0, 0), layer: i == 4 ? 8 : 0);
        var buffer = new Collider[3];
        Assert.Equal(3, Physics.OverlapSphere(new Vector3(3, 0, 0), 10f, buffer));   // 5 touch, 3 fit
        var big = new Collider[10];
        // The buffer has room to spare here, so the count drops to 4 through the mask alone.
        Assert.Equal(4, Physics.OverlapSphere(new Vector3(3, 0, 0), 10f, big, ~(1 << 8)));
        // b0 ends at 0.5 and b1 starts at 1, so each face is 0.25 from the centre.
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(0.75f, 0, 0), 0.3f, big));   // between b0 and b1: both within 0.3
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 3, 0), 1f, big));
    }

    [Fact]
    public void Ignored_pairs_survive_disable_and_enable_and_the_layer_matrix_applies()
    {
        using var t = new TestHost();
        var floorObj = StaticBox("floor", Vector3.Zero);
        var floor = floorObj.GetComponent<BoxCollider>()!;
        var a = Kit.Box("a", new Vector3(0, 2, 0), 0.5f);
        var ac = a.SceneObject.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(ac, floor);
        // Switching the collider off and on must not lose the pair, which is stored before and
        // tested after.
        ac.Enabled = false;
        ac.Enabled = true;
        // One second of free fall covers nearly 5 m from y = 2, whereas a box held by the floor
        // would stop at 0.75.
        t.Steps(50);
        Assert.True(a.Transform.Position.Y < -1f);   // fell through
        // Asked in the opposite order to the call that set it: a pair has no first or second. The
        // layer check below swaps its arguments for the same reason.
        Assert.True(Physics.GetIgnoreCollision(floor, ac));

        var b = Kit.Box("b", new Vector3(3, 2, 0), 0.5f);
        StaticBox("floor2", new Vector3(3, 0, 0), layer: 9);
        b.SceneObject.Layer = 8;
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        // The control: no rule covers this pair, so the box lands at 0.5 + 0.25 = 0.75.
        var c = Kit.Box("c", new Vector3(6, 2, 0), 0.5f);
        StaticBox("floor3", new Vector3(6, 0, 0));
        t.Steps(50);
        Assert.True(b.Transform.Position.Y < -1f);
        Assert.InRange(c.Transform.Position.Y, 0.7f, 0.8f);   // on its floor
    }

    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_with_it()
    {
        // Ragdolls ignore their own bones pairwise: levels that come and go must not leave those pairs behind.
        using var t = new TestHost();
        var a = Kit.Box("a", new Vector3(0, 2, 0), 0.5f).SceneObject.GetComponent<BoxCollider>()!;
        var b = Kit.Box("b", new Vector3(2, 2, 0), 0.5f).SceneObject.GetComponent<BoxCollider>()!;
        var c = Kit.Box("c", new Vector3(4, 2, 0), 0.5f).SceneObject.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(a, b);
        Physics.IgnoreCollision(a, c);
        Physics.IgnoreCollision(b, c);
        var world = PhysicsSystem.Get();
        Assert.Equal(3, world.IgnoredPairCount);
        EngineObject.Destroy(a.SceneObject);
        t.Steps(1);
        // a was in two of the three pairs, so only b with c is left.
        Assert.Equal(1, world.IgnoredPairCount);
        Assert.True(Physics.GetIgnoreCollision(b, c));
        // A pair set back to colliding is forgotten too, and destroying its colliders later finds nothing to drop.
        Physics.IgnoreCollision(b, c, false);
        // Read without a step in between: allowing a pair again removes it at once.
        Assert.Equal(0, world.IgnoredPairCount);
        EngineObject.Destroy(b.SceneObject);
        t.Steps(1);
        Assert.False(Physics.GetIgnoreCollision(b, c));
        Assert.Equal(0, world.IgnoredPairCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Joined_bodies_collide_unless_the_joint_says_otherwise(bool enableCollision)
    {
        using var t = new TestHost();
        // Kinematic, so the spring can move only b.
        var a = Kit.Box("a", new Vector3(0, 0, 0), 1f, kinematic: true);
        var b = Kit.Box("b", new Vector3(0, 1.5f, 0), 1f);
        var j = b.SceneObject.AddComponent<SpringJoint>();
        j.ConnectedBody = a;
        // Otherwise the connected anchor would be worked out by the joint instead of staying at
        // a's pivot.
        j.AutoConfigureConnectedAnchor = false;
        j.Spring = 200f;
        j.Damper = 20f;
        j.EnableCollision = enableCollision;
        t.Steps(100);
        // The spring pulls b's pivot onto a's; only the contact keeps them apart.
        float d = Vector3.Distance(a.Position, b.Position);
        // Unit boxes in contact keep their centres about 1 apart. Without contact b only sags
        // under its weight, roughly 9.81 / 200 = 0.05.
        if (enableCollision) Assert.True(d > 0.9f, $"distance {d}");
        else Assert.True(d < 0.3f, $"distance {d}");
    }

    [Fact]
    public void Swapping_a_material_at_run_time_changes_the_friction()
    {
        using var t = new TestHost();
        // Flat despite its name: the top is at 0.5, so a box of size 0.5 starts at rest at 0.75.
        var ramp = StaticBox("ramp", Vector3.Zero);
        ramp.GetComponent<BoxCollider>()!.Size = new Vector3(20, 1, 20);
        var b = Kit.Box("b", new Vector3(0, 0.75f, 0), 0.5f);
        var ice = new PhysicsMaterial(0f, 0f, 0f);
        var grip = new PhysicsMaterial(1f, 1f, 0f);
        b.SceneObject.GetComponent<BoxCollider>()!.Material = grip;
        ramp.GetComponent<BoxCollider>()!.Material = ice;
        // Lets the contact settle, so the swap later acts on a contact that already exists.
        t.Steps(20);
        b.Velocity = new Vector3(3, 0, 0);
        t.Steps(20);
        // Falling from 3 to below 0.5 in 0.4 s takes more than 6 m/s² of braking, although the
        // ramp is already ice.
        Assert.True(b.Velocity.X < 0.5f, $"gripped {b.Velocity.X}");
        // Only the box's material changes, and the speed is set again so both runs start from 3.
        b.SceneObject.GetComponent<BoxCollider>()!.Material = ice;
        b.Velocity = new Vector3(3, 0, 0);
        t.Steps(20);
        Assert.True(b.Velocity.X > 2.5f, $"slid {b.Velocity.X}");
    }
}
