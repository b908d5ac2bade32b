/*
 * Runs the UI demo scene without a window and checks it as a whole, then measures that rebuilding
 * it allocates no memory. The tests create a host without a scene, set the window to 540 x 960 and
 * only then load the demo, since the expected positions rest on that size. The first test taps
 * buttons by injecting input at their centres and stepping the host, switches the language, and
 * reads the results from components, the document and the draw list. The second warms the UI up
 * before it counts bytes.
 */
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;
using Tetherfall.Engine.UI.Toolkit;
using Button = Tetherfall.Engine.UI.Button;
using Loc = Tetherfall.Engine.Extras.Localization;

namespace Tetherfall.Engine.Tests.UI;

/// <summary>The UI demo scene from content, run headless: layout, translations, the document and a scripted click.</summary>
public class UIDemoTests
{
    /// <summary>
    /// The midpoint of opposite corners does not depend on the pivot. On the screen canvas, world
    /// corners are window pixels, so the result can be used as a tap position.
    /// </summary>
    static Vector2 Center(SceneObject o)
    {
        var c = ((RectTransform)o.Transform).GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void Demo_lays_out_translates_and_a_scripted_tap_presses_a_button()
    {
        using var host = new TestHost(createScene: false);
        Screen.SetSize(540, 960);
        InputSystem.Ensure();
        // The language is shared static state, so it is set before the checks on English text and
        // put back to "en" after the switch to German.
        Loc.SetLanguage("en");
        var op = Scenes.Scenes.LoadNow("demos/ui.scene.json", LoadSceneMode.Single);
        Assert.True(op.Succeeded, op.Error);
        host.Step(2);
        Assert.Empty(host.Errors);

        var canvas = SceneObject.Find("Screen Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(0.5f, canvas.ScaleFactor);
        var grid = canvas.Transform.Find("Grid")!;
        // Cell 5 starts the second row: 40 + centring, 410 + 140 + 20 reference units from the top.
        var cell5 = ((RectTransform)grid.Find("Cell 5")!).GetWorldCorners();
        // The corner read is the lower one, so the cell's own height of 140 is added: 410 + 160 +
        // 140 = 710 units, 355 pixels at factor 0.5, which leaves 605 from the bottom.
        Assert.Equal((960 - (410 + 160 + 140) * 0.5f), cell5[0].Y, 2);
        Assert.Equal("Level complete!", canvas.Transform.Find("English")!.SceneObject.GetComponent<Text>()!.Value);
        // This text is German while the language is English, and the English one stays English
        // after the switch below, so neither follows the current language.
        Assert.Equal("Level geschafft!", canvas.Transform.Find("German")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Play", canvas.Transform.Find("Play Button/Label")!.SceneObject.GetComponent<Text>()!.Value);

        // The fill button's authored click sets the slider.
        var slider = canvas.Transform.Find("Slider")!.SceneObject.GetComponent<Slider>()!;
        Assert.Equal(0.35f, slider.Value, 3);
        var fillButton = canvas.Transform.Find("Fill Button")!.SceneObject;
        // The tap is only queued here; the steps that follow deliver the press and the release.
        Input.Input.InjectTap(0, Center(fillButton));
        host.Step(3);
        Assert.Equal(0.9f, slider.Value, 3);

        int plays = 0;
        var play = canvas.Transform.Find("Play Button")!.SceneObject;
        play.GetComponent<Button>()!.OnClick.AddListener(() => plays++);
        Input.Input.InjectTap(0, Center(play));
        host.Step(3);
        Assert.Equal(1, plays);

        // Switching the language retranslates the screen.
        Loc.SetLanguage("de");
        // No step runs after the switch, so the label must be updated by the language change
        // itself.
        Assert.Equal("Spielen", canvas.Transform.Find("Play Button/Label")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Level complete!", canvas.Transform.Find("English")!.SceneObject.GetComponent<Text>()!.Value);
        Loc.SetLanguage("en");

        var doc = SceneObject.Find("Developer Panel")!.GetComponent<UIDocument>()!;
        var root = doc.RootVisualElement;
        Assert.Equal(3, root.Q("TabsContainer")!.ChildCount);
        Assert.Single(root.Query<VisualElement>(className: "tab--selected"));
        Assert.Equal(7, root.Q<ListView>("ContentContainer")!.Rows.Count);
        // The document counts y downwards, so 960 is the window's bottom edge and the panel
        // reaches right down to it.
        Assert.Equal(960, root.Q("Panel")!.LayoutRect.YMax, 1);

        // One draw list serves the world canvas and the document, so text from both must be in it.
        var texts = UISystem.Current!.DrawList.Texts.ToArray();
        Assert.Contains(texts, t => t.Text == "World canvas");
        Assert.Contains(texts, t => t.Text.StartsWith("[12:00:01]"));
    }
}

public class UIAllocationTests
{
    [Fact]
    public void Laying_out_and_drawing_the_demo_allocates_nothing_once_warm()
    {
        using var host = new TestHost(createScene: false);
        Screen.SetSize(540, 960);
        var op = Scenes.Scenes.LoadNow("demos/ui.scene.json", LoadSceneMode.Single);
        Assert.True(op.Succeeded, op.Error);
        var ui = UISystem.Ensure();
        host.Step(5);
        // The first builds may still grow buffers and fill caches; these rounds get that over with
        // before counting starts.
        for (int i = 0; i < 20; i++) ui.Build();
        // The counter only rises and covers the current thread, so the difference of two readings
        // is what the work between them allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) ui.Build();
        long layout = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        // Whole frames are measured apart from bare builds, so a failure shows whether the UI
        // build or the rest of the frame allocates.
        host.Step(60);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        // The checks wait until both measurements are done, so that nothing they allocate is
        // counted.
        Assert.Equal(0, layout);
        Assert.Equal(0, frames);
    }
}
