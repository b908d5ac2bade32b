/*
 * Holds the on/off switches of the analytics back-ends and announces changes to three of them
 * through static events. The events belong to the type, so a listener hears changes made on any
 * instance.
 */
using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Analytics;

/// <summary>Switches of the analytics back-ends. The setters of three of them tell listeners of the change.</summary>
[Serializable]
public sealed class AnalyticsSettings
{
    public static event Action<bool>? OnAppMetricaAvailabilityValueChange;
    public static event Action<bool>? OnAppsFlyerAvailabilityValueChange;
    public static event Action<bool>? OnFirebaseAvailabilityValueChange;

    [Authored] bool _useLegacyEventSystem;
    [Authored] bool _isFacebookEnabled;
    [Authored] bool _isGameAnalyticsEnabled;
    [Authored] bool _isAppMetricaEnabled;
    [Authored] bool _isAppsFlyerEnabled;
    [Authored] bool _isFirebaseEnabled;

    /// <summary>
    /// This switch and the next two only store the value; no listener hears of a change.
    /// </summary>
    public bool UseLegacyEventSystem { get => _useLegacyEventSystem; set => _useLegacyEventSystem = value; }
    public bool IsFacebookEnabled { get => _isFacebookEnabled; set => _isFacebookEnabled = value; }
    public bool IsGameAnalyticsEnabled { get => _isGameAnalyticsEnabled; set => _isGameAnalyticsEnabled = value; }

    public bool IsAppMetricaEnabled
    {
        get => _isAppMetricaEnabled;
        // The field is written first, so a listener that reads the property sees the new value.
        // Setting the same value again still raises the event.
        set { _isAppMetricaEnabled = value; OnAppMetricaAvailabilityValueChange?.Invoke(value); }
    }

    public bool IsAppsFlyerEnabled
    {
        get => _isAppsFlyerEnabled;
        set { _isAppsFlyerEnabled = value; OnAppsFlyerAvailabilityValueChange?.Invoke(value); }
    }

    public bool IsFirebaseEnabled
    {
        get => _isFirebaseEnabled;
        set { _isFirebaseEnabled = value; OnFirebaseAvailabilityValueChange?.Invoke(value); }
    }

    /// <summary>
    /// Static events keep their listeners until these are removed, so this drops all of them at
    /// once; whoever still needs the changes must subscribe again.
    /// </summary>
    internal static void ResetEvents()
    {
        OnAppMetricaAvailabilityValueChange = null;
        OnAppsFlyerAvailabilityValueChange = null;
        OnFirebaseAvailabilityValueChange = null;
    }
}
