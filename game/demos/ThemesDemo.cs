using Game.Scripts.Runtime.Environment;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The themes demo: one piece of level geometry dressed by the theme a level number gets, with the same block
/// arithmetic as the level flow. A click, Space or the right arrow goes to the next level, the left arrow back.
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

    [Authored] LevelThemeContainer[] _levelThemes = [];
    [Authored] string _group = "A";
    [Authored] int _changeAfter = 3;
    [Authored] ThemeLighting[] _lightings = [];
    [Authored] int _levelNumber = 1;
    [Authored] int _lastLevel = 9;
    [Authored] OverlayLabel? _caption = null;

    public int LevelNumber => _levelNumber;
    public LevelTheme? CurrentTheme { get; private set; }

    // Keys and clicks are read from the engine's input, which is applied only once its system is attached.
    protected override void OnCreate() => InputSystem.Ensure();

    protected override void OnStart() => Dress();

    protected override void OnUpdate()
    {
        int step = Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.RightArrow) ? 1
            : Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        if (step == 0) return;
        _levelNumber = (_levelNumber - 1 + step + _lastLevel) % Math.Max(1, _lastLevel) + 1;
        Dress();
    }

    void Dress()
    {
        var themes = LevelThemeSelection.ThemesOf(_levelThemes, _group);
        int index = LevelThemeSelection.ThemeIndex(_levelNumber, _changeAfter, themes.Length);
        if (index < 0)
        {
            Log.Error("The themes demo has no themes to show.", this);
            return;
        }
        CurrentTheme = themes[index];
        // The lighting first: it sets the scene's fog too, which the theme then overrides.
        foreach (var l in _lightings) l.Lighting?.SetActive(false);
        foreach (var l in _lightings)
            if (l.Theme == CurrentTheme) l.Lighting?.SetActive(true);
        CurrentTheme.ApplyTheme();
        if (_caption != null) _caption.Text = $"Level {_levelNumber}: {CurrentTheme.Name}";
    }
}
