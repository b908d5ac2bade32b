/*
 * Holds the class names that the panel's elements and its style sheet must agree on, with two
 * helpers that hide an element by class.
 */
using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Core.Runtime.Debugging;

/// <summary>The developer panel's style class names; its style sheet gives them their look.</summary>
public static class StyleClasses
{
    public const string horizontalGroup = "debug-panel-horizontal";
    public const string verticalGroup = "debug-panel-vertical";
    public const string button = "debug-panel-button";
    public const string toggle = "debug-panel-toggle";
    public const string dropdown = "debug-panel-dropdown";
    public const string group = "debug-panel-group";
    public const string expander = "debug-panel-group-expander";
    public const string tab = "debug-panel-tab";
    public const string selectedTab = "debug-panel-selected-tab";
    public const string hidden = "hidden";
    public const string console = "debug-panel-console";
    public const string borderless = "borderless";

    /// <summary>
    /// Sets a definite state, so repeating a call changes nothing; tab switching relies on this
    /// when it deselects tabs that are already hidden.
    /// </summary>
    public static void SetHidden(VisualElement element, bool isHidden) => element.EnableInClassList(hidden, isHidden);

    /// <summary>
    /// Flips whatever state the element is in, so two calls cancel out.
    /// </summary>
    public static void ToggleHidden(VisualElement element) => element.ToggleInClassList(hidden);
}
