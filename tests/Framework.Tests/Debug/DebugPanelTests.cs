/*
 * Drives the debug panel through headless hosts and checks what ends up in its element tree: tabs,
 * groups, controls, visibility and console. Many cases go through PanelKit.Create, which hands a
 * build callback to a ScriptedProvider, and then read the finished tree, inject input or step the
 * host frame by frame. The scene and boot classes load the panel from content instead and open a
 * host for each case, because the build kind varies. Static bindings and the settings instance
 * outlive a test, so PanelKit.Reset runs before and after each one.
 */
using corvane.Core.Runtime;
using corvane.Core.Runtime.Debugging;
using corvane.Tests.Components;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI.Toolkit;
using static corvane.Tests.Debug.PanelKit;

namespace corvane.Tests.Debug;

public sealed class DebugPanelTests : IDisposable
{
    /// <summary>
    /// Without further settings the panel builds its content in development builds, so the class
    /// host is one. A field initialiser runs before the constructor body, so the host exists before
    /// the statics are reset.
    /// </summary>
    readonly ComponentsTestHost _host = new(development: true);

    public DebugPanelTests() => PanelKit.Reset();

    public void Dispose()
    {
        _host.Dispose();
        PanelKit.Reset();
    }

    [Fact]
    public void Tabs_come_in_order_main_provider_console_and_the_main_tab_starts_selected()
    {
        Button? inTab = null;
        // Create activates the panel before it returns, so the callback has already run and inTab
        // is set when the assertions start.
        var (panel, _) = Create(p =>
        {
            p.AddButton("Main button", () => { });
            p.BeginTabGroup("AB");
            inTab = p.AddButton("In AB", () => { });
            p.EndTabGroup();
            p.AddLabel("back in main");
        });
        // A tab's element name is its label with Tab in front. The provider's group lands between
        // the main tab and the console, which the panel adds itself.
        Assert.Equal("TabCOMMANDS,TabAB,TabCONSOLE", TabNames(panel));
        var ab = Tab(panel, "AB");
        // Two steps up: the button's parent is the group's content container, and the parent of
        // that is the group the tab shows.
        Assert.Same(ab.Content, inTab!.Parent!.Parent);
        // EndTabGroup returns building to the main tab, so the label added after it joins the main
        // button and not AB.
        Assert.Equal(new[] { "Main button", "back in main" },
            panel.MainTabGroup!.ContentContainer.Children.OfType<TextElement>().Select(t => t.Text));
        Assert.True(Tab(panel, "COMMANDS").IsSelected);
        Assert.False(Hidden(panel.MainTabGroup));
        Assert.True(Hidden(ab.Content) && Hidden(panel.ConsoleGroup!));
        // The unselected console is disabled as well as hidden, so presses on its content have no
        // effect.
        Assert.False(panel.ConsoleGroup!.EnabledSelf);
        Assert.Equal("CONSOLE", panel.ConsoleGroup.Name);
        Assert.Same(panel.ContentRoot, panel.ConsoleGroup.Parent!.Parent); // a scroll view's content
        Assert.Empty(_host.Errors);

        // A click selects a tab; the selected one ignores clicks.
        ab.Press();
        Assert.True(ab.IsSelected && !Tab(panel, "COMMANDS").IsSelected);
        Assert.True(Hidden(panel.MainTabGroup) && !Hidden(ab.Content));
        ab.Press();
        Assert.True(ab.IsSelected);
    }

    [Fact]
    public void Groups_are_named_by_label_and_carry_their_classes()
    {
        GroupElement? misc = null, folded = null, plain = null, both = null;
        var (panel, _) = Create(p =>
        {
            misc = p.BeginGroup(GroupOptions.Horizontal | GroupOptions.Borderless, "Misc", false);
            p.AddButton("a", () => { });
            // Begun while Misc is still open, so it nests there; the two EndGroup calls then close
            // Cheats first and Misc second.
            folded = p.BeginGroup(GroupOptions.Expandable | GroupOptions.Vertical, "Cheats", false);
            p.EndGroup();
            p.EndGroup();
            plain = p.BeginGroup(GroupOptions.None, true);
            p.EndGroup();
            both = p.BeginGroup(GroupOptions.Horizontal | GroupOptions.Vertical | GroupOptions.Expandable, "Both", true);
            p.EndGroup();
        });
        Assert.Equal("GroupMisc", misc!.Name);
        // Without a foldout the heading is a separate Label placed first; with Expandable the
        // foldout carries the text itself.
        Assert.Equal("Label", misc[0].Name);
        Assert.Equal("Misc", ((Label)misc[0]).Text);
        Assert.True(misc.ClassListContains(StyleClasses.group) && misc.ClassListContains(StyleClasses.borderless));
        Assert.True(misc.ContentContainer.ClassListContains(StyleClasses.horizontalGroup));
        Assert.False(misc.Expanded); // no foldout: expanded has no effect
        Assert.Same(misc, folded!.Parent!.Parent);

        Assert.Equal("GroupCheats", folded.Name);
        Assert.Equal("Expander", folded.Expander!.Name);
        Assert.True(folded.Expander.ClassListContains(StyleClasses.expander));
        Assert.Equal("Cheats", folded.Expander.Text);
        Assert.False(folded.Expanded);
        // In an expandable group the content container sits inside the foldout, one level deeper
        // than in a plain group, so children are reached through ContentContainer and not by a
        // fixed depth.
        Assert.Same(folded.Expander.ContentContainer, folded.ContentContainer.Parent);

        Assert.Equal("Group", plain!.Name);
        Assert.True(both!.Expanded);
        // The two directions are independent classes: giving both flags sets both, and neither
        // wins.
        Assert.True(both.ContentContainer.ClassListContains(StyleClasses.horizontalGroup) && both.ContentContainer.ClassListContains(StyleClasses.verticalGroup));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Unbalanced_building_is_reported_and_leaves_content_where_it_went()
    {
        GroupElement? endedNothing = null, tabInGroup = null, open = null;
        Button? later = null;
        var (panel, _) = Create(p =>
        {
            p.BeginTabGroup("T");
            // The tab is open but no group is, so there is nothing to end: the call returns null
            // and logs an error instead of throwing.
            endedNothing = p.EndGroup();
            p.EndTabGroup();
            // This group is not ended, which blocks the tab below and causes the third error once
            // the callback has returned.
            open = p.BeginGroup(GroupOptions.Vertical, "Open", true);
            tabInGroup = p.BeginTabGroup("Never");
            // A refused tab leaves the current position alone, so this button still goes into
            // Open.
            later = p.AddButton("later", () => { });
        });
        Assert.Null(endedNothing);
        Assert.Null(tabInGroup);
        Assert.Same(open, later!.Parent!.Parent);
        Assert.Null(TabElement.FirstOrDefault(panel.TabsRoot!, "Never"));
        // The whole list is compared, so an extra message or a different order fails as well.
        Assert.Equal(new[]
        {
            "EndGroup called more times than BeginGroup",
            "BeginTabGroup can only be called inside of root group (When all child groups are closed)",
            "EndGroup called less times than BeginGroup",
        }, _host.Errors);

        // Errors is drawn from Logs, so clearing it keeps the three messages above out of the next
        // check.
        _host.Logs.Clear();
        Create(p => p.BeginTabGroup("Left open"));
        Assert.Equal(new[] { "Tab group were not closed with EndTabGroup" }, _host.Errors);
    }

    [Theory]
    [InlineData("ContentContainer")]
    [InlineData("TabsContainer")]
    public void A_document_without_a_container_is_reported(string missing)
    {
        // PanelKit.Create would load a tree that has both containers; here the document is put
        // together by hand with one left out.
        var obj = new SceneObject("Panel");
        obj.SetActive(false);
        var doc = obj.AddComponent<UIDocument>();
        foreach (var name in new[] { "ContentContainer", "TabsContainer" })
            if (name != missing) doc.RootVisualElement.Add(new VisualElement(name));
        var provider = obj.AddComponent<ScriptedProvider>();
        obj.AddComponent<DebugPanel>();
        obj.SetActive(true);
        Assert.Equal(new[] { "Query element with name " + missing + " not found" }, _host.Errors);
        // The panel gives up before it asks the provider for content.
        Assert.Equal(0, provider.Calls);
    }

    [Fact]
    public void Three_fingers_toggle_with_a_cooldown_and_the_key_toggles_in_other_frames()
    {
        var (panel, _) = Create();
        Assert.False(panel.IsShown); // hidden at start
        _host.Step();
        // Pointers 1 to 3 go down at x 130, 160 and 190 and are released only after the loop, so
        // the gesture is held throughout.
        for (int id = 1; id <= 3; id++) Input.InjectPointerDown(id, new Vector2(100 + id * 30, 300));
        var shown = new List<bool>();
        // 43 frames, indexes 0 to 42, is the shortest run that contains the third toggle.
        for (int f = 0; f < 43; f++)
        {
            _host.Step();
            shown.Add(panel.IsShown);
        }
        // Toggles in frames 0, 21 and 42 while the fingers stay down.
        Assert.True(shown[0] && shown[20]);
        Assert.False(shown[21] || shown[41]);
        Assert.True(shown[42]);
        // Neighbouring samples differ twice, from 20 to 21 and from 41 to 42. The toggle in frame
        // 0 has no sample before it, so one is added to reach 3.
        Assert.Equal(3, shown.Zip(shown.Skip(1)).Count(p => p.First != p.Second) + 1);

        // A gesture toggle takes the frame: the key pressed with it is ignored.
        for (int f = 0; f < 20; f++) _host.Step(); // frame 21 after the last toggle is due
        Input.InjectKey(KeyCode.BackQuote, true);
        _host.Step();
        // Two toggles in one frame would cancel out and leave the panel shown, so a hidden panel
        // proves that one was dropped.
        Assert.False(panel.IsShown);
        // Fingers and key are both released and two frames pass, so the next press is a fresh one
        // with no gesture competing.
        for (int id = 1; id <= 3; id++) Input.InjectPointerUp(id, new Vector2(100 + id * 30, 300));
        Input.InjectKey(KeyCode.BackQuote, false);
        _host.Step(2);
        Input.InjectKey(KeyCode.BackQuote, true);
        _host.Step();
        Assert.True(panel.IsShown);

        // Escape closes menus and does not touch the panel.
        Input.InjectKey(KeyCode.BackQuote, false);
        Input.InjectKey(KeyCode.Escape, true);
        _host.Step(2);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void Player_builds_have_no_panel()
    {
        // Created after the class's development host, and the panel built below follows this one.
        // As a local using it is also disposed before the class host.
        using var host = new ComponentsTestHost(development: false);
        var (panel, provider) = Create(p => p.AddButton("cheat", () => { }));
        Assert.Equal(0, provider.Calls);
        // TabsRoot may be null when nothing was built; null and empty both count as having no
        // tabs.
        Assert.Empty(panel.TabsRoot?.Children ?? Array.Empty<VisualElement>());
        Assert.False(panel.IsShown);
        host.Step();
        Input.InjectKey(KeyCode.BackQuote, true);
        for (int id = 1; id <= 3; id++) Input.InjectPointerDown(id, new Vector2(10 * id, 10));
        host.Step(3);
        Assert.False(panel.IsShown);
        var logger = panel.SceneObject.GetComponent<Logger>();
        // A missing logger and a disabled one are both accepted, since neither captures the log.
        Assert.True(logger == null || !logger.Enabled);

        // A development setting in the settings asset opens it for a player's build.
        var settings = DataAsset.Create<DebugPanelProjectSettings>("DebugPanelProjectSettings");
        settings.AvailableInPlayerBuilds = true;
        // This has to come before Create, because the panel decides whether to build while it is
        // being activated.
        settings.Enable();
        var (allowed, _) = Create();
        Assert.Equal("TabCOMMANDS,TabCONSOLE", TabNames(allowed));
    }

    /// <summary>
    /// The name is matched against the label, without the Tab prefix. An unknown name and a
    /// disabled option both fall back to the first tab, so NOWHERE and a switched-off CONSOLE
    /// select COMMANDS.
    /// </summary>
    [Theory]
    [InlineData(true, "CONSOLE", "TabCONSOLE")]
    [InlineData(true, "NOWHERE", "TabCOMMANDS")]
    [InlineData(false, "CONSOLE", "TabCOMMANDS")]
    public void A_start_tab_may_be_chosen_by_name(bool enabled, string name, string selected)
    {
        var (panel, _) = Create(configure: p => p.Settings.selectTabWithNameAtStart = new Optional<string>(name) { Enabled = enabled });
        Assert.Equal(selected, TabElement.GetTabs(panel.TabsRoot!).Single(t => t.IsSelected).Name);
    }

    [Fact]
    public void Controls_take_their_values_without_raising_and_report_changes()
    {
        var log = new List<string>();
        var choices = new List<string> { "Easy", "Hard" };
        Toggle? toggle = null;
        DropdownField? dropdown = null;
        RepeatButton? repeat = null;
        var (panel, _) = Create(p =>
        {
            toggle = p.AddToggle("God mode", true, v => log.Add("toggle " + v));
            // The choices come from a delegate, and the last argument is the starting index, so 1
            // selects Hard.
            dropdown = p.AddDropdown("Level", () => choices, i => log.Add("index " + i), 1);
            repeat = p.AddRepeatButton("Add money", () => log.Add("repeat"), 0.4999f, 0.1f);
        });
        Assert.True(toggle!.Value);
        Assert.True(toggle.ClassListContains(StyleClasses.toggle));
        Assert.Equal(1, dropdown!.Index);
        Assert.True(dropdown.ClassListContains(StyleClasses.dropdown));
        // Seconds become whole milliseconds by cutting, not rounding: 0.4999 gives 499, where
        // rounding would give 500.
        Assert.Equal((499L, 100L), (repeat!.Delay, repeat.Interval));
        Assert.True(repeat.ClassListContains(StyleClasses.button));
        // Start values must not call back, or merely building the panel would trigger the actions
        // behind its controls.
        Assert.Empty(log);

        toggle.Value = false;
        dropdown.Index = 0;
        Assert.Equal(new[] { "toggle False", "index 0" }, log);

        // The list grew: pressing the drop-down open fetches the choices again.
        choices.Add("Insane");
        // Still 2: the field holds its own choices, so growth of the source list does not show
        // until the next fetch.
        Assert.Equal(2, dropdown.Choices.Count);
        // The panel starts hidden, so it is shown and laid out before the drop-down's rectangle is
        // read.
        panel.ToggleDrawing();
        Document(panel).Layout();
        var center = dropdown.LayoutRect.Center;
        // Layout and injected pointers measure Y from opposite edges, hence the flip against the
        // screen height.
        Input.InjectPointerDown(5, new Vector2(center.X, Screen.Height - center.Y));
        Input.InjectPointerUp(5, new Vector2(center.X, Screen.Height - center.Y));
        _host.Step(3);
        Assert.True(dropdown.IsOpen);
        Assert.Equal(new[] { "Easy", "Hard", "Insane" }, dropdown.Choices);
        // Fetching the longer list keeps the selection made before.
        Assert.Equal(0, dropdown.Index);
    }

    static UIDocument Document(DebugPanel p) => p.Document!;

    [Fact]
    public void Enabling_again_rebuilds_without_duplicates()
    {
        var (panel, provider) = Create(p =>
        {
            p.AddButton("once", () => { });
            p.BeginTabGroup("X");
            p.EndTabGroup();
        }, p => p.CurrentStyleSheet = "ui/devpanel/devpanel.css");
        // The sheet hangs on the parent of the document's root. The count is checked again after
        // the rebuild, where adding it a second time would give 2.
        var sheets = panel.Document!.RootVisualElement.Parent!.StyleSheets;
        Assert.Equal(1, sheets.Count);
        panel.ToggleDrawing();
        Assert.True(panel.IsShown);
        // Enabling builds the content, so the provider's second call comes from this pair and not
        // from ToggleDrawing.
        panel.Enabled = false;
        panel.Enabled = true;
        Assert.Equal(2, provider.Calls);
        Assert.Equal("TabCOMMANDS,TabX,TabCONSOLE", TabNames(panel));
        // One content group for each tab: COMMANDS, X and CONSOLE. Leftovers of the first build
        // would raise the count.
        Assert.Equal(3, panel.ContentRoot!.ContentContainer.Children.Count);
        Assert.Single(Root(panel).Query<Button>(), b => b.Text == "once");
        Assert.False(panel.IsShown); // hidden again, not flipped
        Assert.Single(Root(panel).Query<ConsoleElement>());
        Assert.Equal(1, sheets.Count);
    }

    [Fact]
    public void The_console_tab_shows_the_log_and_its_button_clears_it()
    {
        var (panel, _) = Create();
        var logger = panel.Logger!;
        Assert.True(logger.Enabled);
        Log.Warning("Level not found");
        Log.Info("Second line");
        var console = panel.Console!;
        Assert.Equal(2, console.ListView.Rows.Count);
        // Row 0 is the older line. The message is looked for within the row because time, letter
        // and colour surround it.
        Assert.Contains("\"Level not found\"", ((Label)console.ListView.Rows[0]).Text);
        var clear = console.Q<Button>("ClearButton")!;
        Assert.Equal("Clear", clear.Text);
        Assert.Same(console, clear.Parent);
        Assert.Equal(1, console.IndexOf(clear)); // below the list
        clear.Press(); // the console tab is not selected: its content takes no input
        Assert.Equal(2, logger.Logs.Count);
        Tab(panel, "CONSOLE").Press();
        // Selecting the tab enabled its content, so the same press now empties both the list and
        // the log behind it.
        clear.Press();
        Assert.Empty(console.ListView.Rows);
        Assert.Empty(logger.Logs);

        // Without the console tab the log is not captured.
        var (quiet, _) = Create(configure: p => p.Settings.useConsoleTab = false);
        Assert.Equal("TabCOMMANDS", TabNames(quiet));
        Assert.Null(quiet.Logger);
    }
}

/// <summary>The authored panel scene from content, headless, in a development and a player's build.</summary>
public sealed class DebugPanelSceneTests : IDisposable
{
    public DebugPanelSceneTests() => PanelKit.Reset();
    public void Dispose() => PanelKit.Reset();

    [Fact]
    public void The_settings_asset_publishes_itself_and_keeps_player_builds_closed()
    {
        using var host = new ComponentsTestHost(development: false);
        // Loading is enough to publish the asset: Get returns the same object with no call to
        // Enable here.
        var settings = Tetherfall.Engine.Content.Assets.Load<DebugPanelProjectSettings>("settings/debugpanel.asset.json");
        Assert.Same(settings, DebugPanelProjectSettings.Get());
        Assert.False(settings.AvailableInPlayerBuilds);
        Assert.Empty(settings.StaticBindedMethods);
        Assert.False(DebugPanel.IsAvailable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_scene_builds_its_tabs_in_development_only(bool development)
    {
        using var host = new ComponentsTestHost(development);
        var op = Tetherfall.Engine.Scenes.Scenes.LoadNow("scenes/devpanel.scene.json", Tetherfall.Engine.Scenes.LoadSceneMode.Additive);
        Assert.True(op.Succeeded, op.Error);
        host.Step(2);
        Assert.Empty(host.Errors);
        // The panel object exists in both builds; what differs is whether it builds tabs and
        // reacts to the key.
        var panel = SceneObject.Find("DebugPanel")!.GetComponent<DebugPanel>()!;
        Input.InjectKey(KeyCode.BackQuote, true);
        host.Step();
        if (development)
        {
            Assert.Equal("TabCOMMANDS,TabAPP,TabCONSOLE", TabNames(panel));
            Assert.NotNull(panel.MainTabGroup!.Q<GroupElement>("GroupTime scale"));
            Assert.True(panel.IsShown);
            Log.Info("reaches the console");
            Assert.Contains("\"reaches the console\"", (string)panel.Logger!.Logs[^1]!);
            panel.Document!.Layout();
            Assert.True(panel.TabsRoot!.LayoutRect.Width > 0);

            // The panel keeps itself across scene loads, and loading its scene again adds no second one.
            Assert.Same(Tetherfall.Engine.Scenes.Scenes.PersistentScene, panel.SceneObject.Scene);
            Assert.True(Tetherfall.Engine.Scenes.Scenes.LoadNow("scenes/devpanel.scene.json", Tetherfall.Engine.Scenes.LoadSceneMode.Additive).Succeeded);
            host.Step();
            // The persistent scene is appended in case Loaded leaves it out, and Distinct keeps
            // its roots from being counted twice if it does not. Objects no longer alive are
            // skipped, so a second panel that was destroyed does not count.
            Assert.Single(Tetherfall.Engine.Scenes.Scenes.Loaded.Append(Tetherfall.Engine.Scenes.Scenes.PersistentScene).Distinct()
                .SelectMany(s => s.RootObjects), o => o.IsAlive() && o.GetComponent<DebugPanel>() != null);
        }
        else
        {
            Assert.False(panel.IsShown);
            // The scene's logger is present in a player's build too, but it stays disabled and
            // empty.
            Assert.Empty(panel.Logger!.Logs);
            Assert.False(panel.Logger.Enabled);
        }
    }
}

/// <summary>The panel's start-up steps on a host booting the real boot scene.</summary>
public sealed class DebugPanelBootTests : IDisposable
{
    public DebugPanelBootTests() => PanelKit.Reset();
    public void Dispose() => PanelKit.Reset();

    /// <summary>
    /// Includes the persistent scene because the panel moves itself there. It looks at root objects
    /// alone, so a panel on a child object would not be found.
    /// </summary>
    static bool PanelExists() =>
        Tetherfall.Engine.Scenes.Scenes.Loaded.Append(Tetherfall.Engine.Scenes.Scenes.PersistentScene).Distinct()
            .SelectMany(s => s.RootObjects).Any(o => o.IsAlive() && o.GetComponent<DebugPanel>() != null);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Development_builds_load_the_panel_next_to_the_first_scene_and_resolve_the_static_buttons(bool development)
    {
        using var host = new ComponentsTestHost(development);
        var settings = DataAsset.Create<DebugPanelProjectSettings>("DebugPanelProjectSettings");
        // A method record is three strings: assembly, type and method name. The boot steps turn it
        // into a binding, which the lookup at the end reads back.
        settings.SetStaticBindedMethods(new[] { new corvane.Core.Runtime.Debugging.Binding.SerializableMethodInfo(typeof(Cheats).Assembly.FullName!, typeof(Cheats).FullName!, nameof(Cheats.AddMoney)) });
        settings.Enable();
        // Install comes before Boot, so its steps are in place when the first scene loads.
        DebugPanelBoot.Install(host.Host);
        host.Host.Boot("boot.scene.json");
        host.Step(3);
        Assert.Equal(development, PanelExists());
        // One binding in both cases: the static buttons are resolved even when no panel is loaded.
        // AddMoney names no panel, so the lookup for DebugPanel returns it.
        Assert.Single(corvane.Core.Runtime.Debugging.Binding.DebugPanelStaticBinder.GetBindingsForPanel("DebugPanel"));
        Assert.Empty(host.Errors);
    }
}
