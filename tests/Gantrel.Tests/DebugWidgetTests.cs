/*
 * Checks the debug widget through a GantrelTestHost: whether it spawns, where it sits, how it is
 * dragged and tapped, and what its panel does. The tests spawn the widget themselves and step a
 * frame before looking at its place or tapping it. Those that span two runs pass the same data
 * folder to two hosts in turn; a host given a folder does not delete it, so the test does that in
 * a finally block. Position and privacy answer travel between the runs in the preferences.
 */
using System.Numerics;
using GantrelSDK.Debugging;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The debug widget: development builds only, dragged and kept where it was left, tapped to open the panel.</summary>
public class DebugWidgetTests
{
    [Fact]
    public void A_player_build_has_no_widget()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent);
        Assert.Null(DebugWidget.Spawn());
        Assert.Null(SceneObject.Find(DebugWidget.TemplateName));
    }

    [Fact]
    public void The_widget_starts_at_its_default_place_and_after_a_drag_shows_at_the_dragged_place_on_the_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("tf-widget-").FullName;
        try
        {
            Vector2 dragged;
            using (var t = new GantrelTestHost(StoredAnswer.Consent, development: true, dataDir: dir))
            {
                var widget = DebugWidget.Spawn()!;
                t.Step();
                Assert.Equal(new Vector2(24, 420), widget.Panel!.AnchoredPosition);
                // Showing the widget must not store its default place; the coordinates are stored
                // by the drag below.
                Assert.False(Prefs.HasKey(DebugWidget.POSITION_X));

                var start = Screen2D.Center(widget.SceneObject);
                Input.InjectPointerDown(0, start);
                t.Step();
                // Ten moves of 10 x 20 pixels add up to 100 x 200, which is 200 x 400 canvas units
                // at half size. Added to the start, 24 + 200 = 224 and 420 + 400 = 820.
                for (int i = 1; i <= 10; i++)
                {
                    Input.InjectPointerMove(0, start + new Vector2(10 * i, 20 * i));
                    t.Step();
                }
                Input.InjectPointerUp(0, start + new Vector2(100, 200));
                t.Step(2);
                dragged = widget.Panel.AnchoredPosition;
                // 100 x 200 pixels on a canvas drawn at half its reference size.
                Assert.Equal(new Vector2(224, 820), dragged);
                Assert.Equal(dragged.X, Prefs.GetFloat(DebugWidget.POSITION_X));
                Assert.Equal(dragged.Y, Prefs.GetFloat(DebugWidget.POSITION_Y));
                Assert.Null(widget.OpenPanel); // a drag is no tap
            }
            // No stored answer is passed here, because WritePrefs replaces the whole preferences
            // file and would wipe the position kept by the first run.
            using (var t = new GantrelTestHost(development: true, dataDir: dir))
            {
                var widget = DebugWidget.Spawn()!;
                t.Step();
                Assert.Equal(dragged, widget.Panel!.AnchoredPosition);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_tap_opens_the_panel_whose_tabs_choose_one_view_and_close_removes_it()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, development: true);
        var widget = DebugWidget.Spawn()!;
        t.Step();
        Screen2D.Tap(t.Host, widget.SceneObject);
        var panel = widget.OpenPanel;
        Assert.NotNull(panel);
        // Panels holds four views and only the first is active on opening; the Info tab later
        // moves the single true to the second place.
        Assert.Equal(new[] { true, false, false, false }, panel!.GetComponent<GantrelDebugPanel>()!.Panels.Select(p => p.ActiveSelf));

        var labels = new List<AvailabilityLabel>();
        panel.GetComponentsInChildren(false, labels);
        Assert.Equal(3, labels.Count);
        Assert.All(labels, l => Assert.False(l.Status));
        Assert.All(labels, l => Assert.Equal("not available", l.SceneObject.GetComponentInChildren<Text>()!.Value));

        Screen2D.Tap(t.Host, Screen2D.Find("GantrelDebugPanel", "Tabs/Info tab"));
        Assert.Equal(new[] { false, true, false, false }, panel.GetComponent<GantrelDebugPanel>()!.Panels.Select(p => p.ActiveSelf));
        Assert.Equal("Gantrel SDK\n1.10.21", Screen2D.Find("GantrelDebugPanel", "Info/Tiles/SDK version/Text").GetComponent<Text>()!.Value);

        Screen2D.Tap(t.Host, Screen2D.Find("GantrelDebugPanel", "Close"));
        Assert.Null(widget.OpenPanel);
    }

    [Fact]
    public void Reset_saves_deletes_every_preference_with_the_privacy_answer_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("tf-widget-").FullName;
        try
        {
            using (var t = new GantrelTestHost(StoredAnswer.Consent, development: true, dataDir: dir))
            {
                var widget = DebugWidget.Spawn()!;
                t.Step();
                Assert.True(Facade.HasConsent);
                Screen2D.Tap(t.Host, widget.SceneObject);
                Screen2D.Tap(t.Host, Screen2D.Find("GantrelDebugPanel", "Ads/Actions/Reset saves"));
                // Tap steps three frames in all, and the host has to be shut down by the end of
                // them.
                Assert.True(t.Host.IsShutDown);
            }
            var prefs = File.ReadAllText(Path.Combine(dir, Prefs.FileName));
            Assert.DoesNotContain(Facade.GDPR_KEY, prefs);
            // The second host gets no answer, so it starts from the file the reset left; the gate
            // showing proves the consent is gone.
            using (var t = new GantrelTestHost(dataDir: dir))
            {
                t.Step();
                Assert.True(Screen2D.GateShown);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_kept_place_outside_the_window_is_brought_back_on_screen()
    {
        using var t = new GantrelTestHost(StoredAnswer.Consent, development: true);
        // The two values miss the canvas on opposite sides. X 5000 is brought back to 1080 - 120 =
        // 960, the last place where the whole widget fits, and Y -300 to 0.
        Prefs.SetFloat(DebugWidget.POSITION_X, 5000);
        Prefs.SetFloat(DebugWidget.POSITION_Y, -300);
        var widget = DebugWidget.Spawn()!;
        t.Step();
        // The canvas is 1080 x 1920 units; the widget is 120 units square with its pivot at its lower-left corner.
        Assert.Equal(new Vector2(960, 0), widget.Panel!.AnchoredPosition);
    }
}
