/*
 * Checks how ColorModule drives two UI targets, a canvas group and an image, while a tween runs.
 * Both tests boot a ModulesTestHost, put components on fresh objects, push tweens and step time by
 * hand before comparing values. Modules arrive in two ways: built by Get with their target, or as
 * a template from which a TweenModulesCache makes a tween, with the target supplied by a
 * Blackboard.
 */
using System.Reflection;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace corvane.Tests.TweenModules;

public class ColorUiTargetTests
{
    [Fact]
    public void A_canvas_group_fades_its_alpha_with_the_eased_progress_and_authored_modules_touch_alpha_only()
    {
        using var host = new ModulesTestHost();
        var group = host.Make("group").AddComponent<CanvasGroup>();
        Tween.Create(1f).AddModule(ColorModule.Get(group, 0f)).SetEase(Easing.Quadratic.In).Push();
        host.Step(1, 0.5f);
        // Quadratic-in easing turns progress 0.5 into 0.25, so alpha has gone a quarter of the way
        // from 1 to 0.
        Approx.Equal(0.75f, group.Alpha);
        host.Step(1, 0.5f);
        Approx.Equal(0f, group.Alpha);

        // An authored module on a canvas group, with alpha-only off and a colour of alpha 0.25.
        var template = new ColorModule();
        var f = (string name) => typeof(ColorModule).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        f("_targetType").SetValue(template, ColorModule.TargetType.CanvasGroup);
        f("_color").SetValue(template, new Color(1, 0, 0, 0.25f));
        var other = host.Make("other").AddComponent<CanvasGroup>();
        // The template is given no target of its own; the blackboard passed to CreateTween
        // supplies the canvas group.
        var cache = new TweenModulesCache(Inline(template));
        cache.CreateTween(new BaseTweenData { duration = 1f, ease = EaseAggregator.Linear, maxLoopsCount = 1 }, new Blackboard { canvasGroupTarget = other }).Push();
        host.Step(1, 1f);
        Approx.Equal(0.25f, other.Alpha);
    }

    [Fact]
    public void A_graphic_with_alpha_only_keeps_its_colour_channels_and_otherwise_takes_the_whole_colour()
    {
        using var host = new ModulesTestHost();
        var alphaOnly = host.Make("a").AddComponent<Image>();
        var whole = host.Make("b").AddComponent<Image>();
        alphaOnly.Color = whole.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.Create(1f)
            .AddModule(ColorModule.Get(alphaOnly, new Color(1, 1, 1, 0), modifyOnlyAlpha: true))
            .AddModule(ColorModule.Get(whole, new Color(1, 1, 1, 0)))
            .Push();
        host.Step(1, 0.5f);
        Approx.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), alphaOnly.Color);
        // Halfway to white, red goes from 0.2 to 0.6, green from 0.4 to 0.7 and blue from 0.6 to
        // 0.8.
        Approx.Equal(new Color(0.6f, 0.7f, 0.8f, 0.5f), whole.Color);
    }

    static InlineTween Inline(ITweenModule module)
    {
        var t = new InlineTween(new BaseTweenData { duration = 1f, ease = EaseAggregator.Linear, maxLoopsCount = 1 });
        t.SetModules([module]);
        return t;
    }
}
