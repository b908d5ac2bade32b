/*
 * Checks how marked static methods become panel buttons, from collecting them and resolving their
 * records to the groups and buttons in the tree. Bind fills the static binder first and Create
 * then builds a panel that reads it, so that order matters. Cheats supplies methods marked in
 * different ways and records presses in a shared list. The constructor clears both the list and
 * the binder, because they are static and would carry over between tests.
 */
using corvane.Core.Runtime.Debugging;
using corvane.Core.Runtime.Debugging.Binding;
using corvane.Tests.Components;
using Tetherfall.Engine.UI.Toolkit;
using static corvane.Tests.Debug.PanelKit;

namespace corvane.Tests.Debug;

/// <summary>Marked methods for the binder tests; each press is recorded.</summary>
public static class Cheats
{
    public static readonly List<string> Pressed = new();

    /// <summary>
    /// The last piece of a path is the button's text and the pieces before it are nested groups:
    /// here Cheats, then Money inside it.
    /// </summary>
    [DebugPanelButton("Cheats/Money/Add")] public static void AddMoney() => Pressed.Add("add");
    /// <summary>
    /// Private, yet found by the binder and by the collecting step alike.
    /// </summary>
    [DebugPanelButton("Cheats/Money/Reset")] static void ResetMoney() => Pressed.Add("reset");
    /// <summary>
    /// A path made of separators leaves no pieces, so no group is created and the method name
    /// serves as the text.
    /// </summary>
    [DebugPanelButton("///")] public static void Slashes() => Pressed.Add("slashes");
    [DebugPanelButton("commands", "Level/Skip")] public static void SkipLevel() => Pressed.Add("skip");
    [DebugPanelButton("Other", "", "Secret")] public static void OtherPanel() => Pressed.Add("other");
    [DebugPanelButton("Named", "", new[] { "G" }, "Mine")] public static void NamedPanel() => Pressed.Add("named");
    [DebugPanelButton(new[] { "Wide" }, "Row", PreferHorizontalGroups = true)] public static void Horizontal() { }
    public static void Unmarked() { }
}

public sealed class StaticBindingTests : IDisposable
{
    readonly ComponentsTestHost _host = new(development: true);

    public StaticBindingTests()
    {
        PanelKit.Reset();
        Cheats.Pressed.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        PanelKit.Reset();
    }

    static SerializableMethodInfo Rec(string method) => new(typeof(Cheats).Assembly.FullName!, typeof(Cheats).FullName!, method);

    static void Bind(params string[] methods) => DebugPanelStaticBinder.Resolve(methods.Select(Rec));

    /// <summary>
    /// A Label is a TextElement too and would also get the button prefix, which is why the first
    /// test tells its own label apart.
    /// </summary>
    static IEnumerable<string> Texts(VisualElement e) => e.ContentContainer.Children.Select(c => c is TextElement t ? "button:" + t.Text : c.Name);

    [Fact]
    public void Paths_create_nested_groups_once_and_buttons_call_their_methods()
    {
        Bind(nameof(Cheats.AddMoney), "ResetMoney", nameof(Cheats.Slashes), nameof(Cheats.Horizontal));
        var (panel, _) = Create(p => p.AddLabel("provided"));
        var main = panel.MainTabGroup!;
        // Provided content comes first, then the bound buttons in the order given to Bind.
        // AddMoney and ResetMoney share one GroupCheats instead of making two.
        Assert.Equal(new[] { "Label", "GroupCheats", "button:Slashes", "GroupWide" }, main.ContentContainer.Children.Select(c => c is Label l && l.Text == "provided" ? "Label" : c is TextElement t ? "button:" + t.Text : c.Name));
        var cheats = main.ContentContainer.Q<GroupElement>("GroupCheats")!;
        var money = cheats.ContentContainer.Q<GroupElement>("GroupMoney")!;
        Assert.Equal(new[] { "Label", "ContentContainer" }, money.Children.Select(c => c.Name));
        Assert.Equal(new[] { "button:Add", "button:Reset" }, Texts(money));
        Assert.True(main.ContentContainer.Q<GroupElement>("GroupWide")!.ContentContainer.ClassListContains(StyleClasses.horizontalGroup));
        Assert.False(money.ContentContainer.ClassListContains(StyleClasses.horizontalGroup));

        foreach (var b in money.Query<Button>()) b.Press();
        // Slashes is the one Button placed directly in the main group; the others sit inside
        // nested groups.
        main.ContentContainer.Children.OfType<Button>().Single().Press();
        Assert.Equal(new[] { "add", "reset", "slashes" }, Cheats.Pressed);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Without_permission_to_create_groups_a_missing_group_costs_that_button()
    {
        Bind(nameof(Cheats.AddMoney), nameof(Cheats.Slashes));
        // The panel's setting overrules the attribute, whose own permission is on by default.
        // Slashes needs no group, so it survives while AddMoney is dropped with an error.
        var (panel, _) = Create(configure: p => p.Binding.AllowToCreateNewGroups = false);
        var error = Assert.Single(_host.Errors);
        Assert.Equal("Missing hierarchy for Tab/Cheats/Money/Add. You might want to enable _allowToCreateNewGroups", error);
        Assert.Equal(new[] { "button:Slashes" }, Texts(panel.MainTabGroup!));

        // A group the provider made is found and extended.
        _host.Logs.Clear();
        PanelKit.Reset();
        Bind(nameof(Cheats.AddMoney));
        var (extended, _) = Create(p =>
        {
            p.BeginGroup(GroupOptions.Vertical, "Cheats", true);
            p.BeginGroup(GroupOptions.Vertical, "Money", true);
            p.EndGroup();
            p.EndGroup();
        }, p => p.Binding.AllowToCreateNewGroups = false);
        Assert.Empty(_host.Errors);
        Assert.Equal(new[] { "button:Add" }, Texts(extended.MainTabGroup!.Q<GroupElement>("GroupMoney")!));
    }

    [Fact]
    public void Tab_names_match_ignoring_case_and_unknown_tabs_fall_back_to_the_first()
    {
        Bind(nameof(Cheats.SkipLevel));
        var (panel, _) = Create(p => { p.BeginTabGroup("LEVEL"); p.EndTabGroup(); });
        // The tab name commands finds COMMANDS. Level is part of the path and so becomes a group
        // there, even though a tab labelled LEVEL exists.
        Assert.NotNull(panel.MainTabGroup!.Q<GroupElement>("GroupLevel"));
        Assert.Null(Tab(panel, "LEVEL").Content.Q<GroupElement>("GroupLevel"));
    }

    [Fact]
    public void Panels_see_the_buttons_of_their_name_or_else_the_unnamed_ones()
    {
        // Two entries yield nothing: Unmarked has no attribute and NoSuchMethod does not exist,
        // which leaves the 3 counted below.
        Bind(nameof(Cheats.Slashes), nameof(Cheats.NamedPanel), nameof(Cheats.OtherPanel), nameof(Cheats.Unmarked), "NoSuchMethod");
        Assert.Equal(new[] { "Slashes" }, DebugPanelStaticBinder.GetBindingsForPanel("DebugPanel").Select(b => b.info.Name));
        // A name with buttons of its own does not also receive the unnamed ones, so Slashes is
        // absent here.
        Assert.Equal(new[] { "NamedPanel" }, DebugPanelStaticBinder.GetBindingsForPanel("Named").Select(b => b.info.Name));
        Assert.Equal(new[] { "OtherPanel" }, DebugPanelStaticBinder.GetBindingsForPanel("Other").Select(b => b.info.Name));
        Assert.Equal(3, DebugPanelStaticBinder.GetSerializableMethods().Count());

        // PanelKit.Create names the object DebugPanel, so it is BindingName that picks the buttons
        // here.
        var (named, _) = Create(configure: p => p.Binding.BindingName = "Named");
        Assert.NotNull(named.MainTabGroup!.Q<Button>(className: StyleClasses.button));
        Assert.Equal("Mine", named.MainTabGroup.Q<GroupElement>("GroupG")!.ContentContainer.Q<Button>()!.Text);

        // The bindings are still registered at this point; the switch just keeps this panel from
        // using them.
        var (off, _) = Create(configure: p => p.UseStaticBinding = false);
        Assert.Empty(off.MainTabGroup!.ContentContainer.Children);
    }

    [Fact]
    public void The_authoring_step_collects_the_marked_methods()
    {
        var records = DebugPanelStaticBinder.CollectMarkedMethods(new[] { typeof(Cheats).Assembly });
        // Filtered by type because other classes in the assembly may carry the attribute. The 7
        // include the private ResetMoney.
        Assert.Equal(7, records.Count(r => r.type == typeof(Cheats).FullName));
        Assert.DoesNotContain(records, r => r.method == nameof(Cheats.Unmarked));
        DebugPanelStaticBinder.Resolve(records);
        Assert.Equal(7, DebugPanelStaticBinder.GetSerializableMethods().Count(r => r.type == typeof(Cheats).FullName));
    }

    [Fact]
    public void Attribute_constructors_split_paths_and_drop_empty_pieces()
    {
        // Splitting gives six pieces, three of them empty from the leading, doubled and trailing
        // separators; the other three remain.
        var a = new DebugPanelButtonAttribute("/Cheats//Money/Add/");
        Assert.Equal(new[] { "Cheats", "Money", "Add" }, a.Path);
        Assert.True(a.AllowToCreateGroups);
        var b = new DebugPanelButtonAttribute("Panel", "Tab", new[] { "A", "B" }, "Go");
        Assert.Equal(("Panel", "Tab"), (b.DebugPanelName, b.Tab));
        // The button's text is appended to the groups, so this form also ends in one Path with the
        // text last.
        Assert.Equal(new[] { "A", "B", "Go" }, b.Path);
        Assert.Empty(new DebugPanelButtonAttribute().Path);
    }
}
