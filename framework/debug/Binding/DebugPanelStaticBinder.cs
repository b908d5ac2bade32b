/*
 * Turns stored method records into developer-panel buttons. Install has Resolve run before the
 * first scene; Resolve looks the records up by reflection and files the usable ones in
 * _panelToAttributes under the attribute's panel name. When a DebugPanel initialises it calls
 * AddButtons, which fetches the list for its binding name and lets Place find or create the groups
 * and add each button. CollectMarkedMethods goes the other way, from marked methods to the records
 * that Resolve reads. A panel that initialises before Resolve has run finds an empty registry.
 */
using System.Globalization;
using System.Reflection;
using Tetherfall.Engine;
using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Core.Runtime.Debugging.Binding;

/// <summary>
/// Resolves the statically bound methods listed in the settings once at start-up into a registry by panel name,
/// and places their buttons on each panel as it initialises.
/// </summary>
public static class DebugPanelStaticBinder
{
    public readonly struct StaticBindedButton
    {
        public readonly DebugPanelButtonAttribute attribute;
        public readonly MethodInfo info;

        public StaticBindedButton(DebugPanelButtonAttribute attribute, MethodInfo info)
        {
            this.attribute = attribute;
            this.info = info;
        }

        public void Invoke()
        {
            // Reflection wraps an exception from the method in TargetInvocationException; the
            // inner one is rethrown with its own stack trace, so the caller sees the real failure.
            try { info.Invoke(null, BindingFlags.Default, null, null, CultureInfo.InvariantCulture); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    public sealed class PanelToAttributes : Dictionary<string, List<StaticBindedButton>>
    {
        /// <summary>
        /// Panel names are matched case-sensitively, unlike the tab names in Place.
        /// </summary>
        public PanelToAttributes() : base(StringComparer.Ordinal) { }
    }

    static PanelToAttributes _panelToAttributes = new();
    static readonly Stack<List<string>> s_listPool = new();

    /// <summary>
    /// NonPublic lets a private method be marked too.
    /// </summary>
    const BindingFlags StaticMethods = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Adds the start-up step that resolves the settings' list (before any scene exists).</summary>
    public static void Install(Bootstrap bootstrap) =>
        bootstrap.Add(BootPhase.BeforeFirstScene, "DebugPanelStaticBinder.Resolve",
            () => Resolve(DebugPanelProjectSettings.Get()?.StaticBindedMethods ?? Array.Empty<SerializableMethodInfo>()));

    /// <summary>Rebuilds the registry from method records; records whose type, method or mark is missing are skipped.</summary>
    public static void Resolve(IEnumerable<SerializableMethodInfo> records)
    {
        // Filled aside and assigned at the end, so an exception part-way leaves the previous
        // registry in place.
        var map = new PanelToAttributes();
        foreach (var record in records)
        {
            if (string.IsNullOrEmpty(record.type) || string.IsNullOrEmpty(record.method)) continue;
            Type? type;
            // Even with throwOnError false, GetType can throw for a malformed name or an
            // unloadable assembly; such a record is skipped like an unknown type.
            try { type = Type.GetType(record.type + "," + record.assembly, throwOnError: false); }
            catch (Exception) { type = null; }
            if (type == null) continue;
            MethodInfo? method;
            // A record stores no signature, so the parameter count picks the right overload.
            try { method = type.GetMethods(StaticMethods).FirstOrDefault(m => m.Name == record.method && m.GetParameters().Length == 0); }
            catch (Exception) { method = null; }
            var attribute = method?.GetCustomAttribute<DebugPanelButtonAttribute>();
            if (method == null || attribute == null) continue;
            if (!map.TryGetValue(attribute.debugPanelName, out var list)) map[attribute.debugPanelName] = list = new List<StaticBindedButton>();
            list.Add(new StaticBindedButton(attribute, method));
        }
        _panelToAttributes = map;
    }

    /// <summary>The buttons for a panel name; else those registered without a name; else none.</summary>
    public static IEnumerable<StaticBindedButton> GetBindingsForPanel(string panelName)
    {
        // The two lists are not merged: once a panel name has a button of its own, that panel no
        // longer gets the unnamed ones.
        if (_panelToAttributes.TryGetValue(panelName ?? "", out var list)) return list;
        if (_panelToAttributes.TryGetValue("", out list)) return list;
        return Array.Empty<StaticBindedButton>();
    }

    /// <summary>The records of every cached button, as the settings asset holds them.</summary>
    public static IEnumerable<SerializableMethodInfo> GetSerializableMethods()
    {
        foreach (var list in _panelToAttributes.Values)
            foreach (var b in list)
                yield return Record(b.info);
    }

    /// <summary>The authoring step: the records of every marked parameterless static method in the assemblies.</summary>
    public static List<SerializableMethodInfo> CollectMarkedMethods(IEnumerable<Assembly> assemblies)
    {
        var result = new List<SerializableMethodInfo>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            // When some types fail to load, the exception still carries the loaded ones, with null
            // in place of the others.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(StaticMethods | BindingFlags.DeclaredOnly))
                    if (m.GetParameters().Length == 0 && m.IsDefined(typeof(DebugPanelButtonAttribute), false)) result.Add(Record(m));
        }
        return result;
    }

    /// <summary>
    /// FullName joins a nested type to its outer one with a plus sign, the form that Type.GetType
    /// expects in Resolve.
    /// </summary>
    static SerializableMethodInfo Record(MethodInfo m) => new(m.DeclaringType!.Assembly.FullName ?? "", m.DeclaringType.FullName ?? "", m.Name);

    internal static void Reset() => _panelToAttributes = new();

    static List<string> RentList()
    {
        var l = s_listPool.Count > 0 ? s_listPool.Pop() : new List<string>();
        l.Clear();
        return l;
    }

    static void Return(List<string> l)
    {
        l.Clear();
        s_listPool.Push(l);
    }

    /// <summary>Places the buttons meant for <paramref name="panel"/>; the panel's current group is not changed.</summary>
    internal static void AddButtons(DebugPanel panel)
    {
        var tabs = panel.Tabs;
        if (tabs.Count == 0 || panel.ContentRoot == null || panel.MainTabGroup == null) return;
        foreach (var button in GetBindingsForPanel(panel.Binding.BindingName))
        {
            var path = RentList();
            try { Place(panel, tabs, button, path); }
            finally { Return(path); }
        }
    }

    static void Place(DebugPanel panel, List<TabElement> tabs, StaticBindedButton button, List<string> path)
    {
        var a = button.attribute;
        path.AddRange(a.path);
        // Both the attribute and the panel must permit new groups.
        bool mayCreate = a.AllowToCreateGroups && panel.Binding.AllowToCreateNewGroups;
        var tabName = "Tab" + a.tab;
        // A tab name that matches nothing falls back to the first tab, so the button is still
        // reachable.
        var tab = tabs.FirstOrDefault(t => string.Equals(t.Name, tabName, StringComparison.OrdinalIgnoreCase)) ?? tabs[0];
        var current = GroupElement.GetFromTab(tab, panel.ContentRoot!) ?? panel.MainTabGroup!;
        // The last element is the button's text and is left out: Cheats/Player/Heal walks
        // GroupCheats, then GroupPlayer inside it.
        for (int i = 0; i < path.Count - 1; i++)
        {
            var name = "Group" + path[i];
            var found = current.ContentContainer.Q<GroupElement>(name);
            if (found == null)
            {
                if (!mayCreate)
                {
                    // mayCreate is the same for the whole walk, so a button dropped here leaves no
                    // newly made groups behind.
                    Log.Error("Missing hierarchy for " + "Tab" + a.tab + "/" + string.Join("/", path) + ". You might want to enable _allowToCreateNewGroups");
                    return;
                }
                found = new GroupElement(a.PreferHorizontalGroups ? GroupOptions.Horizontal : GroupOptions.None, path[i]);
                current.AddContent(found);
            }
            current = found;
        }
        // An empty path or an empty last element falls back to the method's name.
        var text = path.Count > 0 && path[^1].Length > 0 ? path[^1] : button.info.Name;
        var b = new Button(text, button.Invoke);
        b.AddToClassList(StyleClasses.button);
        current.AddContent(b);
    }
}
