using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// The level's start prompt: a tap on its button starts the level (the model's level-started event) and takes the
/// prompt away, so the tap does not also fire the gun.
/// </summary>
public sealed class LevelStartButton : Behaviour
{
    [Authored] Event _levelStarted = new();
    [Authored] SceneObject? _panel;
    Button? _button;

    public Event LevelStarted { get => _levelStarted; set => _levelStarted = value ?? new Event(); }
    public SceneObject? Panel { get => _panel; set => _panel = value; }

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.OnClick.AddListener(Press);
        else Log.Error($"{nameof(LevelStartButton)} on '{SceneObject.Name}' needs a Button on the same object.", this);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Press);

    /// <summary>Starts the level once.</summary>
    public void Press()
    {
        (_panel.IsAlive() ? _panel! : SceneObject).SetActive(false);
        if (_levelStarted.HasReference) _levelStarted.Invoke();
        else Log.Error($"{nameof(LevelStartButton)} on '{SceneObject.Name}' has no level-started event bound.", this);
    }
}

/// <summary>
/// Switches a root object of the loaded scenes off, found by its name, once the first level has loaded (the title
/// the boot scene shows while the game starts). It sits in a scene of the game's, so the boot scene stays free of
/// game types.
/// </summary>
public sealed class HideOnLevelLoad : Behaviour
{
    [Authored] string _objectName = "Title";

    public string ObjectName { get => _objectName; set => _objectName = value ?? ""; }

    protected override void OnEnable()
    {
        if (WorldGraphManager.Level.Loaded) Hide();
        else WorldGraphManager.Level.AfterLoad += OnLevelLoaded;
    }

    protected override void OnDisable() => WorldGraphManager.Level.AfterLoad -= OnLevelLoaded;

    void OnLevelLoaded(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => Hide();

    void Hide()
    {
        WorldGraphManager.Level.AfterLoad -= OnLevelLoaded;
        SceneObject.Find(_objectName)?.SetActive(false);
    }
}
