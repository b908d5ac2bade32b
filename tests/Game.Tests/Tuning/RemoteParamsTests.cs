/*
 * Checks what happens when parameter strings held by the model are good, malformed or missing.
 * RemoteParams.TryParse first reads the current string, then the authored default, and returns
 * false when neither parses, with a warning instead of an exception. The later tests follow that
 * result into a chain of event listeners and a canvas switcher, and run TuningStrings.CheckModel
 * over the authored model. Each test opens a HeadlessTestHost before loading or parsing, because
 * the host collects the logs that the assertions read.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.Tuning;

/// <summary>A stand-in for a character whose death is a class-wide event with several listeners.</summary>
sealed class DyingThing
{
    /// <summary>
    /// Listeners run in the order they were added, and an exception in one would keep the later
    /// ones from running. Being static, the list outlives a test unless Reset clears it.
    /// </summary>
    public static event Action<DyingThing>? sDied;
    public void Die() => sDied?.Invoke(this);
    public static void Reset() => sDied = null;
}

public class RemoteParamsTests
{

    /// <summary>
    /// Keeps the order in which the warnings were logged, so tests can pick one by index. Errors
    /// are left out and are checked separately through the host.
    /// </summary>
    static List<string> Warnings(HeadlessTestHost host) =>
        host.Logs.Where(l => l.severity == LogSeverity.Warning).Select(l => l.text).ToList();

    /// <summary>
    /// The interface works on the loaded model itself, so a value written through its properties is
    /// seen by whoever reads that model.
    /// </summary>
    static ABTestsModelInterface ContentModel() => new(Assets.Load<DataModel>(TuningStrings.ModelPath));

    [Fact]
    public void A_string_that_parses_is_read_without_a_word()
    {
        using var host = new HeadlessTestHost();
        var set = new AdFeatureParams();
        Assert.True(RemoteParams.TryParse(set, "4,2,1", "2,1,0", "WinMultiplierParams"));
        Assert.Equal((4, 2, 1), (set.StartLevel, set.LevelStep, set.FreeTries));
        // The string and its default differ, so the values above show which one was read, and the
        // empty log shows that the default was not needed.
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void A_malformed_string_falls_back_to_the_authored_default_with_a_warning()
    {
        using var host = new HeadlessTestHost();
        var set = new AdFeatureParams();
        int parsed = 0;
        set.Parsed += _ => parsed++;
        Assert.True(RemoteParams.TryParse(set, "4,x,1", "2,1,0", "WinMultiplierParams"));
        Assert.Equal((2, 1, 0), (set.StartLevel, set.LevelStep, set.FreeTries));
        // The failed first attempt does not raise Parsed, so listeners hear only of the values
        // from the default.
        Assert.Equal(1, parsed);
        Assert.Equal("Parameter string WinMultiplierParams \"4,x,1\" does not parse as AdFeatureParams: Value: x. [ABParams parsing error] " +
                     "param named 'Level step' at index '1' should be of type 'int', but parsed type is string. (Param description " +
                     "'After first level this is the interval between ad related feature is active'). Using the authored default \"2,1,0\".",
            Assert.Single(Warnings(host)));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The rows cover the three ways a default can fail to help: it is malformed too, it is absent,
    /// or it equals the string that has just failed. In the last case it is treated as no other
    /// default.
    /// </summary>
    [Theory]
    [InlineData("3,30", "3,x,all", "The authored default \"3,x,all\" does not parse either: ")]
    [InlineData("3,30", null, "There is no other authored default; the feature is off.")]
    [InlineData("3,30", "3,30", "There is no other authored default; the feature is off.")]
    public void When_the_default_fails_too_the_feature_is_off(string remote, string? authoredDefault, string tail)
    {
        using var host = new HeadlessTestHost();
        Assert.False(RemoteParams.TryParse(new AdsGlobalParams(), remote, authoredDefault, "AdsGlobalParams"));
        var warning = Assert.Single(Warnings(host));
        Assert.StartsWith("Parameter string AdsGlobalParams \"3,30\" does not parse as AdsGlobalParams: " +
                          "[ABParams parsing error] params signature target length 3, parsed length 2.", warning);
        Assert.Contains(tail, warning);
        // Case is ignored because the phrase stands in mid-sentence in some warnings and starts a
        // sentence in others.
        Assert.EndsWith("the feature is off.", warning, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_property_of_the_model_falls_back_to_its_own_authored_default()
    {
        using var host = new HeadlessTestHost();
        var ab = ContentModel();
        ab.KeyDropParams.Value = "NaN,1,0"; // as a remote update would write it
        var set = new AdFeatureParams();
        Assert.True(RemoteParams.TryParse(set, ab.KeyDropParams));
        // NaN does not read as a number, so the int entry at index 0 refuses it and the model's
        // own default "1,1,0" supplies the values.
        Assert.Equal((1, 1, 0), (set.StartLevel, set.LevelStep, set.FreeTries));
        Assert.Contains("KeyDropParams \"NaN,1,0\" does not parse as AdFeatureParams", Assert.Single(Warnings(host)));

        // A feature authored without its property is off, and says so.
        Assert.False(RemoteParams.TryParse(set, new Property<string>()));
        Assert.Equal("No parameter string property is set for AdFeatureParams; the feature is off.", Warnings(host)[1]);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_malformed_string_read_inside_a_death_leaves_the_other_listeners_running()
    {
        using var host = new HeadlessTestHost();
        DyingThing.Reset();
        try
        {
            var ab = ContentModel();
            var hostages = new HostageParams();
            var calls = new List<string>();
            // The first listener reads its rule from the model at every death, like a hostage spot or a key drop.
            DyingThing.sDied += _ =>
            {
                // The order of the two conditions matters: after a failed parse the set may hold
                // only some of its values, and reading a missing one throws. With the default
                // "3,1,false" the rule starts at level 3, so it holds here.
                bool on = RemoteParams.TryParse(hostages, ab.HostageParams) && hostages.ValidateByLevel(3);
                calls.Add(on ? "rule on" : "rule off");
            };
            DyingThing.sDied += _ => calls.Add("counted");
            DyingThing.sDied += _ => calls.Add("income");

            ab.HostageParams.Value = "3,1,maybe";
            // This direct parse throws without logging, so it adds nothing to the two warnings
            // counted at the end.
            Assert.Throws<ABParamsException>(() => hostages.Parse(ab.HostageParams.Value)); // what the listener must not let out
            new DyingThing().Die();

            // Both the remote string and the authored default malformed: the rule is off, the chain still runs.
            var member = (StringProperty)ab.HostageParams.GetMember()!;
            // Without commas the whole text is a single token that does not read as an int, so the
            // default now fails at the first entry.
            member.DefaultValue = "3;1;false";
            new DyingThing().Die();

            // The last two listeners appear after both deaths, which shows that no exception left
            // the first one.
            Assert.Equal(new[] { "rule on", "counted", "income", "rule off", "counted", "income" }, calls);
            var warnings = Warnings(host);
            Assert.Equal(2, warnings.Count);
            Assert.EndsWith("Using the authored default \"3,1,false\".", warnings[0]);
            Assert.EndsWith("The feature is off.", warnings[1]);
            Assert.Empty(host.Errors);
        }
        finally { DyingThing.Reset(); }
    }

    [Fact]
    public void Every_authored_parameter_string_of_the_model_parses()
    {
        using var host = new HeadlessTestHost();
        var model = Assets.Load<DataModel>(TuningStrings.ModelPath);
        // An empty result means that each listed member exists, holds a string, and that both its
        // value and its default parse.
        Assert.Empty(TuningStrings.CheckModel(model));
        var ab = new ABTestsModelInterface(model);
        Assert.Empty(host.Logs);
        var expected = new (Property<string> property, string text)[]
        {
            (ab.WinMultiplierParams, "1,1,0"), (ab.ChestsParams, "3,1,0"), (ab.TryWeaponParams, "3,2,1"),
            (ab.WeeklyBonusParams, "2,1,0"), (ab.KeyDropParams, "1,1,0"), (ab.ItemOpeningParams, "0.25,1"),
            (ab.LevelThemeParams, "3,A"), (ab.HostageParams, "3,1,false"), (ab.AdsGlobalParams, "3,30,all"),
        };
        // Ties the list above to TuningStrings.Entries: a newly added entry fails here until its
        // expected text is written down.
        Assert.Equal(TuningStrings.Entries.Count, expected.Length);
        foreach (var (property, text) in expected)
        {
            var member = (StringProperty)property.GetMember()!;
            // Value and default have to be equal in the authored model, and the member has to be
            // marked as saved.
            Assert.Equal((text, text, true), (member.DefaultValue, member.Value, member.SaveState));
        }
        // Each identifier is a readable remote key.
        Assert.All(model.Members, m => Assert.Matches("^[a-z_]+(\\|[a-z_]+)*$", m.GUID));
    }

    [Fact]
    public void The_check_names_each_member_whose_default_or_value_does_not_parse()
    {
        using var host = new HeadlessTestHost();
        var model = Assets.Load<DataModel>(TuningStrings.ModelPath);
        var ab = new ABTestsModelInterface(model);
        ((StringProperty)ab.LevelThemeParams.GetMember()!).DefaultValue = "3";
        // One member gets a bad value and another a bad default, each keeping its other string
        // intact, so each yields exactly one problem. ChestsParams is reported first although it
        // was changed last, so the order does not follow the edits.
        ab.ChestsParams.Value = "3,1";
        var problems = TuningStrings.CheckModel(model);
        Assert.Equal(new[]
        {
            "ChestsParams: authored value \"3,1\" does not parse as AdFeatureParams: [ABParams parsing error] params signature target length 3, parsed length 2",
            "LevelThemeParams: authored default \"3\" does not parse as LevelThemeParams: [ABParams parsing error] params signature target length 2, parsed length 1",
        }, problems);

        var empty = DataAsset.Create<DataModel>("Empty");
        // The name is right but the type is not, which has to be reported differently from a
        // member that is missing.
        empty.AddMember<IntProperty>("HostageParams", "hostage_params");
        var missing = TuningStrings.CheckModel(empty);
        Assert.Equal(TuningStrings.Entries.Count, missing.Count);
        Assert.Contains("HostageParams: is a IntProperty, expected a string property (it holds the HostageParams string)", missing);
        Assert.Contains("WinMultiplierParams: no such member (it holds the AdFeatureParams string)", missing);
    }

    [Fact]
    public void The_canvas_switcher_follows_the_start_level_and_hides_when_nothing_parses()
    {
        using var host = new HeadlessTestHost();
        var ab = ContentModel();
        var o = new SceneObject("Chests button");
        // Kept inactive while it is put together, so that the switcher does not start before
        // RawParams is set.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        var switcher = o.AddComponent<AdFeatureCanvasSwitcher>();
        switcher.RawParams = ab.ChestsParams;
        ab.ChestsParams.Value = "-1,1,0";
        o.SetActive(true);
        // A negative start level means the feature is off, so the canvas is hidden.
        Assert.False(canvas.Enabled);

        ab.ChestsParams.Value = "0,1,0";
        // No frame is stepped in between: the canvas follows as soon as the property changes.
        Assert.True(canvas.Enabled);
        Assert.Equal(0, switcher.Params.StartLevel);

        ab.ChestsParams.Value = "0,1"; // falls back to the authored "3,1,0": still on
        Assert.True(canvas.Enabled);
        Assert.Equal(3, switcher.Params.StartLevel);

        ((StringProperty)ab.ChestsParams.GetMember()!).DefaultValue = "broken";
        // With the default broken as well, nothing is left to parse and the canvas is hidden,
        // unlike after "0,1" above.
        ab.ChestsParams.Value = "0,x,0";
        Assert.False(canvas.Enabled);

        // Disabled, it no longer follows the string.
        o.SetActive(false);
        ab.ChestsParams.Value = "0,1,0";
        Assert.False(canvas.Enabled);
        o.SetActive(true);
        // Activating the object reads the current string again, so a change made while it was
        // inactive is picked up.
        Assert.True(canvas.Enabled);
        Assert.Empty(host.Errors);
        // One warning for "0,1" and one for "0,x,0"; the other strings parse, including "-1,1,0",
        // which is valid text for a feature that is off.
        Assert.Equal(2, Warnings(host).Count);
    }
}
