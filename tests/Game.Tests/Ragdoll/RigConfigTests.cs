/*
 * Checks how settings are chosen per bone and adjusted on the way out: joint drives and break
 * limits held in a table of one default and an ordered list of overrides, plus solver settings
 * written to a rigid body. The table tests build or load a table, ask GetConfigForBone and compare
 * the answer. The multiplier and the processing delegate are changed on a finished table and act
 * on the next lookup, so the order of assignments and lookups matters.
 */
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Ragdoll;

public sealed class RigConfigTests
{
    static readonly JointDriveConfig Soft = new(10, 1, 100), Stiff = new(3000, 150, 600), Other = new(7, 7, 7);

    [Theory]
    // bone, expected: the first override listing the bone wins, else the default
    [InlineData(HumanoidBone.LeftUpperArm, "stiff")]
    [InlineData(HumanoidBone.Head, "stiff")]
    [InlineData(HumanoidBone.Spine, "other")]
    [InlineData(HumanoidBone.Hips, "soft")]
    public void A_bone_gets_the_first_override_that_lists_it_else_the_default(HumanoidBone bone, string expected)
    {
        // Head stands in the first two overrides, so getting Stiff for it proves that order
        // decides. Hips stands in none, and the last entry, built without bones, must not act as a
        // catch-all: Soft still comes back.
        var config = new RigDriveConfig(Soft,
            new RigConfig<JointDriveConfig>.Override(Stiff, HumanoidBone.LeftUpperArm, HumanoidBone.Head),
            new RigConfig<JointDriveConfig>.Override(Other, HumanoidBone.Head, HumanoidBone.Spine),
            RigConfig<JointDriveConfig>.Override.Default(Other));
        // The names stand in for the configs because attribute arguments must be constants. An
        // unknown name falls through to Soft.
        var want = expected switch { "stiff" => Stiff, "other" => Other, _ => Soft };
        Assert.Equal(want, config.GetConfigForBone(bone));
    }

    [Fact]
    public void Drives_are_scaled_by_the_multiplier_and_the_defaults_are_as_published()
    {
        var d = RigDriveConfig.Default;
        Assert.Equal(new JointDriveConfig(1500, 10, float.MaxValue), d.GetConfigForBone(HumanoidBone.Chest));
        Assert.Single(d.Overrides);
        Assert.Empty(d.Overrides[0].ForBones);
        // The multiplier is applied at lookup: 1500 × 2 gives a spring of 3000 and 10 × 2 a damper
        // of 20.
        d.multiplier = 2f;
        var scaled = d.GetConfigForBone(HumanoidBone.Chest);
        Assert.Equal(3000f, scaled.positionSpring);
        Assert.Equal(20f, scaled.positionDamper);
        Assert.Equal(JointDriveConfig.Zero, RigDriveConfig.Zero.GetConfigForBone(HumanoidBone.Head));
        Assert.Empty(RigDriveConfig.Zero.Overrides);
    }

    [Fact]
    public void Break_limits_go_through_the_replaceable_processing_and_an_override_never_built_matches_nothing()
    {
        var table = new RigDismemberingConfig(BoneBreakConfig.Infinity,
            new RigConfig<BoneBreakConfig>.Override(new BoneBreakConfig(600, 90), HumanoidBone.LeftUpperArm),
            default);   // made without its bone set: matches no bone
        table.multiplier = 1.5f;
        Assert.Equal(new BoneBreakConfig(900, 135), table.GetConfigForBone(HumanoidBone.LeftUpperArm));
        Assert.Equal(BoneBreakConfig.Infinity, table.GetConfigForBone(HumanoidBone.Head));
        // The delegate takes the place of the scaling instead of running after it: the arm drops
        // from 900 and 135 back to its listed 600 and 90, though the multiplier is still 1.5.
        table.ProcessConfigAction = (c, v, bone) => bone == HumanoidBone.Head ? new BoneBreakConfig(1, 2) : v;
        Assert.Equal(new BoneBreakConfig(1, 2), table.GetConfigForBone(HumanoidBone.Head));
        Assert.Equal(new BoneBreakConfig(600, 90), table.GetConfigForBone(HumanoidBone.LeftUpperArm));
        Assert.Equal(BoneBreakConfig.Default, RigDismemberingConfig.Default.GetConfigForBone(HumanoidBone.Chest));
    }

    [Fact]
    public void Authored_overrides_match_their_bones_in_the_loaded_template_and_in_every_clone()
    {
        using var w = new RobotWorld();
        var prototype = Assets.Load<Template>(RobotWorld.EnemyTemplate).Root.GetComponent<ActiveRagdoll>()!;
        var clone = w.Spawn(Vector3.Zero).Body;
        // The clone is asked as well as the prototype because its overrides must still know their
        // bones after instantiation; a lost bone set would let the arm fall back to another value
        // than 300.
        foreach (var drives in new[] { prototype.RigDriveSettings, clone.RigDriveSettings })
        {
            Assert.Equal(300f, drives.GetConfigForBone(HumanoidBone.LeftUpperArm).positionSpring);
            Assert.Equal(3000f, drives.GetConfigForBone(HumanoidBone.Chest).positionSpring);
            Assert.Equal(1500f, drives.GetConfigForBone(HumanoidBone.Hips).positionSpring);
        }
    }

    [Fact]
    public void Solver_settings_replace_empty_values_with_the_physics_defaults_and_apply_to_a_body()
    {
        // Validate changes the settings in place. The third value shows that a tiny positive
        // number counts as empty too: 0.0005 becomes 7.
        var s = new SolverSettings(0, 0, 0.0005f);
        s.Validate();
        Assert.Equal(new SolverSettings(6, 1, 7f), s);
        Assert.Equal(new SolverSettings(12, 12, 30f), SolverSettings.Default);
        using var t = new Characters.CharacterTestHost();
        var body = new SceneObject("b").AddComponent<RigidBody>();
        SolverSettings.Default.Apply(body);
        Assert.Equal((12, 12, 30f), (body.SolverIterations, body.SolverVelocityIterations, body.MaxAngularVelocity));
    }
}
