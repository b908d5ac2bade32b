/*
 * Tests how a LevelSection tracks the actors inside its trigger, how one section at a time holds
 * the active slot, and how a section gathers its content and fits its box. Each test builds a
 * LevelFixture, adds sections and content, and only then switches lv.Root on; the trigger tests
 * also step the host so that physics can report enters and exits. TwoColliderActor supplies the
 * two-limbed actor for those. Results are read from the section's own state and from lv.Log, where
 * the order of lines is part of the check.
 */
using System.Numerics;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Level;

public sealed class LevelSectionTests
{
    /// <summary>
    /// A section of size 4 at the origin reaches 2 units out, so a collider 100 units away cannot
    /// touch it.
    /// </summary>
    static readonly Vector3 Far = new(100, 0, 0);

    /// <summary>An actor far outside the section with two bones, each a body with a collider, as a robot's limbs are.</summary>
    static (RecordingActor actor, Transform a, Transform b) TwoColliderActor(LevelFixture lv, bool actorOnParent = false)
    {
        var root = LevelFixture.Child(lv.Root, "Actor", Far);
        // With actorOnParent the bodies hang below an extra Rig object, so the actor sits two
        // parents above each collider instead of one and must still be found.
        var bones = actorOnParent ? LevelFixture.Child(root, "Rig", Far) : root;
        var a = LevelFixture.Child(bones, "A", Far);
        a.AddComponent<RigidBody>().IsKinematic = true;
        a.AddComponent<SphereCollider>().Radius = 0.3f;
        var b = LevelFixture.Child(bones, "B", Far + Vector3.UnitY);
        b.AddComponent<RigidBody>().IsKinematic = true;
        b.AddComponent<SphereCollider>().Radius = 0.3f;
        var actor = root.AddComponent<RecordingActor>();
        actor.Log = lv.Log;
        return (actor, a.Transform, b.Transform);
    }

    [Theory]
    [InlineData(false, "A")]
    [InlineData(false, "B")]
    [InlineData(true, "A")]
    public void An_actor_with_several_colliders_enters_once_and_leaves_with_its_last_collider(bool actorOnParent, string firstOut)
    {
        using var lv = new LevelFixture();
        var section = lv.AddSection("S1", Vector3.Zero, size: 4f);
        var (actor, a, b) = TwoColliderActor(lv, actorOnParent);
        lv.Root.SetActive(true);
        // Two steps with both limbs outside settle the start state, so the enter logged later
        // comes from the move alone.
        lv.Host.Step(2, 0.02f);
        a.Position = Vector3.Zero;
        b.Position = Vector3.UnitY;
        lv.Host.Step(3, 0.02f);
        // Two colliders came in but one line is logged: the actor counts once, however many of its
        // limbs are inside.
        Assert.Equal(new[] { "actor enter S1" }, lv.Log);
        Assert.Contains(actor, section.CurrentActors);

        // Either limb may go first. With "B" first, A stays at the origin and has to keep the
        // actor in by itself.
        var (first, second) = firstOut == "A" ? (a, b) : (b, a);
        first.Position = Far;
        lv.Host.Step(3, 0.02f);
        Assert.Equal(new[] { "actor enter S1" }, lv.Log);
        Assert.Contains(actor, section.CurrentActors);
        second.Position = Far + Vector3.UnitY;
        lv.Host.Step(3, 0.02f);
        Assert.Equal(new[] { "actor enter S1", "actor exit S1" }, lv.Log);
        Assert.Empty(section.CurrentActors);
    }

    [Fact]
    public void A_collider_switched_off_inside_does_not_keep_its_actor_in_once_the_others_leave()
    {
        using var lv = new LevelFixture();
        var section = lv.AddSection("S1", Vector3.Zero, size: 4f);
        var (actor, a, b) = TwoColliderActor(lv);
        lv.Root.SetActive(true);
        lv.Host.Step(2, 0.02f);
        a.Position = Vector3.Zero;
        b.Position = Vector3.UnitY;
        lv.Host.Step(3, 0.02f);
        a.SceneObject.SetActive(false); // a limb torn off and hidden: no exit is reported for it
        lv.Host.Step(2, 0.02f);
        // B is now the only live collider inside, so its exit must end the stay even though A is
        // still where it was.
        b.Position = Far;
        lv.Host.Step(3, 0.02f);
        Assert.Equal(1, actor.Exits);
        Assert.Empty(section.CurrentActors);
    }

    [Fact]
    public void One_section_is_active_at_a_time_and_a_destroyed_one_reads_as_none()
    {
        using var lv = new LevelFixture();
        var s1 = lv.AddSection("S1", Vector3.Zero);
        var s2 = lv.AddSection("S2", Far);
        lv.Root.SetActive(true);
        LevelSection.sSectionActivated += s => lv.Log.Add("on " + s.SceneObject.Name);
        LevelSection.sSectionDeactivated += s => lv.Log.Add("off " + s.SceneObject.Name);
        // The section's own event fires before the static one, which is why "S1 own on" precedes
        // "on S1" in the log.
        s1.SectionActivated += _ => lv.Log.Add("S1 own on");
        s1.Activate();
        // S1 holds the active slot, so this call is ignored, and so is the Deactivate on S2, which
        // is not the active section. Neither adds a line to the log.
        s2.Activate();
        s2.Deactivate();
        Assert.True(s1.Active);
        Assert.Equal(new[] { "S1 own on", "on S1" }, lv.Log);
        // Once S1 lets go, the same call on S2 that was ignored before takes effect.
        s1.Deactivate();
        s2.Activate();
        Assert.Equal(new[] { "S1 own on", "on S1", "off S1", "on S2" }, lv.Log);

        // S2 is destroyed while active. Assert.Null checks the reference, so the property must
        // give a real null, and S1 must be able to take the slot with no Deactivate in between.
        EngineObject.DestroyImmediate(s2.SceneObject);
        Assert.Null(LevelSection.ActiveSection);
        s1.Activate();
        Assert.Same(s1, LevelSection.ActiveSection);
    }

    [Fact]
    public void The_section_takes_its_active_enemies_and_hostages_and_a_transform_to_its_stand_point()
    {
        using var lv = new LevelFixture();
        var s = lv.AddSection("S1", Vector3.Zero);
        var active = lv.AddEnemy(s, new Vector3(1, 0, 2));
        lv.AddEnemy(s, new Vector3(2, 0, 2), active: false);
        lv.AddHostage(s);
        // Rotation and position both differ from those of a new transform, so a copy that missed
        // either one would show below.
        s.PlayerStandPoint!.Rotation = Quat.Euler(0, 90, 0);
        s.PlayerStandPoint.Position = new Vector3(0, 1, -3);
        lv.Root.SetActive(true);
        var enemy = Assert.Single(s.Enemies);
        Assert.Same(active.SceneObject, enemy.SceneObject);
        Assert.Single(s.Hostages);
        var body = s.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger);

        var t = new SceneObject("t").Transform;
        s.SetTransformToStartPoint(t);
        Assert.Equal(new Vector3(0, 1, -3), t.Position);
        Assert.True(Quat.Approximately(Quat.Euler(0, 90, 0), t.Rotation));
    }

    [Fact]
    public void Fitting_the_volume_encloses_the_content_and_an_unknown_mode_changes_nothing()
    {
        using var lv = new LevelFixture();
        var s = lv.AddSection("S1", Vector3.Zero, size: 1f);
        lv.AddEnemy(s, new Vector3(3, 0, 0));
        lv.AddEnemy(s, new Vector3(-3, 0, 4));
        lv.Root.SetActive(true);
        var box = s.GetComponent<BoxCollider>()!;
        // The value 7 must be rejected before the box is touched, so its size is still the initial
        // one afterwards.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => s.AdjustCollider((LevelSection.BoundsDetectionMode)7));
        Assert.Equal("mode", e.ParamName);
        Assert.Equal(Vector3.One, box.Size);
        s.AdjustCollider(LevelSection.BoundsDetectionMode.Colliders);
        // The enemies stand 6 apart in X and 4 apart in Z; their colliders add 0.3 at each X end
        // and 0.2 at each Z end, giving 6.6 and 4.4. In Z the box runs from -0.2 to 4.2, hence the
        // centre at 2.
        Assert.Equal(6.6f, box.Size.X, 3);
        Assert.Equal(4.4f, box.Size.Z, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2f), box.Center) < 1e-4f, box.Center.ToString());
    }
}
