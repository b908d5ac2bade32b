/*
 * Fixes the exact results of the core extension methods: clamps, number and size formatting, rich
 * text, random picks, list shifts, vectors, colours, layers, bounds and component caches. Many
 * clamps come in two forms: the plain one overwrites the variable it is called on, and the NoRef
 * one just returns the result. Tests of the first kind therefore work on a local variable and
 * check it afterwards. Random tests pass a seeded generator where the outcome depends on the
 * draws.
 */
using System.Globalization;
using corvane.Core.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.Core;

public sealed class ExtensionTests
{
    /// <summary>
    /// NaN comes through unchanged, as comparisons with either bound are false for it. Assert.Equal
    /// treats two NaN values as equal, so that row can be checked like the others.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(-0.5f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    [InlineData(0f, 5f, 1f, 5f)]     // min above max: below min gives min
    [InlineData(3f, 5f, 1f, 5f)]
    [InlineData(5f, 5f, 1f, 1f)]     // ...otherwise max
    [InlineData(9f, 5f, 1f, 1f)]
    [InlineData(float.NaN, 0f, 1f, float.NaN)]
    [InlineData(float.NegativeInfinity, -1f, 1f, -1f)]
    public void Float_clamps_follow_the_clamp_rule_in_place_and_by_value(float x, float min, float max, float expected)
    {
        Assert.Equal(expected, x.ClampNoRef(min, max));
        // Clamp writes to its receiver, so it gets a copy. The returned value and the variable
        // must both hold the result.
        var v = x;
        Assert.Equal(expected, v.Clamp(min, max));
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-5, 0, 10, 0)]
    [InlineData(15, 0, 10, 10)]
    [InlineData(3, 7, 2, 7)]
    [InlineData(7, 7, 2, 2)]
    [InlineData(9, 7, 2, 2)]
    public void Integer_clamps_follow_the_clamp_rule(int i, int min, int max, int expected)
    {
        Assert.Equal(expected, i.ClampNoRef(min, max));
        var v = i;
        v.Clamp(min, max);
        Assert.Equal(expected, v);
    }

    [Fact]
    public void Clamp01_and_Clamp0_overwrite_their_variable()
    {
        float f = -0.5f;
        Assert.Equal(0f, f.Clamp01());
        Assert.Equal(0f, f);
        int i = -4;
        i.Clamp0();
        Assert.Equal(0, i);
        // With an argument the range is 0 to that argument, so 12 becomes 10. Without one there is
        // just the lower bound, so 7 stays 7.
        int j = 12;
        Assert.Equal(10, j.Clamp0(10));
        Assert.Equal(10, j);
        Assert.Equal(0, (-3).Clamp0NoRef(10));
        Assert.Equal(7, 7.Clamp0NoRef());
    }

    /// <summary>
    /// An n below 1 counts as 1, so -2 returns x itself and not a reciprocal power. The comparison
    /// uses four decimals because a root computed in floating point need not be exact.
    /// </summary>
    [Theory]
    [InlineData(8f, 3, 2f)]
    [InlineData(8f, 1, 8f)]
    [InlineData(8f, -2, 8f)]
    public void Root_takes_the_nth_root_with_n_at_least_one(float x, int n, float expected) =>
        Assert.Equal(expected, x.Root(n), 4);

    /// <summary>
    /// The division is done in fractions, then the remainder is taken, then the floor. For 7, 2, 3
    /// that is 3.5, then 0.5, then 0. A negative dividend can thus give a negative result, which
    /// callers must expect before using it as an index.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 3, 0)]   // 3.5 % 3 = 0.5
    [InlineData(10, 1, 4, 2)]
    [InlineData(-5, 1, 3, -2)]
    [InlineData(-1, 2, 3, -1)] // -0.5 floors to -1
    public void MapAsIndex_keeps_the_sign_of_the_dividend(int i, int step, int length, int expected) =>
        Assert.Equal(expected, i.MapAsIndex(step, length));

    /// <summary>
    /// The unit changes just above half of the next one: 512 stays in Bytes, while 513 / 1024 =
    /// 0.501 is shown as 0.5KB. PB is the last unit, so larger values grow in front of it:
    /// long.MaxValue is about 2^63, and 2^63 / 2^50 = 8,192. Negative values stay in Bytes whatever
    /// their size.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0Bytes")]
    [InlineData(512L, "512.0Bytes")]
    [InlineData(513L, "0.5KB")]
    [InlineData(1024L, "1.0KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048576L, "1.0MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.0GB")]
    [InlineData(1125899906842624L, "1.0PB")]
    [InlineData(1024L * 1125899906842624L, "1,024.0PB")]
    [InlineData(long.MaxValue, "8,192.0PB")]
    [InlineData(-2048L, "-2,048.0Bytes")]
    public void FormatAsSize_rounds_the_quotient_and_stays_in_petabytes(long bytes, string expected)
    {
        // The separators come from the current culture, so it is pinned for the comparison and put
        // back even when the assertion fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, bytes.FormatAsSize()); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void FormatAsSize_and_vector_text_use_the_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // German uses a decimal comma, so 1536 / 1024 = 1.5 reads 1,5. The argument 2 in the
            // vector text is the number of decimals.
            Assert.Equal("1,5KB", 1536L.FormatAsSize());
            Assert.Equal("1,50 -2,00 0,33", new Vector3(1.5f, -2f, 1f / 3f).ToString(2));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// In the row with out-of-range channels, 2 is capped to ff, -1 and NaN become 00, and alpha
    /// does not appear in the tag. A colour given as a string is copied as it stands. In a chain
    /// the last call makes the outermost tag.
    /// </summary>
    public static TheoryData<string, string> ColourTags => new()
    {
        { "x".Green(), "<color=#00ff00>x</color>" },
        { "x".Red(), "<color=#ff0000>x</color>" },
        { "x".Blue(), "<color=#0000ff>x</color>" },
        { "x".Yellow(), "<color=#ffeb04>x</color>" },
        { "x".Magenta(), "<color=#ff00ff>x</color>" },
        { "x".Orange(), "<color=#ff8000>x</color>" },
        { "x".Cyan(), "<color=#00ffff>x</color>" },
        { "x".Color(new Color(2f, -1f, float.NaN, 0f)), "<color=#ff0000>x</color>" },
        { "x".Color("red"), "<color=red>x</color>" },
        { "x".Bold(), "<b>x</b>" },
        { "x".Italic(), "<i>x</i>" },
        { "x".Size(14), "<size=14>x</size>" },
        { "x".Bold().Red(), "<color=#ff0000><b>x</b></color>" },
    };

    [Theory]
    [MemberData(nameof(ColourTags))]
    public void Rich_text_tags(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Random_picks_stay_in_their_ranges_and_reach_both_ends()
    {
        var rng = new Random(7);
        // Both ends of an integer range are included, so (3, 3) has one possible result and (2, 5)
        // has four. The reversed range (4, 3) returns its first value.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(3, (3, 3).GetRandom(rng)));
        var ints = Enumerable.Range(0, 400).Select(_ => (2, 5).GetRandom(rng)).ToHashSet();
        Assert.Equal(new[] { 2, 3, 4, 5 }, ints.Order());
        Assert.Equal(4, (4, 3).GetRandom(rng));
        Assert.All(Enumerable.Range(0, 400), _ => Assert.InRange(new Vector2(2, 5).GetRandom(rng), 2f, 5f));
        var bools = Enumerable.Range(0, 200).Select(_ => rng.NextBool()).ToHashSet();
        Assert.Equal(2, bools.Count);
        // An empty collection gives the default of its element type, null for strings and 0 for
        // ints, and does not throw. Callers with value types cannot tell that from a real element.
        Assert.Null(new List<string>().GetRandom());
        Assert.Equal(0, Array.Empty<int>().GetRandom());
        Assert.Equal("only", new[] { "only" }.GetRandom());
        Assert.Equal("b", new List<string> { "b" }.GetRandom(rng));
    }

    /// <summary>
    /// The shift is done without wrapping: elements pushed past one end are lost, and the places
    /// freed at the other get the default value. The amount may run from 0 to the length, where
    /// everything is cleared. A negative or larger amount throws.
    /// </summary>
    [Fact]
    public void Shifts_move_elements_and_clear_the_freed_end()
    {
        Assert.Equal(new[] { "b", "c", "d", null }, new List<string?> { "a", "b", "c", "d" }.ShiftLeft(1));
        Assert.Equal(new[] { null, "a", "b", "c" }, new List<string?> { "a", "b", "c", "d" }.ShiftRight(1));
        Assert.Equal(new[] { "c", "d", null, null }, new string?[] { "a", "b", "c", "d" }.ShiftLeft(2));
        Assert.Equal(new[] { null, null, "a", "b" }, new string?[] { "a", "b", "c", "d" }.ShiftRight(2));
        Assert.Equal(new string?[] { null, null }, new string?[] { "a", "b" }.ShiftLeft(2));
        Assert.Equal(new[] { 1, 2 }, new[] { 1, 2 }.ShiftRight(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new[] { 1 }.ShiftLeft(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int> { 1 }.ShiftRight(-1));
    }

    [Fact]
    public void Shuffle_permutes_and_a_single_element_draws_nothing()
    {
        var rng = new Random(3);
        // A twin generator with the same seed. If shuffling one element had drawn a number, the
        // two would be out of step and their next values would differ.
        var probe = new Random(3);
        new[] { 1 }.Shuffle(rng);
        Assert.Equal(probe.Next(), rng.Next());
        var a = Enumerable.Range(0, 20).ToArray();
        a.Shuffle(new Random(5));
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        // The seed is fixed, so this is a repeatable outcome and not a matter of chance. The same
        // seed must also give the same order again, as checked below.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        var b = Enumerable.Range(0, 20).ToArray();
        b.Shuffle(new Random(5));
        Assert.Equal(a, b);
    }

    [Fact]
    public void Vector_helpers()
    {
        // Conversion cuts toward zero, so -2.9 becomes -2 and not -3.
        Assert.Equal((1, -2, 0), new Vector3(1.9f, -2.9f, 0.5f).ToInt());
        Assert.Equal(new Vector3(1, 2, 3), new Vector2(1, 2).ToVector3(3));
        var u = new Vector3(-5, 0.5f, float.NaN);
        Assert.Equal(new Vector3(0, 0.5f, float.NaN), u.Clamp(Vector3.Zero, Vector3.One));
        Assert.Equal(new Vector3(0, 0.5f, float.NaN), u);
        var v = new Vector3(-5, 0.5f, 5);
        v.Clamp1();
        Assert.Equal(new Vector3(-1, 0.5f, 1), v);
        var w = new Vector3(-1, 2, -3);
        w.Abs();
        Assert.Equal(new Vector3(1, 2, 3), w);
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, -2, 3).AbsNoRef());
        Assert.True(new Vector3(1, 1, 1).Approximately(new Vector3(1.05f, 0.95f, 1f), 0.1f));
        // In float, 1.1 - 1 comes out slightly above 0.1, so this case lies just outside the
        // tolerance.
        Assert.False(new Vector3(1, 1, 1).Approximately(new Vector3(1.1f, 1f, 1f), 0.1f));

        var start = Vector3.Zero;
        var top = new Vector3(1, 2, 0);
        var end = new Vector3(2, 0, 0);
        // The middle point acts as a control point that the curve does not reach: at 0.5 the
        // result is a quarter of start, half of top and a quarter of end, so y is 1 and not 2.
        Assert.Equal(new Vector3(1, 1, 0), start.Parabola(top, end, 0.5f));
        Assert.Equal(start.Parabola(top, end, 1f), start.Parabola(top, end, 1.5f));
        Assert.Equal(end, start.Parabola(top, end, 1.5f));
        // Beyond 1 the same weights run on: at 1.5 they are 0.25, -1.5 and 2.25, giving x = -1.5 +
        // 4.5 = 3 and y = -3.
        Assert.Equal(new Vector3(3, -3, 0), start.ParabolaUclamped(top, end, 1.5f));
    }

    [Fact]
    public void Colour_layer_and_bounds_helpers()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Assert.Equal(new Color(0.2f, 0.9f, 0.6f, 0.5f), c.With(g: 0.9f));
        // Channels left out of Mult keep their value, but alpha goes from 0.5 to 1 in both calls.
        // With, by contrast, keeps the alpha it was given.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), c.Mult(1f));
        Assert.Equal(new Color(0.4f, 0.4f, 0.3f, 1f), c.Mult(r: 2f, b: 0.5f));

        LayerMask mask = (1 << 3) | (1 << 8);
        Assert.True(mask.ContainsLayer(3));
        // Layer 35 answers like layer 3, in line with C# taking an int shift count modulo 32. An
        // out-of-range layer is thus not rejected.
        Assert.True(mask.ContainsLayer(35));
        Assert.False(mask.ContainsLayer(4));
        Assert.Equal(8, ((LayerMask)(1 << 8)).GetSingleLayer());
        Assert.Equal(0, ((LayerMask)1).GetSingleLayer());

        // The second argument is the full size, so this box runs from -1 to 1. A box from 0 to 1
        // touches the edge and still counts as inside, while one from 0.1 to 1.1 does not.
        var box = new Bounds(Vector3.Zero, new Vector3(2));
        Assert.True(box.Encapsulates(new Bounds(Vector3.Zero, new Vector3(2))));
        Assert.True(box.Encapsulates(new Bounds(new Vector3(0.5f), new Vector3(1))));
        Assert.False(box.Encapsulates(new Bounds(new Vector3(0.6f), new Vector3(1))));
    }

    [Fact]
    public void Component_caches_fill_only_empty_fields()
    {
        using var t = new FrameworkTestHost();
        var root = new SceneObject("root");
        var self = root.AddComponent<FrameTracer>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var inChild = child.AddComponent<TestModule>();
        var inHidden = hidden.AddComponent<TestModule>();
        hidden.SetActive(false);
        // The inactive object now comes before child. The single-component search must still
        // return the one in child, because it skips inactive objects, while the array search
        // further down includes them, in sibling order.
        hidden.Transform.SetAsFirstSibling();

        TestModule? m = null;
        self.Cache(ref m);
        Assert.Null(m);
        self.CacheInChildrens(ref m);
        Assert.Same(inChild, m);
        var other = new SceneObject("other").AddComponent<TestModule>();
        m = other;
        self.CacheInChildrens(ref m);
        Assert.Same(other, m);
        // A destroyed component counts as an empty field, so the next call searches again and
        // finds the one in child.
        EngineObject.DestroyImmediate(other);
        self.CacheInChildrens(ref m);
        Assert.Same(inChild, m);

        TestModule[]? all = null;
        self.CacheInChildrens(ref all);
        Assert.Equal(new[] { inHidden, inChild }, all);

        FrameTracer? tracer = null;
        ComponentExt.Cache(ref tracer, root);
        Assert.Same(self, tracer);

        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(2);
        var m4 = child.Transform.GetTRSMatrix();
        Assert.Equal(new Vector3(1, 2, 3), m4.Translation);
        // The matrix scales before it translates: 1 * 2 + 1 = 3 on x. The child has no offset of
        // its own, so both values come from root.
        Assert.Equal(new Vector3(3, 2, 3), Vector3.Transform(new Vector3(1, 0, 0), m4));
    }
}
