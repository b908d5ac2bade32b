/*
 * Checks font measuring and the way a Text component splits its value into lines and styled runs.
 * Expected positions are mostly worked out from the default font's own measurements, so the tests
 * follow the font instead of fixed pixel numbers. The text tests build their component through
 * MakeText, change a property and read lines or runs straight away, without a step, so the layout
 * must refresh on read. The last class covers what happens when a font path can't be used.
 */
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Font_metrics_come_from_the_file_and_scale_with_the_size()
    {
        using var t = new TestHost();
        var f = Font.Default;
        // This number belongs to the default font's file, so replacing that font can mean changing
        // it.
        Assert.Equal(2048, f.UnitsPerEm);
        // The descender is negative, which is why the full height below is the ascent minus the
        // descent.
        Assert.True(f.Ascender > 0 && f.Descender < 0);
        Assert.True(f.HasGlyph('A') && f.HasGlyph('é') && f.HasGlyph('ß'));
        // This is the first private-use code point, which the default font leaves without a glyph.
        Assert.False(f.HasGlyph('\uE000'));
        // The size is the ascender-to-descender height.
        Assert.Equal(32f, f.Ascent(32) - f.Descent(32), 3);
        Assert.Equal(2 * f.MeasureWidth("Hello", 20), f.MeasureWidth("Hello", 40), 3);
        Assert.Equal(f.Advance('i', 30) * 3, f.MeasureWidth("iii", 30), 3);
        Assert.True(f.MeasureWidth("W", 30) > f.MeasureWidth("i", 30));
        // Kerning pulls A and V together.
        Assert.True(f.HasKerning);
        // Advance knows one glyph only, while MeasureWidth also applies the pair adjustment, so
        // the sum of advances is the larger number.
        Assert.True(f.MeasureWidth("AV", 30) < f.Advance('A', 30) + f.Advance('V', 30));
    }

    /// <summary>
    /// The lengths cut the data at different depths: nothing at all, one byte short of the 12-byte
    /// header that opens a TrueType or OpenType file, and a full header with little after it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(100)]
    public void Damaged_font_data_is_rejected_with_a_clear_error(int length)
    {
        // The bytes come from the real default font on disk, so a failure is caused by the cut
        // alone.
        var bytes = File.ReadAllBytes(Path.Combine(EngineHost.FindContentRoot(), Font.DefaultPath));
        var cut = bytes.AsSpan(0, length).ToArray();
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes("broken", cut));
        Assert.Contains("broken", e.Message);
    }

    /// <summary>
    /// The font size is fixed at 30 here, and the tests repeat that 30 when they measure, so both
    /// must change together. Each call makes its own canvas.
    /// </summary>
    static Text MakeText(UIKit kit, string value, float width, float height = 400)
    {
        var canvas = kit.Canvas();
        var text = UIKit.Add<Text>(canvas, "Text", 0, 0, width, height);
        text.FontSize = 30;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Run offsets count in the raw value, markup included, so the substring must be taken from
    /// Value and not from the visible text.
    /// </summary>
    static string RunText(Text t, int i) => t.Value.Substring(t.Runs[i].Start, t.Runs[i].Length);

    [Fact]
    public void Wrapping_breaks_at_spaces_and_overlong_words_at_characters()
    {
        using var kit = new UIKit();
        var f = Font.Default;
        float hello = f.MeasureWidth("Hello", 30), both = f.MeasureWidth("Hello world", 30);
        // A width halfway between the first word and the whole text fits "Hello" but not both
        // words, whatever the font's exact widths are.
        var text = MakeText(kit, "Hello world", (hello + both) / 2);
        Assert.Equal(2, text.LineCount);
        Assert.Equal("Hello", RunText(text, 0));
        // The space at the break belongs to neither run.
        Assert.Equal("world", RunText(text, 1));
        Assert.Equal(f.LineHeight(30), text.Runs[0].Baseline - text.Runs[1].Baseline, 3);
        Assert.Equal(2 * f.LineHeight(30), text.ContentSize.Y, 3);
        // The preferred width is that of the unwrapped line, even though the text is wrapped at
        // the moment.
        Assert.Equal(both, text.PreferredSize.X, 3);

        text.Wrap = false;
        Assert.Equal(1, text.LineCount);

        text.Wrap = true;
        text.Value = "Supercalifragilistic";
        // One unit more than "Super" absorbs rounding but leaves no room for the next letter. The
        // line count is only a lower bound because narrow letters fit in greater numbers.
        text.RectTransform.SizeDelta = new Vector2(f.MeasureWidth("Super", 30) + 1, 400);
        Assert.True(text.LineCount >= 4);
        Assert.Equal("Super", RunText(text, 0));

        text.Value = "one\ntwo\n\nthree";
        text.RectTransform.SizeDelta = new Vector2(1000, 400);
        // Three line breaks make four lines, as the empty one counts too; the width of 1000 rules
        // out wrapping.
        Assert.Equal(4, text.LineCount);
        text.LineSpacing = 1.5f;
        Assert.Equal(4 * 1.5f * f.LineHeight(30), text.ContentSize.Y, 2);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rect()
    {
        using var kit = new UIKit();
        var f = Font.Default;
        var text = MakeText(kit, "Mid", 500, 200);
        text.Alignment = TextAnchor.MiddleCenter;
        float w = f.MeasureWidth("Mid", 30), lh = f.LineHeight(30);
        var run = text.Runs[0];
        Assert.Equal((500 - w) / 2, run.X, 3);
        // Run positions count from the rect's top-left corner with y upwards, so baselines are
        // negative. The first baseline lies below the top by the free space above the text block
        // plus the ascent; centring puts half of the free height there, and lower alignment all of
        // it.
        Assert.Equal(-((200 - lh) / 2 + f.Ascent(30)), run.Baseline, 3);
        text.Alignment = TextAnchor.LowerRight;
        run = text.Runs[0];
        Assert.Equal(500 - w, run.X, 3);
        Assert.Equal(-(200 - lh + f.Ascent(30)), run.Baseline, 3);
    }

    [Fact]
    public void Rich_text_tags_set_colour_bold_and_size_and_unknown_tags_stay_literal()
    {
        using var kit = new UIKit();
        // The width of 2000 keeps everything on one line, so runs are split by style alone.
        var text = MakeText(kit, "<color=#FF000080>red</color> <b>bold</b> <size=60>big</size> <i>x", 2000);
        var runs = text.Runs;
        Assert.Equal("red", RunText(text, 0));
        Assert.True(runs[0].HasColor);
        // The last two hex digits are the alpha: 80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[0].Color);
        // The space between two tags has its own style and so becomes a run, which puts the bold
        // word at index 2.
        Assert.Equal(" ", RunText(text, 1));
        Assert.Equal("bold", RunText(text, 2));
        Assert.True(runs[2].Bold);
        var big = runs.Single(r => text.Value.Substring(r.Start, r.Length) == "big");
        Assert.Equal(60, big.Size);
        // Only the end is compared, because the space before the literal tag may share its run.
        Assert.EndsWith("<i>x", RunText(text, runs.Count - 1));
        Assert.Equal(1, text.LineCount);
        // The taller run sets the line's height.
        Assert.Equal(Font.Default.LineHeight(60), text.ContentSize.Y, 3);
        text.RichText = false;
        // With markup off, the tags are plain characters of one style and the whole value is a
        // single run.
        Assert.Single(text.Runs);
    }

    [Fact]
    public void Truncation_drops_lines_below_the_rect()
    {
        using var kit = new UIKit();
        var lh = Font.Default.LineHeight(30);
        // Room for two and a half lines shows that a line which fits only in part is dropped
        // whole.
        var text = MakeText(kit, "a\nb\nc\nd", 300, lh * 2.5f);
        text.Truncate = true;
        Assert.Equal(2, text.LineCount);
        text.Truncate = false;
        Assert.Equal(4, text.LineCount);
    }
}

public class FontPathTests
{
    [Fact]
    public void Text_with_a_missing_or_outside_font_logs_one_error_and_uses_the_default()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var missing = UIKit.Add<Text>(canvas, "Missing", 0, 0, 300, 100);
        missing.Value = "x";
        // The path is written into the private field by name, so renaming that field makes
        // GetField return null and the test fail here.
        typeof(Text).GetField("_font", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(missing, "fonts/none.ttf");
        // Several steps run so that an error logged anew in each frame would fail the check for a
        // single one.
        kit.Step(3);
        Assert.Same(Font.Default, missing.Font);
        Assert.Single(kit.Test.Errors, e => e.Contains("fonts/none.ttf"));
        // A path that climbs out of the content folder is refused with an exception, unlike a
        // missing file, which falls back to the default font.
        Assert.Throws<ArgumentException>(() => Font.Load("../../etc/passwd"));
    }
}
