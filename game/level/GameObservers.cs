using System.Globalization;
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// A listener of the level life cycle that sits below a <see cref="GameObserversManager"/>: it is initialised by
/// the manager and told, through its hooks, when levels load, start, fail and complete.
/// </summary>
public abstract class GameObserver : Behaviour
{
    public GameObserversManager? ObserversManager { get; private set; }

    /// <summary>Once, when the manager is created.</summary>
    public abstract void Init();

    /// <summary>Once, after every observer's <see cref="Init()"/>.</summary>
    public virtual void LateInit() { }

    public virtual void OnBeforeLevelLoad() { }
    public virtual void OnAfterLevelLoad() { }
    public virtual void OnLevelStarted() { }
    public virtual void OnLevelFailed() { }
    public virtual void OnBeforeLevelCompletion() { }
    public virtual void OnAfterLevelCompletion() { }

    public void Init(GameObserversManager manager)
    {
        ObserversManager = manager;
        Init();
    }
}

/// <summary>
/// Initialises the observers below it (every <c>Init</c>, then every <c>LateInit</c>, in hierarchy order) and
/// forwards the level events to them. It lives in a scene that stays loaded while levels come and go.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class GameObserversManager : Behaviour
{
    [Authored] GameEventsInterface _gameEvents = new();
    readonly List<GameObserver> _observers = new();
    bool _subscribed;
    bool _modelSubscribed;
    // A failed revive reaches the manager twice (the sections' event, then the model's): observers hear one failure.
    long _lastFailFrame = -1;

    public IReadOnlyList<GameObserver> Observers => _observers;

    public GameEventsInterface GameEvents { get => _gameEvents; set => _gameEvents = value ?? new GameEventsInterface(); }

    public bool TryGetObserver<T>(out T? observer) where T : class
    {
        foreach (var o in _observers)
            if (o is T t)
            {
                observer = t;
                return true;
            }
        observer = null;
        return false;
    }

    protected override void OnCreate()
    {
        SceneObject.GetComponentsInChildren(false, _observers);
        foreach (var o in _observers)
            Guard(o, static (ob, m) => ob.Init(m), this);
        foreach (var o in _observers)
            Guard(o, static (ob, _) => ob.LateInit(), this);

        _modelSubscribed = ModelEvents.Subscribe(_gameEvents.LevelStarted, OnLevelStarted, "level started", this)
            & ModelEvents.Subscribe(_gameEvents.LevelFailed, OnModelLevelFailed, "level failed", this);
        WorldGraphManager.Level.BeforeLoad += OnBeforeLoad;
        WorldGraphManager.Level.AfterLoad += OnAfterLoad;
        WorldGraphManager.AfterLevelCompletion += OnAfterCompletion;
        WorldGraphManager.BeforeLevelCompletion += OnBeforeCompletion;
        SectionsManager.LevelFailed += OnSectionsLevelFailed;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_modelSubscribed)
        {
            ModelEvents.Unsubscribe(_gameEvents.LevelStarted, OnLevelStarted);
            ModelEvents.Unsubscribe(_gameEvents.LevelFailed, OnModelLevelFailed);
        }
        WorldGraphManager.Level.BeforeLoad -= OnBeforeLoad;
        WorldGraphManager.Level.AfterLoad -= OnAfterLoad;
        WorldGraphManager.AfterLevelCompletion -= OnAfterCompletion;
        WorldGraphManager.BeforeLevelCompletion -= OnBeforeCompletion;
        SectionsManager.LevelFailed -= OnSectionsLevelFailed;
    }

    void OnBeforeLoad(WorldGraphManager manager, SceneHandle handle) => ForEach(static o => o.OnBeforeLevelLoad());
    void OnAfterLoad(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => ForEach(static o => o.OnAfterLevelLoad());
    void OnBeforeCompletion(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => ForEach(static o => o.OnBeforeLevelCompletion());
    void OnAfterCompletion(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => ForEach(static o => o.OnAfterLevelCompletion());
    void OnLevelStarted() => ForEach(static o => o.OnLevelStarted());
    void OnSectionsLevelFailed() => OnLevelFailed();
    void OnModelLevelFailed() => OnLevelFailed();

    // One failure is one call: the sections manager raises its event and then the model's in the same frame.
    void OnLevelFailed()
    {
        long frame = Time.FrameCount;
        if (frame == _lastFailFrame) return;
        _lastFailFrame = frame;
        ForEach(static o => o.OnLevelFailed());
    }

    void ForEach(Action<GameObserver> hook)
    {
        foreach (var o in _observers)
        {
            if (!o.IsAlive()) continue;
            try { hook(o); }
            catch (Exception e) { Log.Exception(e, o); }
        }
    }

    static void Guard(GameObserver o, Action<GameObserver, GameObserversManager> call, GameObserversManager m)
    {
        try { call(o, m); }
        catch (Exception e) { Log.Exception(e, o); }
    }
}

/// <summary>Mirrors the level load and completion events into the scene-manager model while enabled.</summary>
public sealed class LevelEventsDispatcher : Behaviour
{
    [Authored] SceneManagerModelInterface _sceneManagerModel = new();

    public SceneManagerModelInterface SceneManagerModel { get => _sceneManagerModel; set => _sceneManagerModel = value ?? new SceneManagerModelInterface(); }

    protected override void OnEnable() => _sceneManagerModel.BindEvents();

    protected override void OnDisable() => _sceneManagerModel.UnbindEvents();
}

/// <summary>Writes the duration and the result of each level to the log.</summary>
public sealed class LevelTimeLogger : Behaviour
{
    public const string NotStartedMessage = "Can't meassure level duration, level hasn't been started";

    [Authored] Event _levelStart = new();
    [Authored] Property<int> _levelNumber = new();
    System.Diagnostics.Stopwatch? _stopwatch;
    Func<TimeSpan>? _elapsed;
    bool _subscribed;

    public Event LevelStart { get => _levelStart; set => _levelStart = value ?? new Event(); }
    public Property<int> LevelNumber { get => _levelNumber; set => _levelNumber = value ?? new Property<int>(); }

    /// <summary>For tests: the level's duration from this clock instead of a stopwatch.</summary>
    internal Func<TimeSpan>? ElapsedOverride { get => _elapsed; set => _elapsed = value; }

    protected override void OnEnable()
    {
        _subscribed = ModelEvents.Subscribe(_levelStart, OnLevelStarted, "level started", this);
        SectionsManager.LevelFailed += OnLevelFailed;
        WorldGraphManager.AfterLevelCompletion += OnLevelCompleted;
    }

    protected override void OnDisable()
    {
        if (_subscribed) ModelEvents.Unsubscribe(_levelStart, OnLevelStarted);
        _subscribed = false;
        SectionsManager.LevelFailed -= OnLevelFailed;
        WorldGraphManager.AfterLevelCompletion -= OnLevelCompleted;
    }

    void OnLevelStarted() => _stopwatch = System.Diagnostics.Stopwatch.StartNew();

    void OnLevelFailed() => LogLevelEnd(false);

    void OnLevelCompleted(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => LogLevelEnd(true);

    void LogLevelEnd(bool win)
    {
        if (_stopwatch == null || !_stopwatch.IsRunning)
        {
            Log.Error(NotStartedMessage, this);
            return;
        }
        _stopwatch.Stop();
        var elapsed = _elapsed?.Invoke() ?? _stopwatch.Elapsed;
        int level = _levelNumber.HasReference ? _levelNumber.Value : 0;
        Log.Info(FormatLine(level, elapsed, win), this);
    }

    /// <summary>The line logged at the end of a level, with its colour tags.</summary>
    public static string FormatLine(int levelNumber, TimeSpan elapsed, bool win)
    {
        string time = TwoDigits((int)elapsed.TotalHours) + ":" + TwoDigits(elapsed.Minutes) + ":" + TwoDigits(elapsed.Seconds);
        string result = win ? "WIN".Green() : "FAIL".Red();
        return ("Level " + levelNumber.ToString(CultureInfo.InvariantCulture).Yellow() + ", Time: " + time + ", Result: " + result).Cyan();
    }

    static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>Subscribing to model events that may not be bound in a scene: an unbound one is reported, not thrown.</summary>
internal static class ModelEvents
{
    public static bool Subscribe(IReadOnlyEvent? e, IReadOnlyEvent.VoidCallback callback, string what, Component context)
    {
        if (e is DataModelMemberReference r && r.HasReference)
        {
            e.Invoked += callback;
            return true;
        }
        Log.Error($"{context.GetType().Name} on '{context.SceneObject.Name}' has no {what} event bound.", context);
        return false;
    }

    public static void Unsubscribe(IReadOnlyEvent? e, IReadOnlyEvent.VoidCallback callback)
    {
        if (e is DataModelMemberReference r && r.HasReference) e.Invoked -= callback;
    }
}
