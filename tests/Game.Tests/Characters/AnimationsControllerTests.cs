/*
 * Checks the component that drives a character's animations: its setup, the animator parameters it
 * writes, the swapping of clips, and the receiver for animation events. Build assembles a
 * character around the robot rig while the object is inactive, and each test steps two frames so
 * that setup is done before it calls the controller. The results are read from the rig's animator,
 * whose controller is replaced during setup by an override controller that maps each authored clip
 * to the one played.
 */
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Characters;

/// <summary>A module that reads the animations at its own Init, as the kinematic walker does.</summary>
public sealed class SpeedHashReader : CharacterModule
{
    /// <summary>
    /// Starts at -1, and the name below at an empty string, so a test can tell that Init ran and
    /// what it saw.
    /// </summary>
    public int SeenHash = -1;
    public string SeenController = "";

    protected override void Init()
    {
        // Both reads need the animations controller to be set up already, so this module fails or
        // records wrong values if the setup order breaks.
        SeenHash = Animations!.SpeedFloatHash;
        SeenController = Animations.Animator!.Controller!.Name;
    }
}

/// <summary>
/// Adds nothing of its own; it gives the generic receiver call a concrete type to create.
/// </summary>
public sealed class AttackEventsReceiver : AnimationEventsReceiver { }

public sealed class AnimationsControllerTests
{
    /// <summary>
    /// Clips are later compared by reference, so the tests rely on loading the same path giving the
    /// instance that the controller holds.
    /// </summary>
    static AnimationClip Clip(string name) => Assets.Load<AnimationClip>($"animation/robot/{name}.asset.json");

    /// <summary>A character whose body's animation rig is the robot (its animator plays the robot controller).</summary>
    static (Character character, AnimationsController animations, Animator animator, SpeedHashReader reader) Build()
    {
        var rig = Assets.Load<Template>("templates/robot.template.json").Instantiate();
        var animator = rig.GetComponent<Animator>()!;
        var root = new SceneObject("Robot");
        root.SetActive(false);
        // The body links the two objects: the rig is a separate object, and the character reaches
        // its animator through this reference.
        var body = root.AddComponent<TestRagdoll>();
        body.Animation.Animator = animator;
        var character = root.AddComponent<Character>();
        // Placed before the animations controller: the controller still sets itself up first.
        var reader = root.AddComponent<SpeedHashReader>();
        var animations = root.AddComponent<AnimationsController>();
        animations.Controller = Assets.Load<AnimatorController>("animation/robot/robot.controller.asset.json");
        root.SetActive(true);
        return (character, animations, animator, reader);
    }

    [Fact]
    public void The_controller_sets_itself_up_first_and_puts_an_override_controller_over_the_authored_one()
    {
        using var t = new CharacterTestHost();
        var (character, animations, animator, reader) = Build();
        t.Step(2);
        Assert.Same(animations, character.Animations);
        Assert.Equal(Animator.StringToHash("Speed"), reader.SeenHash);
        Assert.Equal("override_controller", reader.SeenController);
        // The authored controller stays as the base, with one slot for each of its clips, and each
        // slot starts out mapped to its own clip.
        var over = Assert.IsType<AnimatorOverrideController>(animator.Controller);
        Assert.Same(animations.Controller, over.BaseController);
        Assert.Equal(animations.Controller!.AnimationClips.Count, over.OverridesCount);
        Assert.All(animations.Controller.AnimationClips, c => Assert.Same(c, over[c]));
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Attack_sets_the_arm_before_firing_the_trigger_and_the_flags_read_back(bool left)
    {
        using var t = new CharacterTestHost();
        var (_, animations, animator, _) = Build();
        t.Step(2);
        // The arm flag is first set to the opposite, so the value checked below must come from the
        // Attack call.
        animator.SetBool("LeftArm", !left);
        animations.Attack(left);
        Assert.Equal(left, animator.GetBool("LeftArm"));
        Assert.True(animator.IsTriggerSet("Attack"));
        animations.PlayHitAnimation();
        Assert.True(animator.IsTriggerSet("Hit"));
        animations.IsMoving = true;
        animations.IsDead = true;
        // Each flag is read twice, from the animator parameter and from the property, to show that
        // the two agree.
        Assert.True(animator.GetBool("IsMoving") && animations.IsMoving);
        Assert.True(animator.GetBool("Dead") && animations.IsDead);
    }

    [Fact]
    public void Clip_overrides_swap_one_slot_and_reset_restores_it()
    {
        using var t = new CharacterTestHost();
        var (_, animations, animator, _) = Build();
        t.Step(2);
        var over = (AnimatorOverrideController)animator.Controller!;
        var walk = Clip("robot_walk");
        var kinematic = Clip("robot_kinematic_walk");
        var idle = Clip("robot_idle");

        // The implicit kind names just the replacement; the clip it replaces and the speed
        // parameter's hash are supplied by Init. The explicit kind further down carries both clips
        // and the parameter name itself.
        var swap = new ImplicitClipOverride { OverrideClip = kinematic, OverrideSpeed = true, Speed = 0.4f };
        swap.Init(walk, animations.SpeedFloatHash);
        animations.SetClipOverride(swap);
        animations.SetClipOverride(swap); // twice: still one override
        Assert.Same(kinematic, over[walk]);
        Assert.Same(idle, over[idle]);
        Assert.Equal(0.4f, animator.GetFloat("Speed"));
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(pairs);
        // The list also holds slots that are not overridden, so a pair counts only when its value
        // is set and differs from its key. Setting the same override twice must leave one such
        // pair.
        Assert.Single(pairs, p => p.Value != null && !ReferenceEquals(p.Key, p.Value));

        animations.ResetClipOverride(swap);
        Assert.Same(walk, over[walk]);
        Assert.Equal(0.4f, animator.GetFloat("Speed")); // the speed keeps its value

        // The speed of 3 is given but switched off, so the animator keeps 0.4 while the clip in
        // the idle slot still changes.
        var noSpeed = new ExplicitClipOverride(idle, walk, "Speed", overrideSpeed: false, speed: 3f);
        noSpeed.Init();
        animations.SetClipOverride(noSpeed);
        Assert.Equal(0.4f, animator.GetFloat("Speed"));
        Assert.Same(walk, over[idle]);
        Assert.Equal(Animator.StringToHash("Speed"), noSpeed.SpeedHash);
    }

    [Fact]
    public void A_clip_the_controller_lacks_is_refused_with_the_clip_and_controller_named()
    {
        using var t = new CharacterTestHost();
        var (_, animations, animator, _) = Build();
        t.Step(2);
        var stranger = new AnimationClip { Name = "stranger" };
        // The clip to be replaced is the stranger, which has no slot in the controller, while the
        // replacement itself is a known clip.
        var bad = new ExplicitClipOverride(stranger, Clip("robot_walk"));
        var e = Assert.Throws<ArgumentException>(() => animations.SetClipOverride(bad));
        Assert.Equal($"No clips {bad} defined in {animations.Controller}", e.Message);
        Assert.Contains("stranger", e.Message);
        Assert.Throws<ArgumentException>(() => animations.ResetClipOverride(bad));
        // Without Init this override has no clip to replace, and it is refused in the same way as
        // an unknown one.
        Assert.Throws<ArgumentException>(() => animations.SetClipOverride(new ImplicitClipOverride()));
        var over = (AnimatorOverrideController)animator.Controller!;
        // The refused calls must leave no trace: every slot still plays its own clip.
        Assert.All(animations.Controller!.AnimationClips, c => Assert.Same(c, over[c]));
    }

    [Fact]
    public void An_events_receiver_is_made_once_beside_the_animator()
    {
        using var t = new CharacterTestHost();
        var (_, animations, animator, _) = Build();
        t.Step(2);
        // The second call must find the first receiver instead of adding another, since two would
        // answer each animation event twice. It belongs on the animator's object, not on the
        // character's.
        var first = animations.CreateOrGetEventsReceiver<AttackEventsReceiver>();
        Assert.Same(first, animations.CreateOrGetEventsReceiver<AttackEventsReceiver>());
        Assert.Same(animator.SceneObject, first.SceneObject);
    }
}
