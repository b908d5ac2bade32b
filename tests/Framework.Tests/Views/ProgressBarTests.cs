/*
 * Checks a progress bar view that turns a value and its range into a fraction from 0 to 1 and
 * shows it on a slider or as an image's fill. A helper builds the bar on an inactive object, lets
 * the test wire properties, then activates it. Tests then change the bound properties or call
 * SetProgress, step the host where smoothing is involved, and read both the bar's Progress and the
 * widget. They also cover time scale, tinting and binding through a cloned model.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using static corvane.Tests.Views.ViewHost;

namespace corvane.Tests.Views;

public class ProgressBarTests
{
    /// <summary>
    /// Creates the widget that the mode needs on a child object, and runs setup before activation
    /// so that bindings made there are in place when the bar wakes. A smoothTime of 0 makes changes
    /// show at once, without stepping the host.
    /// </summary>
    static ProgressBarApplicator Bar(ProgressBarApplicator.Mode mode, float smoothTime, Action<ProgressBarApplicator>? setup = null, SceneObject? parent = null)
    {
        var o = Obj("bar", parent);
        o.SetActive(false);
        var bar = o.AddComponent<ProgressBarApplicator>();
        bar.BarMode = mode;
        bar.Settings = new DataModelApplicator.LerpSettings { smoothTime = smoothTime };
        if (mode == ProgressBarApplicator.Mode.Slider) bar.Slider = Obj("slider", o).AddComponent<Slider>();
        else bar.Image = Obj("fill", o).AddComponent<Image>();
        setup?.Invoke(bar);
        o.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Reads the widget itself, so a test can tell a right Progress that was not passed on from one
    /// that was.
    /// </summary>
    static float Shown(ProgressBarApplicator bar) =>
        bar.BarMode == ProgressBarApplicator.Mode.Slider ? bar.Slider!.Value : bar.Image!.FillAmount;

    /// <summary>
    /// NaN counts as an empty bar, here 0, because comparisons with NaN are false and a plain clamp
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void Set_progress_clamps_to_the_unit_range(float progress, float shown)
    {
        using var host = new ViewHost();
        foreach (var mode in new[] { ProgressBarApplicator.Mode.Slider, ProgressBarApplicator.Mode.ImageFill })
        {
            var bar = Bar(mode, 0.5f);
            bar.SetProgress(progress, immediate: true);
            Assert.Equal(shown, bar.Progress);
            Assert.Equal(shown, Shown(bar));
        }
    }

    /// <summary>
    /// The fraction is (value - min) / (max - min), clamped: 30 in 20 to 40 gives 10 / 20 = 0.5.
    /// The row with both bounds at 4 has a zero-width range and must give 0 instead of dividing by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(15f, 0f, 10f, 1f)]
    [InlineData(-3f, 0f, 10f, 0f)]
    [InlineData(7f, 4f, 4f, 0f)]
    [InlineData(30f, 20f, 40f, 0.5f)]
    public void The_bar_shows_the_value_between_minimum_and_maximum(float value, float min, float max, float fraction)
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var fill = m.Member<FloatProperty>(2);
        var maxProp = m.Add<FloatProperty>("max", 20);
        fill.Value = value;
        maxProp.Value = max;
        var bar = Bar(ProgressBarApplicator.Mode.ImageFill, 0f, b =>
        {
            b.Value.To(fill);
            // The minimum is a constant and the maximum comes from a property, so both kinds of
            // provider are used in one bar.
            b.MinValue = new ValueProvider<float>(min);
            b.MaxValue = ValueProvider<float>.FromProperty(new Property<float>().To(maxProp));
        });
        Assert.Equal(fraction, bar.Progress, 5);
        Assert.Equal(fraction, bar.Image!.FillAmount, 5);

        // The range is observed too.
        maxProp.Value = max * 2;
        // Doubling the maximum must move the bar without a new value: 5 in 0 to 10 drops from 0.5
        // to 0.25, and 7 in the former 4 to 4 range becomes 3 / 4 = 0.75.
        float expected = min == max * 2 ? 0f : Math.Clamp((value - min) / (max * 2 - min), 0f, 1f);
        Assert.Equal(expected, bar.Progress, 5);
    }

    [Fact]
    public void A_new_target_is_reached_after_the_smoothing_time_of_real_time_with_a_change_every_frame()
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var fill = m.Member<FloatProperty>(2);
        var bar = Bar(ProgressBarApplicator.Mode.Slider, 0.5f, b => b.Value.To(fill));
        Time.TimeScale = 0.25f; // real time by default: the game's time scale does not matter
        host.Step();
        var slider = bar.Slider!;
        // An odd slider range is set on purpose. The bar must put it back to 0 to 1 when it writes
        // its progress, which the tuple check after the loop confirms.
        slider.MinValue = 5;
        slider.MaxValue = 9;

        fill.Value = 1f;
        // Starting below zero lets the first frame pass the strictly-greater check whatever small
        // progress it makes.
        float last = -1;
        // 30 frames of 1/60 s are exactly the 0.5 s smoothing time, so the target must be reached
        // on the last frame and not before.
        for (int i = 0; i < 30; i++)
        {
            host.Step(1, 1f / 60f);
            Assert.True(bar.Progress > last);
            last = bar.Progress;
        }
        Assert.Equal(1f, bar.Progress);
        Assert.Equal((0f, 1f, 1f), (slider.MinValue, slider.MaxValue, slider.Value));

        // The settings are read when a change arrives, so clearing the time now makes the next
        // value show with no frame stepped.
        bar.Settings.smoothTime = 0f;
        fill.Value = 0.3f;
        Assert.Equal(0.3f, bar.Progress);
        // The time scale is static and outlives this bar, so it is set back to 1.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Scaled_time_drives_the_bar_when_asked()
    {
        using var host = new ViewHost();
        var bar = Bar(ProgressBarApplicator.Mode.ImageFill, 0.5f, b => b.Settings.ignoreTimescale = false);
        host.Step();
        Time.TimeScale = 0f;
        bar.SetProgress(1f, false);
        // With the scale at 0, a full second of frames must leave the bar where it was.
        host.Step(60);
        Assert.Equal(0f, bar.Progress);
        Time.TimeScale = 1f;
        // 31 frames come to about 0.517 s, one frame past the 0.5 s of smoothing, so rounding in
        // the summed time cannot leave the bar short.
        host.Step(31);
        Assert.Equal(1f, bar.Progress);
    }

    /// <summary>
    /// The tint runs from red at 0 to green at 0.2 and stays green above that. At 0.1, halfway,
    /// both channels are 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.1f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0f, 1f)]
    [InlineData(0.9f, 0f, 1f)]
    public void The_default_gradient_tints_red_to_green_by_a_fifth(float progress, float red, float green)
    {
        using var host = new ViewHost();
        var bar = Bar(ProgressBarApplicator.Mode.ImageFill, 0.5f, b =>
        {
            b.LerpColor = true;
            // The tinted image is on the bar's own object, apart from the fill image on the child.
            b.TargetGraphic = b.SceneObject.AddComponent<Image>();
        });
        bar.SetProgress(progress, true);
        var c = bar.TargetGraphic!.Color;
        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
    }

    [Fact]
    public void Under_a_cloning_binder_the_bar_follows_the_clone_and_lists_its_members()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var maxProp = def.Add<FloatProperty>("max", 20);
        var root = Obj("panel");
        var binder = root.AddComponent<DataModelBinder>();
        binder.Configure(def, true);
        var bar = Bar(ProgressBarApplicator.Mode.ImageFill, 0f, b =>
        {
            b.Value.To(def.Member<FloatProperty>(2));
            b.MaxValue = ValueProvider<float>.FromProperty(new Property<float>().To(maxProp));
        }, root);
        // Two members are listed, the value and the maximum; the minimum was not tied to a
        // property.
        Assert.Equal(2, bar.GetUsedMembers().Count());
        host.Step();
        var clone = binder.CurrentModel!;
        clone.Member<FloatProperty>(20).Value = 4f;
        clone.Member<FloatProperty>(2).Value = 1f;
        Assert.Equal(0.25f, bar.Progress);
        // The bar was wired to this definition, but binding moved it to the clone. A write here
        // must therefore leave 1 / 4 = 0.25 unchanged.
        def.Member<FloatProperty>(2).Value = 4f;
        Assert.Equal(0.25f, bar.Progress);
        Assert.Empty(host.Errors);
    }
}
