/*
 * Checks the path from a model value to the text on a label. Number formatters turn doubles into
 * text, a dynamic text splits a template at its wildcards and fills the blocks, and a text view
 * binds model members to those blocks and writes the result to its label. The tests take these
 * layers in that order, then swap the bound model under a text view and a progress bar together.
 * Culture matters throughout, so tests that depend on it pin one for their duration.
 */
using System.Globalization;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using corvane.MVVM.Runtime.Members;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using static corvane.Tests.Views.ViewHost;

namespace corvane.Tests.Views;

/// <summary>Pins the current culture for one test.</summary>
public sealed class CultureScope : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so this holds the culture from before the
    /// switch, and Dispose can restore it.
    /// </summary>
    readonly CultureInfo _old = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = _old;
}

public class NumberFormatterTests
{
    /// <summary>
    /// Halves go to the even neighbour: 2.25 becomes 2.2 and 2.75 becomes 2.8. Trailing zeros are
    /// dropped, and a number too long for 15 significant digits falls into exponent form.
    /// </summary>
    [Theory]
    [InlineData(2.25, 1, "2.2")]
    [InlineData(2.75, 1, "2.8")]
    [InlineData(3.0, 1, "3")]
    [InlineData(0.5, 0, "0")]
    [InlineData(1.5, 0, "2")]
    [InlineData(1234567.891, 2, "1234567.89")]
    [InlineData(-12.345, 2, "-12.34")]
    [InlineData(12345678901234567.0, 2, "1.23456789012346E+16")]
    public void Default_form_rounds_half_to_even_and_writes_invariant_text(double value, int digits, string expected)
    {
        // German text would use a decimal comma, so a formatter that followed the current culture
        // would fail here.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(expected, NumbersFormatter.FormatDefault(value, digits));
        Assert.Equal(expected, new NumbersFormatter().Format(value, digits));
    }

    /// <summary>
    /// The unit is picked from the value before rounding: 10,000 starts K, 10 million starts M and
    /// 10 billion starts B. That is why 9,999,999 reads "10,000K" and not "10M". One decimal is
    /// kept below 100 units, so 12,345 is 12.3K but 123,456 is 123K. Negative values are written in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(9_999, "9999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12.3K")]
    [InlineData(99_999, "100K")]
    [InlineData(100_000, "100K")]
    [InlineData(123_456, "123K")]
    [InlineData(1_500_000, "1,500K")]
    [InlineData(9_999_999, "10,000K")]
    [InlineData(10_000_000, "10M")]
    [InlineData(12_345_678, "12.3M")]
    [InlineData(250_000_000, "250M")]
    [InlineData(10_000_000_000, "10B")]
    [InlineData(1_234_000_000_000, "1,234B")]
    [InlineData(-50_000, "-50000")]
    public void Big_number_form_abbreviates_in_the_current_culture(double value, string expected)
    {
        using var culture = new CultureScope("en-US");
        // The digit count passed is 0, yet 12.3K keeps its decimal: the abbreviated form sets its
        // own precision.
        Assert.Equal(expected, new BigNumbersFormatter().Format(value, 0));
    }

    [Fact]
    public void Big_number_form_uses_the_culture_separators()
    {
        using var culture = new CultureScope("de-DE");
        var f = new BigNumbersFormatter();
        Assert.Equal("12,3K", f.Format(12_345, 0));
        Assert.Equal("1.500K", f.Format(1_500_000, 0));
    }
}

public class DynamicTextTests
{
    /// <summary>
    /// A smoothing time of 0 makes number blocks jump to their value, so these tests need no Update
    /// calls.
    /// </summary>
    static readonly DataModelApplicator.LerpSettings Instant = new() { smoothTime = 0 };

    static DynamicText.TextBlockDefenition Num(string w, int digits = 0, bool smooth = false) => new(true, w, digits, smooth);
    static DynamicText.TextBlockDefenition Txt(string w) => new(false, w, 0, false);

    /// <summary>
    /// Draws the split as one string: # for a number block, $ for a dynamic text block, and the
    /// literal text otherwise, joined by bars.
    /// </summary>
    static string Shape(DynamicText t) => string.Join("|", t.Blocks.Select(b => b.IsNumber ? "#" : b.IsDynamic ? "$" : b.GetValue()));

    /// <summary>
    /// Blocks follow the template's order even when the definitions come in another. A second {a}
    /// stays literal text, since a definition claims one place. In the last row "b}c" starts inside
    /// "{ab}", and the overlap still yields two dynamic blocks with nothing between them.
    /// </summary>
    public static IEnumerable<object[]> Splits() =>
    [
        ["Coins: {n} !", new[] { Num("{n}") }, "Coins: |#| !"],
        ["{n}", new[] { Num("{n}") }, "#"],
        ["{a} and {b}", new[] { Txt("{b}"), Num("{a}") }, "#| and |$"],
        ["x {a}{a} y", new[] { Txt("{a}") }, "x |$|{a} y"],
        ["{ab}c", new[] { Txt("{ab}"), Txt("b}c") }, "$|$"],
    ];

    [Theory]
    [MemberData(nameof(Splits))]
    public void Templates_split_at_the_first_occurrence_of_each_wildcard(string template, DynamicText.TextBlockDefenition[] defs, string shape)
    {
        using var t = new DynamicText(template, defs, Instant, new NumbersFormatter());
        Assert.Equal(shape, Shape(t));
        // There is no output until values arrive, and it is null then, not the raw template.
        Assert.Null(t.Output);
    }

    [Fact]
    public void Dynamic_block_k_is_the_kth_definition_wherever_it_stands()
    {
        using var culture = new CultureScope("en-US");
        using var t = new DynamicText("{a} and {b}!", [Txt("{b}"), Num("{a}", 1)], Instant, new NumbersFormatter());
        var changes = 0;
        t.Changed += () => changes++;
        // Values are matched to definitions, not to places in the template: "two" goes to {b} and
        // 1.25 to {a}, which rounds to 1.2. Setting both together raises Changed once.
        t.SetBlocksValues(["two", 1.25]);
        Assert.Equal("1.2 and two!", t.Output);
        Assert.Equal(1, changes);

        // Too few values, too many values and text that is no number for a number block fail in
        // three different ways, and callers can tell them apart by exception type.
        var e = Assert.Throws<Exception>(() => t.SetBlocksValues(["one"]));
        Assert.Equal("DynamicText initialized with 2 dynamic blocks, but updated with 1", e.Message);
        Assert.Throws<KeyNotFoundException>(() => t.SetBlocksValues(["a", 1, 2]));
        Assert.Throws<FormatException>(() => t.SetBlockValue(1, "lots", true));
        Assert.Equal("Wildcart {c} not defined", Assert.Throws<Exception>(() => new DynamicText("{a}", [Txt("{c}")], Instant, new NumbersFormatter())).Message);
    }

    [Fact]
    public void A_smooth_number_animates_for_its_smoothing_time_and_skips_steps_below_the_last_decimal()
    {
        var settings = new DataModelApplicator.LerpSettings { smoothTime = 0.5f };
        using var t = new DynamicText("{n}", [Num("{n}", 0, smooth: true)], settings, new NumbersFormatter());
        var shown = new List<string>();
        t.Changed += () => shown.Add(t.Output!);

        // 10 units over 0.5 s are 30 frames of a third each. The 40 updates run past the end, so
        // the final text is certain to be there.
        t.SetBlockValue(0, 10, false);
        for (int i = 0; i < 40; i++) t.Update(1f / 60f);

        // Steps of a third: a new text only past each whole unit, then exactly the target at the end.
        Assert.Equal("10", shown[^1]);
        // At a third of a unit per frame a new text comes about every third or fourth frame,
        // depending on rounding, so the count is checked as a range.
        Assert.InRange(shown.Count, 8, 11);
        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.All(shown.SkipLast(1), s => Assert.InRange(double.Parse(s, CultureInfo.InvariantCulture), 0.9, 10));

        shown.Clear();
        // Going from 10 to 100 in 30 frames moves 3 per frame, more than a whole unit, so now
        // every frame must produce exactly one new and larger text.
        t.SetBlockValue(0, 100, false);
        double last = 10;
        for (int i = 0; i < 30; i++)
        {
            t.Update(1f / 60f);
            Assert.Single(shown);
            var v = double.Parse(shown[0], CultureInfo.InvariantCulture);
            Assert.True(v > last, $"frame {i}: {v} after {last}");
            last = v;
            shown.Clear();
        }
        Assert.Equal(100, last);
        // Once the target is reached, further updates must stay silent, or the label would be
        // rewritten every frame for nothing.
        t.Update(1f / 60f);
        Assert.Empty(shown);

        // An immediate value must also end any animation, so the Update that follows may not move
        // the text away from 5.
        t.SetBlockValue(0, 5, immediate: true);
        t.Update();
        Assert.Equal("5", t.Output);
    }

    [Fact]
    public void Values_pass_as_text_in_one_culture()
    {
        using var culture = new CultureScope("de-DE");
        using var t = new DynamicText("{n} {s}", [Num("{n}", 2), Txt("{s}")], Instant, new NumbersFormatter());
        // Under a German culture the number still reads 2.5 with a point, and an object that
        // implements the selector interface supplies its own text.
        t.SetBlocksValues([2.5f, new Shown()]);
        Assert.Equal("2.5 chosen", t.Output);
        // A null value becomes empty text, which leaves the template's space at the end.
        t.SetBlocksValues([1234.5, null]);
        Assert.Equal("1234.5 ", t.Output);
    }

    sealed class Shown : IDynamicTextStringSelector
    {
        public string GetTextApplicatorString() => "chosen";
    }
}

public class TextApplicatorTests
{
    /// <summary>
    /// Returns the view with its object still inactive, so the caller can set more options. The
    /// caller must activate it, and the label's text at that moment serves as the template.
    /// </summary>
    static TextApplicator Label(string text, SceneObject? parent, params TextApplicator.Entry[] entries)
    {
        var o = Obj("label", parent);
        o.SetActive(false);
        var label = o.AddComponent<Text>();
        label.Value = text;
        var view = o.AddComponent<TextApplicator>();
        view.Label = label;
        view.TextParts = entries;
        return view;
    }

    /// <summary>
    /// A null member gives an entry whose property points at nothing, which is used to test a
    /// template without its wildcard.
    /// </summary>
    static TextApplicator.Entry Part(IDataModelMember? member, string wildcard, int digits = 0, bool smooth = false) =>
        new() { property = new Property().To(member), wildcard = wildcard, maxDigitsAfterPoint = digits, smooth = smooth };

    [Fact]
    public void A_label_shows_its_entries_in_their_wildcards_and_follows_every_change()
    {
        using var host = new ViewHost();
        // The big-number form follows the current culture, so the expected "12.3K" needs a culture
        // with a decimal point.
        using var culture = new CultureScope("en-US");
        var m = ViewModels.Make();
        var name = m.Add<StringProperty>("name", 10);
        var count = m.Member<IntProperty>(1);
        count.Value = 12_345;
        name.Value = "Ada";
        var view = Label("{who} has {n} coins", null, Part(count, "{n}"), Part(name, "{who}"));
        view.UseBigNumbersFormatter = true;
        var dup = Obj("dup").AddComponent<Text>();
        view.LabelDuplicate = dup;
        view.SceneObject.SetActive(true);
        Assert.Equal("Ada has 12.3K coins", view.Text);
        Assert.Equal("Ada has 12.3K coins", dup.Value);

        int rebuilds = 0;
        // The counter hangs on this Template instance. A count of 1 further down therefore also
        // shows that toggling and rebinding kept the same instance.
        view.Template!.Changed += () => rebuilds++;
        name.Value = "Bo";
        Assert.Equal("Bo has 12.3K coins", view.Text);
        Assert.Equal(1, rebuilds);

        // Re-enabling and binding again still leaves one subscription per member.
        view.Enabled = false;
        view.Enabled = true;
        view.AfterModelBinded();
        // Enabling and binding again may refresh the text, so the count restarts here and measures
        // the next change alone. A doubled subscription would make it 2.
        rebuilds = 0;
        count.Value = 7;
        Assert.Equal("Bo has 7 coins", view.Text);
        Assert.Equal(1, rebuilds);

        view.Enabled = false;
        count.Value = 8;
        Assert.Equal("Bo has 7 coins", view.Text);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_empty_wildcard_replaces_the_whole_text_and_set_value_jumps_even_when_smooth()
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var fill = m.Member<FloatProperty>(2);
        // With an empty wildcard the whole label text is the block, so "placeholder" vanishes and
        // the bound value, 0, takes its place.
        var view = Label("placeholder", null, Part(fill, "", digits: 1, smooth: true));
        view.SceneObject.SetActive(true);
        Assert.Equal("0", view.Text);

        // SetValue skips the smoothing although the entry asks for it; 42.25 with one digit rounds
        // to the even 42.2.
        view.SetValue(42.25f);
        Assert.Equal("42.2", view.Text);

        fill.Value = 50f;
        Assert.Equal("42.2", view.Text); // animating from here
        host.Step(60);
        Assert.Equal("50", view.Text);
    }

    [Fact]
    public void A_missing_wildcard_leaves_the_view_without_a_template()
    {
        using var host = new ViewHost();
        // "Score" contains no {n}, so building the template fails. The view reports that and
        // carries on without one: the label keeps its text, and a direct SetValue throws.
        var view = Label("Score", null, Part(null, "{n}"));
        view.SceneObject.SetActive(true);
        Assert.Null(view.Template);
        Assert.Contains(host.Errors, e => e.Contains("Wildcart {n} not defined"));
        Assert.Throws<InvalidOperationException>(() => view.SetValue(1));
        Assert.Equal("Score", view.Text);
    }

    [Fact]
    public void Under_a_cloning_binder_the_label_shows_the_clone()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var root = Obj("panel");
        root.AddComponent<DataModelBinder>().Configure(def, true);
        var view = Label("x{n}", root, Part(def.Member<IntProperty>(1), "{n}"));
        view.SceneObject.SetActive(true);
        // The binder's clone is read after a frame has passed, and the entry is expected to point
        // at it by then.
        host.Step();
        var clone = root.GetComponent<DataModelBinder>()!.CurrentModel!;

        clone.Member<IntProperty>(1).Value = 3;
        Assert.Equal("x3", view.Text);
        // A change to the definition must not reach the label, which now follows the clone's
        // count.
        def.Member<IntProperty>(1).Value = 9;
        Assert.Equal("x3", view.Text);
        Assert.True(TextApplicator.IsNumberProperty(view.TextParts[0].property));
        Assert.Empty(host.Errors);
    }
}

public class RebindingTests
{
    /// <summary>
    /// Both views are wired to the definition's members and first follow the binder's own clone.
    /// Assigning another model must move them over fully: its values show at once, the old model is
    /// ignored, and later changes in the new one arrive.
    /// </summary>
    [Fact]
    public void A_new_model_moves_every_view_subscription_to_its_members()
    {
        using var host = new ViewHost();
        var def = ViewModels.Make();
        var root = Obj("panel");
        var binder = root.AddComponent<DataModelBinder>();
        binder.Configure(def, true);
        var o = Obj("views", root);
        o.SetActive(false);
        var label = o.AddComponent<Text>();
        label.Value = "{n}";
        var text = o.AddComponent<TextApplicator>();
        text.Label = label;
        text.TextParts = [new TextApplicator.Entry { property = new Property().To(def.Member<IntProperty>(1)), wildcard = "{n}" }];
        var bar = o.AddComponent<ProgressBarApplicator>();
        bar.BarMode = ProgressBarApplicator.Mode.ImageFill;
        bar.Image = o.AddComponent<Image>();
        bar.Settings = new DataModelApplicator.LerpSettings { smoothTime = 0 };
        bar.Value.To(def.Member<FloatProperty>(2));
        o.SetActive(true);
        host.Step();
        var first = binder.CurrentModel!;

        var second = def.Clone();
        // These values are set before the model is assigned, so the views must read them while
        // rebinding and cannot rely on a change event.
        second.Member<IntProperty>(1).Value = 4;
        second.Member<FloatProperty>(2).Value = 0.5f;
        binder.CurrentModel = second;
        Assert.Equal("4", text.Text);
        Assert.Equal(0.5f, bar.Progress);

        // A subscription left behind on the first model would show 9 and 0.9 here.
        first.Member<IntProperty>(1).Value = 9;
        first.Member<FloatProperty>(2).Value = 0.9f;
        Assert.Equal("4", text.Text);
        Assert.Equal(0.5f, bar.Progress);

        second.Member<IntProperty>(1).Value = 6;
        second.Member<FloatProperty>(2).Value = 0.75f;
        Assert.Equal("6", text.Text);
        Assert.Equal(0.75f, bar.Progress);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The kind of the member decides this, not its value. A property that points at no member
    /// counts as not a number instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(typeof(IntProperty), true)]
    [InlineData(typeof(LongProperty), true)]
    [InlineData(typeof(FloatProperty), true)]
    [InlineData(typeof(DoubleProperty), true)]
    [InlineData(typeof(StringProperty), false)]
    [InlineData(typeof(BoolProperty), false)]
    public void Number_properties_are_the_four_numeric_kinds(Type kind, bool isNumber)
    {
        using var host = new ViewHost();
        var member = (DataModelProperty)Tetherfall.Engine.Content.DataAsset.Create(kind, "p");
        Assert.Equal(isNumber, TextApplicator.IsNumberProperty(new Property().To(member)));
        Assert.False(TextApplicator.IsNumberProperty(new Property()));
    }
}
