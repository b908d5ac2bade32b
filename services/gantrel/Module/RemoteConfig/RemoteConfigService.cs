using System.Globalization;
using System.Text;
using GantrelSDK.Utilities;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace GantrelSDK.Module.RemoteConfig;

/// <summary>One default value of the remote configuration.</summary>
[Serializable]
public sealed class KeyValue
{
    public string Key = "";
    public string Value = "";
}

/// <summary>The remote configuration's default values (the asset "RemoteConfigDefaults"), in force until fetched values are activated.</summary>
public sealed class RemoteConfigDefaults : SingletonDataAsset<RemoteConfigDefaults>
{
    [Authored] List<KeyValue> _pairs = new();

    public List<KeyValue> Pairs => _pairs ??= new();

    /// <summary>The pairs as a map. A pair without a key, or with a key met before, is logged and left out.</summary>
    public Dictionary<string, string> GetDefaults()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Pairs.Count; i++)
        {
            var pair = Pairs[i];
            if (pair == null || string.IsNullOrEmpty(pair.Key))
            {
                Gantrel.LogError($"{nameof(RemoteConfigDefaults)}: entry {i} has no key; it is left out.");
                continue;
            }
            if (!map.TryAdd(pair.Key, pair.Value ?? ""))
                Gantrel.LogError($"{nameof(RemoteConfigDefaults)}: key '{pair.Key}' is given twice (entry {i}); the first value is kept.");
        }
        return map;
    }
}

/// <summary>
/// The app services' remote configuration: after the dependency check it sets the defaults, fetches (no cache),
/// and activates what was fetched. A failed fetch is logged and the defaults stay in force; no retry is made.
/// </summary>
public static class RemoteConfigService
{
    public const string RemoteConfigLabel = "[RemoteConfig] ";

    /// <summary>Raised once fetched values are active.</summary>
    public static event Action? OnInitialized;

    /// <summary>True once fetched values were activated in this run.</summary>
    public static bool IsActivated { get; private set; }

    static AppServicesSdk Sdk => SdkServices.Current.AppServices;

    /// <summary>Start-up hook, before the first scene: remote configuration starts once the app services are ready.</summary>
    public static void BeforeSceneLoaded()
    {
        Gantrel.OnFirebaseDependenciesReady -= Initialize;
        Gantrel.OnFirebaseDependenciesReady += Initialize;
    }

    public static void Initialize()
    {
        Gantrel.OnFirebaseDependenciesReady -= Initialize;
        Initialize(RemoteConfigDefaults.Instance.GetDefaults());
    }

    public static void Initialize(IReadOnlyDictionary<string, string> defaults)
    {
        Gantrel.LogInfo("Initialize Firebase RemoteConfig");
        Sdk.SetDefaultsAsync(defaults ?? new Dictionary<string, string>()).ContinueOnMainThread(_ =>
        {
            if (!HostRunning) return;
            Gantrel.LogInfo(RemoteConfigLabel + "Defaults are setted");
            FetchConfig();
        });
    }

    public static void FetchConfig()
    {
        Sdk.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(task =>
        {
            if (!HostRunning) return;
            if (!task.IsCompletedSuccessfully)
            {
                Gantrel.LogError(RemoteConfigLabel + "Fetching is not completed.");
                return;
            }
            var info = Sdk.Info;
            if (info.LastFetchStatus == FetchStatus.Success)
            {
                Gantrel.LogInfo(RemoteConfigLabel + "Fetching is completed");
                ActivateFetch();
            }
            else Gantrel.LogError(RemoteConfigLabel + string.Format(CultureInfo.InvariantCulture, "Fetching failed ({0}) reason: {1}", info.LastFetchStatus, info.LastFetchFailureReason));
        });
    }

    public static void ActivateFetch()
    {
        Sdk.ActivateAsync().ContinueOnMainThread(task =>
        {
            if (!HostRunning) return;
            if (!task.IsCompletedSuccessfully)
            {
                Gantrel.LogError(RemoteConfigLabel + "The fetched values could not be activated.");
                return;
            }
            var fetchTime = Sdk.Info.FetchTime.ToLocalTime();
            Gantrel.LogInfo(RemoteConfigLabel + string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready for use. Last fetch time {0}.", fetchTime));
            IsActivated = true;
            SafeInvoke.Raise(OnInitialized);
            LogAllValues();
        });
    }

    static bool HostRunning => EngineHost.Current is { IsShutDown: false };

    public static bool GetBool(string key) => Sdk.GetBool(key);
    public static double GetDouble(string key) => Sdk.GetDouble(key);
    public static long GetLong(string key) => Sdk.GetLong(key);
    public static string GetString(string key) => Sdk.GetString(key);
    public static byte[] GetBytes(string key) => Sdk.GetBytes(key);

    /// <summary>The remote-configuration SDK.</summary>
    public static AppServicesSdk RemoteConfig => Sdk;
    public static RemoteFetchInfo Info => Sdk.Info;

    /// <summary>
    /// Logs every key with the length of its value. Values are left out: remote values may carry what the log
    /// must not keep, and their keys and sizes are enough to see what arrived.
    /// </summary>
    public static void LogAllValues()
    {
        var sb = new StringBuilder(RemoteConfigLabel).Append("Current values:\n");
        foreach (var (key, value) in Sdk.AllValues.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(key).Append(": ").Append(value.Text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters (").Append(value.Source).Append(")\n");
        Gantrel.LogInfo(sb.ToString());
    }

    internal static void ResetState()
    {
        OnInitialized = null;
        IsActivated = false;
    }
}
