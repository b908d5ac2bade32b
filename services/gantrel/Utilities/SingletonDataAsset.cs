using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace GantrelSDK.Utilities;

/// <summary>
/// A data asset loaded once from the content by its type's name ("AdaptersData" for <c>AdaptersData</c>). When the
/// content has none, a warning is logged and an asset with default values stands in.
/// </summary>
public abstract class SingletonDataAsset<T> : DataAsset where T : SingletonDataAsset<T>, new()
{
    static T? s_instance;
    static EngineHost? s_host;

    public static T Instance
    {
        get
        {
            // Each engine host has its own content: an asset of an earlier host is not reused.
            if (s_instance != null && s_host == EngineHost.Current && !s_instance.IsDestroyed) return s_instance;
            s_host = EngineHost.Current;
            var name = typeof(T).Name;
            T? found = null;
            try { found = Assets.LoadResource<T>(name); }
            catch (ContentException e) { Gantrel.LogError($"{name} could not be loaded: {e.Message}"); }
            if (found == null)
            {
                Gantrel.LogWarning("No instance of " + name + " found, using default values");
                found = Create<T>(name);
            }
            return s_instance = found;
        }
    }

    /// <summary>Forgets the loaded instance; the next read loads it again.</summary>
    internal static void ResetInstance()
    {
        s_instance = null;
        s_host = null;
    }
}
