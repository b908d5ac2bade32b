using System.Globalization;
using corvane.MVVM.Runtime;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Sdk;

namespace Game.Scripts.Runtime.Integrations;

/// <summary>
/// Copies remote configuration into the A/B model each time the game-analytics service reports an update: every
/// saved simple property of a supported kind takes the remote value of each of its keys (its identifier, several
/// keys separated by "|"; the last one present wins), and the white-listed keys go on to the second analytics
/// client. Remote values are written to the log only in development builds at the layer's information level.
/// </summary>
public partial class ABTestsManager : IntegrationInstance<ABTestsManager>
{
    /// <summary>A remote key whose value is forwarded to the second analytics client.</summary>
    [Serializable]
    public class ZornmetricsFilter
    {
        public string GUID = "";
        /// <summary>The model the key must belong to; set by the manager to its own model.</summary>
        [NonSerialized] public Func<DataModel?>? GetDataModel;

        /// <summary>True without a model; otherwise whether some member of the model lists the key.</summary>
        public bool ValidateGuid()
        {
            var model = GetDataModel?.Invoke();
            if (model == null) return true;
            return model.Members.Any(m => m != null && SplitGuids(m.GUID).Contains(GUID, StringComparer.Ordinal));
        }
    }

    [Authored] DataModel? _model = null;
    [Authored] ZornmetricsFilter[] _zornmetricsWhiteList = Array.Empty<ZornmetricsFilter>();
    GameAnalyticsSdk? _subscribedSdk;

    public DataModel? Model => _model;
    public IReadOnlyList<ZornmetricsFilter> WhiteList => _zornmetricsWhiteList ??= Array.Empty<ZornmetricsFilter>();

    public override void Init(IntegrationManager root)
    {
        foreach (var filter in WhiteList)
            if (filter != null) filter.GetDataModel = () => _model;
        if (_model.IsAlive()) _model!.SetDefaultState();
        else Log.Error($"ABTestsManager on '{SceneObject.Name}' has no A/B model; remote configuration tunes nothing.", this);
        if (_subscribedSdk != null) return;
        _subscribedSdk = SdkServices.Current.GameAnalytics;
        _subscribedSdk.RemoteConfigsUpdated += OnRemoteConfigsUpdated;
    }

    protected override void OnDestroy()
    {
        if (_subscribedSdk != null) _subscribedSdk.RemoteConfigsUpdated -= OnRemoteConfigsUpdated;
        _subscribedSdk = null;
    }

    void OnRemoteConfigsUpdated()
    {
        if (!_model.IsAlive()) return;
        var received = new Dictionary<string, object>(StringComparer.Ordinal);
        LoadFromGA(_model!, received);
        if (received.Count == 0) return;
        var forwarded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var pair in received)
            if (WhiteList.Any(f => f != null && string.Equals(f.GUID, pair.Key, StringComparison.Ordinal))) forwarded[pair.Key] = pair.Value;
        if (forwarded.Count == 0) return;
        if (AnalyticsManager.Instance is { } analytics) analytics.SendABValues(forwarded);
        else Log.Warning("ABTestsManager: no analytics manager; the A/B values are not forwarded.", this);
    }

    /// <summary>Remote values appear in the log only in development builds that log information.</summary>
    public static bool LogsRemoteValues => App.IsDevelopmentBuild && Gantrel.LogLevel == LogLevel.Info;

    /// <summary>
    /// Copies the remote values into the model's saved simple properties and adds each applied key with its value to
    /// <paramref name="receivedValues"/>. A key that two properties share is applied to both; an observer that throws
    /// ends only the key it observed.
    /// </summary>
    public static void LoadFromGA(DataModel model, IDictionary<string, object> receivedValues)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(receivedValues);
        var sdk = SdkServices.Current.GameAnalytics;
        bool showValues = LogsRemoteValues;
        IntegrationManager.Log("REMOTE CONFIG:");
        foreach (var property in EnumerateValidModelProperties(model, true))
        {
            if (!property.SaveState) continue;
            var type = property.GetGenericType();
            foreach (var key in SplitGuids(property.GUID))
            {
                var value = sdk.GetRemoteValue(key) ?? "";
                if (value.Length == 0)
                {
                    IntegrationManager.Log(showValues
                        ? string.Format(CultureInfo.InvariantCulture, "Remote not contains {0}. Current value: {1}", key, property.ObjectValue)
                        : string.Format(CultureInfo.InvariantCulture, "Remote not contains {0}.", key));
                    continue;
                }
                IntegrationManager.Log(showValues ? "Remote value for " + key + ": " + value : "Remote value for " + key + " received");
                if (!TryParse(type, value, out var result, logError: true)) continue;
                try { property.ObjectValue = result; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    continue;
                }
                receivedValues[key] = result;
            }
        }
    }

    /// <summary>The model's simple properties of a supported kind, in member order; others are skipped (and logged).</summary>
    public static IEnumerable<DataModelProperty> EnumerateValidModelProperties(DataModel model, bool logErrors)
    {
        foreach (var member in model.Members)
        {
            if (member is not DataModelProperty property || member is IDataModelCollectionProperty) continue;
            if (SupportedTypesSet.Contains(property.GetGenericType()))
            {
                yield return property;
                continue;
            }
            if (logErrors)
                Log.Error("Model for ab tests only supports simple properties with " + SupportedTypesString + " " +
                          string.Format(CultureInfo.InvariantCulture, "generic types. Member was of type {0}", member.GetType().Name));
        }
    }

    /// <summary>The remote keys of an identifier: split at every "|", empty pieces dropped.</summary>
    public static string[] SplitGuids(string? guid) =>
        string.IsNullOrEmpty(guid) ? Array.Empty<string>() : guid.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
