/*
 * Tests the start tutorial and the aiming marker, using two rigs built in code. Menu drives
 * StartTutorial through activation, hits and switching off, and the tests read the outcome from
 * the stage objects and Time.TimeScale. Stage sets up a level, a camera and a marker, and its
 * tests compare the marker's position with the screen pixel of the world point it should cover.
 * Time scale, time lockers, the active section, the list of tutorial points and the language are
 * static state, so tests hold their rig with using and put the language back in a finally block.
 */
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Tutorial;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Generated;
using Tetherfall.Game.Tests.Level;

namespace Tetherfall.Game.Tests.Tutorial;

public class TutorialTests
{
    /// <summary>A tutorial menu built in code over the real model of the level number: two empty stages, frames of 0.02 s.</summary>
    sealed class Menu : IDisposable
    {
        /// <summary>
        /// Created by its initializer before the constructor body runs, because the model is read
        /// from this host's content root. It also steps the frames, so it is disposed last.
        /// </summary>
        public readonly CharacterTestHost Host = new();
        public readonly IntegrationsModelInterface Level;
        public readonly SceneObject Root, Stage1, Stage2;
        public readonly StartTutorial Tutorial;

        /// <summary>
        /// Builds the menu around one level number. The number is set before Configure hands the
        /// property to the tutorial, and the closing step gives the new components a frame before a
        /// test touches them.
        /// </summary>
        public Menu(int level)
        {
            Level = new IntegrationsModelInterface(ModelContent.Load(Host.Host.ContentRoot, "models/IntegrationsModel.asset.json"));
            Level.LevelNumber.Value = level;
            Root = new SceneObject("Tutorial");
            // Kept inactive while components are added and configured, so that nothing is enabled
            // before it has its menu, stages and level property.
            Root.SetActive(false);
            var menu = Root.AddComponent<corvane.Components.Runtime.Menu>();
            Stage1 = LevelFixture.Child(Root, "Stage 1", Vector3.Zero);
            Stage2 = LevelFixture.Child(Root, "Stage 2", Vector3.Zero);
            Tutorial = Root.AddComponent<StartTutorial>();
            Tutorial.Configure(menu, Stage1, Stage2, Level.LevelNumber);
            Root.SetActive(true);
            Host.Step();
        }

        public void Seconds(float s) => Host.Seconds(s);

        /// <summary>
        /// Sets the level number back to 1 while the host still exists, so that a run at level 12,
        /// for example, does not leave that value in the model.
        /// </summary>
        public void Dispose()
        {
            Level.LevelNumber.Value = 1;
            Host.Dispose();
        }
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 3 is the last level that shows the tutorial and 4
    /// the first that does not. On a level without it, OnActivation must also switch the root off
    /// in the same call, since no frame is stepped before the check.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(12, false)]
    public void The_tutorial_shows_on_the_first_three_levels_and_closes_at_once_on_the_others(int level, bool shows)
    {
        using var m = new Menu(level);
        Assert.False(m.Stage1.ActiveSelf || m.Stage2.ActiveSelf);
        m.Tutorial.OnActivation();
        Assert.Equal(shows, m.Tutorial.Activated);
        Assert.Equal(shows, m.Root.ActiveSelf);
        Assert.Equal(shows, m.Stage1.ActiveSelf);
        // After a second the first stage must have slowed time below 0.9. On level 4 or 12 the
        // comparison must be false, which shows that a tutorial that closed at once started no
        // slow-down.
        m.Seconds(1f);
        Assert.Equal(shows, Time.TimeScale < 0.9f);
    }

    /// <summary>
    /// Walks the whole sequence with TryIterateStage standing for a hit: ignored before activation,
    /// then from stage one to stage two, then from stage two to a closed menu. The checks right
    /// after each hit run without a step, so the changes must happen inside the call.
    /// </summary>
    [Fact]
    public void Hits_walk_the_stages_and_the_last_closes_the_menu_while_hits_before_the_start_do_nothing()
    {
        using var m = new Menu(1);
        m.Tutorial.TryIterateStage();                      // a hit before the level started
        Assert.False(m.Stage1.ActiveSelf || m.Stage2.ActiveSelf);
        // The early hit must not count as the last one either, which would have closed the menu.
        Assert.True(m.Root.ActiveSelf);

        m.Tutorial.OnActivation();
        Assert.Same(m.Stage1, m.Tutorial.CurrentStage);
        m.Seconds(1.5f);
        // Taken partway through the easing, as the upper limit for the reading one second later.
        float slowed = Time.TimeScale;
        m.Seconds(1f);
        Assert.InRange(Time.TimeScale, 0f, slowed);      // easing toward a stop, never below
        // Without this check the range above would also accept a time scale that stayed at 1
        // throughout.
        Assert.True(slowed < 1f);

        m.Tutorial.TryIterateStage();
        Assert.Same(m.Stage2, m.Tutorial.CurrentStage);
        Assert.True(m.Stage2.ActiveSelf && !m.Stage1.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);                  // stage two runs at normal speed
        // Another second passes to show that the easing of stage one has ended and does not pull
        // the scale down again.
        m.Seconds(1f);
        Assert.Equal(1f, Time.TimeScale);

        m.Tutorial.TryIterateStage();
        Assert.False(m.Root.ActiveSelf);                   // closed
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Disabling the component must undo its effects within the assignment: the scale returns to 1,
    /// Activated is cleared and the stage is hidden, before another frame runs.
    /// </summary>
    [Fact]
    public void Switching_the_tutorial_off_mid_stage_gives_time_back()
    {
        using var m = new Menu(1);
        m.Tutorial.OnActivation();
        m.Seconds(2f);
        // Makes sure time really was slowed, so that the return to 1 below proves something.
        Assert.True(Time.TimeScale < 0.8f);
        m.Tutorial.Enabled = false;
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(m.Tutorial.Activated);
        Assert.False(m.Stage1.ActiveSelf);
        m.Seconds(1f);
        Assert.Equal(1f, Time.TimeScale);                 // the slow-down tween is gone too
    }

    /// <summary>
    /// A locker holds the time scale at 0 whatever the tutorial asks for. Both tutorial actions
    /// that would set it to 1 are tried under the lock, and the scale comes back only when the
    /// locker is removed.
    /// </summary>
    [Fact]
    public void Under_a_time_lock_the_tutorial_never_sets_time_running()
    {
        using var m = new Menu(1);
        // Serves only as the key of the lock, so the same object has to be passed to both the add
        // and the remove call.
        var ad = new object();
        m.Tutorial.OnActivation();
        m.Seconds(0.5f);
        SlowMotion.AddTimeLocker(ad);                      // an advertisement opens
        Assert.Equal(0f, Time.TimeScale);
        m.Tutorial.TryIterateStage();                      // stage two would run time at 1
        Assert.Equal(0f, Time.TimeScale);
        m.Tutorial.Enabled = false;                        // and so would switching it off
        Assert.Equal(0f, Time.TimeScale);
        SlowMotion.RemoveTimeLocker(ad);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>A stage over a level built in code: a camera, an overlay canvas with the marker, a section with robots.</summary>
    sealed class Stage : IDisposable
    {
        public readonly LevelFixture Level = new();
        public readonly Camera Camera;
        public readonly Image Marker;
        public readonly DynamicAimTutorial Aim;

        /// <summary>
        /// Puts the aim component on the canvas and the image on a child, then links them through
        /// AimImage. The camera looks from six units behind the origin, so points at positive Z lie
        /// in front of it.
        /// </summary>
        public Stage()
        {
            var cam = LevelFixture.Child(Level.Root, "Camera", new Vector3(0, 1.6f, -6));
            cam.Tag = "MainCamera";
            Camera = cam.AddComponent<Camera>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var marker = new SceneObject("Marker");
            marker.Transform.SetParent(canvas.Transform, false);
            Marker = marker.AddComponent<Image>();
            Aim = canvas.AddComponent<DynamicAimTutorial>();
            Aim.AimImage = Marker;
        }

        /// <summary>Where the marker should be for a world point: its screen pixel.</summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>
        /// On an overlay canvas world units are screen pixels, so this can be compared directly
        /// with ScreenOf.
        /// </summary>
        public Vector2 MarkerAt => new(Marker.Transform.Position.X, Marker.Transform.Position.Y);

        /// <summary>
        /// Returns the stage on an inactive object. The caller fills in its fields first and then
        /// activates the object, so the stage never starts without its aim component.
        /// </summary>
        public T AddStage<T>() where T : Behaviour, new()
        {
            var o = new SceneObject(typeof(T).Name);
            o.SetActive(false);
            var stage = o.AddComponent<T>();
            return stage;
        }

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// Gives a robot a chest bone 1.3 above its position. The chest is a child of the robot and
    /// moves with it, and the bone is added to the ragdoll's physics so that Break can later find
    /// it by HumanoidBone.Chest.
    /// </summary>
    static TestBone AddChest(DamagableCharacter robot, out TestRagdoll body)
    {
        body = robot.SceneObject.AddComponent<TestRagdoll>();
        var chest = LevelFixture.Child(robot.SceneObject, "Chest", robot.Transform.Position + new Vector3(0, 1.3f, 0));
        var bone = chest.AddComponent<TestBone>();
        bone.Bone = new Bone(chest.Transform, HumanoidBone.Chest);
        body.Physics.Add(bone);
        return bone;
    }

    /// <summary>
    /// Follows the marker through three states: placed on the chest, moved along with the robot,
    /// and frozen once the chest is broken off.
    /// </summary>
    [Fact]
    public void Stage_one_follows_the_chest_of_the_active_section_first_robot_and_stays_when_the_bone_comes_off()
    {
        using var s = new Stage();
        var section = s.Level.AddSection("Section 1", new Vector3(0, 0, 4), start: true);
        // Added to the section before the second robot, which makes it the one the stage should
        // pick. Only this robot gets a chest.
        var robot = s.Level.AddEnemy(section, new Vector3(-1, 0, 1));
        s.Level.AddEnemy(section, new Vector3(2, 0, 2));
        var chest = AddChest(robot, out var body);
        s.Level.Build();
        Assert.Same(section, LevelSection.ActiveSection);

        var stage = s.AddStage<EnemyAimTutorialStage>();
        stage.DynamicAim = s.Aim;
        stage.TargetBone = HumanoidBone.Chest;
        stage.SceneObject.SetActive(true);
        s.Level.Host.Step();
        Assert.Same(robot.SceneObject, stage.TargetCharacter!.SceneObject);
        Assert.True(Vector2.Distance(s.ScreenOf(chest.Bone.Transform.Position), s.MarkerAt) < 0.5f);

        robot.Transform.Position += new Vector3(0.8f, 0, 0);   // the robot walks: the marker follows
        s.Level.Host.Step();
        var held = s.MarkerAt;
        Assert.True(Vector2.Distance(s.ScreenOf(chest.Bone.Transform.Position), held) < 0.5f);

        body.Physics.Break(HumanoidBone.Chest);             // the chest comes off: the marker stays put
        robot.Transform.Position += new Vector3(1.5f, 0, 0);
        s.Level.Host.Step(3);
        // Compared exactly, with no half-pixel tolerance, because a marker that is no longer
        // updated must not move at all, although the robot has walked another 1.5 units.
        Assert.Equal(held, s.MarkerAt);
        Assert.Empty(s.Level.Host.Errors);
    }

    /// <summary>
    /// With no section there is no robot to aim at, so the target stays null and the marker keeps
    /// the position set by hand.
    /// </summary>
    [Fact]
    public void Stage_one_without_an_active_section_leaves_the_marker_where_it_is()
    {
        using var s = new Stage();
        s.Level.Build();
        s.Marker.Transform.Position = new Vector3(40, 50, 0);
        var stage = s.AddStage<EnemyAimTutorialStage>();
        stage.DynamicAim = s.Aim;
        stage.SceneObject.SetActive(true);
        s.Level.Host.Step(2);
        Assert.Null(stage.TargetCharacter);
        Assert.Equal(new Vector2(40, 50), s.MarkerAt);
    }

    /// <summary>
    /// Runs the stage twice: first with no points, when the hint parameter must stay untouched,
    /// then with two points, when the first in the list supplies both the marker position and the
    /// word in the hint.
    /// </summary>
    [Fact]
    public void Stage_two_points_at_the_first_enabled_element_and_names_it_in_the_hint()
    {
        using var s = new Stage();
        s.Level.Build();
        // The object is active when the component is added, so the point joins CurrentPoints at
        // once and the order of these calls is the order of the list.
        LevelElementTutorialPoint Point(string name, Vector3 at, string term)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var p = o.AddComponent<LevelElementTutorialPoint>();
            p.Term = term;
            return p;
        }
        var hint = new SceneObject("Hint");
        hint.AddComponent<Text>();
        var parameters = hint.AddComponent<LocalizationParameters>();
        parameters.SetParameterValue("TARGET", "LEVEL_ELEMENT");
        hint.AddComponent<LocalizedText>().Term = "TUTORIAL_TIE_TO";

        var stage = s.AddStage<LevelElementAimTutorialStage>();
        stage.DynamicAim = s.Aim;
        stage.LocalizationParams = parameters;
        stage.SceneObject.SetActive(true);                  // no element yet: the hint keeps its parameter
        s.Level.Host.Step();
        Assert.Null(stage.targetPoint);
        Assert.Equal("LEVEL_ELEMENT", parameters.GetParameterValue("TARGET"));
        // Switched off while the points are set up, so that the stage meets them on its next
        // activation.
        stage.SceneObject.SetActive(false);

        var crate = Point("Crate", new Vector3(3, 0.5f, 5), "LEVEL_ELEMENT_CRATE");
        var post = Point("Post", new Vector3(-1, 1.7f, 4), "LEVEL_ELEMENT_POST");
        // Disabling takes the crate out of the list and enabling appends it, so [crate, post]
        // becomes [post] and then [post, crate].
        crate.Enabled = false;                             // the post is the first enabled now
        crate.Enabled = true;
        Assert.Equal([post, crate], LevelElementTutorialPoint.CurrentPoints);
        var top = new SceneObject("Post top");
        top.Transform.Position = new Vector3(-1, 3.2f, 4);
        // The marker must now aim at height 3.2, the top, instead of the post's own 1.7.
        post.OverridePosition = new corvane.Core.Runtime.Optional<Transform>(top.Transform);

        stage.SceneObject.SetActive(true);
        s.Level.Host.Step();
        Assert.Same(post, stage.targetPoint);
        Assert.Equal("post", parameters.GetParameterValue("TARGET"));
        Assert.Equal("Now shoot the post to tie the robot to it", hint.GetComponent<Text>()!.Value);
        Assert.True(Vector2.Distance(s.ScreenOf(top.Transform.Position), s.MarkerAt) < 0.5f);

        // The name is looked up in the current language when it is read, so it changes without a
        // step. English is restored even if the check fails, as other tests expect English text.
        Localization.SetLanguage("de");
        try { Assert.Equal("den Pfosten", post.Name); }
        finally { Localization.SetLanguage("en"); }
        post.Term = "";
        Assert.Equal("", post.Name);
    }
}
