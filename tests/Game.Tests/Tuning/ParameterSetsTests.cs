/*
 * Checks the concrete parameter sets one level above the parser: the level rule shared by
 * AdFeatureParams and HostageParams, the placement list of AdsGlobalParams, the trimming of
 * blanks, and the entry names shown in failures. Each test builds its set by parsing text, so
 * these checks also depend on every entry being of the right kind and in the right place. Nothing
 * is shared between the tests, and no host is needed.
 */
using Game.Scripts.Runtime.Tuning;

namespace Tetherfall.Game.Tests.Tuning;

public class ParameterSetsTests
{
    /// <summary>
    /// The rule holds at the start level and then whenever the distance from it is a multiple of
    /// the step: with start 3 and step 2, level 7 is 4 levels on and counts, level 4 does not. Step
    /// 0 means the start level alone, the sign of the step is ignored, and a negative start
    /// switches the rule off. The int.MinValue rows matter because that number has no positive
    /// counterpart in int.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5, true)]
    [InlineData(5, 0, 6, false)]
    [InlineData(5, 0, 4, false)]
    [InlineData(5, 3, 4, false)]
    [InlineData(5, -3, 4, false)]
    [InlineData(3, 2, 3, true)]
    [InlineData(3, 2, 4, false)]
    [InlineData(3, 2, 7, true)]
    [InlineData(3, 1, 4, true)]
    [InlineData(3, -1, 4, true)]
    [InlineData(3, 3, 9, true)]
    [InlineData(3, -3, 9, true)]
    [InlineData(3, -3, 8, false)]
    [InlineData(-1, 1, 0, false)]
    [InlineData(-1, 0, -1, false)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 1, int.MaxValue, true)]
    [InlineData(0, int.MinValue, 0, true)]
    [InlineData(0, int.MinValue, 5, false)]
    public void The_level_rule_holds_from_the_start_level_every_step(int start, int step, int level, bool on)
    {
        Assert.Equal(on, LevelRule.Holds(start, step, level));
        // The third value only completes the text; the rule reads the first two. Both sets have to
        // agree with LevelRule for every row.
        Assert.Equal(on, ABParams.Parse<AdFeatureParams>($"{start},{step},0").AdFeatureActive(level));
        Assert.Equal(on, ABParams.Parse<HostageParams>($"{start},{step},false").ValidateByLevel(level));
    }

    /// <summary>
    /// The list is split at the bars, its parts are trimmed and blank parts count for nothing.
    /// Comparison respects letter case, so ALL does not open everything, while "all" does so even
    /// beside other names, as in "revive|all".
    /// </summary>
    [Theory]
    [InlineData("all", "level_end", true)]
    [InlineData("level_end|level_fail", "level_end", true)]
    [InlineData("level_fail", "level_end", false)]
    [InlineData("level_end", "Level_End", false)]
    [InlineData("ALL", "level_end", false)]
    [InlineData("||level_end||", "level_end", true)]
    [InlineData("|", "level_end", false)]
    [InlineData(" all", "revive", true)]
    [InlineData(" level_fail | level_end ", "level_end", true)]
    [InlineData("level_fail| |", "level_end", false)]
    [InlineData("revive|all", "main-menu", true)]
    public void Interstitials_are_admitted_at_listed_placements_or_all(string placements, string placement, bool admitted)
    {
        // The list has to stay free of commas, since a comma would start a fourth value and fail
        // the parse.
        var p = ABParams.Parse<AdsGlobalParams>("3,30," + placements);
        Assert.Equal(admitted, p.HasPlacement(placement));
    }

    [Fact]
    public void Blanks_after_the_commas_are_not_part_of_the_values()
    {
        var ads = ABParams.Parse<AdsGlobalParams>("3, 30, all");
        Assert.Equal((3, 30f, "all"), (ads.MinInterLevel, ads.InterCooldown, ads.AccessPlacements));
        Assert.True(ads.HasPlacement("level_end"));
        // The set reads trimmed text; the parsed value itself keeps its blank.
        Assert.Equal(" all", ads.GetParam<string>(2, out _));

        var theme = ABParams.Parse<LevelThemeParams>("3, A ");
        // The group is trimmed on both sides: the token " A " reads as "A".
        Assert.Equal((3, "A"), (theme.ChangeAfter, theme.Group));

        var hostages = ABParams.Parse<HostageParams>("3, 1, false");
        Assert.Equal((3, 1, false), (hostages.StartLevel, hostages.LevelStep, hostages.IsDisableSpecialGroup));

        var unlock = ABParams.Parse<ItemsOpeningABParams>(" 0.25 , 1");
        Assert.Equal((0.25f, 1), (unlock.AddToItemOpeningProgress, unlock.FreeTries));
    }

    [Fact]
    public void Each_set_names_its_entries_in_the_failure_messages()
    {
        // Runs a parse that has to fail and returns its message; a text that parses makes the
        // assertion fail instead.
        static string Fail<T>(string text) where T : ABParams, new() =>
            Assert.Throws<ABParamsException>(() => ABParams.Parse<T>(text)).Message;

        Assert.Equal("Value: x. [ABParams parsing error] param named 'Free tries' at index '2' should be of type 'int', but parsed type is string. " +
                     "(Param description 'How many free tries ad related feature has?')", Fail<AdFeatureParams>("1,1,x"));
        // A group of digits reads as an int before it can be taken as text, so a string entry
        // refuses it.
        Assert.Equal("Value: 1. [ABParams parsing error] param named 'Access Placements' at index '2' should be of type 'string', but parsed type is int. " +
                     "(Param description 'Can be shown in placements')", Fail<AdsGlobalParams>("3,30,1"));
        Assert.Equal("Value: yes. [ABParams parsing error] param named 'Is Disable Special Group' at index '2' should be of type 'bool', but parsed type is string. " +
                     "(Param description 'Need to disable the special group?')", Fail<HostageParams>("3,1,yes"));
        Assert.Equal("Value: 2. [ABParams parsing error] param named 'Group' at index '1' should be of type 'string', but parsed type is int. " +
                     "(Param description 'Variety of consequentialism')", Fail<LevelThemeParams>("3,2"));
        Assert.Equal("Value: x. [ABParams parsing error] param named 'Open per level' at index '0' should be of type 'float', but parsed type is string. " +
                     "(Param description 'How much added to item open progress upon level finishing')", Fail<ItemsOpeningABParams>("x,1"));
        // A wrong count names no entry, because the one value present did fit its own.
        Assert.Equal("[ABParams parsing error] params signature target length 2, parsed length 1", Fail<ItemsOpeningABParams>("0.5"));
    }
}
