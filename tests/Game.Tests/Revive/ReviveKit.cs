using System.Numerics;
using System.Text.Json;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.EndToEnd;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Revive;

/// <summary>
/// Level 1 of the real game played until the robots kill the player, over a mediation whose rewarded video fills at
/// once, can be closed after a second and pays its reward <see cref="LateReward"/> seconds after it is closed.
/// </summary>
public sealed class DyingPlayer : IDisposable
{
    public const double LateReward = 0.4;
    public const int MaxFrames = 6000;
    public const string Screen = "FailScreen";

    readonly string _dir;
    public LevelPlayer Play { get; }

    public DyingPlayer(int skipTickets = 0)
    {
        _dir = Directory.CreateTempSubdirectory("tf-revive-").FullName;
        QuickAds.Write(_dir);
        Play = new LevelPlayer(_dir);
        if (skipTickets > 0) Integrations.GameHost.Tickets.Value = skipTickets;
    }

    public Player Player => Play.Player ?? throw new InvalidOperationException("no player");
    public static RevivePanel Panel => LevelPlayer.FindUI(Screen, "FailMenu/Revive")!.GetComponent<RevivePanel>()!;
    public static bool ReviveShown => LevelPlayer.FindUI(Screen, "FailMenu/Revive")!.ActiveInHierarchy;
    public static bool FailShown => LevelPlayer.FindUI(Screen, "FailMenu/Fail")!.ActiveInHierarchy;
    public static bool ScreenShown => LevelPlayer.FindUI(Screen, "FailMenu")!.ActiveInHierarchy;

    /// <summary>Starts level 1, takes the tutorial's first shot, and lets the robots come until the player is dead.</summary>
    public DyingPlayer UntilDead()
    {
        Play.StartLevel();
        Play.Tap(LevelPlayer.ScreenOf(LevelPlayer.ChestOf(Play.LivingRobots()[0]))!.Value);
        if (!Play.StepUntil(() => Play.Player is { Dead: true }, MaxFrames)) throw new InvalidOperationException("the robots never killed the player");
        Play.Step(2);
        return this;
    }

    public void TapRevive() => Play.Tap(LevelPlayer.CentreOf(LevelPlayer.FindUI(Screen, "FailMenu/Revive/ReviveSlot/ReviveButton")!));
    public void TapNoThanks() => Play.Tap(LevelPlayer.CentreOf(LevelPlayer.FindUI(Screen, "FailMenu/Revive/NoThanks")!));

    public static bool AdOnScreen => SdkServices.Current.Mediation.CurrentAd != null;

    /// <summary>Waits for the advertisement's close button and taps it, as a player does.</summary>
    public void CloseAd() => QuickAds.Close(Play);

    public void Dispose()
    {
        Play.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A mediation whose rewarded video fills at once and can be closed after a second.</summary>
public static class QuickAds
{
    public static void Write(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, SdkServices.SettingsFileName), JsonSerializer.Serialize(new
        {
            mediation = new
            {
                initializationLatency = 0.1,
                loadLatency = new { min = 0.1, max = 0.1 },
                rewarded = new { countdown = 1.0, closeButtonAfter = 1.0 },
                lateRewardDelay = DyingPlayer.LateReward,
            },
        }));

    /// <summary>Waits for the advertisement's close button and taps it, as a player does.</summary>
    public static void Close(LevelPlayer play)
    {
        var ad = SdkServices.Current.Mediation.CurrentAd ?? throw new InvalidOperationException("no advertisement is on screen");
        if (!play.StepUntil(() => ad.CloseButtonVisible && ad.RewardEarned, 600)) throw new InvalidOperationException("the advertisement never offered its close button");
        var r = ad.CloseButtonRect;
        // The overlay counts from the top-left corner, input from the bottom-left.
        play.Tap(new Vector2(r.X + r.Width / 2, Tetherfall.Engine.Screen.Height - (r.Y + r.Height / 2)));
    }
}
