/*
 * Checks gear that ropes pull off, and how a shield bearer changes when its shield goes or it
 * dies. VariantsWorld.Tie fastens a rope: finite: false is the first shot, finite: true the
 * finished rope, and pieces differ in which of them they answer to. Losing the shield or dying
 * ends the shield set-up, which otherwise decides which colliders are on and which clips play.
 * Tests read clips from the override controller by the base clip whose slot they fill.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>Gear that ropes pull off, and the shield bearer behind its shield.</summary>
public sealed class EquipmentTests
{
    /// <summary>
    /// Each property looks its component up again when read, so a Bearer shows the present state
    /// and holds nothing but the root.
    /// </summary>
    sealed record Bearer(SceneObject Root)
    {
        public ShieldCharacterController Controller => Root.GetComponent<ShieldCharacterController>()!;
        public Shield Shield => Controller.Shield!;
        public DetachableEquipment Equipment => Shield.Equipment!;
        public ActiveRagdoll Body => Root.GetComponent<ActiveRagdoll>()!;
        public CharacterKinematicRagdoll Walker => Root.GetComponent<CharacterKinematicRagdoll>()!;
        public DamagableCharacter Damagable => Root.GetComponent<DamagableCharacter>()!;
        public AnimationsController Animations => Root.GetComponent<AnimationsController>()!;
        /// <summary>
        /// The rig's colliders include the shield's, which are taken out here. The query runs anew
        /// each time it is read, so one property serves before and after the shield comes off.
        /// </summary>
        public IEnumerable<Collider> BodyColliders => Body.PhysicsRig.Colliders.Where(c => !Shield.Colliders.Contains(c));
    }

    /// <summary>
    /// Turned by 180°, the bearer looks along -Z; two steps let it set itself up before a test
    /// reads it.
    /// </summary>
    static Bearer SpawnBearer(VariantsWorld w)
    {
        var root = w.Spawn(VariantsWorld.ShieldBearer, new Vector3(0, 0, 6), 180f);
        w.Steps(2);
        return new Bearer(root);
    }

    /// <summary>
    /// The loaded clip is used as a key and compared by reference, so it has to be the same
    /// instance the animator uses.
    /// </summary>
    static AnimationClip Clip(string name) => Assets.Load<AnimationClip>($"animation/robot/{name}.asset.json");

    [Fact]
    public void While_shielded_only_the_shield_has_colliders_and_once_it_is_pulled_off_the_body_has_them_back()
    {
        using var w = new VariantsWorld();
        var b = SpawnBearer(w);
        Assert.True(b.Controller.ShieldSetupActive);
        // Assert.All passes on an empty list, so this makes sure there are body colliders to
        // check.
        Assert.NotEmpty(b.BodyColliders);
        Assert.All(b.BodyColliders, c => Assert.False(c.Enabled, c.SceneObject.Name));
        Assert.All(b.Shield.Colliders, c => Assert.True(c.Enabled));
        Assert.Equal("robot_shield_walk", b.Animations.OverrideController![Clip("robot_walk")]!.Name);
        // A shot at the bearer's chest lands on the shield in front of it.
        var chest = b.Body.PhysicsRig.TryGetBone(HumanoidBone.Chest, out var bone) ? bone.Transform.Position : default;
        // The ray starts 4 in front of the chest, on the side the bearer faces, and runs towards
        // it, so it must meet the shield first.
        Assert.True(Physics.Raycast(chest + new Vector3(0, 0, -4), Vector3.UnitZ, out var hit, 8f));
        Assert.Same(b.Equipment, ConnectionPoint.FromHit(hit, 0.02f).Agent);

        // The first shot tethers the shield; the finished rope pulls it off.
        var first = VariantsWorld.Tie(b.Shield.SceneObject, new Vector3(0, 1.2f, 0), finite: false);
        // A first shot holds on to the shield without pulling it off; only the finished rope below
        // does that.
        Assert.False(b.Equipment.IsDetached);
        Assert.NotNull(first.CurrentConnection!.PointB.ConnectedAnchor.GetComponentInChildren<StaticRopeMesh>(true));
        VariantsWorld.Tie(b.Shield.SceneObject, new Vector3(0, 1.2f, 0), finite: true);
        Assert.True(b.Equipment.IsDetached);
        Assert.False(b.Controller.ShieldSetupActive);
        Assert.All(b.BodyColliders, c => Assert.True(c.Enabled, c.SceneObject.Name));
        Assert.All(b.Shield.Colliders, c => Assert.True(c.Enabled));
        Assert.True(b.Walker.KinematicEnabled);
        // The walk slot does not go back to its base clip but gets the kinematic walk, whereas
        // idle, checked next, maps to itself again.
        Assert.Equal("robot_kinematic_walk", b.Animations.OverrideController[Clip("robot_walk")]!.Name);
        Assert.Same(Clip("robot_idle"), b.Animations.OverrideController[Clip("robot_idle")]);
        // It flinches.
        w.Steps(6);
        // After a few steps the animator may still be blending, so the hit state counts as current
        // or as next.
        Assert.True(b.Animations.Animator!.GetCurrentStateInfo(0).IsName("Hit") || b.Animations.Animator.GetNextStateInfo(0).IsName("Hit"));
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Hits_on_a_shielded_bearer_do_not_knock_it_down_and_a_bearer_killed_shielded_falls_as_a_ragdoll()
    {
        using var w = new VariantsWorld();
        var b = SpawnBearer(w);
        b.Walker.OnActorActivated();
        // A hit of 20 leaves the bearer alive, and with its shield set-up on it must neither drop
        // it nor become a ragdoll.
        b.Damagable.TakeDamage(new Damage(20f, true, Vector3.Zero, DefaultDamageDealer.Instance, false));
        w.Steps(3);
        Assert.True(b.Walker.KinematicEnabled);
        Assert.False(b.Body.PhysicsEnabled);
        Assert.True(b.Controller.ShieldSetupActive);

        b.Damagable.TakeDamage(Damage.Infinity());
        // Read straight after the fatal hit, with no step: the set-up ends and the ragdoll takes
        // over within the damage call.
        Assert.False(b.Controller.ShieldSetupActive);
        Assert.False(b.Walker.KinematicEnabled);
        Assert.True(b.Body.PhysicsEnabled);
        Assert.All(b.BodyColliders, c => Assert.True(c.Enabled));
        // No flinch for the dead: the shield clips stay in their slots.
        Assert.Equal("robot_shield_hit", b.Animations.OverrideController![Clip("robot_hit")]!.Name);
        // Its gear goes dark with it.
        var dead = Assets.Load<Material>("animation/robot/robot.materials.asset.json").SubAssets.OfType<Material>().Single(m => m.Name == "Dead");
        // Compares references, so each renderer must share the Dead material itself and not a
        // copy.
        Assert.All(b.Shield.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Same(dead, r.SharedMaterial));
        // A shield pulled off afterwards does not end the set-up again.
        VariantsWorld.Tie(b.Shield.SceneObject, new Vector3(0, 1.2f, 0), finite: true);
        // The piece still comes off the dead bearer, but the hit slot keeps its shield clip: the
        // end of the set-up, already run at death, does not run twice.
        Assert.True(b.Equipment.IsDetached);
        Assert.Equal("robot_shield_hit", b.Animations.OverrideController[Clip("robot_hit")]!.Name);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void A_piece_comes_off_once_on_the_ropes_it_answers_to_and_says_so_on_its_own_event_then_the_class_wide_one()
    {
        using var w = new VariantsWorld();
        var root = w.Spawn(VariantsWorld.Geared, new Vector3(0, 0, 6), 180f);
        w.Steps(2);
        var helmet = root.GetComponentsInChildren<DetachableEquipment>(true).Single(e => e.Name == "Helmet");
        var pack = root.GetComponentsInChildren<DetachableEquipment>(true).Single(e => e.Name == "Backpack");
        // While worn, the helmet is kinematic and follows the head; physics takes it over only
        // when it comes off.
        Assert.True(helmet.Rigidbody!.IsKinematic);
        var order = new List<string>();
        helmet.Detached += (e, _) => order.Add("helmet");
        pack.Detached += (e, _) => order.Add("pack");
        // Writes the piece's name and whether the connection point carried a rope into the same
        // list, so the order of both kinds of event can be compared.
        DetachableEquipment.sDetached += (e, p) => order.Add("all:" + e.Name + ":" + (p.Rope != null));

        // Any rope end knocks the helmet off; the backpack waits for a finished rope.
        VariantsWorld.Tie(helmet.SceneObject, new Vector3(0, 2, 0), finite: false);
        VariantsWorld.Tie(pack.SceneObject, new Vector3(0, 2, 0), finite: false);
        Assert.True(helmet.IsDetached);
        Assert.False(pack.IsDetached);
        // The piece leaves the robot's hierarchy and is no longer kinematic, so it moves on its
        // own.
        Assert.Null(helmet.Transform.Parent);
        Assert.False(helmet.Rigidbody.IsKinematic);
        VariantsWorld.Tie(pack.SceneObject, new Vector3(0, 2, 0), finite: true);
        VariantsWorld.Tie(helmet.SceneObject, new Vector3(0, 2, 0), finite: true);
        // Four entries for four ropes on two pieces: the backpack ignored its first rope, and the
        // helmet, already off, said nothing on its second.
        Assert.Equal(["helmet", "all:Helmet:True", "pack", "all:Backpack:True"], order);
        // The helmet falls free, and not through the robot it came off.
        var y = helmet.Transform.Position.Y;
        w.Seconds(0.5f);
        Assert.True(helmet.Transform.Position.Y < y);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Painting_the_dead_material_with_it_switched_off_changes_nothing()
    {
        using var w = new VariantsWorld();
        var root = w.Spawn(VariantsWorld.Geared, new Vector3(0, 0, 6), 180f);
        w.Steps(2);
        var gear = root.GetComponentsInChildren<CharacterEquipment>(true);
        Assert.Equal(2, gear.Length);
        // ToArray fixes the materials now. Left as a query, it would be read after the painting
        // and compare the new state with itself.
        var before = gear.SelectMany(g => g.Renderers).Select(r => r!.SharedMaterial).ToArray();
        var other = new Material(Shader.Lit);
        // The switch is off on both pieces before either is painted, so the two SetMaterial calls
        // must leave the renderers as they were.
        foreach (var g in gear) g.SetDeadMaterial = false;
        foreach (var g in gear) g.SetMaterial(other);
        Assert.Equal(before, gear.SelectMany(g => g.Renderers).Select(r => r!.SharedMaterial).ToArray());
        foreach (var g in gear) g.SetDeadMaterial = true;
        gear[0].SetMaterial(other);
        // Looks at every material slot, since a renderer with several would pass on its first
        // alone.
        Assert.All(gear[0].Renderers, r => Assert.All(r!.SharedMaterials, m => Assert.Same(other, m)));
    }
}
