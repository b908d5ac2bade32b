// Stand-in for the framework's settings base until the core package lands; deleted then.
using Tetherfall.Engine.Content;

namespace corvane.ProjectSettings.Runtime;

/// <summary>
/// Keeps one current settings asset per concrete type: enabling an asset stores it in a static
/// field that exists separately for each T, and Get returns it, or null before that.
/// </summary>
public abstract class ProjectSettingsAsset : DataAsset
{
    public const bool LOG = false;
    public static void Log(object message) => _ = message;
}

public abstract class ProjectSettingsAsset<T> : ProjectSettingsAsset where T : ProjectSettingsAsset<T>
{
    protected static T? instance;
    public static T? Get() => instance;

    protected override void OnEnable()
    {
        Log("Assigning instance for " + Name);
        // Set before OnLoad so overrides can already call Get; a later enabled asset of the same T
        // replaces this one.
        instance = (T)this;
        OnLoad();
    }

    protected virtual void OnLoad() { }
    /// <summary>
    /// Get returns null afterwards until an asset of this T is enabled again.
    /// </summary>
    internal static void ResetInstance() => instance = null;
}

[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ProjectSettingsAttribute(string name) : Attribute
{
    public string name { get; } = name;
    public bool HideInEditor { get; set; }
}
