/*
 * Checks how menus in a group open, close, change sibling order and raise events, and how a menu
 * acts without a group. Build turns short text entries into child menus and wires their events
 * into the _events list. The tests then open or close menus, or step the host, and compare the
 * open names, the sibling order and the recorded events. xUnit creates a new instance for each
 * test case, so the host and the list start fresh.
 */
using corvane.Components.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;

namespace corvane.Tests.Components;

public sealed class MenuTests : IDisposable
{
    readonly ComponentsTestHost _host = new();
    readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    sealed class TestGroup : MenuGroup
    {
        /// <summary>
        /// Makes the inherited refresh callable from Build, which needs it once the children are in
        /// place.
        /// </summary>
        public void Refresh() => RefreshItems();
    }

    /// <summary>A group of menus described as "A:Main:open", "C:Overlay:open:top"; built inactive, then activated.</summary>
    (TestGroup group, Dictionary<string, Menu> menus) Build(bool closeAllAtStart, params string[] layout)
    {
        var root = new SceneObject("Group");
        // The root stays inactive until types, flags and children are set, so the group does not
        // start on a half-built layout.
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var group = root.AddComponent<TestGroup>();
        group.CloseAllAtStart = closeAllAtStart;
        var menus = new Dictionary<string, Menu>();
        foreach (var entry in layout)
        {
            // "C:Overlay:open:top" splits into name, type, state and an optional flag. The first
            // three parts are required: an unknown type makes Enum.Parse throw, and a state other
            // than "open" means closed.
            var parts = entry.Split(':');
            var obj = new SceneObject(parts[0]);
            obj.AddComponent<RectTransform>();
            obj.Transform.SetParent(root.Transform, false);
            var menu = obj.AddComponent<Menu>();
            menu.Type = Enum.Parse<Menu.MenuType>(parts[1]);
            menu.KeepOnTop = parts.Contains("top");
            // The starting state is set on the object itself, before the listeners are added, so
            // building a layout records no events.
            obj.SetActive(parts[2] == "open");
            // Declared inside the loop so that each pair of listeners captures its own menu's
            // name.
            string name = parts[0];
            menu.OnOpenEvent.AddListener(() => _events.Add("open " + name));
            menu.OnCloseEvent.AddListener(() => _events.Add("close " + name));
            menus[name] = menu;
        }
        // A child without a menu is skipped.
        new SceneObject("Decoration").Transform.SetParent(root.Transform, false);
        group.Refresh();
        root.SetActive(true);
        return (group, menus);
    }

    /// <summary>
    /// Sibling names from first to last, where a later sibling lies above an earlier one. The
    /// decoration is left out so that expected strings list menus only.
    /// </summary>
    static string Order(TestGroup g) => string.Join(",", g.Transform.Children.Select(c => c.SceneObject.Name).Where(n => n != "Decoration"));
    /// <summary>
    /// Sorted by name, so the result does not depend on sibling or dictionary order.
    /// </summary>
    static string Open(Dictionary<string, Menu> m) => string.Join(",", m.Where(p => p.Value.IsOpen).Select(p => p.Key).OrderBy(n => n));

    [Theory]
    // Opening a main menu closes the other open main menus, leaves overlays open and moves it last.
    [InlineData(new[] { "A:Main:open", "B:Main:closed", "C:Overlay:open" }, "B", "B,C", "A,C,B", "close A|open B")]
    // A keep-on-top overlay is lifted back above the menu that just opened.
    [InlineData(new[] { "A:Main:open", "B:Main:closed", "C:Overlay:open:top" }, "B", "B,C", "A,B,C", "close A|open B")]
    // An overlay opens over whatever is open and closes nothing.
    [InlineData(new[] { "A:Main:open", "B:Overlay:closed" }, "B", "A,B", "A,B", "open B")]
    // Opening an open menu is a no-op: no reordering, no events.
    [InlineData(new[] { "A:Main:open", "B:Main:closed" }, "A", "A", "A,B", "")]
    // Several keep-on-top overlays end in collection order, the last uppermost.
    [InlineData(new[] { "C:Overlay:open:top", "D:Overlay:open:top", "A:Main:closed" }, "A", "A,C,D", "A,C,D", "open A")]
    public void Open_through_the_group(string[] layout, string toOpen, string openAfter, string siblingOrder, string events)
    {
        var (group, menus) = Build(false, layout);
        menus[toOpen].Open();
        Assert.Equal(openAfter, Open(menus));
        Assert.Equal(siblingOrder, Order(group));
        // The joined string checks order as well as content: a replaced menu must report its close
        // before the new one reports its open.
        Assert.Equal(events, string.Join("|", _events));
    }

    [Fact]
    public void Escape_closes_every_open_overlay_that_allows_it_and_no_main_menu()
    {
        var (_, menus) = Build(false, "A:Main:open", "B:Overlay:open", "C:Overlay:open", "D:Overlay:open");
        // D refuses Escape and A is a main menu, which leaves B and C to close, in collection
        // order.
        menus["D"].CloseOnEscape = false;
        // This frame lets the freshly activated group start before the key goes down; the next one
        // handles the press.
        _host.Step();
        Input.InjectKey(KeyCode.Escape, true);
        _host.Step();
        Assert.Equal("A,D", Open(menus));
        Assert.Equal("close B|close C", string.Join("|", _events));
    }

    [Fact]
    public void Close_all_on_closed_menus_raises_nothing_and_start_opens_the_start_menu()
    {
        var (group, menus) = Build(false, "A:Main:closed", "B:Overlay:closed");
        group.CloseAllItems();
        Assert.Empty(_events);

        var (group2, menus2) = Build(true, "X:Main:open", "Y:Main:closed", "Z:Overlay:open");
        // Assigned after activation and still honoured, so Y has to be opened by the step below.
        // The events show that X and Z are closed before that, and that Y, closed already, raises
        // no close of its own.
        group2.OpenAtStart = new corvane.Core.Runtime.Optional<Menu>(menus2["Y"]);
        _host.Step();
        Assert.Equal("Y", Open(menus2));
        Assert.Equal("close X|close Z|open Y", string.Join("|", _events));
    }

    [Fact]
    public void A_group_without_start_actions_leaves_the_saved_state()
    {
        // Two open main menus are accepted as a saved state: the rule of one open main menu acts
        // when a menu opens, not when the group starts.
        var (_, menus) = Build(false, "A:Main:open", "B:Main:open", "C:Overlay:closed");
        _host.Step(2);
        Assert.Equal("A,B", Open(menus));
        Assert.Empty(_events);
    }

    [Fact]
    public void Shared_content_is_reshown_by_a_close_but_not_by_a_main_replacing_a_main()
    {
        var (_, menus) = Build(false, "M1:Overlay:closed", "M2:Overlay:closed", "M3:Main:closed");
        var shared = new SceneObject("Shared").AddComponent<RectTransform>();
        menus["M1"].SharedContent.Add(shared);
        menus["M2"].SharedContent.Add(shared);
        menus["M1"].Open();
        menus["M2"].Open();
        // M2 is still open and lists the same object, so the object must end up active although M1
        // has just closed.
        menus["M1"].Close();
        Assert.True(shared.SceneObject.ActiveSelf);
        Assert.False(menus["M1"].IsOpen);

        // M1 as a main menu, closed because another main menu opens: the overlay M2 does not re-show S.
        menus["M1"].Type = Menu.MenuType.Main;
        menus["M1"].Open();
        // Opening M1 left the overlay M2 alone. Opening M3 now closes M1 as a replaced main menu,
        // and on that path the shared object stays hidden although M2 is still open.
        menus["M3"].Open();
        Assert.False(menus["M1"].IsOpen);
        Assert.True(menus["M2"].IsOpen);
        Assert.False(shared.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_menu_outside_any_group_only_activates_itself()
    {
        var parent = new SceneObject("Loose");
        parent.AddComponent<RectTransform>();
        var a = new SceneObject("A"); a.Transform.SetParent(parent.Transform, false);
        var b = new SceneObject("B"); b.Transform.SetParent(parent.Transform, false);
        var ma = a.AddComponent<Menu>(); ma.Type = Menu.MenuType.Main;
        var mb = b.AddComponent<Menu>(); mb.Type = Menu.MenuType.Main;
        b.SetActive(false);
        // Both are main menus under one parent, but no group links them: A stays open and B is not
        // moved among its siblings.
        mb.Open();
        Assert.True(ma.IsOpen && mb.IsOpen);
        Assert.Equal(new[] { "A", "B" }, parent.Transform.Children.Select(c => c.SceneObject.Name));

        // A menu whose group was destroyed also acts alone.
        var (group, menus) = Build(false, "X:Main:open", "Y:Main:closed");
        // Only the group component goes, while its object and the menus live on. Immediate
        // destruction lets the next line run against the missing group without a frame in between.
        EngineObject.DestroyImmediate(group);
        menus["Y"].Open();
        Assert.True(menus["X"].IsOpen && menus["Y"].IsOpen);
    }
}
