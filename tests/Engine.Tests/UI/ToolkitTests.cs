/*
 * Checks the document-style UI: element queries, style sheets, controls, list rows and trees built
 * from JSON. Most tests open a UIKit, get a UIDocument from Doc, add elements under its root and
 * step the kit so that styles and layout rects are up to date before they are read. Layout rects
 * count from the top-left with y downwards, while pointer input counts from the bottom-left, so
 * taps go through TapAt, which flips y. The last class checks how far a sheet attached to one
 * element reaches.
 */
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI.Toolkit;
using In = Tetherfall.Engine.Input.Input;
using TButton = Tetherfall.Engine.UI.Toolkit.Button;
using TToggle = Tetherfall.Engine.UI.Toolkit.Toggle;

namespace Tetherfall.Engine.Tests.UI;

public class ToolkitTests
{
    /// <summary>
    /// The document is created in the current scene, so the kit must be open already. With no css,
    /// the document gets no extra sheet and keeps its default look.
    /// </summary>
    static UIDocument Doc(UIKit kit, string css = "")
    {
        var d = new SceneObject("Doc").AddComponent<UIDocument>();
        if (css.Length > 0) d.AddStyleSheet(StyleSheet.Parse("test.css", css));
        return d;
    }

    /// <summary>A tap at a document point (top-left origin).</summary>
    static void TapAt(UIKit kit, Vector2 topLeft) => kit.Tap(new Vector2(topLeft.X, Screen.Height - topLeft.Y), id: 3);

    [Fact]
    public void Queries_find_by_name_and_type_in_document_order_and_classes_add_remove_toggle()
    {
        using var kit = new UIKit();
        var doc = Doc(kit);
        var root = doc.RootVisualElement;
        var tabs = new VisualElement("TabsContainer");
        var content = new VisualElement("ContentContainer");
        root.Add(tabs);
        root.Add(content);
        var b1 = new TButton("A") { Name = "TabA" };
        var b2 = new TButton("B") { Name = "TabB" };
        tabs.Add(b1);
        tabs.Add(b2);
        var group = new Foldout("Group");
        content.Add(group);
        var inner = new TButton("Inner") { Name = "Inner" };
        group.Add(inner);
        var label = new Label("x");
        content.Add(label);

        Assert.Same(tabs, root.Q("TabsContainer"));
        Assert.Same(inner, root.Q<TButton>("Inner"));
        // The order is that of the tree, parents' children first to last, and nested elements are
        // found too. The foldout's own header does not show up, so it is not a Button.
        Assert.Equal([b1, b2, inner], root.Query<TButton>());
        // A foldout puts added children into an inner container, so the foldout is the
        // grandparent, not the parent.
        Assert.Same(group, inner.Parent!.Parent);
        // A query searches only below the element it is called on, and gives null when nothing
        // matches.
        Assert.Null(content.Q<TButton>("TabA"));

        b1.AddToClassList("tab--selected");
        b1.AddToClassList("tab--selected");
        // Adding a class twice keeps one entry, which lets the single toggle below remove it
        // completely. The "button" class comes with the control itself.
        Assert.Equal(["button", "tab--selected"], b1.ClassList);
        Assert.Same(b1, root.Q<TButton>(className: "tab--selected"));
        b1.ToggleInClassList("tab--selected");
        Assert.False(b1.ClassListContains("tab--selected"));
        b2.ToggleInClassList("tab--selected");
        Assert.True(b2.ClassListContains("tab--selected"));
        b2.RemoveFromClassList("tab--selected");
        Assert.Empty(root.Query<VisualElement>(className: "tab--selected"));
    }

    [Fact]
    public void Style_sheet_rules_apply_by_specificity_and_order_and_inline_style_wins()
    {
        using var kit = new UIKit();
        // The rules mix numbers with and without px, and colours as hex, rgb() and names. Element
        // a matches by type, class and id; b matches by type and by one or two classes.
        var doc = Doc(kit, """
            /* panel */
            .tab { width: 100px; height: 40px; background-color: #202020; margin: 2px 4px; }
            Button.tab { font-size: 20; }
            .tab.tab--selected { background-color: rgb(255, 0, 0); }
            #Special { color: yellow; border-width: 1; border-color: #ffffff; }
            .row { flex-direction: row; padding: 10px; }
            """);
        var row = new VisualElement("Row");
        row.AddToClassList("row");
        doc.RootVisualElement.Add(row);
        var a = new TButton("A") { Name = "Special" };
        a.AddToClassList("tab");
        var b = new TButton("B");
        b.AddToClassList("tab");
        b.AddToClassList("tab--selected");
        row.Add(a);
        row.Add(b);
        kit.Step();
        Assert.Equal(20, a.FontSize);
        Assert.Equal(Color.Yellow, a.TextColor);
        Assert.Equal(new Color(32 / 255f, 32 / 255f, 32 / 255f, 1), a.BackgroundColor);
        // The selector with two classes outranks the one with a single class, so red replaces
        // #202020 on b only.
        Assert.Equal(Color.Red, b.BackgroundColor);
        // A row with padding 10: a at x = 10 + margin 4, b after a's width and both margins.
        Assert.Equal(new Rect(14, 12, 100, 40), a.LayoutRect);
        // The margin shorthand is vertical then horizontal. Past a's right edge at 114 come a's
        // right margin of 4 and b's left margin of 4, so b starts at 122. The border on a does not
        // widen it.
        Assert.Equal(new Rect(14 + 100 + 8, 12, 100, 40), b.LayoutRect);
        b.Style.Width = 150;
        b.RemoveFromClassList("tab--selected");
        // Both the inline width and the class change are read after a step, which restyles and
        // lays out the row again.
        kit.Step();
        Assert.Equal(150, b.LayoutRect.Width);
        Assert.NotEqual(Color.Red, b.BackgroundColor);
    }

    /// <summary>
    /// The rows are a value that is no length, an unknown property, a block that is never closed
    /// and an unsupported selector. The reported line is where the rule starts: the second row's
    /// bad property stands one line further down, yet the error names the first.
    /// </summary>
    [Theory]
    [InlineData(".a { width: wide; }", "line 1")]
    [InlineData(".a {\n colour: red; }", "line 1")]
    [InlineData(".a { width: 1px;\n", "line 1")]
    [InlineData("\n\n.a > .b { width: 1px; }", "line 3")]
    public void Bad_style_sheets_are_errors_naming_the_file_and_line(string css, string where)
    {
        var e = Assert.Throws<ContentException>(() => StyleSheet.Parse("ui/bad.css", css));
        Assert.Equal("ui/bad.css", e.File);
        // Style sheets have no JSON path, so this property carries the line instead.
        Assert.Equal(where, e.JsonPath);
    }

    [Fact]
    public void Buttons_toggles_and_dropdowns_answer_injected_taps_unless_disabled_or_hidden()
    {
        using var kit = new UIKit(800, 600);
        var doc = Doc(kit, ".button { height: 40px; background-color: #333333; }");
        var root = doc.RootVisualElement;
        int clicks = 0;
        var button = new TButton("Go", () => clicks++);
        var toggle = new TToggle("Flag");
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        var drop = new DropdownField("Mode", ["One", "Two", "Three"], 0);
        string? chosen = null;
        drop.ValueChanged += v => chosen = v;
        root.Add(button);
        root.Add(toggle);
        root.Add(drop);
        kit.Step();
        // The tap is fully handled when TapAt returns, since the count is read right after it.
        TapAt(kit, button.LayoutRect.Center);
        Assert.Equal(1, clicks);
        // 3 is the pointer id TapAt uses; once lifted, that pointer must no longer count as being
        // over the UI.
        Assert.True(kit.System.Events.IsPointerOverUI(3) == false);

        button.SetEnabled(false);
        TapAt(kit, button.LayoutRect.Center);
        Assert.Equal(1, clicks);
        button.SetEnabled(true);
        var where = button.LayoutRect.Center;
        button.Visible = false;
        kit.Step();
        // Hiding takes the button out of the layout as well as out of picking, so its old centre
        // now belongs to something else or to nothing.
        Assert.NotSame(button, doc.Pick(where));
        TapAt(kit, new Vector2(400, 500)); // the others moved up into the button's place
        Assert.Equal(1, clicks);
        button.Visible = true;
        // This step gives the controls their old places back; without it the rects used for the
        // next taps would be out of date.
        kit.Step();

        TapAt(kit, toggle.LayoutRect.Center);
        Assert.True(toggle.Value);
        toggle.SetValueWithoutNotify(false);
        // One entry proves two things: the earlier taps never reached the toggle, and the silent
        // setter raised no event.
        Assert.Equal([true], seen);

        TapAt(kit, drop.LayoutRect.Center);
        Assert.True(drop.IsOpen);
        // Choices are counted from zero, so this is "Three". The list must be open for the tap to
        // land on it.
        TapAt(kit, drop.ChoiceRect(2).Center);
        Assert.False(drop.IsOpen);
        Assert.Equal(2, drop.Index);
        Assert.Equal("Three", chosen);
        drop.SetIndexWithoutNotify(1);
        // The silent setter changes index and value but leaves the last notified choice as it was.
        Assert.Equal("Three", chosen);
        Assert.Equal("Two", drop.Value);
    }

    [Fact]
    public void Repeat_button_fires_after_its_delay_then_every_interval_while_held()
    {
        using var kit = new UIKit(800, 600);
        var doc = Doc(kit, ".button { height: 40px; }");
        int fired = 0;
        var rb = new RepeatButton(() => fired++, delay: 100, interval: 50);
        doc.RootVisualElement.Add(rb);
        kit.Step();
        // The pointer is injected directly so that it can be held, which means y has to be flipped
        // by hand against the window height of 600.
        var p = new Vector2(rb.LayoutRect.Center.X, 600 - rb.LayoutRect.Center.Y);
        In.InjectPointerDown(5, p);
        // This step takes in the press and the hold is timed from it, so its own 20 ms do not
        // count towards the delay.
        kit.Test.Step(1, 0.02f);
        Assert.Equal(0, fired);
        kit.Test.Step(4, 0.02f); // 80 ms held
        Assert.Equal(0, fired);
        kit.Test.Step(1, 0.02f); // 100 ms
        Assert.Equal(1, fired);
        // Five steps of 20 ms run from 100 to 200 ms, and with an interval of 50 that adds two
        // calls to the first.
        kit.Test.Step(5, 0.02f); // 200 ms: 150 and 200
        Assert.Equal(3, fired);
        In.InjectPointerUp(5, p);
        kit.Test.Step(1, 0.02f);
        // Another 200 ms would add several calls if the release had not stopped the repeat.
        kit.Test.Step(10, 0.02f);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void ListView_makes_and_binds_rows_of_varying_height_refreshes_and_scrolls_to_the_last_row()
    {
        using var kit = new UIKit(800, 600);
        var doc = Doc(kit, ".list-view { height: 200px; }");
        var items = new List<string> { "a", "b", "c" };
        int made = 0;
        // The counter in MakeItem shows when rows are created and when they are reused. BindItem
        // gives heights of 30, 40 and 50 in turn, so the layout can't rely on one fixed row
        // height.
        var list = new ListView
        {
            ItemsSource = items,
            MakeItem = () => { made++; return new Label(); },
            BindItem = (e, i) => { var l = (Label)e; l.Text = items[i]; l.Style.Height = 30 + 10 * (i % 3); },
        };
        doc.RootVisualElement.Add(list);
        list.RefreshItems();
        kit.Step();
        Assert.Equal(3, made);
        Assert.Equal(["a", "b", "c"], list.Rows.Select(r => ((Label)r).Text));
        Assert.Equal(30, list.Rows[0].LayoutRect.Height);
        Assert.Equal(40, list.Rows[1].LayoutRect.Height);
        // Rows sit edge to edge, so the end of one is the start of the next.
        Assert.Equal(list.Rows[0].LayoutRect.YMax, list.Rows[1].LayoutRect.Y);

        for (int i = 0; i < 20; i++) items.Add($"line {i}");
        list.RefreshItems();
        // An index of -1 means the last item. The target depends on the heights of the new rows,
        // so the offset is read only after a step.
        list.ScrollToItem(-1);
        kit.Step();
        // The first three rows are reused and 20 are made, one for each item, including those
        // outside the visible 200 px.
        Assert.Equal(23, made);
        Assert.Equal("line 19", ((Label)list.Rows[^1]).Text);
        Assert.True(list.ScrollOffset > 0);
        Assert.Equal(list.MaxScrollOffset, list.ScrollOffset, 2);
        // One more step lets the row rects be read with the scroll offset already settled.
        kit.Step();
        var last = list.Rows[^1].LayoutRect;
        // Fully scrolled, the last row's bottom meets the list's bottom; half a unit is left for
        // rounding.
        Assert.InRange(last.YMax, list.LayoutRect.YMax - 0.5f, list.LayoutRect.YMax + 0.5f);

        items.RemoveRange(5, items.Count - 5);
        items[0] = "changed";
        list.RefreshItems();
        kit.Step();
        Assert.Equal(5, list.Rows.Count);
        Assert.Equal("changed", ((Label)list.Rows[0]).Text);
        // The five rows left need 30 + 40 + 50 + 30 + 40 = 190, less than the height of 200, so
        // the old offset must drop back to zero.
        Assert.Equal(0, list.ScrollOffset);
    }

    [Fact]
    public void Foldout_hides_its_content_and_labels_keep_rich_text_colours()
    {
        using var kit = new UIKit(800, 600);
        var doc = Doc(kit);
        var fold = new Foldout("Options");
        var inner = new Label("<color=#FF0000>red</color> plain");
        fold.Add(inner);
        doc.RootVisualElement.Add(fold);
        kit.Step();
        Assert.True(inner.LayoutRect.Height > 0);
        Assert.Equal("red plain", inner.PlainText);
        // The index counts visible characters without the tags: 1 is in "red" and 5 is in "plain".
        // A character without a colour tag gives null.
        Assert.Equal(Color.Red, inner.ColorAt(1));
        Assert.Null(inner.ColorAt(5));
        fold.Value = false;
        kit.Step();
        // Closing hides the inner container, not the label itself, so the check goes to the
        // parent. The draw list then has the header but none of the content.
        Assert.False(inner.Parent!.IsDisplayed);
        Assert.Contains(kit.System.DrawList.Texts.ToArray(), t => t.Text.Contains("Options"));
        Assert.DoesNotContain(kit.System.DrawList.Texts.ToArray(), t => t.Text.Contains("plain"));
    }

    [Fact]
    public void Tree_files_build_elements_and_bad_ones_name_the_path()
    {
        using var kit = new UIKit();
        var doc = Doc(kit);
        // Parsed elements are added below the element passed in, so they can be queried from the
        // document's root at once. The list's rows exist without a step.
        DocumentTree.Parse("ui/t.json", """
            { "root": { "name": "Panel", "classes": ["panel"], "children": [
                { "type": "Button", "name": "Go", "text": "Go" },
                { "type": "DropdownField", "label": "Mode", "choices": ["A", "B"], "index": 1 },
                { "type": "ListView", "name": "List", "items": ["x", "y"] } ] } }
            """, doc.RootVisualElement);
        Assert.NotNull(doc.RootVisualElement.Q<TButton>("Go"));
        Assert.Equal("B", doc.RootVisualElement.Q<DropdownField>()!.Value);
        Assert.Equal(2, doc.RootVisualElement.Q<ListView>("List")!.Rows.Count);
        // An element type the parser doesn't know is an error, and its path leads to the exact
        // key, with children counted from zero.
        var e = Assert.Throws<ContentException>(() => DocumentTree.Parse("ui/t.json", """{ "root": { "children": [ { "type": "Slider" } ] } }""", doc.RootVisualElement));
        Assert.Equal("$.root.children[0].type", e.JsonPath);
    }
}

public class ToolkitSheetTests
{
    /// <summary>
    /// Two sheets with the same Label selector sit at different heights of the tree. The nearer one
    /// must win where both set a property, and the outer one must still supply what the nearer
    /// leaves out.
    /// </summary>
    [Fact]
    public void Sheets_on_an_element_style_its_subtree_and_multi_line_labels_grow_their_rows()
    {
        using var kit = new UIKit(800, 600);
        var doc = new SceneObject("Doc").AddComponent<UIDocument>();
        var a = new VisualElement("A");
        var b = new VisualElement("B");
        var la = new Label("one") { Name = "LA" };
        var lb = new Label("<color=red>[12:00:00 E] \"boom\"\nat Somewhere()</color>") { Name = "LB" };
        a.Add(la);
        b.Add(lb);
        doc.RootVisualElement.Add(a);
        doc.RootVisualElement.Add(b);
        a.StyleSheets.Add(StyleSheet.Parse("a.css", "Label { font-size: 30; } .hidden { display: none; }"));
        // The sheet goes on the parent of the root element, so it covers both A and B.
        doc.RootVisualElement.Parent!.StyleSheets.Add(StyleSheet.Parse("doc.css", "Label { font-size: 12; color: #00FF00; }"));
        kit.Step();
        Assert.Equal(30, la.FontSize);
        Assert.Equal(12, lb.FontSize);
        // The size of 30 comes from A's own sheet, but only the outer sheet sets a colour, so the
        // two merge property by property.
        Assert.Equal(Color.Green, la.TextColor);
        Assert.Equal(2, lb.LineCount);
        // No height is set, so the label grows to its two lines at the outer sheet's size of 12.
        Assert.Equal(2 * Tetherfall.Engine.UI.Font.Default.LineHeight(12), lb.LayoutRect.Height, 2);
        Assert.Equal(Color.Red, lb.ColorAt(0));
        la.AddToClassList("hidden");
        kit.Step();
        Assert.False(la.IsDisplayed);
        b.AddToClassList("hidden"); // the sheet is on A, so B is not hidden by it
        kit.Step();
        Assert.True(b.IsDisplayed);
    }
}
