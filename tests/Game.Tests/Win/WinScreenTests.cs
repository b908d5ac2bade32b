/*
 * Covers the win screen at three levels: the multiplier arithmetic as a plain function, the
 * complaint of a badly built menu, and a full win played through the game. The last one drives a
 * LevelPlayer from the lobby into a level, completes it, and follows the regular panel until the
 * next level's lobby appears. Its preparations must be done before the win, because the panel is
 * chosen at that moment.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.Win;

/// <summary>The win screen's multiplier rule and the order in which the screen opens its panels.</summary>
public class WinScreenTests
{
    /// <summary>
    /// The fraction is cut off, not rounded: 5 * 1.5 = 7.5 gives 7. Above 2^24 a float holds only
    /// even integers, so 16,777,219 reads as 16,777,220 and triples to 50,331,660. A product beyond
    /// the int range gives int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    // level money, multiplier, after
    [InlineData(150, 2f, 300)]
    [InlineData(5, 1.5f, 7)]
    [InlineData(0, 2f, 0)]
    [InlineData(1, 0.5f, 0)]
    // Formed in single precision: 16,777,217 reads as 16,777,216 and doubles to 33,554,432.
    [InlineData(16_777_217, 2f, 33_554_432)]
    [InlineData(16_777_219, 3f, 50_331_660)]
    [InlineData(int.MaxValue, 2f, int.MaxValue)]
    public void The_multiplier_is_applied_in_single_precision_and_truncated(int money, float multiplier, int expected) =>
        Assert.Equal(expected, WinMultiplierButton.Multiply(money, multiplier));

    [Fact]
    public void A_win_menu_whose_multiplier_group_has_no_multiplier_panel_says_so()
    {
        using var host = new CharacterTestHost();
        var o = new SceneObject("Win");
        o.AddComponent<corvane.Components.Runtime.Menu>();
        o.AddComponent<WinMenu>();
        // The failure reaches the log as an exception and isn't thrown out of AddComponent, so it
        // is looked up in the host's logs. No frame is needed first.
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("Win menu can't work without MultiplierPanel"));
    }

    static PlayerPersistentDataInterface Player => Meta.MetaKit.Player();

    [Fact]
    public void With_no_unlock_under_way_and_the_feature_off_the_regular_panel_opens_in_the_frame_of_the_win()
    {
        using var play = new LevelPlayer();
        Assert.True(play.StepUntil(() => LevelPlayer.Shown("Lobby/Play"), 600));
        // Opening the whole set of weapons leaves none to be unlocked, so the unlock step can't
        // come before the panel.
        foreach (var weapon in Meta.MetaKit.ItemsUnit.QueryAll<WeaponItem>()) weapon.SetOpenedState(true);
        new ABTestsModelInterface(Assets.Load<DataModel>("models/ABTestsModel.asset.json")).WinMultiplierParams.Value = "5,1,0";
        play.StartLevel();
        Player.LevelMoney.Value = 40;

        // No frame is stepped between this call and the checks, which is what proves that the
        // panel opens in the same frame. The unlock part is judged by its CanvasGroup's alpha of
        // 0.
        WorldGraphManager.TryCompleteLevel();
        Assert.True(LevelPlayer.Shown("Win/Panels/Regular"));
        Assert.False(LevelPlayer.Shown("Win/Panels/Multiplier"));
        Assert.False(LevelPlayer.Shown("Win/Blocker"));
        Assert.Equal(0f, LevelPlayer.ScreenObject("Win/Unlock")!.GetComponent<Tetherfall.Engine.UI.CanvasGroup>()!.Alpha);
        Assert.False(LevelPlayer.Shown("Lobby"));
        // The money counts up from 0 to what the level paid.
        play.Step(60);
        Assert.Equal("40", LevelPlayer.ScreenObject("Win/Panels/Regular/Earned/Row/Amount")!.GetComponent<Tetherfall.Engine.UI.Text>()!.Value);
        play.TapScreen("Win/Panels/Regular/Continue");
        // Both conditions must hold together, level02 loaded and the play button visible, within
        // 600 frames. Only then is the win screen expected to be hidden.
        Assert.True(play.StepUntil(() => WorldGraphManager.Level is { Loaded: true, Handle.Name: "level02" } && LevelPlayer.Shown("Lobby/Play"), 600));
        Assert.False(LevelPlayer.Shown("Win"));
        Assert.Empty(play.Errors);
    }
}
