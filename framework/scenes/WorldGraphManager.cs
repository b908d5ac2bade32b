using System.Collections;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace corvane.SceneManagement.Runtime;

/// <summary>
/// Turns the scenes of a world graph into levels: loads a level with its environment, completes it (counting it
/// and storing the next level's identifier), reloads it and moves along the graph. The counters live in value
/// providers that the scenes bind to the scene-manager data model, so the save system keeps them.
/// </summary>
public sealed class WorldGraphManager : SceneManagerModuleBase
{
    public delegate void HandleEventCallback(WorldGraphManager manager, SceneHandle handle);
    public delegate void HandleAndSceneEventCallback(WorldGraphManager manager, SceneHandle? handle, Scene? scene);

    /// <summary>The level counters and the identifier of the level the next start begins with.</summary>
    [Serializable]
    public struct References
    {
        public ValueProvider<string> NextLevelGUID;
        public ValueProvider<int> CompletedLevelsCount;
        public ValueProvider<int> CurrentLevelNumber;
    }

    /// <summary>The class-wide load state of the level scene or of its environment scene.</summary>
    public sealed class SceneWorkflow
    {
        public event HandleEventCallback? BeforeLoad;
        public event HandleAndSceneEventCallback? AfterLoad;
        public bool Loading { get; set; }
        public Scene? Scene { get; set; }
        public SceneHandle? Handle { get; set; }
        public bool Loaded => Handle != null && Scene != null && !Loading;

        internal void RaiseBeforeLoad(WorldGraphManager m, SceneHandle h) => BeforeLoad?.Invoke(m, h);
        internal void RaiseAfterLoad(WorldGraphManager m, SceneHandle h, Scene s) => AfterLoad?.Invoke(m, h, s);
    }

    [Authored] WorldGraph? _worldGraph;
    [Authored] WorldGraphSelector? _customGraphSelector = null;
    [Authored] bool _loadFromSave;
    [Authored] References _references;
    [Authored] SceneHandle? _entryLevel;

    public WorldGraphSelector? GraphSelector { get; set; }

    public static event HandleAndSceneEventCallback? BeforeLevelCompletion;
    public static event HandleAndSceneEventCallback? AfterLevelCompletion;
    public static event HandleAndSceneEventCallback? BeforeLevelReload;

    static Routine? _loadingOperation;
    static bool s_loading;
    /// <summary>The level the running load brings in; set from the request until its scene has loaded.</summary>
    static SceneHandle? s_arriving;
    public static SceneWorkflow Level { get; set; } = new();
    public static SceneWorkflow Environment { get; set; } = new();
    public static WorldGraphManager? CurrentManager { get; private set; }

    /// <summary>Whether the loaded level has been completed since it loaded (buttons use it so a level is not completed twice).</summary>
    public static bool LevelCompleted { get; private set; }

    /// <summary>True while a level load runs; a load asked for meanwhile is refused.</summary>
    public static bool IsLoading => s_loading;

    internal static void ResetState()
    {
        BeforeLevelCompletion = AfterLevelCompletion = BeforeLevelReload = null;
        _loadingOperation = null;
        s_loading = false;
        s_arriving = null;
        LevelCompleted = false;
        Level = new SceneWorkflow();
        Environment = new SceneWorkflow();
        CurrentManager = null;
    }

    public static WorldGraphManager CurrentManagerWithException => CurrentManager ?? throw new InvalidOperationException(
        "No WorldGraphManager instance is active. Managers should be defined in project settings. Alos current manager may be null in between scenes loading/unloading operations");

    public static void TryCompleteLevel() => CurrentManagerWithException.CompleteLevel();
    public static void TryLoadNextLevel() => CurrentManagerWithException.LoadNextLevel();
    public static void TryLoadPreviousLevel() => CurrentManagerWithException.LoadPreviousLevel();
    public static void TryReloadLevel() => CurrentManagerWithException.ReloadLevel();

    public WorldGraphResolver CurrentResolver => GraphSelector!.CurrentContext.resolver;
    public WorldGraph CurrentGraph => GraphSelector!.CurrentContext.graph;
    public WorldGraph? DefaultGraph => _worldGraph;
    public References Data => _references;
    public SceneHandle? EntryLevel => _entryLevel;

    /// <summary>For code and tests that build a manager without content.</summary>
    public void Configure(WorldGraph graph, bool loadFromSave, References references)
    {
        _worldGraph = graph;
        _loadFromSave = loadFromSave;
        _references = references;
    }

    public override string ToString() => Name;

    static bool UseGraphs => SceneManager.settings?.UseGraphs ?? false;

    // --- module phases ------------------------------------------------------------------------

    public override void Init()
    {
        if (!UseGraphs) return;
        if (_customGraphSelector != null) GraphSelector = _customGraphSelector;
        else if (_worldGraph == null) throw new InvalidOperationException("Graph not assigned!.");
        else GraphSelector = new DefaultWorldGraphSelector();
        GraphSelector.Init(this);
    }

    public override void BeforeStartScenesLoad(IEnumerable<string> initiallyLoadedScenesPaths)
    {
        if (!UseGraphs) return;
        foreach (var path in initiallyLoadedScenesPaths)
        {
            CurrentResolver.TryGetHandleFromScenePath(path, out var h);
            _entryLevel = h;
            if (h != null)
            {
                SceneManager.Log("Entry level found: \"" + path + "\"", this, LogSeverity.Log);
                break;
            }
        }
    }

    public override void AfterAllStartScenesLoaded()
    {
        if (!UseGraphs || !_loadFromSave) return;
        var r = CurrentResolver.ResolveGUID(_references.NextLevelGUID.Value);
        if (!r || r.connectedHandle == null) return;
        _entryLevel = r.connectedHandle;
        LoadLevel(r.connectedHandle);
    }

    public override void Destruct() { }

    // --- level operations ---------------------------------------------------------------------

    public bool LoadLevel(SceneHandle levelHandle)
    {
        if (s_loading)
        {
            SceneManager.Log("Level " + levelHandle.Path + " cannot be loaded, due to another loading operation", this, LogSeverity.Log);
            return false;
        }
        // Marked before the first step runs: that step may already raise events whose subscribers ask for loads.
        s_loading = true;
        s_arriving = levelHandle;
        try { _loadingOperation = SceneManager.Engine.Coroutine(Guarded(LoadRoutine(levelHandle))); }
        catch { s_loading = false; s_arriving = null; throw; }
        return true;
    }

    /// <summary>Runs a routine so that the loading flag is cleared however it ends, even when a subscriber throws.</summary>
    static IEnumerator Guarded(IEnumerator inner)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext()) break;
                current = inner.Current;
            }
            catch (Exception e)
            {
                Tetherfall.Engine.Log.Exception(e);
                break;
            }
            yield return current;
        }
        _loadingOperation = null;
        s_loading = false;
        s_arriving = null;
    }

    IEnumerator LoadRoutine(SceneHandle levelHandle)
    {
        yield return UnloadCurrentLevel();
        _references.NextLevelGUID.Value = levelHandle.GUID;
        var env = levelHandle._environment;
        if (env != null)
        {
            Environment.Handle = env;
            Environment.Loading = true;
            Environment.Scene = null;
            Environment.RaiseBeforeLoad(this, env);
            yield return SceneManager.LoadSceneAsync(env, LoadSceneMode.Additive, (scene, _) =>
            {
                CurrentManager = this;
                Environment.Loading = false;
                Environment.Scene = scene;
                Environment.RaiseAfterLoad(this, env, scene);
            });
        }
        Level.Handle = levelHandle;
        LevelCompleted = false;
        Level.Loading = true;
        Level.Scene = null;
        Level.RaiseBeforeLoad(this, levelHandle);
        yield return SceneManager.LoadSceneAsync(levelHandle, LoadSceneMode.Additive, (scene, _) =>
        {
            CurrentManager = this;
            s_arriving = null;
            _references.CurrentLevelNumber.Value = _references.CompletedLevelsCount.Value;
            Level.Loading = false;
            Level.Scene = scene;
            try { Level.RaiseAfterLoad(this, levelHandle, scene); }
            catch (Exception e) { Tetherfall.Engine.Log.Exception(e, this); }
            // The active scene is set after the subscribers, whatever they did.
            if (Environment.Loaded) SceneManager.SetActiveScene(Environment.Scene!, Environment.Handle!);
            else if (Level.Loaded) SceneManager.SetActiveScene(Level.Scene!, Level.Handle!);
        });
    }

    static IEnumerator UnloadCurrentLevel()
    {
        if (Level.Scene != null)
        {
            yield return SceneManager.UnloadSceneAsync(Level.Scene);
            Level.Handle = null;
            Level.Scene = null;
        }
        if (Environment.Scene != null)
        {
            yield return SceneManager.UnloadSceneAsync(Environment.Scene);
            Environment.Handle = null;
            Environment.Scene = null;
        }
        CurrentManager = null;
    }

    public void LoadNextLevel()
    {
        if (TryGetNextLevel(out var level)) LoadLevel(level!);
        else SceneManager.Log("Next level not found", this, LogSeverity.Log);
    }

    public void LoadPreviousLevel()
    {
        if (TryGetPreviousLevel(out var level)) LoadLevel(level!);
        else SceneManager.Log("Previous level not found", this, LogSeverity.Log);
    }

    public void ReloadLevel()
    {
        if (!Level.Loaded) return;
        BeforeLevelReload?.Invoke(this, Level.Handle, Level.Scene);
        LoadLevel(Level.Handle!);
    }

    public void CompleteLevel()
    {
        // From a load's request until its level has loaded, the level in the workflow is either the one being
        // left or one not yet there: counting it would store the wrong next level and lose saved progress.
        // A level whose scene never loaded is no level to complete either.
        var loading = s_arriving ?? (Level.Loaded ? null : Level.Handle);
        if (loading != null)
        {
            SceneManager.Log("Level " + loading.Path + " is being loaded; the completion was refused", this, LogSeverity.Warning);
            return;
        }
        if (!Level.Loaded)
        {
            SceneManager.Log("No level is loaded; the completion was refused", this, LogSeverity.Warning);
            return;
        }
        BeforeLevelCompletion?.Invoke(this, Level.Handle, Level.Scene);
        var next = TryGetNextLevel(out var level) ? level!.GUID : "";
        _references.CompletedLevelsCount.Value = _references.CompletedLevelsCount.Value + 1;
        _references.NextLevelGUID.Value = next;
        LevelCompleted = true;
        AfterLevelCompletion?.Invoke(this, Level.Handle, Level.Scene);
    }

    public bool TryGetNextLevel(out SceneHandle? level)
    {
        var r = CurrentResolver.ResolveNext(Level.Handle);
        level = r ? r.connectedHandle : null;
        return level != null;
    }

    public bool TryGetPreviousLevel(out SceneHandle? level)
    {
        var r = CurrentResolver.ResolvePrevious(Level.Handle);
        level = r ? r.connectedHandle : null;
        return level != null;
    }

    public IEnumerable<WorldGraph> GetUsedGraphs()
    {
        if (_worldGraph != null) yield return _worldGraph;
        if (_customGraphSelector != null)
            foreach (var g in _customGraphSelector.GetAdditionalGraphs()) yield return g;
    }
}
