/*
 * Checks how consent and level progress are kept in the preference store and which level
 * notifications the static facade sends on. Every test that touches state builds a GantrelTestHost
 * without a facade object, so only the facade's static members and Prefs are at work. Values go in
 * through Prefs by key and are read back through the facade, or the other way round. The level
 * test plugs a Recorder in as the notification back-end and compares the texts it gathered, in
 * order.
 */
using GantrelSDK.Debugging;
using Tetherfall.Engine;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The layer's preference entries: their names, and how the consent keys read.</summary>
public class PrefsTests
{
    /// <summary>
    /// Stored values are found by these exact strings, so renaming a key would orphan what earlier
    /// runs saved under it. That is why literals are compared here.
    /// </summary>
    [Fact]
    public void The_preference_keys_keep_their_names()
    {
        Assert.Equal("GantrelGDPR", Facade.GDPR_KEY);
        Assert.Equal("CurrentNotifiedLevelCompleteKey", Facade.CurrentNotifiedLevelCompletePrefsKey);
        Assert.Equal("Gantrel.DebugWidgetPositionX", DebugWidget.POSITION_X);
        Assert.Equal("Gantrel.DebugWidgetPositionY", DebugWidget.POSITION_Y);
        Assert.NotEqual(Facade.GDPR_KEY, Facade.GDPR_DECLINED_KEY);
    }

    /// <summary>
    /// A null argument means the key is never written, which is not the same input as a stored 0.
    /// In the last row a stored 0 without a decline key leaves the question unanswered: neither
    /// consent nor decline.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1, null, true, false)]
    [InlineData(7, 1, true, false)]  // consent wins over an old decline
    [InlineData(0, 1, false, true)]
    [InlineData(null, 1, false, true)]
    [InlineData(0, null, false, false)]
    public void Consent_is_a_non_zero_key_and_a_decline_never_reads_as_consent(int? gdpr, int? declined, bool consent, bool isDeclined)
    {
        using var t = new GantrelTestHost(createFacade: false);
        if (gdpr is { } g) Prefs.SetInt(Facade.GDPR_KEY, g);
        if (declined is { } d) Prefs.SetInt(Facade.GDPR_DECLINED_KEY, d);
        Assert.Equal(consent, Facade.HasConsent);
        Assert.Equal(isDeclined, Facade.IsConsentDeclined);
        Assert.Equal(consent || isDeclined, Facade.IsConsentAnswered);
    }

    [Fact]
    public void Accepting_after_a_decline_clears_it_and_both_answers_are_on_disk_at_once()
    {
        using var t = new GantrelTestHost(createFacade: false);
        var answers = new List<bool>();
        Facade.OnConsentAnswered += answers.Add;
        Facade.DeclineGdpr();
        // The file is read straight after the call, with no frame step or save in between, so an
        // answer that only lived in memory would fail here.
        Assert.Contains(Facade.GDPR_DECLINED_KEY, File.ReadAllText(Prefs.FilePath));
        Facade.SetGdprKey(1);
        Assert.False(Prefs.HasKey(Facade.GDPR_DECLINED_KEY));
        Assert.DoesNotContain(Facade.GDPR_DECLINED_KEY, File.ReadAllText(Prefs.FilePath));
        Assert.Equal(new[] { false, true }, answers);
    }

    [Fact]
    public void The_notified_level_is_read_once_and_kept()
    {
        using var t = new GantrelTestHost(createFacade: false);
        Prefs.SetInt(Facade.CurrentNotifiedLevelCompletePrefsKey, 4);
        Assert.Equal(4, Facade.CurrentNotifiedLevelComplete);
        // This write goes around the facade, which has already read 4 and keeps it. Only the
        // facade's own setter moves the value, and it writes through to Prefs.
        Prefs.SetInt(Facade.CurrentNotifiedLevelCompletePrefsKey, 9);
        Assert.Equal(4, Facade.CurrentNotifiedLevelComplete);
        Facade.CurrentNotifiedLevelComplete = 5;
        Assert.Equal(5, Prefs.GetInt(Facade.CurrentNotifiedLevelCompletePrefsKey));
    }
}

/// <summary>Level notifications: every one reaches the back-ends; a won level's milestone only once unless the legacy system is on.</summary>
public class LevelNotificationTests
{
    sealed class Recorder : GantrelSDK.Module.Analytics.ILevelNotifications
    {
        public List<string> Sent { get; } = new();
        public void NotifyLevelStart(int level, IDictionary<string, object>? parameters) => Sent.Add($"start {level}");
        public void NotifyLevelCompleted(int level, bool isWin, IDictionary<string, object>? parameters) => Sent.Add($"{(isWin ? "win" : "fail")} {level}");
        public void NotifyLevelMilestone(int level) => Sent.Add($"milestone {level}");
    }

    /// <summary>
    /// With the legacy system off, the first win of 5 sends a milestone and the second does not;
    /// failing 6 neither sends one nor uses it up, 4 lies below the mark, and winning 6 sends the
    /// next. The milestone comes before its win.
    /// </summary>
    [Theory]
    [InlineData(false, "start 5|milestone 5|win 5|win 5|fail 6|win 4|milestone 6|win 6")]
    [InlineData(true, "start 5|milestone 5|win 5|milestone 5|win 5|fail 6|milestone 4|win 4|milestone 6|win 6")]
    public void A_milestone_is_sent_for_a_level_above_the_last_sent_one_unless_the_legacy_system_sends_every_win(bool legacy, string expected)
    {
        using var t = new GantrelTestHost(createFacade: false, configure: s => s.AnalyticsSettings.UseLegacyEventSystem = legacy);
        var r = new Recorder();
        Facade.LevelNotifications = r;
        Facade.NotifyLevelStart(5);
        Facade.NotifyLevelCompleted(5, true);
        Facade.NotifyLevelCompleted(5, true);
        Facade.NotifyLevelCompleted(6, false);
        Facade.NotifyLevelCompleted(4, true);
        Facade.NotifyLevelCompleted(6, true);
        Assert.Equal(expected.Split('|'), r.Sent);
        // In legacy mode the mark is never stored, so the read returns the default 0.
        Assert.Equal(legacy ? 0 : 6, Prefs.GetInt(Facade.CurrentNotifiedLevelCompletePrefsKey));
    }
}
