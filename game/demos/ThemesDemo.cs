using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The themes demo: one piece of level geometry dressed by the level theme processor as each level number would
/// be, with the remote parameters of the A/B model. The demo plays the level flow's part: its scene stands for the
/// loaded level, and each new number is a level load. A click, Space or the right arrow goes to the next level,
/// the left arrow back.
/// </summary>
public sealed class ThemesDemo : Behaviour
{
    /// <summary>The light a theme's levels get from their environment scene, stood in for by one object each.</summary>
    [Serializable]
    public struct ThemeLighting
    {
        public LevelTheme? Theme;
        public SceneObject? Lighting;
    }

    [Authored] LevelThemeProcessor? _processor = null;
    [Authored] Property<int> _levelNumber = new();
    [Authored] ThemeLighting[] _lightings = [];
    [Authored] int _startLevel = 1;
    [Authored] int _lastLevel = 9;
    [Authored] OverlayLabel? _caption = null;

    int _level;

    public int LevelNumber => _level;
    public LevelTheme? CurrentTheme => _processor?.CurrentTheme;

    // Keys and clicks are read from the engine's input, which is applied only once its system is attached.
    protected override void OnCreate() => InputSystem.Ensure();

    protected override void OnStart()
    {
        if (_processor == null || !_levelNumber.HasReference)
        {
            Log.Error("The themes demo needs its theme processor and the level number it writes.", this);
            Enabled = false;
            return;
        }
        // This scene is the level as far as the processor can tell: its fog waits for nothing else.
        WorldGraphManager.Environment = new WorldGraphManager.SceneWorkflow();
        WorldGraphManager.Level = new WorldGraphManager.SceneWorkflow
        {
            Handle = SceneHandle.Create("themes demo", "themes-demo", "demos/themes.scene.json"),
            Scene = SceneObject.Scene,
        };
        Load(Math.Max(1, _startLevel));
    }

    protected override void OnUpdate()
    {
        int step = Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.RightArrow) ? 1
            : Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        if (step == 0) return;
        int last = Math.Max(1, _lastLevel);
        Load((_level - 1 + step + last) % last + 1);
    }

    void Load(int level)
    {
        _level = level;
        _levelNumber.Value = level;
        _processor!.OnAfterLevelLoad();
        var theme = _processor.CurrentTheme;
        // The environment's light comes first: it sets the scene's fog too, which the theme's fog then replaces.
        foreach (var l in _lightings) l.Lighting?.SetActive(false);
        foreach (var l in _lightings)
            if (l.Theme == theme) l.Lighting?.SetActive(true);
        theme?.ColorScheme?.ApplySchemeFog();
        if (_caption != null) _caption.Text = $"Level {level}: {theme?.Name ?? "no theme"}";
    }
}
