namespace GantrelSDK.Module.Analytics;

/// <summary>Event and parameter names of the mobile-analytics back-end.</summary>
public static class AppMetricaConstants
{
    public static class EventName
    {
        public const string LevelStart = "game_start_level";
        public const string LevelFinish = "game_complete_level";
        public const string LevelFail = "game_fail_level";
        public const string InterstitialStart = "ad_interstitial_start";
        public const string InterstitialComplete = "ad_interstitial_complete";
        public const string InterstitialClose = "ad_interstitial_close";
        public const string InterstitialFail = "ad_interstitial_fail";
        public const string InterstitialPay = "ad_interstitial_pay";
        public const string RewardedStart = "ad_rewarded_start";
        public const string RewardedCompleted = "ad_rewarded_complete";
        public const string RewardedFail = "ad_rewarded_fail";
        public const string BannerShow = "ad_banner_show";
    }

    public static class ParameterName
    {
        public const string Placement = "placement";
        public const string AdNetwork = "ad_network";
        public const string ErrorCode = "error_code";
        public const string ErrorDescription = "error_desc";
        /// <summary>Joins the parts of a banner key.</summary>
        public const string Space = "__";
    }

    public const string LevelNumber = "level_number";
}

/// <summary>Limits of the attribution milestones.</summary>
public static class AppsFlyerConstants
{
    public const int MaxNotifyLevel = 20;
    public const int MaxInterstitialsCount = 15;
    public const int MaxRewardedVideosCount = 10;
}

/// <summary>Limits and event names of the app-services analytics.</summary>
public static class FirebaseConstants
{
    public const int MaxNotifyLevel = 20;
    public const int MaxInterstitialsCount = 15;
    public const int MaxRewardedVideosCount = 10;

    public static class EventNames
    {
        public const string AdImpressionEventName = "ad_impression";
        public const string CustomAdImpressionEventName = "custom_ad_impression";
        public const string LevelAchieved = "af_level_achieved";
        public const string AdInterstitial = "af_ad_interstitial";
        public const string AdReward = "af_ad_reward";
    }
}

/// <summary>Milestones are every fifth count (level, interstitial, rewarded) up to a limit.</summary>
public static class Milestones
{
    public const int Step = 5;

    /// <summary>A positive multiple of five, at most <paramref name="max"/>.</summary>
    public static bool IsShouldNotify(int count, int max) => count > 0 && count % Step == 0 && count <= max;

    /// <summary>The count as it ends a milestone's name (decimal, no separator).</summary>
    public static string Number(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
