using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Analytics;

[Flags]
public enum FirebaseModule
{
    None = 0,
    Crashlytics = 1,
    RemoteConfig = 2,
}

/// <summary>Which app-services modules the game uses; they count only while app services are switched on.</summary>
[Serializable]
public sealed class FirebaseSettings
{
    public event Action? ActiveModulesUpdated;

    [Authored] FirebaseModule _activeModules;

    /// <summary>The analytics switches this reads app services' own switch from (set by the settings asset).</summary>
    internal AnalyticsSettings? Analytics { get; set; }

    public FirebaseModule ActiveModules
    {
        get => _activeModules;
        set { _activeModules = value; ActiveModulesUpdated?.Invoke(); }
    }

    public bool IsFirebaseEnabled => Analytics?.IsFirebaseEnabled ?? false;

    /// <summary>True when app services are on and every flag of <paramref name="module"/> is active.</summary>
    public bool IsModuleActive(FirebaseModule module) => IsFirebaseEnabled && (_activeModules & module) == module;
}
