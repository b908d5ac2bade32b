/*
 * Tests the income popups and the smoothly counting number text. Popups go into a static queue
 * through IncomeProcessorsUI.EnqueuePopup, and an enabled list takes them out as frames are
 * stepped, showing at most four and reusing their entries. Tests therefore enqueue, step the host
 * and then compare ActiveEntries with QueuedCount. Most run on the HUD template under a
 * CharacterTestHost, while the level load test boots the whole game in a temporary folder.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using PopupData = Game.Scripts.Runtime.UI.IncomeProcessorsUI.PopupData;

namespace Tetherfall.Game.Tests.UI;

/// <summary>The income popups of the game screen, on its real template.</summary>
public class IncomePopupsTests
{
    /// <summary>
    /// Instantiates the HUD and returns its popup list, with the root for tests that switch the HUD
    /// off or measure other parts of it. Tests create their host first and step once afterwards, so
    /// the list is running before popups arrive.
    /// </summary>
    static IncomeProcessorsUI Hud(out SceneObject root)
    {
        root = Assets.Load<Template>("ui/hud/hud.template.json").Instantiate();
        return root.GetComponentInChildren<IncomeProcessorsUI>()!;
    }

    /// <summary>
    /// Reads the texts afresh on each call, in list order, so a change of language shows up in the
    /// next call.
    /// </summary>
    static string[] Shown(IncomeProcessorsUI list) => list.ActiveEntries.Select(e => e.Text).ToArray();

    /// <summary>
    /// Six popups against four places: 1 to 4 are shown in the order they were queued, and 5 and 6
    /// wait. Two seconds later the queue is empty, and after two more the last entries have gone
    /// too.
    /// </summary>
    [Fact]
    public void Six_popups_at_once_show_four_and_the_rest_as_places_free_up()
    {
        using var host = new CharacterTestHost();
        var list = Hud(out _);
        host.Step(1);
        for (int i = 1; i <= 6; i++) IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_KILL", i));
        host.Step(1);
        Assert.Equal(new[] { "KILL +1", "KILL +2", "KILL +3", "KILL +4" }, Shown(list));
        Assert.Equal(2, IncomeProcessorsUI.QueuedCount);
        // The newest entry stands last under the list.
        var parent = list.ActiveEntries[0].Transform.Parent!;
        Assert.Same(list.ActiveEntries[3].Transform, parent.GetChild(parent.ChildCount - 1));
        host.Seconds(2f);
        Assert.Equal(0, IncomeProcessorsUI.QueuedCount);
        host.Seconds(2f);
        Assert.Empty(list.ActiveEntries);
        Assert.Equal(4, list.ActiveEntries.Count + parent.ChildCount); // four entries made, all back in the pool
    }

    /// <summary>
    /// Compares two heights in canvas world space, where a larger Y is higher: the bottom of the
    /// lowest entry and the top of the praise text. The list is filled first, because only a full
    /// one reaches its lowest point.
    /// </summary>
    [Fact]
    public void A_full_popup_list_ends_above_the_praise_text()
    {
        using var host = new CharacterTestHost();
        var list = Hud(out var root);
        host.Step(1);
        for (int i = 1; i <= 4; i++) IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_HEADSHOT", i));
        host.Step(1);
        Assert.Equal(4, list.ActiveEntries.Count);
        // Corner 0 is the bottom left of a rectangle, so its Y is the entry's lower edge.
        float lowestEntry = list.ActiveEntries.Min(e => ((RectTransform)e.Transform).GetWorldCorners()[0].Y);
        // The praise bursts from a point; its text is as tall as the particle's start size on this canvas.
        var praise = root.Transform.FindDeep("Praise")!;
        var corners = ((RectTransform)praise).GetWorldCorners();
        // World width over the rectangle's own width gives the canvas scale, which turns the
        // particle's start size into world units.
        float scale = (corners[2].X - corners[0].X) / ((RectTransform)praise).SizeDelta.X;
        float size = praise.SceneObject.GetComponent<Tetherfall.Engine.Particles.ParticleSystem>()!.StartSize.Constant * scale;
        // Half the text height is added to the middle of the rectangle. With corners at 100 and
        // 140 and a size of 60, the top is 120 + 30 = 150.
        float praiseTop = (corners[0].Y + corners[2].Y) / 2 + size / 2;
        Assert.True(praiseTop < lowestEntry, $"the praise text reaches {praiseTop}, above the lowest popup's bottom {lowestEntry}");
    }

    [Fact]
    public void A_popup_reads_its_term_directly_followed_by_the_amount_in_the_current_language()
    {
        using var host = new CharacterTestHost();
        var list = Hud(out _);
        host.Step(1);
        IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_HEADSHOT", 25));
        host.Step(1);
        Assert.Equal(new[] { "HEADSHOT +25" }, Shown(list));
        // No frame is stepped after the switch, so an entry already on screen must give its text
        // in the new language as soon as it is read.
        Localization.SetLanguage("de");
        try { Assert.Equal(new[] { "KOPFTREFFER +25" }, Shown(list)); }
        finally { Localization.SetLanguage("en"); }
    }

    /// <summary>
    /// The queue outlives a disabled list, but shown entries do not. The popup of 10 was on screen
    /// when the HUD went off and must not return, while the 20 queued meanwhile waits and appears
    /// one frame after the HUD is back.
    /// </summary>
    [Fact]
    public void Popups_queued_while_no_list_is_enabled_appear_when_one_is_enabled_and_a_disabled_list_gives_back_its_entries()
    {
        using var host = new CharacterTestHost();
        var list = Hud(out var root);
        host.Step(1);
        IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_KILL", 10));
        host.Step(1);
        root.SetActive(false);
        Assert.Empty(list.ActiveEntries);
        IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_KILL", 20));
        // Several frames pass to show that nothing takes popups from the queue while the list is
        // disabled.
        host.Step(3);
        Assert.Equal(1, IncomeProcessorsUI.QueuedCount);
        root.SetActive(true);
        host.Step(1);
        Assert.Equal(new[] { "KILL +20" }, Shown(list));
    }

    /// <summary>
    /// Seven popups leave four on screen and three in the queue, so the load has both kinds to
    /// clear. The host is disposed before its data folder is deleted, even when a check fails.
    /// </summary>
    [Fact]
    public void A_level_load_drops_the_popups_the_last_level_left()
    {
        var dir = Directory.CreateTempSubdirectory("tf-pop-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1")).Start();
        try
        {
            host.Step(10);
            var list = SceneObject.Find("UI")!.GetComponentInChildren<IncomeProcessorsUI>()!;
            for (int i = 0; i < 7; i++) IncomeProcessorsUI.EnqueuePopup(new PopupData("INCOME_KILL", 10));
            host.Step(1);
            Assert.Equal(4, list.ActiveEntries.Count);
            // Records that a load really began. Without it, an empty queue could not be put down
            // to the level change.
            bool loading = false;
            WorldGraphManager.Level.BeforeLoad += (_, _) => loading = true;
            WorldGraphManager.TryLoadNextLevel();
            host.Step(10);
            Assert.True(loading);
            Assert.Equal(0, IncomeProcessorsUI.QueuedCount);
            Assert.Empty(list.ActiveEntries);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows cover several popups, one and none. For 10 and 15 the sum is 25 under the second
    /// term, and an empty sequence gives a null prefix and 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 15 }, new[] { "INCOME_KILL", "INCOME_HEADSHOT" }, "INCOME_HEADSHOT", 25)]
    [InlineData(new[] { 10 }, new[] { "INCOME_KILL" }, "INCOME_KILL", 10)]
    [InlineData(new int[0], new string[0], null, 0)]
    public void Combining_popups_keeps_the_last_term_and_adds_the_amounts(int[] incomes, string[] terms, string? prefix, int income)
    {
        var combined = PopupData.Combine(incomes.Select((v, i) => new PopupData(terms[i], v)));
        Assert.Equal(prefix, combined.Prefix);
        Assert.Equal(income, combined.Income);
    }

    /// <summary>
    /// The setter supplies the start value and the applicator eases the label from there to the
    /// property, so both must refer to the same money property.
    /// </summary>
    [Fact]
    public void A_number_text_runs_from_its_initial_value_to_the_property_each_time_it_is_enabled()
    {
        using var host = new CharacterTestHost();
        var money = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json")).AllMoney;
        money.Value = 200;
        var o = new SceneObject("total");
        // Inactive until both components are wired, because enabling the object is what starts the
        // run from 50.
        o.SetActive(false);
        var label = o.AddComponent<Text>();
        label.Value = "0";
        var applicator = o.AddComponent<TextApplicator>();
        applicator.Label = label;
        applicator.TextParts = [new TextApplicator.Entry { property = money, smooth = true }];
        applicator.Settings.smoothTime = 1f;
        var setter = o.AddComponent<TextApplicatorManualValueSetter>();
        setter.InitialValue = 50;
        setter.TargetValue = money;
        o.SetActive(true);
        // The initial value must replace the label's "0" during activation, before any frame runs.
        Assert.Equal("50", label.Value);
        // Thirty frames of 0.02 s make 0.6 s of the 1 s smoothing time, so the number must lie
        // strictly between 50 and 200.
        host.Step(30);
        int halfway = int.Parse(label.Value);
        Assert.InRange(halfway, 51, 199);
        // Sixty more frames bring the total to 1.8 s, well past the smoothing time, so the text
        // must have landed exactly on 200.
        host.Step(60);
        Assert.Equal("200", label.Value);
    }
}
