using corvane.Tweening.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Tweening;

public class EasingTests
{
    // The order authored tween data refers to: it must never change.
    static readonly string[] PresetOrder =
    [
        "Easing.Linear", "Quadratic.In", "Quadratic.Out", "Quadratic.InOut", "Cubic.In", "Cubic.Out", "Cubic.InOut",
        "Quartic.In", "Quartic.Out", "Quartic.InOut", "Quintic.In", "Quintic.Out", "Quintic.InOut",
        "Sinusoidal.In", "Sinusoidal.Out", "Sinusoidal.InOut", "Exponential.In", "Exponential.Out", "Exponential.InOut",
        "Circular.In", "Circular.Out", "Circular.InOut", "Elastic.In", "Elastic.Out", "Elastic.InOut",
        "Back.In", "Back.Out", "Back.InOut", "Bounce.In", "Bounce.Out", "Bounce.InOut",
    ];

    [Fact]
    public void Presets_come_in_their_fixed_order_and_rebuilding_changes_nothing()
    {
        Assert.Equal(PresetOrder, Easing.easingFuncsNames);
        Assert.Equal(31, Easing.easingFuncs.Count);
        var before = Easing.easingFuncs.Select(f => f.Method).ToArray();
        Easing.FillAllEasingFunctions();
        Assert.Equal(PresetOrder, Easing.easingFuncsNames);
        Assert.Equal(before, Easing.easingFuncs.Select(f => f.Method).ToArray());
        // Each name names the function at its index.
        for (int i = 0; i < PresetOrder.Length; i++)
        {
            var m = Easing.easingFuncs[i].Method;
            var cls = m.DeclaringType!.Name;
            Assert.Equal(PresetOrder[i], cls + "." + m.Name);
        }
    }

    public static TheoryData<string, float, float> Values => new()
    {
        // boundaries and branch edges
        { "Elastic.InOut", 0f, -0.00048828125f },
        { "Elastic.InOut", 1f, 1.00048828125f },
        { "Elastic.In", 0f, 0f }, { "Elastic.In", 1f, 1f },
        { "Elastic.Out", 0f, 0f }, { "Elastic.Out", 1f, 1f },
        { "Exponential.In", 0f, 0f }, { "Exponential.Out", 1f, 1f },
        { "Exponential.InOut", 0f, 0f }, { "Exponential.InOut", 1f, 1f }, { "Exponential.InOut", 0.5f, 0.5f },
        { "Quadratic.InOut", 0.5f, 0.5f },
        { "Back.In", 0.5f, -0.0876975f },
        { "Back.InOut", 0.5f, 0.5f },
        { "Bounce.Out", 1f, 1f }, { "Bounce.Out", 0f, 0f }, { "Bounce.Out", 0.5f, 0.765625f },
        { "Bounce.In", 0f, 0f }, { "Bounce.InOut", 0.5f, 0.5f },
        // interior values checked by hand
        { "Cubic.Out", 0.25f, 0.578125f },
        { "Quartic.Out", 0.5f, 0.9375f },
        { "Quintic.InOut", 0.75f, 0.984375f },
        { "Circular.In", 0.6f, 0.2f },
        { "Sinusoidal.InOut", 0.5f, 0.5f },
        { "Sinusoidal.Out", 1f, 1f },
        { "Quadratic.Out", 0.5f, 0.75f },
        { "Cubic.InOut", 0.25f, 0.0625f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Preset_values(string name, float k, float expected)
    {
        var f = Easing.easingFuncs[Array.IndexOf(PresetOrder, name)];
        Assert.Equal(expected, f(k), 2e-6f);
    }

    [Fact]
    public void Elastic_in_out_has_no_end_cases_exactly()
    {
        Assert.Equal(-0.00048828125f, Easing.Elastic.InOut(0f));
        Assert.Equal(1.00048828125f, Easing.Elastic.InOut(1f));
        Assert.Equal(0f, Easing.Exponential.In(0f));
        Assert.Equal(1f, Easing.Exponential.Out(1f));
        Assert.Equal(2.5949094f, Easing.Back.s2);
    }

    [Fact]
    public void Every_other_preset_runs_from_0_to_1()
    {
        for (int i = 0; i < 31; i++)
        {
            if (PresetOrder[i] == "Elastic.InOut") continue;
            Assert.Equal(0f, Easing.easingFuncs[i](0f), 5);
            Assert.Equal(1f, Easing.easingFuncs[i](1f), 5);
        }
    }

    [Fact]
    public void Aggregator_finds_presets_by_function_and_falls_back_to_linear()
    {
        Assert.Equal(25, new EaseAggregator(Easing.Back.In).PresetIndex);
        Assert.Equal(30, new EaseAggregator(Easing.Bounce.InOut).PresetIndex);
        Assert.Equal(0, new EaseAggregator(k => k * k).PresetIndex);
        Assert.Equal(0, new EaseAggregator(k => Easing.Quadratic.Bezier(k, 0.3f)).PresetIndex);
        Assert.Equal(EaseAggregator.EaseType.Presets, new EaseAggregator(Easing.Back.In).Type);
        Assert.Equal(0.25f, new EaseAggregator(k => k * k).func(0.25f));

        TweenDelegates.Ease back = new EaseAggregator(25);
        Assert.Equal(Easing.Back.In(0.3f), back(0.3f));
        Assert.Equal(0.5f, EaseAggregator.Linear.func(0.5f));
        Assert.Equal(1f, EaseAggregator.Linear.Curve!.Evaluate(1f), 5);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(31)]
    public void Aggregator_index_outside_the_list_fails_out_of_range(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new EaseAggregator(index).func);
    }

    [Fact]
    public void Curve_aggregator_evaluates_its_curve()
    {
        EaseAggregator agg = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(EaseAggregator.EaseType.Curve, agg.Type);
        Assert.Equal(0, agg.PresetIndex);
        Assert.Equal(1f, agg.func(0.5f), 4);
        Assert.Throws<NullReferenceException>(() => default(EaseAggregator).func(0.5f));
    }

    [Fact]
    public void Default_tween_data()
    {
        var d = BaseTweenData.Default;
        Assert.Equal(0f, d.delay);
        Assert.Equal(3f, d.duration);
        Assert.Equal(-1, d.maxLoopsCount);
        Assert.Equal(LoopType.None, d.loopType);
        Assert.False(d.ignoreTimescale);
        Assert.Equal(0, d.ease.PresetIndex);
        Assert.Equal(EaseAggregator.EaseType.Presets, d.ease.Type);
        Assert.NotNull(d.ease.Curve);
    }
}
