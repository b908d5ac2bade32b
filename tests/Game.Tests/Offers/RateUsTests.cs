/*
 * Runs the rate-us prompt in a started game and drives it with taps on its stars, Confirm and
 * Close. Game() first stores the current level number as the prompt's level, which makes the
 * prompt due, and then runs the test's own preparation. The static helpers search the scene or the
 * stored values again on each read, so they need a running OffersGame and follow it across
 * ReloadLevel. The tests then compare what is shown, what is stored as rated and which links were
 * opened.
 */
using Game.Scripts.Runtime.RateUs;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>The rate-us prompt over the lobby of the real game, rated with the player's taps.</summary>
public class RateUsTests
{
    const string StoreLink = "https://store.example.com/apps/tetherfall";

    // The prompt's level is the one the game starts on.
    static OffersGame Game(Action? more = null) => new(() =>
    {
        // Equal level numbers make the prompt due. The extra preparation runs after this line, so
        // a test can add to or override it.
        OffersGame.Offer<int>("RateUsLevel").Value = GameHost.LevelNumber.Value;
        more?.Invoke();
    });

    static RateUsMenu Menu => OffersGame.Find<RateUsMenu>();
    static bool Shown => Menu.SceneObject.ActiveInHierarchy;
    static bool Rated => OffersGame.Offer<bool>("GameIsRated").Value;
    static SceneObject Star(int n) => OffersGame.Child(Menu, $"Panel/Stars/Star {n}");
    static SceneObject Confirm => OffersGame.Child(Menu, "Panel/Confirm");
    static SceneObject Close => OffersGame.Child(Menu, "Panel/Close");
    /// <summary>
    /// One character per star in panel order, so three lit stars of five read "***..".
    /// </summary>
    static string Lit() => string.Concat(Menu.Panel!.Stars.Select(s => s.IsLit ? '*' : '.'));

    /// <summary>
    /// The last tap decides: 5 then 2 leaves two stars lit and a rating of 2. Ratings of 4 and 5
    /// open the store page, 1 to 3 do not.
    /// </summary>
    [Theory]
    // the stars tapped in turn -> the stars lit, the rating confirmed, whether the store page opens
    [InlineData(new[] { 1 }, ".....", "*....", 1, false)]
    [InlineData(new[] { 3 }, ".....", "***..", 3, false)]
    [InlineData(new[] { 4 }, ".....", "****.", 4, true)]
    [InlineData(new[] { 5, 2 }, ".....", "**...", 2, false)]
    [InlineData(new[] { 2, 5 }, ".....", "*****", 5, true)]
    public void Tapping_a_star_lights_it_and_those_before_and_confirming_rates_the_game_for_good(
        int[] taps, string before, string lit, int stars, bool storeOpened)
    {
        using var g = Game();
        Assert.True(Shown);
        Assert.Equal(before, Lit());
        var group = Menu.Panel!.ConfirmGroup!;
        Assert.Equal(0.75f, group.Alpha, 3);

        // Confirm does nothing until a star is chosen.
        g.Tap(Confirm);
        Assert.True(Shown);
        Assert.False(Rated);

        foreach (var n in taps) g.Tap(Star(n));
        Assert.Equal(lit, Lit());
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(stars, Menu.Panel.ActiveStartsCount);

        g.Tap(Confirm);
        Assert.False(Shown);
        Assert.True(Rated);
        // The whole list is compared, so a link opened twice fails as well as a missing one.
        Assert.Equal(storeOpened ? new[] { StoreLink } : Array.Empty<string>(), Tetherfall.Engine.App.OpenedUrls);

        // Rated: its level comes again and the prompt stays away.
        g.ReloadLevel();
        Assert.False(Shown);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void Closing_changes_nothing_and_the_prompt_does_not_come_back_in_the_same_run()
    {
        using var g = Game();
        // Five stars would open the store on Confirm, so the empty list below shows that choosing
        // a star alone opens nothing.
        g.Tap(Star(5));
        g.Tap(Close);
        Assert.False(Shown);
        Assert.False(Rated);
        Assert.Empty(Tetherfall.Engine.App.OpenedUrls);
        g.ReloadLevel();
        Assert.False(Shown);
    }

    [Fact]
    public void The_prompt_stays_away_on_other_levels_and_once_the_game_is_rated()
    {
        // One level past the current one, so the prompt is not due although the game is unrated.
        using (var g = new OffersGame(() => OffersGame.Offer<int>("RateUsLevel").Value = GameHost.LevelNumber.Value + 1))
            Assert.False(Shown);
        using (var g = Game(() => OffersGame.Offer<bool>("GameIsRated").Value = true))
            Assert.False(Shown);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("notepad.exe")]
    [InlineData("ftp://store.example.com/app")]
    [InlineData("")]
    public void A_store_link_that_is_no_web_address_is_never_opened_but_the_rating_is_kept(string link)
    {
        using var g = Game();
        // The link is swapped before Confirm, and five stars is a rating that leads to the store,
        // so only the check on the link can keep the list empty.
        Menu.Data.StoreLink = link;
        g.Tap(Star(5));
        g.Tap(Confirm);
        Assert.Empty(Tetherfall.Engine.App.OpenedUrls);
        Assert.True(Rated);
        Assert.False(Shown);
        Assert.Contains(g.Game.Warnings, w => w.Contains("not an http or https address"));
    }
}
