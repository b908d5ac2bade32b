/*
 * Supplies the fixture for the panel tests: a content provider driven by a callback, a builder for
 * a complete panel object, and shortcuts for reading the resulting tabs. Create returns after
 * activation, when an available panel has already called the provider, so callers inspect finished
 * content. Reset clears static state and has to run between tests.
 */
using corvane.Core.Runtime.Debugging;
using corvane.Core.Runtime.Debugging.Binding;
using corvane.Tests.Components;
using Tetherfall.Engine;
using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Tests.Debug;

/// <summary>A provider whose content is a callback, so each test builds what it needs.</summary>
public sealed class ScriptedProvider : ContentProvider
{
    public Action<DebugPanel>? Build;
    public int Calls;

    public override void PopulateContent(DebugPanel panel)
    {
        Calls++;
        Build?.Invoke(panel);
    }
}

internal static class PanelKit
{
    public const string Tree = "ui/devpanel/devpanel.tree.json";

    /// <summary>A panel object built inactive (document with the panel's tree, provider, panel), then activated.</summary>
    public static (DebugPanel panel, ScriptedProvider provider) Create(Action<DebugPanel>? build = null,
        Action<DebugPanel>? configure = null, bool withTree = true)
    {
        var obj = new SceneObject("DebugPanel");
        // Activation starts the build, so the object stays inactive until the document, the
        // provider's callback and the panel's configuration are all in place.
        obj.SetActive(false);
        var doc = obj.AddComponent<UIDocument>();
        if (withTree) DocumentTree.Load(Tree, doc.RootVisualElement);
        var provider = obj.AddComponent<ScriptedProvider>();
        provider.Build = build;
        var panel = obj.AddComponent<DebugPanel>();
        configure?.Invoke(panel);
        obj.SetActive(true);
        return (panel, provider);
    }

    public static VisualElement Root(DebugPanel p) => p.Document!.RootVisualElement;

    public static string TabNames(DebugPanel p) => string.Join(",", TabElement.GetTabs(p.TabsRoot!).Select(t => t.Name));

    /// <summary>
    /// Takes the label, so AB finds the tab named TabAB; an unknown label gives null despite the
    /// non-null return type.
    /// </summary>
    public static TabElement Tab(DebugPanel p, string name) => TabElement.FirstOrDefault(p.TabsRoot!, name)!;

    public static bool Hidden(VisualElement e) => e.ClassListContains(StyleClasses.hidden);

    public static void Reset()
    {
        DebugPanelStaticBinder.Reset();
        DebugPanelProjectSettings.ResetInstance();
    }
}
