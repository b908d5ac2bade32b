/*
 * Pins down how comma-separated parameter text becomes typed values, through ABParams, its
 * signature descriptors and the ABTestsManager conversions. Small sets of one entry isolate how a
 * token fits a single kind, while AdFeatureParams covers counts, positions and messages. The main
 * theory takes its rows from Cases, builds a set with Make, parses, and compares the kept values
 * as text made by Values and Show. The other tests cover culture, strict conversion, the getters,
 * the Parsed event and signature matching. Failure messages are compared in full, so a change of
 * wording in the parser has to be made here too.
 */
using System.Globalization;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.Tuning;

/// <summary>Sets of one entry, to check how a single token fits each kind.</summary>
public sealed class OneInt : ABParams
{
    /// <summary>
    /// Name and description come back word for word in the failure messages, so the rows of Cases
    /// have to repeat them exactly.
    /// </summary>
    protected override SignatureDescriptor CreateSignatureDescriptor() => new([new ParamInfo("Count", "How many", typeof(int))]);
}

/// <summary>
/// A whole number is accepted for this kind and widened: the token 5 is kept as 5f.
/// </summary>
public sealed class OneFloat : ABParams
{
    protected override SignatureDescriptor CreateSignatureDescriptor() => new([new ParamInfo("Delay", "How long", typeof(float))]);
}

/// <summary>
/// Letter case is ignored, but a number is not taken as a truth value: 1 fails as an int.
/// </summary>
public sealed class OneBool : ABParams
{
    protected override SignatureDescriptor CreateSignatureDescriptor() => new([new ParamInfo("Enabled", "Whether on", typeof(bool))]);
}

/// <summary>
/// Accepts a token only if it does not first read as another kind: 5 fails as an int and true fails
/// as a bool, while abc passes.
/// </summary>
public sealed class OneString : ABParams
{
    protected override SignatureDescriptor CreateSignatureDescriptor() => new([new ParamInfo("Key", "Which one", typeof(string))]);
}

public class ABParamsTests
{
    /// <summary>
    /// Put in front of most parser messages. A kind mismatch carries it after the offending value,
    /// and the errors for a null set or an unsupported added type do not carry it.
    /// </summary>
    const string P = "[ABParams parsing error]";
    const string StepDescription = "After first level this is the interval between ad related feature is active";

    /// <summary>
    /// Gives a new set for each case, so values and Parsed listeners do not carry over. The name
    /// "any" gives the base class, which has no signature and takes tokens of differing kinds and
    /// number.
    /// </summary>
    static ABParams Make(string set) => set switch
    {
        "feature" => new AdFeatureParams(), // int "Start level", int "Level step", int "Free tries"
        "int" => new OneInt(),
        "float" => new OneFloat(),
        "bool" => new OneBool(),
        "string" => new OneString(),
        "any" => new ABParams(),
        _ => throw new ArgumentException(set),
    };

    /// <summary>
    /// Makes the kind visible as well as the value: int 5 shows as 5, float 5 as 5f and text as 'x'
    /// in quotes. Without this, a value kept as the wrong kind could still compare equal. The
    /// invariant culture keeps the decimal point fixed.
    /// </summary>
    static string Show(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        bool b => b ? "true" : "false",
        string s => "'" + s + "'",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Asking for object returns each value whatever its kind, so one reader serves all the sets. A
    /// set with no values gives an empty string.
    /// </summary>
    static string Values(ABParams p) =>
        string.Join(" ", Enumerable.Range(0, p.Count).Select(i => Show(p.GetParam<object>(i, out _))));

    // set, text, the values kept (each with its kind), and the failure message (empty on success).
    public static TheoryData<string, string?, string, string> Cases => new()
    {
        { "feature", "3,2,1", "3 2 1", "" },
        { "feature", "3, 2 ,,1", "3 2 1", "" },
        { "feature", "3,2,1,", "3 2 1", "" },
        { "feature", " , 3,2,1, ,", "3 2 1", "" },
        { "feature", "3,2.6,1", "3 3 1", "" },
        { "feature", "-1,0,0", "-1 0 0", "" },
        { "feature", "3,2", "3 2", $"{P} params signature target length 3, parsed length 2" },
        { "feature", "", "", $"{P} params signature target length 3, parsed length 0" },
        { "feature", null, "", $"{P} params signature target length 3, parsed length 0" },
        { "feature", "3,x,1", "3", $"Value: x. {P} param named 'Level step' at index '1' should be of type 'int', but parsed type is string. (Param description '{StepDescription}')" },
        { "feature", "3,true,1", "3", $"Value: true. {P} param named 'Level step' at index '1' should be of type 'int', but parsed type is bool. (Param description '{StepDescription}')" },
        { "feature", "3,2,1,4", "3 2 1", $"{P} no param at index 3" },
        { "feature", "3,2,1,0.5", "3 2 1", $"{P} no param at index 3" },
        { "feature", "3,2,1,false", "3 2 1", $"{P} no param at index 3" },
        { "feature", "3,2,1,all", "3 2 1", $"{P} no param at index 3" },
        { "feature", "3,1e10,1", "3", $"{P} value 1e10 at index 1 is outside the range of int" },
        { "int", "5", "5", "" },
        { "int", " +5 ", "5", "" },
        { "int", "2.5", "2", "" },
        { "int", "3.5", "4", "" },
        { "int", "-2.5", "-2", "" },
        { "float", "5", "5f", "" },
        { "float", "2.5", "2.5f", "" },
        { "float", "1e3", "1000f", "" },
        { "string", "5", "", $"Value: 5. {P} param named 'Key' at index '0' should be of type 'string', but parsed type is int. (Param description 'Which one')" },
        { "string", "true", "", $"Value: true. {P} param named 'Key' at index '0' should be of type 'string', but parsed type is bool. (Param description 'Which one')" },
        { "string", " abc", "' abc'", "" },
        { "bool", "true", "true", "" },
        { "bool", "TRUE", "true", "" },
        { "bool", "fAlSe", "false", "" },
        { "bool", "1", "", $"Value: 1. {P} param named 'Enabled' at index '0' should be of type 'bool', but parsed type is int. (Param description 'Whether on')" },
        { "any", "1,2.5,true,x", "1 2.5f true 'x'", "" },
        { "any", "", "", "" },
    };

    /// <summary>
    /// Empty and blank tokens are dropped before counting, so "3, 2 ,,1" has three values. A
    /// fraction in an int entry is rounded with halves going to the even number: 2.5 gives 2, 3.5
    /// gives 4 and 2.6 gives 3. A number too large for int, such as 1e10, fails instead of wrapping
    /// round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_gives_its_values_or_fails_with_its_message(string set, string? text, string values, string message)
    {
        var p = Make(set);
        int parsed = 0;
        // Counts the event so that both branches can check it: one call for a parse that succeeds,
        // none for one that fails.
        p.Parsed += _ => parsed++;
        if (message.Length == 0)
        {
            ABParams.Parse(text, p);
            Assert.Equal(1, parsed);
        }
        else
        {
            Assert.Equal(message, Assert.Throws<ABParamsException>(() => ABParams.Parse(text, p)).Message);
            Assert.Equal(0, parsed);
        }
        // What is kept: the values before the failing token, or every value when only the count was wrong.
        Assert.Equal(values, Values(p));
    }

    /// <summary>
    /// The token 1e39 belongs with the others because it lies beyond the largest float, about
    /// 3.4e38, and would otherwise become infinity.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("nan")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]
    public void Numbers_that_are_not_finite_do_not_read_as_floats(string text)
    {
        Assert.False(ABTestsManager.TryParse(typeof(float), text, out var value, false));
        Assert.Null(value);
        // The bad token sits at index 1, the float entry, between two valid ones. It is then
        // reported as a string, which is what remains once no number or bool fits.
        var e = Assert.Throws<ABParamsException>(() => ABParams.Parse("3," + text + ",all", new AdsGlobalParams()));
        Assert.Equal($"Value: {text}. {P} param named 'Inter cooldown' at index '1' should be of type 'float', but parsed type is string. " +
                     "(Param description 'Minimal time since last inter or reward that inter can be shown')", e.Message);
        // Without a signature the text is kept as a text.
        var any = new ABParams(text);
        Assert.Equal(typeof(string), Assert.Single(any.CurrentSignature));
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_machine_language()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "de-DE", "fr-FR", "ar-SA", "fa-IR" })
            {
                // These cultures write decimals with something other than a point, and some also
                // use another minus sign, so both reading numbers and writing an index into a
                // message are put to the test.
                CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
                // Guards the test itself: if the culture data were missing and the separator were
                // a point, the checks below would prove nothing.
                Assert.NotEqual(".", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
                var p = ABParams.Parse<ItemsOpeningABParams>("0.25,1");
                Assert.Equal(0.25f, p.AddToItemOpeningProgress);
                Assert.Equal(1, p.FreeTries);
                // A comma is refused as a decimal sign even where the culture uses it, since in
                // this format it separates the values.
                Assert.False(ABTestsManager.TryParse(typeof(float), "0,25", out _, false));
                Assert.Equal($"{P} no param at index -1", Assert.Throws<ABParamsException>(() => p.GetParam<int>(-1, out _)).Message);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
            CultureInfo.CurrentUICulture = saved;
        }
    }

    public static TheoryData<Type, string?, object?> Conversions => new()
    {
        { typeof(int), "42", 42 },
        { typeof(int), " -7 ", -7 },
        { typeof(int), "4.0", null },
        { typeof(int), "2147483648", null },
        { typeof(float), "-0.5", -0.5f },
        { typeof(float), "1,5", null },
        { typeof(bool), "True", true },
        { typeof(bool), "yes", null },
        { typeof(string), " kept ", " kept " },
        { typeof(string), null, null },
        { typeof(double), "1", null },
    };

    /// <summary>
    /// This conversion is stricter than parsing a set: "4.0" is refused as an int here, whereas a
    /// set rounds 2.6 to 3. Text one above int.MaxValue is refused, strings keep their blanks, and
    /// null text or an unsupported type such as double gives null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Remote_text_converts_to_the_four_kinds_only(Type type, string? text, object? expected)
    {
        using var host = new Tetherfall.Testing.HeadlessTestHost();
        Assert.Equal(expected != null, ABTestsManager.TryParse(type, text, out var value, false));
        Assert.Equal(expected, value);
        // With false as the last argument, a failure is reported only by the return value, and
        // nothing is logged.
        Assert.Empty(host.Logs);
        if (expected != null) return;
        // With true, the same failure also logs exactly one error that names the text and the
        // wanted kind.
        Assert.False(ABTestsManager.TryParse(type, text, out _, true));
        Assert.Equal($"Can't parse string {text} to value of type {ABTestsManager.TypeName(type)}, using default value.", Assert.Single(host.Errors));
    }

    [Fact]
    public void The_supported_kinds_are_int_bool_float_string_in_that_order()
    {
        Assert.Equal("int,bool,float,string", ABTestsManager.SupportedTypesString);
        // Compared as sets because only membership matters here; the order is checked on the
        // string above.
        Assert.Equal(new[] { typeof(int), typeof(bool), typeof(float), typeof(string) }.ToHashSet(), ABTestsManager.SupportedTypesSet.ToHashSet());
    }

    [Fact]
    public void Getters_and_additions_fail_with_their_messages()
    {
        var p = ABParams.Parse<AdFeatureParams>("3,2,1");
        Assert.Equal(2, p.GetParam<int>(1, out var info));
        Assert.Equal(("Level step", StepDescription, typeof(int)), (info.Name, info.Description, info.Type));
        Assert.Equal($"{P} no param at index 3", Assert.Throws<ABParamsException>(() => p.GetParam<int>(3, out _)).Message);

        // A new parse starts from empty lists: a short text leaves nothing of the previous values.
        Assert.Throws<ABParamsException>(() => p.Parse("7"));
        // The text "7" failed only on its length, so its one value is kept and StartLevel can be
        // read, while LevelStep looks for index 1 and throws.
        Assert.Equal(7, p.StartLevel);
        Assert.Equal($"{P} no param at index 1", Assert.Throws<ABParamsException>(() => p.LevelStep).Message);

        Assert.Equal("Params instance is null", Assert.Throws<ABParamsException>(() => ABParams.Parse("1", null)).Message);
        Assert.Equal("Double not supported", Assert.Throws<ABParamsException>(() => p.AddParam(1.0)).Message);
        Assert.Equal("null not supported", Assert.Throws<ABParamsException>(() => p.AddParam(null!)).Message);
    }

    [Fact]
    public void Parsed_runs_once_per_success_after_the_values_are_in_place()
    {
        var p = new AdFeatureParams();
        var seen = new List<int>();
        // Reading FreeTries, the last entry, inside the handler shows that the whole list is
        // filled before the event is raised.
        p.Parsed += sender => seen.Add(((AdFeatureParams)sender).FreeTries);
        p.Parse("3,2,1");
        Assert.Throws<ABParamsException>(() => p.Parse("3,2"));
        p.Parse("4,1,9");
        // Only the third values of the two good texts appear; the failed "3,2" between them adds
        // nothing.
        Assert.Equal(new[] { 1, 9 }, seen);
    }

    [Fact]
    public void Sets_compare_the_kinds_of_their_last_parse()
    {
        // Only the kinds are compared, here int, string, bool on both sides, so differing values
        // still match. Below, 1 against 1.5 differs in kind, and an additional entry differs in
        // length.
        Assert.True(ABParams.CurrentSignatureMatches(new ABParams("1,x,true"), new ABParams("5, y ,FALSE")));
        Assert.False(ABParams.CurrentSignatureMatches(new ABParams("1,x"), new ABParams("1.5,x")));
        Assert.False(ABParams.CurrentSignatureMatches(new ABParams("1,x"), new ABParams("1,x,y")));
    }

    [Fact]
    public void A_signature_answers_entries_and_lengths_at_and_beyond_its_ends()
    {
        var d = new AdFeatureParams().Descriptor;
        Assert.Equal(3, d.Length);
        // An index outside the signature gives an entry with null fields instead of throwing.
        Assert.Null(d[-1].Type);
        Assert.Null(d[3].Name);
        Assert.True(d.Match(typeof(int), 2, out var info, out var wrong, out var outside));
        Assert.Equal(("Free tries", false, false), (info.Name, wrong, outside));
        // Matching is by exact type, so a float does not match an int entry here although a parse
        // accepts one by rounding. The two flags tell the reasons apart: wrong for another type,
        // outside for an index past the end.
        Assert.False(d.Match(typeof(float), 0, out _, out wrong, out outside));
        Assert.Equal((true, false), (wrong, outside));
        Assert.False(d.Match(typeof(int), 3, out _, out wrong, out outside));
        Assert.Equal((false, true), (wrong, outside));
        Assert.True(d.MatchLength(3));
        Assert.False(d.MatchLength(2));
        // A descriptor without entries sets no limits: it accepts any type at any index and any
        // length, which is how a set without a signature can hold free values.
        var empty = new ABParams.SignatureDescriptor(null);
        Assert.True(empty.Match(typeof(bool), 99, out _, out _, out _));
        Assert.True(empty.MatchLength(99));
        Assert.True(default(ABParams.SignatureDescriptor).MatchLength(0));
    }
}
