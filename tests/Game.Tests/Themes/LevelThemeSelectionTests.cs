/*
 * Pins down the arithmetic that maps a level number to a theme, and the lookup of a theme list by
 * group name. ThemeIndex counts whole blocks from level 1 and wraps them over the themes, and
 * NextIndex gives the one after it, also wrapped. The edge cases include levels below 1, a block
 * length of zero, very large numbers and missing themes.
 */
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Tests.Themes;

public class LevelThemeSelectionTests
{
    [Theory]
    // level, change after, themes → theme index, next theme index
    [InlineData(0, 0, 2, 0, 1)]
    [InlineData(1, 0, 2, 0, 1)]
    [InlineData(3, 0, 2, 0, 1)]
    [InlineData(4, 0, 2, 0, 1)]
    [InlineData(7, 0, 2, 0, 1)]
    [InlineData(0, 1, 2, 1, 0)]      // t = −1 wraps to the last theme
    [InlineData(1, 1, 2, 0, 1)]
    [InlineData(3, 1, 2, 0, 1)]
    [InlineData(4, 1, 2, 1, 0)]
    [InlineData(7, 1, 2, 0, 1)]
    [InlineData(0, 3, 2, 0, 1)]      // −1/3 truncates toward zero
    [InlineData(1, 3, 2, 0, 1)]
    [InlineData(3, 3, 2, 0, 1)]
    [InlineData(4, 3, 2, 1, 0)]
    [InlineData(7, 3, 2, 0, 1)]
    [InlineData(0, 1, 3, 2, 0)]
    [InlineData(5, 5, 3, 0, 1)]
    [InlineData(6, 5, 3, 1, 2)]
    [InlineData(15, 5, 3, 2, 0)]
    [InlineData(16, 5, 3, 0, 1)]
    [InlineData(20, 5, 3, 0, 1)]
    [InlineData(4, 3, 1, 0, 0)]
    [InlineData(-8, 3, 2, 1, 0)]     // t = −3
    public void Levels_walk_through_the_themes_in_blocks(int level, int changeAfter, int count, int index, int next)
    {
        // With t = (level - 1) / changeAfter truncated, level 15 in blocks of 5 gives 2 and level
        // 16 gives 3, which wraps to 0 with three themes. Level -8 in blocks of 3 gives -3, and
        // wrapped over two themes that is 1, not a negative remainder. A block length of 0 gives
        // index 0 instead of a division error.
        int i = LevelThemeSelection.ThemeIndex(level, changeAfter, count);
        Assert.Equal(index, i);
        Assert.Equal(next, LevelThemeSelection.NextIndex(i, count));
        Assert.InRange(i, 0, count - 1);
    }

    [Theory]
    [InlineData(2_000_000_000, 1, 3)]
    [InlineData(int.MaxValue, 1, 7)]
    [InlineData(int.MinValue, 1, 7)]
    [InlineData(16_777_217, 1, 3)]
    public void Single_precision_never_gives_an_index_outside_the_themes(int level, int changeAfter, int count)
    {
        // 16,777,217 is 2^24 + 1, the first whole number a float cannot hold, so the range is
        // asserted here and not an exact index.
        int i = LevelThemeSelection.ThemeIndex(level, changeAfter, count);
        Assert.InRange(i, 0, count - 1);
        Assert.InRange(LevelThemeSelection.NextIndex(i, count), 0, count - 1);
    }

    [Fact]
    public void No_themes_gives_no_index()
    {
        Assert.Equal(-1, LevelThemeSelection.ThemeIndex(4, 3, 0));
        Assert.Empty(LevelThemeSelection.ThemesOf([], "A"));
        Assert.Empty(LevelThemeSelection.ThemesOf(null, "A"));
    }

    [Theory]
    [InlineData("B", "b")]
    [InlineData("A", "a")]
    [InlineData("Z", "a")]     // no such group: the first container
    [InlineData("b", "a")]     // names compare exactly
    [InlineData("", "a")]
    public void The_group_picks_its_container_and_an_unknown_group_falls_back_to_the_first(string group, string expectedTheme)
    {
        LevelTheme Theme(string name) => DataAsset.Create<LevelTheme>(name);
        // Two containers are named B; the expected "b" shows that the first match wins.
        var containers = new[] { new LevelThemeContainer("A", Theme("a")), new LevelThemeContainer("B", Theme("b")), new LevelThemeContainer("B", Theme("b2")) };
        Assert.Equal(expectedTheme, LevelThemeSelection.ThemesOf(containers, group)[0].Name);
    }
}
