/*
 * Exercises small UI components at two levels. Seven tests build bare scene objects under a
 * CharacterTestHost, wire one component by hand, change its input, step the host where time
 * matters and read the visible result. The load fade and the world hint need real levels and
 * models, so they start the whole game through Boot with a temporary data folder. Those two must
 * dispose the host before deleting the folder, which their finally blocks do. Wiring order matters
 * throughout: references and settings go in before the object is activated or the component is
 * asked to apply anything.
 */
using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.Meta;

namespace Tetherfall.Game.Tests.UI;

/// <summary>The small shared widgets: visibility switches, the aspect-ratio scaler, toggles, fades, hints, random texts.</summary>
public class WidgetsTests
{
    static PlayerPersistentDataInterface Player() => MetaKit.Player();

    /// <summary>
    /// Starts the game without a window and with a fixed seed, then steps it ten times so that the
    /// first level is up before a test looks at it. The caller owns both the returned host and the
    /// folder, and has to release them in that order.
    /// </summary>
    static EngineHost Boot(string dir)
    {
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1")).Start();
        host.Step(10);
        return host;
    }

    /// <summary>
    /// The comparison reads "value operation target", so Lower with target 3 hides 2 but not 3.
    /// Invert flips the outcome: LowerEquals with target 0 and value 0 hides, and the same row with
    /// invert shows. The rows at the boundary tell Lower from LowerEquals and Higher from
    /// HigherEquals.
    /// </summary>
    [Theory]
    // operation, target, value, invert, hidden
    [InlineData(HideIfValue.Operation.LowerEquals, 0, -1, false, true)]
    [InlineData(HideIfValue.Operation.LowerEquals, 0, 0, false, true)]
    [InlineData(HideIfValue.Operation.LowerEquals, 0, 1, false, false)]
    [InlineData(HideIfValue.Operation.LowerEquals, 0, 0, true, false)]
    [InlineData(HideIfValue.Operation.LowerEquals, 0, 1, true, true)]
    [InlineData(HideIfValue.Operation.Lower, 3, 2, false, true)]
    [InlineData(HideIfValue.Operation.Lower, 3, 3, false, false)]
    [InlineData(HideIfValue.Operation.Higher, 3, 4, false, true)]
    [InlineData(HideIfValue.Operation.Higher, 3, 3, false, false)]
    [InlineData(HideIfValue.Operation.HigherEquals, 3, 3, false, true)]
    [InlineData(HideIfValue.Operation.HigherEquals, 3, 2, false, false)]
    [InlineData(HideIfValue.Operation.Equals, 3, 3, false, true)]
    [InlineData(HideIfValue.Operation.Equals, 3, 4, false, false)]
    [InlineData(HideIfValue.Operation.Equals, 3, 4, true, true)]
    public void Hide_if_value_hides_while_the_value_meets_the_operation_exclusive_or_invert(HideIfValue.Operation op, int target, int value, bool invert, bool hidden)
    {
        using var host = new CharacterTestHost();
        var gems = Player().Gems;
        gems.Value = value + 100; // a change on enable must not be needed: the current value is applied at once
        var o = new SceneObject("switch");
        var group = o.AddComponent<CanvasGroup>();
        var child = new SceneObject("target");
        var hide = o.AddComponent<HideIfValue>();
        hide.Configure(op, target, invert, HideIfValue.Mode.CanvasGroup, group, null);
        hide.Value = gems;
        // Goes through disable and enable while the number is still value + 100, so the asserts
        // below can only pass if the later change is followed. For LowerEquals with target 0 and
        // value -1, the 99 held here would show the group, and only the change to -1 hides it.
        hide.Enabled = false;
        hide.Enabled = true;
        gems.Value = value;
        Assert.Equal(hidden ? 0f : 1f, group.Alpha);
        Assert.Equal(!hidden, group.Interactable);

        // The same component is switched to its other mode, with the child as target and no group.
        // Apply is then called by hand, because gems does not change here and so would not trigger
        // anything.
        hide.Configure(op, target, invert, HideIfValue.Mode.SetActive, null, child);
        hide.Apply(value);
        Assert.Equal(!hidden, child.ActiveSelf);
        hide.Enabled = false;
        // The jump would flip several rows if it were still heard: with Higher and target 3, a
        // value of 3 leaves the child visible while 103 would hide it.
        gems.Value = value + 100; // no longer followed
        Assert.Equal(!hidden, child.ActiveSelf);
    }

    /// <summary>
    /// Hidden is the exclusive or of flag and invert, and the four rows are its full truth table.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void Hide_if_bool_value_hides_every_target_while_the_flag_is_set(bool invert, bool flag, bool hidden)
    {
        using var host = new CharacterTestHost();
        var o = new SceneObject("switch");
        // Two entries for each mode, so that handling only the first element of an array would
        // fail the test.
        var groups = new[] { new SceneObject("a").AddComponent<CanvasGroup>(), new SceneObject("b").AddComponent<CanvasGroup>() };
        var targets = new[] { new SceneObject("c"), new SceneObject("d") };
        var hide = o.AddComponent<HideIfBoolValue>();
        hide.Configure(invert, HideIfBoolValue.Mode.CanvasGroup, groups, targets);
        hide.Apply(flag);
        Assert.All(groups, g => Assert.Equal(hidden ? 0f : 1f, g.Alpha));
        Assert.All(targets, t => Assert.True(t.ActiveSelf)); // the other mode's targets are left alone
        // Configuring alone is not relied on to refresh anything. The flag is applied again so
        // that the new mode acts on its own targets.
        hide.Configure(invert, HideIfBoolValue.Mode.SetActive, groups, targets);
        hide.Apply(flag);
        Assert.All(targets, t => Assert.Equal(!hidden, t.ActiveSelf));
    }

    /// <summary>
    /// In the first row the ratio is 1080 / 1440 = 0.75, and in the Height row it is 1440 / 1920 =
    /// 0.75. The weight blends from 1 towards the ratio, so a weight of 0.5 gives 1 + (0.75 - 1) ×
    /// 0.5 = 0.875. The result is limited by the maximum and multiplied by the reference scale:
    /// 0.75 × 0.8 = 0.6. Mode None leaves just the reference scale.
    /// </summary>
    [Theory]
    // mode, reference size, canvas size, weight, max, reference scale, expected scale
    [InlineData(AspectRatioType.Width, 1080, 1920, 1440, 1920, 1f, 1f, 1f, 0.75f)]
    [InlineData(AspectRatioType.Width, 1080, 1920, 720, 1920, 1f, 1f, 1f, 1f)]      // r = 1.5, clamped to the maximum
    [InlineData(AspectRatioType.Width, 1080, 1920, 720, 1920, 1f, 2f, 1f, 1.5f)]
    [InlineData(AspectRatioType.Height, 1080, 1920, 1080, 1440, 1f, 1f, 1f, 0.75f)]
    [InlineData(AspectRatioType.Width, 1080, 1920, 1440, 1920, 0.5f, 1f, 1f, 0.875f)]
    [InlineData(AspectRatioType.Width, 1080, 1920, 1440, 1920, 1f, 1f, 0.8f, 0.6f)]
    [InlineData(AspectRatioType.Width, 1080, 1920, 1440, 1920, 3f, 1f, 1f, 0.75f)]   // the weight is clamped to 1
    [InlineData(AspectRatioType.None, 1080, 1920, 1440, 1920, 1f, 1f, 0.8f, 0.8f)]
    public void The_aspect_ratio_scaler_follows_the_canvas_by_its_formula(AspectRatioType mode, float refW, float refH, float w, float h,
        float weight, float max, float refScale, float expected)
    {
        using var host = new CharacterTestHost();
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        // UpdateRefs takes the canvas size of that moment as the reference, so the canvas must
        // have its reference size before that call and its new size only after it. The element's
        // own scale is likewise set before the scaler is added.
        canvas.SizeDelta = new Vector2(refW, refH);
        var mask = new SceneObject("mask");
        mask.Transform.SetParent(canvas, false);
        var rectMask = mask.AddComponent<RectMask>();
        rectMask.Padding = new Vector4(10, 20, 30, 40);
        var element = new SceneObject("element");
        element.Transform.LocalScale = new Vector3(refScale);
        var scaler = element.AddComponent<ScaleByAspectRatio>();
        scaler.Parent = canvas;
        scaler.UpdateRefs();
        Assert.Equal(new Vector2(refW, refH), scaler.RefCanvasSize);
        scaler.AspectRatio = mode;
        scaler.Weight = weight;
        scaler.MaxAxisScale = max;
        canvas.SizeDelta = new Vector2(w, h);
        // The scaler is not called directly here: it has to notice the new canvas size by itself
        // while the host steps.
        host.Step(2);
        Assert.Equal(expected, element.Transform.LocalScale.X, 4);
        Assert.Equal(expected, element.Transform.LocalScale.Z, 4);
        float r = ScaleByAspectRatio.Ratio(mode, new Vector2(refW, refH), new Vector2(w, h));
        // Recomputes the correction without the maximum and without the reference scale. In the
        // second row r is 1.5 and the element stays at 1, yet the left padding grows from 10 to 15
        // and the last component from 40 to 60. In the row with reference scale 0.8 the padding
        // becomes 7.5 although the element ends at 0.6.
        float k = mode == AspectRatioType.None ? 1f : 1f + (r - 1f) * Math.Clamp(weight, 0f, 1f);
        Assert.Equal(10f * k, rectMask.Padding.X, 3); // the masks follow the same correction, unclamped
        Assert.Equal(40f * k, rectMask.Padding.W, 3);
    }

    [Fact]
    public void The_scaler_without_a_canvas_says_so_and_a_zero_sized_canvas_leaves_the_scale()
    {
        using var host = new CharacterTestHost();
        var element = new SceneObject("element");
        var scaler = element.AddComponent<ScaleByAspectRatio>();
        // No parent has been assigned and none can be found above the element, so this call must
        // report an error through the log instead of throwing.
        scaler.UpdateRefs();
        Assert.Contains("Canvas not found!", host.Errors);
        var canvas = new SceneObject("canvas").AddComponent<RectTransform>();
        canvas.SizeDelta = new Vector2(1080, 1920);
        scaler.Parent = canvas;
        scaler.UpdateRefs();
        scaler.AspectRatio = AspectRatioType.Width;
        // The references were taken at a real size, so only the current size is zero. No ratio can
        // be formed from a width of zero, and the scale has to stay at one rather than become
        // infinite or NaN.
        canvas.SizeDelta = Vector2.Zero;
        host.Step(2);
        Assert.Equal(Vector3.One, element.Transform.LocalScale);
    }

    /// <summary>
    /// Adds a runner that plays the pop tween on the target's own transform. The toggle test reads
    /// LocalScale to tell whether a runner has played: a scale still at one means that its tween
    /// has not touched the object.
    /// </summary>
    static TweenRunner ScaleRunner(SceneObject target)
    {
        var runner = target.AddComponent<TweenRunner>();
        runner.SourceType = TweenRunner.TweenSourceType.TweenObject;
        runner.TweenObject = Assets.Load<TweenObject>("demos/tweens/pop.asset.json");
        runner.Blackboard.transformTarget = target.Transform;
        return runner;
    }

    [Fact]
    public void A_toggle_flips_its_flag_on_click_and_animates_the_look_of_the_new_state()
    {
        using var host = new CharacterTestHost();
        var on = new SceneObject("on");
        var off = new SceneObject("off");
        // The objects stay inactive while they are wired, so the toggle has its state and both
        // tweens by the time it is switched on.
        on.SetActive(false);
        off.SetActive(false);
        var o = new SceneObject("toggle");
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        var button = o.AddComponent<Button>();
        var toggle = o.AddComponent<MVVMToggle>();
        toggle.State = BoolProperty();
        toggle.State.Value = false;
        toggle.ActiveTween = ScaleRunner(on);
        toggle.InactiveTween = ScaleRunner(off);
        // The two looks are activated before the toggle, because it starts a tween on one of them
        // as soon as it shows its first state.
        on.SetActive(true);
        off.SetActive(true);
        o.SetActive(true);
        // The state starts as false, so only the inactive look animates. The other one must still
        // have its untouched scale of one.
        host.Step(12);
        Assert.Equal(Vector3.One, on.Transform.LocalScale);
        Assert.NotEqual(Vector3.One, off.Transform.LocalScale);
        button.OnClick.Invoke();
        Assert.True(toggle.State.Value);
        // Read after the click but before the next step. A tween still running on this object
        // would move the scale during the twelve steps that follow.
        var offScale = off.Transform.LocalScale;
        host.Step(12);
        Assert.NotEqual(Vector3.One, on.Transform.LocalScale);
        Assert.Equal(offScale, off.Transform.LocalScale); // its tween was stopped
    }

    // A bool member of a model made here: the game's models hold no flag a toggle flips yet.
    static Property<bool> BoolProperty()
    {
        // The member is registered under the same GUID text that FlagsInterface hashes in
        // CacheMembers. The two strings must stay identical, or the property is not bound to this
        // member.
        var model = DataAsset.Create<DataModel>("Flags");
        model.AddMember<corvane.MVVM.Runtime.Members.BoolProperty>("On", "7b2a0c4e-1f3d-4a5b-8c6d-9e0f1a2b3c4d");
        return new FlagsInterface(model).On;
    }

    /// <summary>
    /// A minimal typed view of the model: CacheMember looks the member up by the hash of its GUID
    /// and puts the property in the On field, so the name "On" given to the model plays no part in
    /// the lookup.
    /// </summary>
    sealed class FlagsInterface : DataModelInterface
    {
        public Property<bool> On = new();
        public FlagsInterface(DataModel model) : base(model) { }
        protected override string GetSourceGUID() => "";
        protected override void CacheMembers() => CacheMember(ref On, corvane.Core.Runtime.GUIDField.StringToHash("7b2a0c4e-1f3d-4a5b-8c6d-9e0f1a2b3c4d"));
    }

    [Fact]
    public void A_button_vibration_plays_its_preset_on_each_click()
    {
        using var host = new CharacterTestHost();
        // The record is static and may hold entries from an earlier test, so it is emptied before
        // the two clicks are counted.
        Haptics.ClearRecord();
        var o = new SceneObject("button");
        var button = o.AddComponent<Button>();
        o.AddComponent<ButtonVibration>().PresetType = HapticType.HeavyImpact;
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(new[] { HapticType.HeavyImpact, HapticType.HeavyImpact }, Haptics.Recorded.Select(p => p.Type));
    }

    [Fact]
    public void A_random_text_changes_only_when_its_particles_stop()
    {
        using var host = new CharacterTestHost();
        var o = new SceneObject("praise");
        // Kept inactive until the texts are assigned, since the random text needs its list when it
        // wakes.
        o.SetActive(false);
        var fx = o.AddComponent<ParticleSystem>();
        fx.Looping = false;
        var text = o.AddComponent<ParticleText>();
        var random = o.AddComponent<ParticleRandomText>();
        random.Texts = ["Nice!", "Cool!", "Awesome!"];
        o.SetActive(true);
        // The test never sets the stop action. ParticleRandomText does so itself, because it
        // learns of the end of the particles through that callback.
        Assert.Equal(ParticleStopAction.Callback, fx.StopAction);
        var seen = new HashSet<string> { text.Text };
        // The choice is random, so one round proves little. With three texts, thirty stops make it
        // very unlikely that one of them never turns up, and the text shown at the start is
        // counted too.
        for (int i = 0; i < 30; i++)
        {
            fx.Play();
            fx.Emit(1);
            var shown = text.Text;
            host.Step(2);
            Assert.Equal(shown, text.Text); // playing: the text stays
            // Clearing the living particles ends the system at once instead of waiting for them to
            // expire, so a single step is enough for the stop callback to change the text.
            fx.Stop(ParticleStopBehavior.StopEmittingAndClear);
            host.Step(1);
            seen.Add(text.Text);
        }
        Assert.Equal(new[] { "Awesome!", "Cool!", "Nice!" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void The_load_fade_covers_each_level_load_and_one_enabled_after_a_load_does_not_cover_itself()
    {
        var dir = Directory.CreateTempSubdirectory("tf-fade-").FullName;
        var host = Boot(dir);
        try
        {
            var fade = SceneObject.Find("UI")!.Transform.Find("LoadFade")!.SceneObject.GetComponent<CanvasGroup>()!;
            Assert.Equal(0f, fade.Alpha);
            // Null means that the handler never ran. The assert against 1 then fails too, so a
            // load that was skipped cannot pass as a covered one.
            float? duringLoad = null;
            // Samples the fade from inside the load, as by the end of the ten steps it is
            // transparent again and the cover could no longer be seen.
            WorldGraphManager.Level.BeforeLoad += (_, _) => duringLoad = fade.Alpha;
            WorldGraphManager.TryLoadNextLevel();
            host.Step(10);
            Assert.Equal(1f, duringLoad);
            Assert.Equal(0f, fade.Alpha);

            // This copy appears when the level is already loaded. It has to stay transparent,
            // because no further load would come to uncover it.
            var late = Assets.Load<Template>("ui/hud/fade.template.json").Instantiate();
            host.Step(2);
            var cover = late.GetComponent<CanvasGroup>()!;
            Assert.Equal(0f, cover.Alpha);

            // An interstitial covers the screen until it closes; the screen follows the ads manager once, however
            // often it was switched off and on.
            var screen = late.GetComponent<AdFadeScreen>()!;
            screen.Enabled = false;
            screen.Enabled = true;
            screen.Enabled = false;
            screen.Enabled = true;
            var ads = global::Game.Scripts.Runtime.Integrations.AdsManager.Instance!;
            // The subscription list is a private field, so it is read by reflection under its
            // name, and renaming that field breaks this test at run time rather than at compile
            // time. Handlers are filtered by target because other fade screens can be subscribed
            // as well. Four switches must leave exactly one entry for this screen.
            var handlers = (Delegate?)typeof(global::Game.Scripts.Runtime.Integrations.AdsManager)
                .GetField("onChangedInterState", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(ads);
            Assert.Single(handlers!.GetInvocationList(), d => ReferenceEquals(d.Target, screen));
            // The handler is called directly, so the cover is checked without a real ad having to
            // open or close.
            screen.OnInterstitialStateChanged(true);
            Assert.Equal(1f, cover.Alpha);
            screen.OnInterstitialStateChanged(false);
            Assert.Equal(0f, cover.Alpha);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_world_hint_shows_up_to_its_last_level()
    {
        var dir = Directory.CreateTempSubdirectory("tf-hint-").FullName;
        var host = Boot(dir);
        try
        {
            // Wraps the scene manager model loaded from the content, so that the loop can set the
            // level number the hint reads without loading five levels.
            var scene = new SceneManagerModelInterface(Assets.Load<DataModel>("models/SceneManagerModel.asset.json"));
            var o = new SceneObject("hint");
            var canvas = new SceneObject("canvas").AddComponent<Canvas>();
            canvas.Transform.SetParent(o.Transform, false);
            var hint = o.AddComponent<WorldTargetTutorial>();
            hint.Canvas = canvas;
            hint.ActivateAtStart = true;
            hint.MaxLevelForShow = new corvane.Core.Runtime.Optional<int>(3);
            host.Step(2);
            Assert.True(canvas.SceneObject.ActiveSelf); // level 1, activated at start
            var shown = new List<bool>();
            for (int level = 1; level <= 5; level++)
            {
                // The level is set first, since the hint decides on activation whether to show.
                // The maximum of 3 is inclusive: level 3 still shows the canvas and level 4 does
                // not.
                scene.CurrentLevelNumber.Value = level;
                hint.Deactivate();
                hint.Activate();
                shown.Add(canvas.SceneObject.ActiveSelf);
            }
            Assert.Equal(new[] { true, true, true, false, false }, shown);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }
}
