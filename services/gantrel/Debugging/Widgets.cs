using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace GantrelSDK.Debugging;

/// <summary>Shows the layer's recent log lines when asked, and empties them.</summary>
public sealed class GantrelConsole : Behaviour
{
    [Authored] Text? _console = null;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_console == null) return;
        var log = Gantrel.LOG;
        _console.Value = log.Length == 0 ? "(no layer log lines)" : log;
    }

    public void Clean()
    {
        Gantrel.CleanLog();
        Refresh();
    }
}

/// <summary>Every refresh interval of real time, the whole frames per second of the last frame.</summary>
public sealed class FpsCounter : Behaviour
{
    [Authored] Text? _text = null;
    [Authored] float _refreshRate = 1f;
    float _timer;

    protected override void OnUpdate()
    {
        _timer -= Time.UnscaledDeltaTime;
        if (_timer > 0) return;
        _timer = MathF.Max(0.05f, _refreshRate);
        float dt = Time.UnscaledDeltaTime;
        int fps = dt > 0 ? (int)(1f / dt) : 0;
        if (_text != null) _text.Value = string.Create(CultureInfo.InvariantCulture, $"FPS\n{fps}");
    }
}

/// <summary>Hides its object outside development builds.</summary>
public sealed class DevelopmentBuild : Behaviour
{
    protected override void OnCreate()
    {
        if (!App.IsDevelopmentBuild) SceneObject.SetActive(false);
    }
}

public sealed class AppVersionComponent : Behaviour
{
    [Authored] Text? _text = null;
    protected override void OnEnable() { if (_text != null) _text.Value = "Version\n" + App.Version; }
}

public sealed class SdkVersionComponent : Behaviour
{
    [Authored] Text? _text = null;
    protected override void OnEnable() { if (_text != null) _text.Value = "Gantrel SDK\n" + Gantrel.SDK_VERSION; }
}

public sealed class EngineVersionComponent : Behaviour
{
    [Authored] Text? _text = null;
    [Authored] string _caption = "Engine";

    public static string EngineVersion =>
        typeof(EngineHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? typeof(EngineHost).Assembly.GetName().Version?.ToString() ?? "?";

    protected override void OnEnable() { if (_text != null) _text.Value = _caption + "\n" + EngineVersion; }
}

/// <summary>A row of buttons of which the last clicked one is marked (its image takes the second colour).</summary>
public sealed class ButtonsComponent : Behaviour
{
    [Authored] List<Button> _buttons = new();
    /// <summary>The colours of an unmarked and of the marked button.</summary>
    [Authored] List<Color> _images = new() { new Color(0.18f, 0.25f, 0.34f, 1f), new Color(0.29f, 0.42f, 0.6f, 1f) };

    public int Marked { get; private set; } = -1;

    protected override void OnCreate()
    {
        for (int i = 0; i < (_buttons?.Count ?? 0); i++)
        {
            int index = i;
            _buttons![i]?.OnClick.AddListener(() => Mark(index));
        }
    }

    public void Mark(int index)
    {
        Marked = index;
        if (_images == null || _images.Count < 2) return;
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i]?.TargetGraphic is Graphic g) g.Color = _images[i == index ? 1 : 0];
    }
}

/// <summary>Sizes its grid's cells so the given number of columns fills its rectangle's width.</summary>
public sealed class GridLayoutComponent : Behaviour
{
    [Authored] RectTransform? _rectTransform = null;
    [Authored] float width = 3;

    protected override void OnUpdate()
    {
        var grid = GetComponent<GridLayoutGroup>();
        var rt = _rectTransform ?? Transform as RectTransform;
        if (grid == null || rt == null) return;
        int columns = Math.Max(1, (int)width);
        float w = rt.Rect.Width - grid.Padding.Horizontal - grid.Spacing.X * (columns - 1);
        if (w <= 0) return;
        grid.CellSize = new Vector2(w / columns, grid.CellSize.Y);
    }
}

/// <summary>Clicks its button at its first frame, so a row of tabs starts with one chosen.</summary>
public sealed class SelectButton : Behaviour
{
    protected override void OnStart() => GetComponent<Button>()?.Press();
}
