/*
 * Ties a UI button to the one level operation its type selects and keeps its look in step with
 * whether that operation can run. While enabled, it listens to level loads and level completion
 * through the static WorldGraphManager, and each event leads to UpdateState, which works out
 * availability afresh. A click takes a separate path through Call, which reads the manager's state
 * again instead of the stored availability. Those events are reached through static members, so
 * every subscription made on enabling must be undone on disabling.
 */
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime;

/// <summary>A UI button that triggers one level operation and greys itself out while it is unavailable.</summary>
public sealed class WorldGraphEventInvokeButton : Behaviour
{
    public enum Type { Reload = 0, LoadNext = 1, Complete = 2, LoadPrevious = 3 }

    [Authored] Type _type;
    [Authored] float _disabledAlpha = 0.5f;
    CanvasGroup? _canvasGroup;

    /// <summary>
    /// A new value steers the next click at once, but Available and the alpha follow only at the
    /// next UpdateState.
    /// </summary>
    public Type Kind { get => _type; set => _type = value; }
    public bool Available { get; private set; }

    protected override void OnCreate()
    {
        GetComponent<Button>()?.OnClick.AddListener(Call);
        _canvasGroup = GetComponent<CanvasGroup>();
    }

    protected override void OnEnable()
    {
        WorldGraphManager.Level.AfterLoad += OnAfterLoad;
        WorldGraphManager.Level.BeforeLoad += OnBeforeLoad;
        // Refreshed after a completion too, so one level cannot be completed twice.
        WorldGraphManager.AfterLevelCompletion += OnAfterLoad;
        // Events raised while the button was disabled went unheard, so the state is worked out
        // again here.
        UpdateState();
    }

    protected override void OnDisable()
    {
        WorldGraphManager.Level.AfterLoad -= OnAfterLoad;
        WorldGraphManager.Level.BeforeLoad -= OnBeforeLoad;
        WorldGraphManager.AfterLevelCompletion -= OnAfterLoad;
    }

    void OnAfterLoad(WorldGraphManager m, SceneHandle? h, Scene? s) => UpdateState();
    void OnBeforeLoad(WorldGraphManager m, SceneHandle h) => UpdateState();

    public void UpdateState()
    {
        bool loading = WorldGraphManager.Level.Loading || WorldGraphManager.Environment.Loading;
        var manager = WorldGraphManager.CurrentManager;
        // The switch runs only with a manager present and nothing loading, so it never
        // dereferences null. For Complete, an uncompleted level gives true and alpha 1; once
        // completed, false and the disabled alpha, 0.5 by default.
        bool available = manager != null && !loading && _type switch
        {
            Type.LoadNext => manager.TryGetNextLevel(out _),
            Type.LoadPrevious => manager.TryGetPreviousLevel(out _),
            Type.Reload => true,
            Type.Complete => !WorldGraphManager.LevelCompleted,
            _ => throw new ArgumentOutOfRangeException(nameof(_type), _type, null),
        };
        Available = available;
        if (_canvasGroup != null)
        {
            _canvasGroup.Interactable = available;
            _canvasGroup.Alpha = available ? 1f : _disabledAlpha;
        }
    }

    public void Call()
    {
        if (WorldGraphManager.CurrentManager == null)
        {
            Tetherfall.Engine.Log.Info("<b>WorldGraphEventInvokeButton</b>: can't invoke event, current manager is null");
            return;
        }
        switch (_type)
        {
            case Type.Reload: WorldGraphManager.TryReloadLevel(); break;
            case Type.LoadNext: WorldGraphManager.TryLoadNextLevel(); break;
            case Type.Complete:
                // Refused once the level is completed: the button may be pressed before its state refreshes.
                if (!WorldGraphManager.LevelCompleted) WorldGraphManager.TryCompleteLevel();
                break;
            case Type.LoadPrevious: WorldGraphManager.TryLoadPreviousLevel(); break;
            default: throw new ArgumentOutOfRangeException(nameof(_type), _type, null);
        }
    }
}
