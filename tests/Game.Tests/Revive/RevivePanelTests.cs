/*
 * Tests the choice between the revive offer and the fail panel, the countdown, and the decline
 * button, without running a level. Each test creates a host and then a Rig, kills the player where
 * the case needs it, and opens the menu, which makes the panel choose what to show. Host steps
 * then drive the countdown and the fade. Rejections arrive through a static event on Player that
 * the Rig counts, and Time.TimeScale separates game time from real time.
 */
using System.Numerics;
using corvane.Components.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using static Tetherfall.Game.Tests.Characters.CharacterKit;

namespace Tetherfall.Game.Tests.Revive;

/// <summary>The fail screen's template on its own, over a player that a test robot's blow kills.</summary>
public class RevivePanelTests
{
    sealed class Rig
    {
        public readonly Player Player;
        public readonly SceneObject Screen;
        public readonly Menu Root;
        public readonly RevivePanel Panel;
        public int Rejected;
        readonly TestDealer _robot = new(NewTeam("robots"));

        public Rig(int maxRevives = 1, Action<RevivePanel>? configure = null)
        {
            var o = new SceneObject("Player");
            // Kept inactive until the team and the revive limit are set, so the player first
            // becomes active with both in place.
            o.SetActive(false);
            o.AddComponent<Character>();
            Player = o.AddComponent<Player>();
            Player.Team = NewTeam("player");
            Player.MaxReviveCount = maxRevives;
            o.SetActive(true);
            Screen = Assets.Load<Template>("ui/revive/fail_screen.template.json").Instantiate();
            Root = Screen.Transform.Find("FailMenu")!.SceneObject.GetComponent<Menu>()!;
            Panel = Screen.Transform.Find("FailMenu/Revive")!.SceneObject.GetComponent<RevivePanel>()!;
            // Runs before the menu is opened, so a changed timer or a removed fail group already
            // holds when the panel makes its choice.
            configure?.Invoke(Panel);
            Player.sReviveRejected += () => Rejected++;
        }

        public void Kill() => Player.TakeDamage(new Damage(1000f, false, Vector3.Zero, _robot, false));
        /// <summary>
        /// Looks at the whole hierarchy, so a panel also counts as hidden while the menu above it
        /// is closed.
        /// </summary>
        public bool Shown(string panel) => Screen.Transform.Find("FailMenu/" + panel)!.SceneObject.ActiveInHierarchy;
        public float Fill => Screen.Transform.Find("FailMenu/Revive/Countdown/Fill")!.SceneObject.GetComponent<Image>()!.FillAmount;
    }

    [Theory]
    // dead, revives used, max revives → the panel shown, and whether the level fails at once
    [InlineData(true, 0, 1, "Revive", 0)]
    [InlineData(true, 1, 1, "Fail", 1)]
    [InlineData(true, 0, 0, "Fail", 1)]
    [InlineData(false, 0, 1, "Fail", 0)]
    public void The_screen_offers_the_revive_only_to_a_dead_player_who_can_still_be_revived(bool dead, int revivesUsed, int maxRevives, string shown, int rejected)
    {
        using var host = new CharacterTestHost();
        var rig = new Rig(maxRevives);
        host.Step(2);
        // Each round must kill first, as a revive needs a dead player, and it ends with the player
        // alive. With one revive used of one allowed, the Kill below is the second death and gets
        // no offer.
        for (int i = 0; i < revivesUsed; i++) { rig.Kill(); rig.Player.Revive(); }
        if (dead) rig.Kill();
        rig.Root.Open();
        host.Step(2);
        Assert.True(rig.Shown(shown));
        Assert.False(rig.Shown(shown == "Fail" ? "Revive" : "Fail"));
        Assert.Equal(rejected, rig.Rejected);
    }

    [Theory]
    // time scale, seconds of real time → fill left, rejected
    [InlineData(1f, 5f, 0.5f, false)]
    [InlineData(1f, 10.05f, 0f, true)]
    [InlineData(0.5f, 10f, 0.5f, false)]
    [InlineData(0.5f, 20.05f, 0f, true)]
    [InlineData(0f, 30f, 1f, false)]
    public void The_countdown_runs_in_game_time_and_its_ring_empties_linearly(float timeScale, float seconds, float fill, bool rejected)
    {
        using var host = new CharacterTestHost();
        var rig = new Rig();
        host.Step(2);
        rig.Kill();
        rig.Root.Open();
        host.Step(1);
        // Set after opening, so only the measured stretch is scaled. The fill left is 1 minus game
        // seconds over 10: 10 real seconds at half speed are 5 of game time and leave 0.5, while
        // 20.05 make 10.025 and run out. The tolerance below absorbs the step already taken.
        Time.TimeScale = timeScale;
        host.Seconds(seconds);
        Assert.Equal(fill, rig.Fill, 0.02f);
        Assert.Equal(rejected ? 1 : 0, rig.Rejected);
        Assert.Equal(rejected, rig.Shown("Fail"));
        Assert.Equal(!rejected, rig.Shown("Revive"));
    }

    [Fact]
    public void A_countdown_of_zero_keeps_the_ring_full_and_rejects_in_the_first_frame()
    {
        using var host = new CharacterTestHost();
        var rig = new Rig(configure: p => p.ReviveTimer = 0f);
        host.Step(2);
        rig.Kill();
        rig.Root.Open();
        // Read before any step: a countdown of zero length has no elapsed share to show, and the
        // ring must stay at 1.
        Assert.Equal(1f, rig.Fill);
        host.Step(1);
        Assert.Equal(1, rig.Rejected);
        Assert.True(rig.Shown("Fail"));
    }

    [Fact]
    public void Without_a_fail_group_the_revive_is_rejected_once_and_the_error_names_the_panel()
    {
        using var host = new CharacterTestHost();
        var rig = new Rig(configure: p => { p.ReviveTimer = 1f; p.FailGroup = null; });
        host.Step(2);
        rig.Kill();
        rig.Root.Open();
        // Three times the timer's length, so a rejection or an error repeated every frame after
        // the first would show up in the counts.
        host.Seconds(3f);
        Assert.Equal(1, rig.Rejected);
        Assert.True(rig.Shown("Revive"));
        var error = Assert.Single(host.Errors);
        Assert.Contains("RevivePanel on 'Revive' has no fail group", error);
    }

    [Fact]
    public void While_a_reward_choice_is_pending_the_countdown_stands_still_and_a_decline_waits_even_with_game_time_running()
    {
        using var host = new CharacterTestHost();
        var rig = new Rig();
        host.Step(2);
        rig.Kill();
        rig.Root.Open();
        host.Seconds(4f);
        // A choice that holds no game time of its own (a panel without a menu): only the pending choice counts.
        var choice = new SceneObject("Choice").AddComponent<SkipRVPanel>();
        host.Step(1);
        choice.BeginSelection(() => { }, () => { });
        float elapsed = rig.Panel.TimeElapsed;
        host.Seconds(20f);
        Assert.Equal(elapsed, rig.Panel.TimeElapsed);
        // By now 24 seconds have passed and the button's fade is long over, so it is the pending
        // choice that holds the decline back.
        rig.Screen.Transform.Find("FailMenu/Revive/NoThanks")!.SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal(0, rig.Rejected);
        Assert.True(rig.Shown("Revive"));

        choice.WatchAd();
        // The clock goes on from about 4 seconds instead of starting again, so 6.1 more carry it
        // past 10.
        host.Seconds(6.1f);
        Assert.Equal(1, rig.Rejected);
        Assert.True(rig.Shown("Fail"));
    }

    [Fact]
    public void The_decline_button_fades_in_over_three_seconds_of_real_time_and_takes_clicks_only_then()
    {
        using var host = new CharacterTestHost();
        var rig = new Rig();
        host.Step(2);
        rig.Kill();
        rig.Root.Open();
        host.Step(1);
        // Game time stands still (an advertisement, a time lock): the fade goes on, the countdown does not.
        Time.TimeScale = 0f;
        var decline = rig.Screen.Transform.Find("FailMenu/Revive/NoThanks")!.SceneObject;
        var group = decline.GetComponent<CanvasGroup>()!;
        host.Seconds(1.5f);
        // Half of the three seconds gives an alpha near 0.5; the range allows for the step run
        // before.
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        decline.GetComponent<Button>()!.Press();
        Assert.False(group.Interactable);
        host.Seconds(1.6f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.Equal(0, rig.Rejected);
        // With game time at zero the countdown cannot reject, so this rejection comes from the
        // press. The count of 0 just above shows that the press made during the fade was not kept
        // for later.
        decline.GetComponent<Button>()!.Press();
        Assert.Equal(1, rig.Rejected);
        Assert.True(rig.Shown("Fail"));
    }
}
