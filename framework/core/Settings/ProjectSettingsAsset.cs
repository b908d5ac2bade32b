using Tetherfall.Engine.Content;

namespace corvane.ProjectSettings.Runtime;

/// <summary>The non-generic root of every settings asset.</summary>
public abstract class ProjectSettingsAsset : DataAsset
{
    public const bool LOG = false;

    /// <summary>Diagnostic hook; kept silent so settings never spam the log at start-up.</summary>
    public static void Log(object message)
    {
        // Discarded unless LOG is switched on by hand while debugging start-up.
        _ = message;
    }
}

/// <summary>
/// A settings asset that publishes itself as the single instance of its class when the engine enables it.
/// The asset enabled last wins; nothing clears the published instance.
/// </summary>
public abstract class ProjectSettingsAsset<T> : ProjectSettingsAsset where T : ProjectSettingsAsset<T>
{
    protected static T? instance;

    /// <summary>The published settings of class <typeparamref name="T"/>, or none when no asset was enabled. Loads nothing.</summary>
    public static T? Get() => instance;

    protected override void OnEnable()
    {
        Log("Assigning instance for " + Name);
        instance = (T)this;
        OnLoad();
    }

    /// <summary>Runs right after the asset published itself.</summary>
    protected virtual void OnLoad() { }

    /// <summary>Forgets the published instance (between test cases).</summary>
    internal static void ResetInstance() => instance = null;
}

/// <summary>Names the settings page of a settings class; read by authoring tools only.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ProjectSettingsAttribute(string name) : Attribute
{
    public string name { get; } = name;
    public bool HideInEditor { get; set; }
}
