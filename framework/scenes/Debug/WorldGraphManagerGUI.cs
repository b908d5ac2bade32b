/*
 * Connects the static WorldGraphManager to the log and the screen. OnEnable attaches one handler
 * to each of seven manager events, and every handler formats its arguments and hands them to Line,
 * which writes the log entry. OnDisable detaches the same handlers, with _subscribed pairing the
 * two. OnGui works apart from the events: it reads the manager's current state on every call and
 * sends button presses straight to its Try methods.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace corvane.SceneManagement.Runtime.Debug;

/// <summary>
/// A developer overlay: logs every level event while enabled and draws three level buttons and five status lines.
/// It acts only in development builds, where the scenes carry it.
/// </summary>
public sealed class WorldGraphManagerGUI : Behaviour
{
    /// <summary>
    /// Built once, on first use, and then shared by all OnGui calls instead of being cloned for
    /// each control.
    /// </summary>
    public static class Defaults
    {
        public static readonly GuiStyle lableStyle = WithSize(GuiStyle.Label);
        public static readonly GuiStyle buttonStyle = WithSize(GuiStyle.Button);

        static GuiStyle WithSize(GuiStyle s)
        {
            // The size is set on a clone, so the style passed in keeps its own font size.
            var c = s.Clone();
            c.FontSize = 36;
            return c;
        }
    }

    /// <summary>
    /// True only between a subscribing OnEnable and the next OnDisable; it stops a repeated enable
    /// from attaching the handlers twice and logging each event twice.
    /// </summary>
    bool _subscribed;

    /// <summary>
    /// The message goes in as an argument, not as part of the format string, so braces in a scene
    /// or handle name cannot break the formatting.
    /// </summary>
    static void Line(WorldGraphManager manager, string message) =>
        Tetherfall.Engine.Log.Info(string.Format("<b><color=yellow>{0}</color></b>: {1}", manager, message));

    void LevelBeforeLoad(WorldGraphManager m, SceneHandle h) => Line(m, $"Before level loaded. Handle {h}");
    /// <summary>
    /// A null handle or scene is interpolated as empty text, so the line is still written.
    /// </summary>
    void LevelAfterLoad(WorldGraphManager m, SceneHandle? h, Scene? s) => Line(m, $"After level loaded. Handle {h}, scene {s}");
    void EnvBeforeLoad(WorldGraphManager m, SceneHandle h) => Line(m, $"Before environment loaded. Handle {h}");
    void EnvAfterLoad(WorldGraphManager m, SceneHandle? h, Scene? s) => Line(m, $"After environment loaded. Handle {h}, scene {s}");
    void BeforeCompletion(WorldGraphManager m, SceneHandle? h, Scene? s) => Line(m, $"Before level completed. Handle {h}, scene {s}");
    void AfterCompletion(WorldGraphManager m, SceneHandle? h, Scene? s) => Line(m, $"After level completed. Handle {h}, scene {s}");
    void BeforeReload(WorldGraphManager m, SceneHandle? h, Scene? s) => Line(m, $"Before level reload. Handle {h}, scene {s}");

    protected override void OnEnable()
    {
        // A debug overlay: never in a player's build.
        if (!App.IsDevelopmentBuild || _subscribed) return;
        _subscribed = true;
        // These events are static and outlive this component, so each handler added here needs its
        // matching removal in OnDisable.
        WorldGraphManager.Level.BeforeLoad += LevelBeforeLoad;
        WorldGraphManager.Level.AfterLoad += LevelAfterLoad;
        WorldGraphManager.Environment.BeforeLoad += EnvBeforeLoad;
        WorldGraphManager.Environment.AfterLoad += EnvAfterLoad;
        WorldGraphManager.BeforeLevelCompletion += BeforeCompletion;
        WorldGraphManager.AfterLevelCompletion += AfterCompletion;
        WorldGraphManager.BeforeLevelReload += BeforeReload;
    }

    protected override void OnDisable()
    {
        // Also covers an enable that returned early and attached nothing.
        if (!_subscribed) return;
        _subscribed = false;
        WorldGraphManager.Level.BeforeLoad -= LevelBeforeLoad;
        WorldGraphManager.Level.AfterLoad -= LevelAfterLoad;
        WorldGraphManager.Environment.BeforeLoad -= EnvBeforeLoad;
        WorldGraphManager.Environment.AfterLoad -= EnvAfterLoad;
        WorldGraphManager.BeforeLevelCompletion -= BeforeCompletion;
        WorldGraphManager.AfterLevelCompletion -= AfterCompletion;
        WorldGraphManager.BeforeLevelReload -= BeforeReload;
    }

    protected override void OnGui()
    {
        if (!App.IsDevelopmentBuild) return;
        var rect = new Rect(50, 50, 800, 100);
        // Moves down before returning, so the first control sits at y 160, not 50; the 110 step
        // leaves 10 between rows of height 100, and the eighth row lands at 930.
        Rect Next() { rect = new Rect(rect.X, rect.Y + 110, rect.Width, rect.Height); return rect; }
        if (Gui.Button(Next(), "Load next", Defaults.buttonStyle)) WorldGraphManager.TryLoadNextLevel();
        if (Gui.Button(Next(), "Reload", Defaults.buttonStyle)) WorldGraphManager.TryReloadLevel();
        if (Gui.Button(Next(), "Complete", Defaults.buttonStyle)) WorldGraphManager.TryCompleteLevel();
        // With no scene loaded, the null adds nothing and only the caption is drawn.
        Gui.Label(Next(), "Loaded level scene: " + WorldGraphManager.Level.Scene?.Name, Defaults.lableStyle);
        Gui.Label(Next(), "Loaded level handle: " + WorldGraphManager.Level.Handle?.Name, Defaults.lableStyle);
        Gui.Label(Next(), "Loaded environment scene: " + WorldGraphManager.Environment.Scene?.Name, Defaults.lableStyle);
        Gui.Label(Next(), "Loaded environment handle: " + WorldGraphManager.Environment.Handle?.Name, Defaults.lableStyle);
        Gui.Label(Next(), "Current graph manager: " + WorldGraphManager.CurrentManager?.Name, Defaults.lableStyle);
    }
}
