/*
 * Drives the game through LevelPlayer and judges it by the event files, the static managers and
 * the engine log. Each test first writes a settings file with DataDir, then hands that folder to a
 * new LevelPlayer, starts the level and only afterwards overrides the advertisement pacing. Win
 * and NextLevelLoaded carry a won run from the first robot to the second level, while the failing
 * run taps and waits on its own. The player is declared inside the try block, so it is disposed
 * before the finally block deletes its folder.
 */
using System.Text.Json;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.EndToEnd;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>
/// Level 1 of the real content played with injected input, won and failed: what reaches the analytics event files,
/// and that the level-end interstitial, a mediation without fill or no network never keep the next level away.
/// </summary>
public class LevelEndToEndTests
{
    /// <summary>
    /// Limit for the long waits, so that a level that hangs fails an assertion instead of blocking
    /// the run. Win compares it only between its steps, so a step of 40 frames begun just below the
    /// limit can end a little past it.
    /// </summary>
    const int MaxFrames = 6000;

    /// <summary>A data folder whose mediation fills (or not) at once and whose interstitial can be closed after a second.</summary>
    static string DataDir(double fill)
    {
        // A fresh folder for each call keeps the event files of one test out of the exact line
        // comparisons of another.
        var dir = Directory.CreateTempSubdirectory("tf-level-ads-").FullName;
        // The property names of this anonymous object become the JSON keys as written, so renaming
        // one changes the settings. Equal min and max leave the load latency no spread, and a fill
        // of 1 or 0 leaves nothing to chance.
        File.WriteAllText(Path.Combine(dir, SdkServices.SettingsFileName), JsonSerializer.Serialize(new
        {
            mediation = new
            {
                initializationLatency = 0.1,
                loadLatency = new { min = 0.3, max = 0.3 },
                fillRate = new { interstitial = fill, rewarded = fill, banner = fill },
                interstitial = new { countdown = 1.0, closeButtonAfter = 1.0 },
            },
        }));
        return dir;
    }

    /// <summary>
    /// Counts through static events, so it has to exist before the first shot if its totals are to
    /// match the statistics line the game writes.
    /// </summary>
    sealed class Counts
    {
        public int Shots, Kills;
        public Counts()
        {
            GunComponent.sShooted += () => Shots++;
            DamagableCharacter.sDied += (_, _) => Kills++;
        }
    }

    /// <summary>Ties robots to posts until the level completes; closes a level-end advertisement as a player would.</summary>
    static bool Win(LevelPlayer play, Action? onAdvertisement = null)
    {
        // The handler sets this captured local during a step, and the loop sees it at its next
        // check.
        bool completed = false;
        WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
        while (!completed && play.Frames < MaxFrames)
        {
            // This branch steps no frames itself: the callback has to advance the game or throw,
            // or the frame count would stand still. Robots are left alone while an advertisement
            // is up.
            if (SdkServices.Current.Mediation.CurrentAd != null) onAdvertisement?.Invoke();
            else if (play.TieNearestRobotToPost()) play.Step(40);
            else play.Step(10);
        }
        // False means that the frame limit was reached first; the callers turn that into a failed
        // assertion.
        return completed;
    }

    /// <summary>The player leaves the win screen, and the next level loads.</summary>
    static bool NextLevelLoaded(LevelPlayer play)
    {
        // The wait checks the name as well as the loaded flag, because the finished level may
        // still be the loaded one when the win screen is left.
        play.LeaveWinScreen();
        return play.StepUntil(() => WorldGraphManager.Level is { Loaded: true, Handle.Name: "level02" }, 900);
    }

    static void CloseAdvertisement(LevelPlayer play)
    {
        // Holds on to this one advertisement, so that the wait and the tap both concern it
        // whatever CurrentAd becomes meanwhile.
        var ad = SdkServices.Current.Mediation.CurrentAd!;
        Assert.True(play.StepUntil(() => ad.CloseButtonVisible, 300));
        var r = ad.CloseButtonRect;
        // The button's rectangle counts y from the top and a tap counts it from the bottom, hence
        // the flip. On a screen 1000 high, a button with Y 20 and Height 40 has its centre at 40
        // from the top, so the tap goes to y = 960.
        play.Tap(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
    }

    [Fact]
    public void Winning_level_1_past_its_level_end_interstitial_writes_the_win_events_and_the_next_level_begins()
    {
        var dir = DataDir(fill: 1);
        try
        {
            using var play = new LevelPlayer(dir);
            var counts = new Counts();
            play.StartLevel();
            GameHost.Pacing.Value = "0,0,level_end|level_fail"; // interstitials from the first level on (the A/B manager set the defaults at start)
            // Collects each change of the interstitial state in order; one advertisement shown and
            // closed must leave exactly true, then false.
            var states = new List<bool>();
            AdsManager.Instance!.onChangedInterState += states.Add;
            bool adSeen = false, timeHeld = false;
            Assert.True(Win(play, () =>
            {
                adSeen = true;
                // Has to be read before CloseAdvertisement, while the advertisement still holds
                // the game.
                timeHeld = SlowMotion.Paused && Time.TimeScale == 0f;
                Assert.Equal("level_end", SdkServices.Current.Mediation.CurrentAd!.Placement);
                CloseAdvertisement(play);
            }), "the level did not complete");
            Assert.True(NextLevelLoaded(play), "the next level did not load");
            // The checks inside the callback run only if an advertisement appears, so this one
            // keeps the test from passing without any.
            Assert.True(adSeen, "no level-end interstitial was shown");
            Assert.True(timeHeld, "game time ran behind the advertisement");
            Assert.Equal(new[] { true, false }, states);
            play.Step(5);

            // The statistics line is expected to hold half the counted shots by integer division,
            // so 2 shots give 1 and 5 give 2. Two is the least that makes that figure nonzero.
            Assert.True(counts.Shots >= 2);
            Assert.Equal(new[] { "Start level_1", "Complete level_1", EventFiles.Stats(1, counts.Kills, counts.Shots / 2) },
                EventFiles.GameAnalytics(dir));
            var mobile = new[]
            {
                """game_start_level {"parameters":{"level_number":1}}""",
                """game_complete_level {"parameters":{"level_number":1}}""",
            };
            Assert.Equal(mobile, EventFiles.LevelEvents(dir, MobileAnalytics.ServiceName));
            // The native client writes the same events under the key "properties", so the expected
            // lines are derived from the mobile ones.
            Assert.Equal(mobile.Select(l => l.Replace("\"parameters\"", "\"properties\"")), EventFiles.LevelEvents(dir, NativeAnalyticsClient.ServiceName));
            Assert.Contains(EventFiles.Delivered(dir, MobileAnalytics.ServiceName), l => l.StartsWith("ad_interstitial_start", StringComparison.Ordinal));
            Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Failing_level_1_writes_the_restart_and_failure_events_and_it_is_played_again()
    {
        var dir = DataDir(fill: 1);
        try
        {
            using var play = new LevelPlayer(dir);
            play.StartLevel();
            // Level 1 teaches the rope: time eases toward a stop until the first shot, so the player takes that one.
            play.Tap(LevelPlayer.ScreenOf(LevelPlayer.ChestOf(play.LivingRobots()[0]))!.Value);
            // The retry loads the same level again, so its name could not show the reload; a
            // different manager object does.
            var level = play.Manager;
            Assert.True(play.StepUntil(() => play.Player is { Dead: true }, MaxFrames), "the robots never killed the player");
            Assert.True(play.DeclineReviveAndRetry(), "the revive offer or the fail panel could not be used");
            // The manager may be null between the two levels, so that is ruled out before
            // comparing references and reading the loaded flag.
            Assert.True(play.StepUntil(() => play.Manager != null && !ReferenceEquals(play.Manager, level) && WorldGraphManager.Level.Loaded, MaxFrames),
                "the level was not loaded again");
            play.Step(5);

            // The whole list is compared, so the replay must not have added a second start event
            // by this point.
            Assert.Equal(new[] { "Start level_1", """level_restart {"level":1}""", "Fail level_1" }, EventFiles.GameAnalytics(dir));
            Assert.Equal(new[]
            {
                """game_start_level {"parameters":{"level_number":1}}""",
                """game_fail_level {"parameters":{"level_number":1}}""",
            }, EventFiles.LevelEvents(dir, MobileAnalytics.ServiceName));
            Assert.Equal(2, EventFiles.LevelEvents(dir, NativeAnalyticsClient.ServiceName).Count);
            Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("no fill")]
    [InlineData("offline")]
    public void Without_advertisements_the_level_still_ends_and_the_next_one_begins(string how)
    {
        // Offline keeps a full fill rate, which leaves the missing network as the only reason for
        // no advertisement.
        var dir = DataDir(fill: how == "no fill" ? 0 : 1);
        try
        {
            using var play = new LevelPlayer(dir);
            if (how == "offline") Tetherfall.Engine.App.Offline = true; // as --offline, before the first frame
            play.StartLevel();
            GameHost.Pacing.Value = "0,0,all";
            Assert.True(Win(play, () => Assert.Fail("an advertisement showed without fill or network")), "the level did not complete");
            Assert.True(NextLevelLoaded(play), "the next level did not load");
            // A request left pending or a pause left on would show here even though the next level
            // has loaded.
            Assert.False(AdsManager.Instance!.IsRequestedShowingInterstitial);
            Assert.False(SlowMotion.Paused);
            // The reports were made; offline they wait in the stand-ins for the network.
            Assert.Equal(2, SdkServices.Current.GameAnalytics.Calls.Named("ProgressionEvent").Count());
            Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
        }
        finally { Directory.Delete(dir, true); }
    }
}
