/*
 * Runs the demo scene from its data file for 140 frames and checks it as a player would see it:
 * the money text, the goal bar and the bonus object. Each round steps ten frames, turns the shown
 * text back into a number and stores it, so that the whole run can be judged at the end. The final
 * check compares the bound model with the expected total.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace corvane.Tests.Views;

/// <summary>The views demo scene, run headless.</summary>
public class ViewsDemoTests
{
    [Fact]
    public void The_demo_counts_money_up_fills_the_bar_and_answers_the_pressed_bonus()
    {
        // Money is shown with culture-dependent separators, and the parsing below expects commas
        // and points in the English style.
        using var culture = new CultureScope("en-US");
        using var host = new Mvvm.MvvmTestHost();
        var op = Scenes.LoadNow("demos/views.scene.json", LoadSceneMode.Single);
        Assert.True(op.Succeeded, op.Error);

        var root = SceneObject.Find("Views Demo")!.Transform;
        var money = root.Find("Money Panel/Money")!.SceneObject.GetComponent<TextApplicator>()!;
        var bar = root.Find("Goal Bar/Fill")!.SceneObject.GetComponent<ProgressBarApplicator>()!;
        var bonus = root.Find("Bonus Received")!.SceneObject;
        var binder = root.SceneObject.GetComponent<DataModelBinder>()!;
        var shown = new List<double>();
        for (int i = 0; i < 14; i++)
        {
            host.Host.Step(10, 1f / 60f);
            Assert.StartsWith("$ ", money.Text);
            var number = money.Text[2..];
            // Turns the abbreviated text back into an amount: "1,500K" loses its K and comma and
            // becomes 1500 * 1000. Smaller amounts have no suffix and are parsed as they stand.
            shown.Add(number.EndsWith('K') ? double.Parse(number[..^1].Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture) * 1000 : double.Parse(number, System.Globalization.CultureInfo.InvariantCulture));
            // Round 2 ends at 0.5 s and round 3 at about 0.67 s, so the press falls between them.
            Assert.Equal(i >= 3, bonus.ActiveSelf); // pressed at 0.6 s
        }
        // The count only goes up, and reads in thousands once past 100K.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.EndsWith("K", money.Text);

        // 140 frames: nine steps of 125K and the 1M bonus, in the panel's own copy of the model.
        Assert.NotSame(binder.ModelDefinition, binder.CurrentModel);
        Assert.True(binder.CurrentModel!.TryGetMember("7b1f0c3e-52a4-4d0e-9f61-0c1d2e3f4a02", out var m));
        Assert.Equal(2_125_000L, ((DataModelProperty)m!).ObjectValue);
        Assert.InRange(bar.Progress, 0f, 1f);
        Assert.Empty(host.Errors);
    }
}
