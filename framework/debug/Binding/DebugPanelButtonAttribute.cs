/*
 * Carries where a marked method's button belongs, and the record by which such a method is stored
 * and found again. The public constructors reduce their arguments to a panel name, a tab and a
 * path array and pass them to the private one, which turns a null panel or tab into empty text.
 * DebugPanelStaticBinder reads these fields: all but the last path element name nested groups.
 */
namespace corvane.Core.Runtime.Debugging.Binding;

/// <summary>
/// Offers a parameterless static method as a developer-panel button: on which panel, in which tab and under which
/// groups (the path's last element is the button's text).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class DebugPanelButtonAttribute : Attribute
{
    internal string debugPanelName;
    internal string tab;
    internal string[] path;

    public bool AllowToCreateGroups { get; set; }
    public bool PreferHorizontalGroups { get; set; }

    public string DebugPanelName => debugPanelName;
    public string Tab => tab;
    public IReadOnlyList<string> Path => path;

    /// <summary>
    /// With an empty path the binder puts the button directly in the tab and labels it with the
    /// method's name.
    /// </summary>
    public DebugPanelButtonAttribute() : this("", "", Array.Empty<string>()) { }

    public DebugPanelButtonAttribute(string path) : this("", "", Split(path)) { }

    public DebugPanelButtonAttribute(string tab, string path) : this("", tab, Split(path)) { }

    public DebugPanelButtonAttribute(string debugPanelName, string tab, string path) : this(debugPanelName, tab, Split(path)) { }

    public DebugPanelButtonAttribute(string[] groups, string buttonName) : this("", "", Join(groups, buttonName)) { }

    public DebugPanelButtonAttribute(string tabName, string[] groups, string buttonName) : this("", tabName, Join(groups, buttonName)) { }

    public DebugPanelButtonAttribute(string debugPanelName, string tabName, string[] groups, string buttonName)
        : this(debugPanelName, tabName, Join(groups, buttonName)) { }

    DebugPanelButtonAttribute(string debugPanelName, string tab, string[] path)
    {
        AllowToCreateGroups = true;
        this.debugPanelName = debugPanelName ?? "";
        this.tab = tab ?? "";
        this.path = path;
    }

    /// <summary>
    /// Empty parts are dropped, so "/Cheats//Heal/" gives Cheats and Heal.
    /// </summary>
    static string[] Split(string? path) => (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A slash inside a name stays part of it here, and an empty button name is kept as the last
    /// element so that a group name is not taken for the button's text.
    /// </summary>
    static string[] Join(string[]? groups, string? buttonName) => [.. groups ?? Array.Empty<string>(), buttonName ?? ""];
}

/// <summary>A statically bound method as the settings asset stores it.</summary>
[Serializable]
public struct SerializableMethodInfo
{
    public string assembly;
    public string type;
    public string method;

    public SerializableMethodInfo(string assembly, string type, string method)
    {
        this.assembly = assembly;
        this.type = type;
        this.method = method;
    }

    public override readonly string ToString() => $"{type}.{method} ({assembly})";
}
