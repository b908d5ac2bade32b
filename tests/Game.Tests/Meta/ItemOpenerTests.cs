/*
 * Plays levels by hand against an ItemOpener whose items, save and tuning string are made in code,
 * then checks the unlock state and the win screen bar built over the same save. Unlock sets up the
 * host, items and opener; a test then calls OnAfterLevelCompletion to draw a weapon and add
 * progress, and OnBeforeLevelLoad to clear a finished unlock. Bar is built only after that
 * progress exists, because it shows the state it finds when its root is activated. Animation is
 * moved on with Host.Step, so the step counts in the tests stand for seconds.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using corvane.MVVM.Runtime.Members;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>The weapon unlock: its rules after each level and the win screen's bar.</summary>
public class ItemOpenerTests
{
    /// <summary>An opener over items made in code, with its own tuning string.</summary>
    sealed class Unlock : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the host exists before the two assets below
        /// and before the constructor makes scene objects; keep it first.
        /// </summary>
        public readonly CharacterTestHost Host = new();
        public readonly List<WeaponItem> Weapons = new();
        public readonly List<HandItem> Hands = new();
        public readonly ItemsSave Items = DataAsset.Create<ItemsSave>("items");
        public readonly ItemsOpeningSave Save = DataAsset.Create<ItemsOpeningSave>("opening");
        public readonly DataModelProperty<string> Raw;
        public readonly ItemOpener Opener;
        public int ParamChanges;

        /// <summary>
        /// With the defaults w0 and h0 start opened, which leaves w1 to w3 as candidates for the
        /// unlock and h1 as a closed hand that must not become one.
        /// </summary>
        public Unlock(string tuning, int weapons = 4, int openedWeapons = 1, int hands = 2, int openedHands = 1)
        {
            for (int i = 0; i < weapons; i++) Weapons.Add(MetaKit.Make<WeaponItem>($"w{i}"));
            for (int i = 0; i < hands; i++) Hands.Add(MetaKit.Make<HandItem>($"h{i}"));
            for (int i = 0; i < openedWeapons; i++) Weapons[i].SetOpenedState(true);
            for (int i = 0; i < openedHands; i++) Hands[i].SetOpenedState(true);
            Items.SetItems(Weapons.Cast<Item>().Concat(Hands));
            Save.ItemsSave = Items;
            var model = DataAsset.Create<DataModel>("Tuning");
            Raw = model.AddMember<StringProperty>("ItemOpeningParams", Guid.NewGuid().ToString());
            Raw.Value = tuning;
            Opener = new SceneObject("Opener").AddComponent<ItemOpener>();
            // Configure hands over the save, catalogue and tuning reference that Init works from,
            // so it comes first. The counter is attached before Init as well, yet the first parse
            // is not counted: the tuning test sees exactly 1 after its first new string.
            Opener.Configure(Save, Items, Integrations.GameHost.Ref(Raw));
            Opener.onParamChanged += () => ParamChanges++;
            Opener.Init();
        }

        public ItemsOpeningSave.OpenableItem<WeaponItem> Opening => Save.Opening.Weapon;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each level adds the first number of the tuning string. With 0.4 the third level would reach
    /// 1.2 and is held at 1, so the unlock finishes at level 3; with 0.25 it lands on 1 at level 4.
    /// </summary>
    [Theory]
    [InlineData("0.25,1", new[] { 0.25f, 0.5f, 0.75f, 1f }, 4)]
    [InlineData("0.4,1", new[] { 0.4f, 0.8f, 1f }, 3)]
    public void Each_completed_level_draws_a_closed_weapon_and_adds_the_tuned_progress_clamped_at_one(string tuning, float[] progress, int finishedAt)
    {
        using var u = new Unlock(tuning);
        for (int level = 1; level <= progress.Length; level++)
        {
            // The load comes before each completion, so every unfinished step also passes through
            // the clearing code and must survive it.
            u.Opener.OnBeforeLevelLoad();
            u.Opener.OnAfterLevelCompletion();
            Assert.Equal(progress[level - 1], u.Opening.Progress, 5);
            Assert.Equal(level >= finishedAt, u.Opening.IsOpened());
            var drawn = u.Opening.RuntimeItem.Item;
            Assert.NotNull(drawn);
            // Reaching full progress finishes the unlock but does not open the weapon itself; it
            // stays closed even on the last level.
            Assert.False(drawn!.GetOpenedState());
        }
        // The next load clears the finished unlock, whether or not the weapon was taken; the last progress stays.
        float last = u.Opening.LastProgress;
        u.Opener.OnBeforeLevelLoad();
        Assert.Equal((0f, false, last), (u.Opening.Progress, u.Opening.IsOpened(), u.Opening.LastProgress));
        // w0 is skipped because the constructor opened it; the other three must still be closed
        // after the finished unlock is cleared.
        Assert.All(u.Weapons.Skip(1), w => Assert.False(w.GetOpenedState()));
    }

    [Fact]
    public void An_unfinished_unlock_is_kept_across_a_load()
    {
        using var u = new Unlock("0.25,1");
        u.Opener.OnAfterLevelCompletion();
        u.Opener.OnBeforeLevelLoad();
        Assert.Equal(0.25f, u.Opening.Progress);
    }

    [Fact]
    public void With_only_hands_left_closed_there_is_nothing_to_unlock_no_progress_and_no_candidate()
    {
        // All three weapons are opened while h1 and h2 are closed, so an empty candidate list
        // proves that hands are left out.
        using var u = new Unlock("0.25,1", weapons: 3, openedWeapons: 3, hands: 3, openedHands: 1);
        // A value other than zero lets the later check tell "left alone" from "reset" as well as
        // from "added to", which would give 0.75.
        u.Opening.Progress = 0.5f;
        Assert.Empty(u.Opener.GetClosedItems());
        u.Opener.OnAfterLevelCompletion();
        Assert.Null(u.Opening.RuntimeItem.Item);
        Assert.False(u.Opening.IsValid());
        Assert.Equal(0.5f, u.Opening.Progress);
        // The level bar marks nothing then.
        var marks = new HashSet<int>();
        // The global:: prefix is needed because inside this namespace a bare Game would resolve to
        // Tetherfall.Game.
        global::Game.Scripts.Runtime.UI.ItemOpeningReceiver.ComputeMarks(marks, u.Opener.GetClosedItems().Any(), u.Opener.AddToItemOpeningProgress, u.Opener.OpeningProgress, 1, 5);
        Assert.Empty(marks);
    }

    [Fact]
    public void The_closed_weapons_come_in_a_random_order_drawn_from_the_seeded_generator()
    {
        // Each draw builds a fresh catalogue and seeds after construction, so only the shuffle
        // depends on the seed. ToList runs the query before the host is disposed at the end of the
        // function.
        List<string> Draw(int seed)
        {
            using var u = new Unlock("0.25,1", weapons: 8);
            EngineRandom.InitState(seed);
            return u.Opener.GetClosedItems().Select(i => i.GUID).ToList();
        }
        var a = Draw(7);
        // Eight weapons less the opened w0 leave w1 to w7; sorting removes the random order, so
        // this checks that each appears exactly once.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => $"w{i}"), a.OrderBy(x => x));
        Assert.Equal(a, Draw(7));
        // Another seed may happen to give the same order, so it is enough that one of the seeds 8
        // to 13 differs.
        Assert.Contains(Enumerable.Range(8, 6), seed => !Draw(seed).SequenceEqual(a));
    }

    [Fact]
    public void A_new_string_is_parsed_and_reported_and_one_that_does_not_parse_falls_back_to_the_default()
    {
        using var u = new Unlock("0.25,1");
        Assert.Equal(0.25f, u.Opener.AddToItemOpeningProgress);
        u.Raw.Value = "0.5,2";
        Assert.Equal((0.5f, 2, 1), (u.Opener.AddToItemOpeningProgress, u.Opener.Params.FreeTries, u.ParamChanges));
        // The default is set before the bad string so that the fallback finds 0.2. The two
        // assignments together raise one change, taking the count from 1 to 2: a fallback is
        // reported like a good parse.
        u.Raw.DefaultValue = "0.2,1";
        u.Raw.Value = "lots,of";
        Assert.Equal((0.2f, 2), (u.Opener.AddToItemOpeningProgress, u.ParamChanges));
        Assert.Contains(u.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("\"lots,of\""));
    }

    /// <summary>The win screen's unlock bar built in code, over the opener's save.</summary>
    sealed class Bar
    {
        public readonly ItemOpenerUI UI;
        public readonly ProgressBarApplicator Fill;
        public readonly Text Percent;
        public readonly CanvasGroup Group;
        public readonly List<string> Events = new();

        public Bar(ItemsOpeningSave save)
        {
            var root = new SceneObject("Unlock bar");
            // The root stays inactive while its parts are wired. Activation can raise
            // BarLerpCompleted at once, so the handlers at the end of this constructor have to be
            // attached before a test switches it on.
            root.SetActive(false);
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            Group = root.AddComponent<CanvasGroup>();
            var fillObject = new SceneObject("Fill");
            fillObject.Transform.SetParent(root.Transform, false);
            var image = fillObject.AddComponent<Image>();
            Fill = fillObject.AddComponent<ProgressBarApplicator>();
            Fill.BarMode = ProgressBarApplicator.Mode.ImageFill;
            Fill.Image = image;
            Fill.Settings.smoothTime = 0.5f;
            var textObject = new SceneObject("Percent");
            textObject.Transform.SetParent(root.Transform, false);
            Percent = textObject.AddComponent<Text>();
            Percent.Value = "#%";
            var percent = textObject.AddComponent<TextApplicator>();
            percent.Label = Percent;
            // The same smooth time as the fill, so number and bar arrive together and one wait of
            // 0.6 s covers both.
            percent.Settings.smoothTime = 0.5f;
            // The number comes from the screens model's UnlockPercent, not from the fill, and
            // replaces the "#" in "#%", giving "75%" for example.
            percent.TextParts = [new TextApplicator.Entry
            {
                property = new MetaScreensModelInterface(Assets.Load<DataModel>("models/MetaScreensModel.asset.json")).UnlockPercent,
                wildcard = "#", smooth = true,
            }];
            UI = root.AddComponent<ItemOpenerUI>();
            UI.Configure(save, percent, Fill);
            UI.BarLerpCompleted += () => Events.Add("bar");
            UI.ItemOpened += () => Events.Add("opened");
        }
    }

    [Fact]
    public void A_finished_unlock_fills_the_bar_from_its_last_progress_and_reports_the_end_of_the_fill_then_the_opened_weapon()
    {
        using var u = new Unlock("0.25,1");
        // Completion adds 0.25 to this, so the unlock ends at 1 with a last progress of 0.75,
        // which is where the bar must start.
        u.Opening.Progress = 0.75f;
        u.Opener.OnAfterLevelCompletion();
        Assert.True(u.Opening.IsOpened());
        var bar = new Bar(u.Save);
        bar.UI.SceneObject.SetActive(true);
        Assert.Equal(1f, bar.Group.Alpha);
        Assert.Equal(0.75f, bar.Fill.Progress, 3);
        Assert.Equal("75%", bar.Percent.Value);
        // 30 steps of 0.02 s make 0.6 s, just past the 0.5 s smooth time.
        u.Host.Step(30, 0.02f);
        Assert.Equal(1f, bar.Fill.Progress, 3);
        Assert.Equal("100%", bar.Percent.Value);
        u.Host.Step(18, 0.02f);
        Assert.Empty(bar.Events); // 0.96 s
        // These bring the total to 52 steps, or 1.04 s, so both reports must fall between 0.96 s
        // and 1.04 s, well after the fill itself has ended.
        u.Host.Step(4, 0.02f);
        Assert.Equal(new[] { "bar", "opened" }, bar.Events);
    }

    [Fact]
    public void Without_a_weapon_to_unlock_the_bar_stays_hidden_and_reports_at_once()
    {
        using var u = new Unlock("0.25,1", weapons: 2, openedWeapons: 2);
        u.Opener.OnAfterLevelCompletion();
        var bar = new Bar(u.Save);
        bar.UI.SceneObject.SetActive(true);
        Assert.Equal(0f, bar.Group.Alpha);
        // The end of the fill is still reported, so a listener waiting for it is not left hanging,
        // but no opened weapon follows.
        Assert.Equal(new[] { "bar" }, bar.Events);
    }

    [Fact]
    public void An_unlock_under_way_counts_up_from_its_last_progress_and_a_bar_hidden_during_its_wait_reports_nothing()
    {
        using var u = new Unlock("0.25,1");
        u.Opener.OnAfterLevelCompletion();
        var bar = new Bar(u.Save);
        bar.UI.SceneObject.SetActive(true);
        Assert.Equal("0%", bar.Percent.Value);
        u.Host.Step(30, 0.02f);
        Assert.Equal("25%", bar.Percent.Value);
        // The bar is hidden at 0.6 s, before its report is due at about 1 s. The 50 further steps
        // run to 1.6 s, so a wait that went on while hidden would show up in Events.
        bar.UI.SceneObject.SetActive(false);
        u.Host.Step(50, 0.02f);
        Assert.Empty(bar.Events);
    }
}
