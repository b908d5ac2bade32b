using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.EndToEnd;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.Revive;

/// <summary>Dying in level 1 of the real game: the revive offer, taken by video or ticket, declined, run out.</summary>
public class ReviveTests
{
    static float Fill => LevelPlayer.FindUI(DyingPlayer.Screen, "FailMenu/Revive/Countdown/Fill")!.GetComponent<Image>()!.FillAmount;

    static List<DamagableCharacter> LivingRobotsOf(LevelSection section) =>
        section.Enemies.Select(e => e.Owner!.Modules.Get<DamagableCharacter>()!).Where(c => !c.Dead).ToList();

    [Fact]
    public void The_video_brings_the_player_back_and_the_section_s_robots_down_and_a_second_death_fails_the_level()
    {
        using var d = new DyingPlayer().UntilDead();
        int failed = 0;
        SectionsManager.LevelFailed += () => failed++;
        Assert.True(DyingPlayer.ScreenShown);
        Assert.True(DyingPlayer.ReviveShown);
        Assert.False(DyingPlayer.FailShown);

        // The ring empties with the countdown, one tenth a second.
        float before = Fill;
        d.Play.Step(60);
        Assert.InRange(before - Fill, 0.09f, 0.11f);

        var section = LevelSection.ActiveSection!;
        Assert.NotEmpty(LivingRobotsOf(section));
        d.TapRevive();
        Assert.True(DyingPlayer.AdOnScreen);
        float elapsed = DyingPlayer.Panel.TimeElapsed;
        d.Play.Step(600);
        Assert.Equal(elapsed, DyingPlayer.Panel.TimeElapsed);
        d.CloseAd();
        Assert.True(d.Play.StepUntil(() => !d.Player.Dead, 120), "the reward never revived the player");

        Assert.Equal(1, d.Player.RevivesCount);
        Assert.Equal(d.Player.MaxHealth, d.Player.Health);
        Assert.Empty(LivingRobotsOf(section));
        Assert.False(DyingPlayer.ScreenShown);
        Assert.Equal(0, failed);

        // The next section's robots come; this time there is no offer, and the level fails at once.
        Assert.True(d.Play.StepUntil(() => d.Player.Dead, DyingPlayer.MaxFrames), "the player never died again");
        d.Play.Step(2);
        Assert.True(DyingPlayer.FailShown);
        Assert.False(DyingPlayer.ReviveShown);
        Assert.Equal(1, failed);
        Assert.Contains(d.Play.Logs, l => l.text.Contains(", Result: ") && l.text.Contains("FAIL"));
        Assert.DoesNotContain(d.Play.Logs, l => l.severity == LogSeverity.Exception);
    }

    [Theory]
    // A reward flow begun in the countdown's last moment is still paid: the countdown stands still until it ends.
    [InlineData("video")]
    [InlineData("ticket")]
    public void A_reward_taken_at_the_last_moment_revives_and_the_level_never_fails_meanwhile(string how)
    {
        using var d = new DyingPlayer(skipTickets: how == "ticket" ? 1 : 0).UntilDead();
        int failed = 0;
        SectionsManager.LevelFailed += () => failed++;
        var panel = DyingPlayer.Panel;
        Assert.True(d.Play.StepUntil(() => panel.TimeElapsed >= panel.ReviveTimer - 0.15f, 1200));

        d.TapRevive();
        if (how == "ticket")
        {
            Assert.True(SkipPanel.Open);
            d.Play.Step(900);
            Assert.Equal(0, failed);
            d.Play.Tap(LevelPlayer.CentreOf(SkipPanel.SkipButton));
            Assert.Equal(0, GameHost.Tickets.Value);
        }
        else
        {
            d.CloseAd();
            // The reward comes a moment after the close, while game time runs again; a decline then is not taken.
            Assert.True(d.Player.Dead);
            d.TapNoThanks();
        }
        Assert.True(d.Play.StepUntil(() => !d.Player.Dead, 120), "the reward never revived the player");
        Assert.Equal(0, failed);
        Assert.False(DyingPlayer.ScreenShown);
        d.Play.Step(120);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void Letting_the_countdown_run_out_fails_the_level_once_and_opens_the_fail_panel()
    {
        using var d = new DyingPlayer().UntilDead();
        int failed = 0, rejected = 0;
        SectionsManager.LevelFailed += () => failed++;
        Player.sReviveRejected += () => rejected++;
        var panel = DyingPlayer.Panel;
        // 10 seconds of game time; the kill slow motion may stretch the start.
        Assert.True(d.Play.StepUntil(() => DyingPlayer.FailShown, 60 * 12));
        Assert.True(panel.TimeElapsed >= panel.ReviveTimer);
        Assert.Equal(0f, Fill);
        Assert.False(DyingPlayer.ReviveShown);
        d.Play.Step(60);
        Assert.Equal(1, rejected);
        Assert.Equal(1, failed);
        Assert.True(d.Player.Dead);
    }
}
