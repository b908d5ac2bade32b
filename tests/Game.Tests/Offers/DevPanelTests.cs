/*
 * Drives the developer panel through injected keys and pointer taps, then checks the effect in the
 * game's own models, switches and managers. PanelGame boots a development OffersGame, waits for
 * the panel's content and shows the panel. A test calls Open for a group and then Press for a
 * button; the order matters, because Press only finds elements that are displayed. Two tests go
 * without the panel: one feeds codes straight to the row builder, the other checks that an
 * ordinary build has no panel content.
 */
using corvane.Core.Runtime.Debugging;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Debugging;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Tutorial;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI.Toolkit;
using Tetherfall.Game.Tests.EndToEnd;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>
/// The game's commands on the developer panel of a development build, pressed with the pointer as a developer
/// presses them: the backquote key shows the panel, a group's header opens it, a tap presses a button.
/// </summary>
public class DevPanelTests
{
    sealed class PanelGame : IDisposable
    {
        /// <summary>
        /// The time of day is not midnight on purpose of the weekly bonus test, which expects the
        /// panel to set the previous day at 00:00.
        /// </summary>
        public OffersGame Game { get; } = new(development: true, now: new DateTime(2024, 3, 9, 15, 30, 0));
        public EngineHost Host => Game.Host;

        /// <summary>
        /// Looked up on every access, so no reference is kept here across a level reload.
        /// </summary>
        public DebugPanel Panel => OffersGame.Find<DebugPanel>();
        public DebugPanelContent Content => OffersGame.Find<DebugPanelContent>();
        VisualElement Root => Panel.Document!.RootVisualElement;

        public PanelGame()
        {
            // Filled language rows serve as the sign that the content is built; the panel is only
            // toggled after that.
            Assert.True(Host.StepUntil(() => Content.LanguageRows.Count > 0, 100, 0.05f), "the panel's language rows were not built");
            TogglePanel();
            Assert.True(Panel.IsShown);
        }

        /// <summary>The backquote key: shows the panel, or hides it.</summary>
        public void TogglePanel()
        {
            // Press and release each get a step of their own, so the game sees them in separate
            // frames.
            Input.InjectKey(KeyCode.BackQuote, true);
            Host.Step(1, 0.02f);
            Input.InjectKey(KeyCode.BackQuote, false);
            Host.Step(1, 0.02f);
        }

        /// <summary>
        /// Matches the whole text, so "1K" does not find "+1K". Elements in closed groups are left
        /// out.
        /// </summary>
        IEnumerable<TextElement> Shown(string text) => Root.Query<TextElement>().Where(e => e.Text == text && Displayed(e));

        /// <summary>
        /// Walks up to the root, because an element inside a hidden parent can still report itself
        /// as displayed.
        /// </summary>
        static bool Displayed(VisualElement e)
        {
            for (var v = e; v != null; v = v.Parent) if (!v.IsDisplayed) return false;
            return true;
        }

        void TapAt(VisualElement e)
        {
            // Lays the document out first, since an earlier tap may have opened or closed a group
            // and moved the element.
            Panel.Document!.Layout();
            var c = e.LayoutRect.Center;
            // Layout counts y from the top and the pointer from the bottom: on a screen 1000 high,
            // a centre at y 300 is tapped at 700.
            var at = new System.Numerics.Vector2(c.X, Screen.Height - c.Y);
            Input.InjectPointerDown(3, at);
            Host.Step(1, 0.02f);
            Input.InjectPointerUp(3, at);
            Host.Step(2, 0.02f);
        }

        /// <summary>Opens the group with this title (closing the others, so it is in view).</summary>
        public void Open(string group)
        {
            // The down-pointing triangle marks an open group, the right-pointing one a closed
            // group. The list is copied before tapping because each tap changes header texts. The
            // wanted group is skipped if already open, as a tap would close it.
            foreach (var header in Root.Query<TextElement>().Where(e => e.Text.StartsWith("\u25BC ", StringComparison.Ordinal) && Displayed(e)).ToList())
                if (header.Text != "\u25BC " + group) TapAt(header);
            var closed = Shown("\u25B6 " + group).FirstOrDefault();
            if (closed != null) TapAt(closed);
            Assert.Single(Shown("\u25BC " + group));
        }

        /// <summary>Taps the shown element with this text; <paramref name="nth"/> picks among several.</summary>
        public void Press(string text, int nth = 0) => TapAt(Shown(text).ElementAt(nth));

        /// <summary>
        /// Throws unless exactly one shown element of this type has the text, so an ambiguous label
        /// fails the test at once.
        /// </summary>
        public T Element<T>(string text) where T : TextElement => Shown(text).OfType<T>().Single();

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Complete_level_clears_section_after_section_to_the_end_of_the_level()
    {
        using var p = new PanelGame();
        var manager = SectionsManager.Current!;
        Assert.False(manager.LevelStarted);
        p.Open("Level");
        p.Press("Complete level");
        Assert.True(manager.LevelStarted);
        // The command starts the level at once, but the sections are cleared over the following
        // steps, so completion is awaited for up to 1200 steps of 0.05 seconds.
        Assert.True(p.Host.StepUntil(() => manager.LevelCompleted, 1200, 0.05f), "the level was not completed");
        Assert.Empty(p.Game.Errors);
    }

    [Fact]
    public void Completing_level_one_before_a_shot_takes_the_tutorial_hint_away_from_the_win_screen()
    {
        using var p = new PanelGame();
        var tutorial = OffersGame.Find<StartTutorial>();
        var menu = tutorial.GetComponent<corvane.Components.Runtime.Menu>()!;
        p.Open("Level");
        p.Press("Complete level");
        // The level has started with no shot fired: the first hint is up.
        Assert.True(tutorial.Activated);
        Assert.NotNull(tutorial.CurrentStage);
        Assert.True(p.Host.StepUntil(() => SectionsManager.Current!.LevelCompleted, 1200, 0.05f), "the level was not completed");
        // Gives the tutorial half a second to close before its stages and menu are checked.
        p.Game.Advance(0.5);
        Assert.False(tutorial.Activated);
        Assert.Null(tutorial.CurrentStage);
        Assert.All(tutorial.EnumerateStages(), s => Assert.False(s!.ActiveSelf));
        Assert.False(menu.IsOpen);
        Assert.Empty(p.Game.Errors);
    }

    [Fact]
    public void The_player_killed_before_a_shot_on_level_one_gets_the_revive_screen_without_the_tutorial_hint()
    {
        using var p = new PanelGame();
        var tutorial = OffersGame.Find<StartTutorial>();
        // The panel away, Play tapped in the lobby, the panel back.
        p.TogglePanel();
        // Play belongs to the lobby and not to the panel, so it is found by its path and tapped
        // with a pointer id different from the panel's.
        var play = LevelPlayer.CenterOf(LevelPlayer.ScreenObject("Lobby/Play")!);
        Input.InjectPointerDown(4, play);
        p.Host.Step(1, 0.02f);
        Input.InjectPointerUp(4, play);
        p.Host.Step(2, 0.02f);
        Assert.True(SectionsManager.Current!.LevelStarted);
        Assert.True(tutorial.Activated);
        // The panel must be back before Open, which only sees displayed headers.
        p.TogglePanel();
        p.Open("Misc");
        p.Press("Kill player");
        p.Game.Advance(0.5);
        Assert.True(Player.Instance.GetValue()!.Dead);
        Assert.False(tutorial.Activated);
        Assert.All(tutorial.EnumerateStages(), s => Assert.False(s!.ActiveSelf));
        Assert.Empty(p.Game.Errors);
    }

    [Fact]
    public void Complete_level_on_a_level_without_sections_says_so_and_starts_nothing()
    {
        using var p = new PanelGame();
        // A level still being built: its sections are not there yet.
        EngineObject.Destroy(SectionsManager.Current!.SceneObject);
        // Lets the destruction take effect; the check below makes sure the command really meets a
        // level without a manager.
        p.Game.Advance(0.1);
        Assert.Null(SectionsManager.Current);
        p.Open("Level");
        p.Press("Complete level");
        Assert.Contains(p.Game.Game.Warnings, w => w.Contains("no sections to clear"));
        Assert.False(p.Content.LevelStarted);
    }

    [Fact]
    public void Kill_player_kills_an_invincible_player_and_leaves_the_switch_on()
    {
        using var p = new PanelGame();
        p.Open("Misc");
        // Fetched before the press, so the same switch can be followed through the kill and the
        // later change.
        var toggle = p.Element<Toggle>("Player invinciblity");
        p.Press("Player invinciblity");
        Assert.True(Player.Invincible.Value);
        Assert.True(toggle.Value);
        p.Press("Kill player");
        Assert.True(Player.Instance.GetValue()!.Dead);
        Assert.True(Player.Invincible.Value);

        // Turned off elsewhere, the switch follows without writing back.
        int writes = 0;
        // The one expected notification is the test's own assignment; a second would mean the
        // switch had written back.
        Player.Invincible.ValueChanged += (_, _) => writes++;
        Player.Invincible.Value = false;
        Assert.False(toggle.Value);
        Assert.Equal(1, writes);
    }

    [Fact]
    public void The_integration_switches_follow_the_settings_changed_elsewhere()
    {
        using var p = new PanelGame();
        p.Open("Integrations");
        var noAds = p.Element<Toggle>("No ads");
        Assert.False(noAds.Value);
        // Covers both directions: the tap changes the setting, then a change of the setting moves
        // the switch.
        p.Press("No ads");
        Assert.True(GameHost.NoAds.Value);
        GameHost.NoAds.Value = false;
        Assert.False(noAds.Value);
        GameHost.InfiniteSkips.Value = true;
        Assert.True(p.Element<Toggle>("Infinity skip RV").Value);
    }

    [Fact]
    public void Currency_buttons_add_their_amounts_and_keys_never_go_below_zero()
    {
        using var p = new PanelGame();
        var money = OffersGame.Money;
        var keys = GameHost.Member<int>("models/PlayerPersistentData.asset.json", "AllKeys");
        var gems = GameHost.Member<int>("models/PlayerPersistentData.asset.json", "Gems");
        var skips = GameHost.Tickets;
        money.Value = 5;
        keys.Value = 1;
        gems.Value = 0;
        skips.Value = 0;
        p.Open("Currencies");

        // Money's and gems' rows both have "+100": the first row is money's.
        p.Press("+100");
        p.Press("1K");
        p.Press("10K");
        // 5 + 100 + 1000 + 10000 = 11105.
        Assert.Equal(11105, money.Value);
        // Index 1 picks the second "+100", which is the gems' button.
        p.Press("+100", 1);
        p.Press("+1K");
        Assert.Equal(1100, gems.Value);
        p.Press("+3");
        Assert.Equal(4, keys.Value);
        p.Press("-3");
        // From 4 keys the first press leaves 1; the second would give -2 and stops at 0.
        p.Press("-3");
        Assert.Equal(0, keys.Value);
        p.Press("+10");
        Assert.Equal(10, skips.Value);

        // Adding 100 to a value 50 below the maximum would overflow an int, so the result must
        // stop at int.MaxValue.
        money.Value = int.MaxValue - 50;
        p.Press("+100");
        Assert.Equal(int.MaxValue, money.Value);
    }

    [Fact]
    public void Languages_come_in_rows_of_six_and_a_tap_switches_the_game_language()
    {
        using var p = new PanelGame();
        var codes = DebugPanelContent.LanguageCodes();
        // Joined end to end, the rows must give the codes in their original order, with none lost.
        Assert.Equal(codes, p.Content.LanguageRows.SelectMany(r => r));
        Assert.All(p.Content.LanguageRows, r => Assert.InRange(r.Count, 1, DebugPanelContent.LanguagesPerRow));
        Assert.Equal(codes.Distinct(), codes);
        // Needs a second language in the game: First throws if every code is the current one.
        var other = codes.First(c => c != Localization.CurrentLanguageCode);
        p.Open("Language");
        p.Press(other);
        Assert.Equal(other, Localization.CurrentLanguageCode);
    }

    [Fact]
    public void Request_inter_shows_an_interstitial_at_once_whatever_the_pacing()
    {
        using var p = new PanelGame();
        // Waits past the load latency, so that an advertisement is ready to be shown.
        p.Game.Advance(GameHost.LoadLatency + 0.5);
        // Level 1, just started: a paced request would be refused here.
        p.Open("Integrations");
        p.Press("Request inter");
        Assert.True(p.Game.Game.AdOnScreen);
        // The placement proves that the advertisement came from the panel's request.
        Assert.Equal(DebugPanelContent.InterstitialPlacement, GameHost.M.CurrentAd!.Placement);
    }

    [Fact]
    public void Subtract_one_day_makes_the_weekly_bonus_due_again()
    {
        using var p = new PanelGame();
        var claimed = OffersGame.Offer<int>("WeeklyClaimedCount");
        var date = OffersGame.Offer<string>("WeeklyClaimDate");
        claimed.Value = 1;
        // Stores the claim as made now, 2024-03-09T15:30:00, so the bonus is not due until the
        // date is moved back.
        date.Value = p.Game.Clock.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        var bonus = OffersGame.Find<global::Game.Scripts.Runtime.WeeklyBonus.WeeklyBonusMenu>();
        // OffersGame boots with the weekly bonus off and waits for that remote value to arrive, so
        // switching it on here is not overwritten. The reload makes the lobby weigh the offer
        // again.
        OffersGame.AB("WeeklyBonusParams").Value = "1,1,0";
        p.Game.ReloadLevel();
        Assert.False(bonus.SceneObject.ActiveInHierarchy);

        p.Open("Weekly Bonus");
        p.Press("Subtract 1 day");
        Assert.Equal("2024-03-08T00:00:00", date.Value); // the day before, at midnight
        p.Game.ReloadLevel();
        Assert.True(bonus.SceneObject.ActiveInHierarchy);
        // Moving the date leaves the number of claimed bonuses alone.
        Assert.Equal(1, claimed.Value);
    }

    /// <summary>
    /// The rows cover a blank code as well as an empty one, and repeats. In the longest, 14 codes
    /// with "a" twice leave 13, split into 6, 6 and 1.
    /// </summary>
    [Theory]
    // codes of the source, "" for an empty one -> the rows of buttons
    [InlineData("en,de", "en,de")]
    [InlineData("en,,de,en, ,fr", "en,de,fr")]
    [InlineData("a,b,c,d,e,f", "a,b,c,d,e,f")]
    [InlineData("a,b,c,d,e,f,g", "a,b,c,d,e,f|g")]
    [InlineData("a,b,c,d,e,f,g,h,i,j,k,l,m,a", "a,b,c,d,e,f|g,h,i,j,k,l|m")]
    [InlineData("", "")]
    public void Language_buttons_skip_empty_and_repeated_codes_and_come_six_to_a_row(string source, string rows)
    {
        // Splitting an empty string yields one empty code, not an empty list, so the last case
        // also goes through the skipping and ends with no rows.
        var languages = source.Split(',').Select(c => new Language("L " + c, c));
        var built = DebugPanelContent.LanguageButtonRows(DebugPanelContent.LanguageCodes(languages));
        Assert.Equal(rows, string.Join("|", built.Select(r => string.Join(",", r))));
    }

    [Fact]
    public void A_player_build_loads_no_panel()
    {
        // Development is off by default. Find also searches inactive objects and throws when it
        // finds nothing, so the exception shows that the content is absent and not merely hidden.
        using var g = new OffersGame();
        Assert.Throws<InvalidOperationException>(() => OffersGame.Find<DebugPanelContent>());
    }
}
