namespace GantrelSDK.Module.Analytics;

/// <summary>Where the facade's level notifications go: the analytics back-ends.</summary>
public interface ILevelNotifications
{
    /// <summary>A level started (mobile analytics "game_start_level").</summary>
    void NotifyLevelStart(int level, IDictionary<string, object>? parameters);

    /// <summary>A level was won or failed (mobile analytics "game_complete_level" / "game_fail_level").</summary>
    void NotifyLevelCompleted(int level, bool isWin, IDictionary<string, object>? parameters);

    /// <summary>A won level's milestone for attribution and app services ("af_level_achieved" at every fifth level).</summary>
    void NotifyLevelMilestone(int level);
}
