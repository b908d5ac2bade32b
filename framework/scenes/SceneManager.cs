using System.Collections;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace corvane.SceneManagement.Runtime;

/// <summary>Called when the scene a callback was registered for has loaded.</summary>
public delegate void SceneLoadCallback(Scene scene, LoadSceneMode mode);

/// <summary>
/// Decides which scenes are open: after the first scene it registers the modules, loads the start scenes next to
/// the boot scene and drives the modules through start-up; then it serves additive loads and unloads as routines.
/// </summary>
public static class SceneManager
{
    /// <summary>The source of the manager's own log lines.</summary>
    public sealed class Logger : Tetherfall.Engine.Content.DataAsset
    {
        public Logger() => Name = "SceneManager";
        public override string ToString() => "SceneManager";
    }

    static readonly Logger logger = new();
    static readonly Dictionary<string, List<SceneLoadCallback>> _loadCallbacks = new(StringComparer.Ordinal);
    static readonly List<ISceneManagerModule> _modules = new();

    public static WorldGraphProjectSettings? settings { get; set; }

    /// <summary>Forgets the previous run (a new host in the same process: tests and tools).</summary>
    public static void ResetState()
    {
        _loadCallbacks.Clear();
        _modules.Clear();
        settings = null;
        Engine._instance = null;
        EngineScenes.SceneLoaded -= OnSceneLoaded;
        WorldGraphManager.ResetState();
    }

    /// <summary>Start-up hook, after the first scene has loaded.</summary>
    public static void Init()
    {
        settings = WorldGraphProjectSettings.Get();
        if (settings == null)
        {
            Log("No WorldGraph settings are published; scene management stays idle.", logger, LogSeverity.Warning);
            return;
        }
        if (!settings.ExecuteInitSequence) return;
        ExecuteInitSequence();
    }

    public static void ExecuteInitSequence()
    {
        foreach (var m in settings!.GetSceneManagerModules())
            if (m != null) _modules.Add(m);
        EngineScenes.SceneLoaded += OnSceneLoaded;
        Engine.Create();
        Engine.AddDestroyCallback(Shutdown);
        Engine.Coroutine(Startup());
    }

    static IEnumerator Startup()
    {
        ExecuteModulesAction(m => m.Init());
        var start = CollectStartScenes(settings!.InitGraph).ToList();
        var initiallyLoaded = new HashSet<string>(GetLoadedScenesPaths());
        ExecuteModulesAction(m => m.BeforeStartScenesLoad(initiallyLoaded));
        LoadScenesAdditive(GetFilteredStartScene(start));
        yield return null;
        ExecuteModulesAction(m => m.AfterAllStartScenesLoaded());
    }

    static IEnumerable<SceneHandle> CollectStartScenes(WorldGraph? initGraph) =>
        initGraph == null ? Enumerable.Empty<SceneHandle>() : LinearResolver.CollectScenes(initGraph, false);

    /// <summary>The boot scene opened at launch is the first start scene: it is not loaded a second time.</summary>
    static IEnumerable<SceneHandle> GetFilteredStartScene(List<SceneHandle> start)
    {
        if (start.Count > 0 && GetSceneFromHandle(start[0]) != null) return start.Skip(1);
        return start;
    }

    static void Shutdown()
    {
        EngineScenes.SceneLoaded -= OnSceneLoaded;
        ExecuteModulesAction(m => m.Destruct());
    }

    static void ExecuteModulesAction(Action<ISceneManagerModule> action)
    {
        foreach (var m in _modules.ToArray()) action(m);
    }

    static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!_loadCallbacks.Remove(scene.Path, out var callbacks)) return;
        // Removed before they run: a throwing callback neither fires again at the next load nor leaves the
        // others waiting for an unrelated later load.
        foreach (var cb in callbacks)
        {
            try { cb(scene, mode); }
            catch (Exception e) { Tetherfall.Engine.Log.Exception(e); }
        }
    }

    // --- loading ------------------------------------------------------------------------------

    public static Scene LoadScene(SceneHandle handle, LoadSceneMode mode) => EngineScenes.Load(handle.Path, mode).Scene;

    public static void LoadScenesAdditive(IEnumerable<SceneHandle> handles)
    {
        foreach (var h in handles) LoadScene(h, LoadSceneMode.Additive);
    }

    public static IEnumerator LoadSceneAsync(SceneHandle handle, LoadSceneMode mode, SceneLoadCallback? onLoad)
    {
        var path = handle.Path;
        if (onLoad != null)
        {
            if (!_loadCallbacks.TryGetValue(path, out var list)) _loadCallbacks[path] = list = new();
            list.Add(onLoad);
        }
        var operation = EngineScenes.LoadAsync(path, mode);
        yield return operation;
        // A failed load takes its callback with it: left behind, it would fire at the next load of the path
        // next to that load's own callback.
        if (onLoad != null && !operation.Succeeded && _loadCallbacks.TryGetValue(path, out var pending))
        {
            pending.Remove(onLoad);
            if (pending.Count == 0) _loadCallbacks.Remove(path);
        }
    }

    public static IEnumerator UnloadSceneAsync(Scene scene)
    {
        yield return EngineScenes.UnloadAsync(scene);
    }

    public static IEnumerable<string> GetLoadedScenesPaths()
    {
        for (int i = 0; i < EngineScenes.Count; i++) yield return EngineScenes.GetSceneAt(i).Path;
    }

    /// <summary>The open scene with the handle's path; null when none is open.</summary>
    public static Scene? GetSceneFromHandle(SceneHandle handle) =>
        EngineScenes.Loaded.FirstOrDefault(s => s.Path == handle.Path && handle.HasReference);

    public static Scene? GetActiveScene() => EngineScenes.ActiveScene;

    public static bool SetActiveScene(Scene scene, SceneHandle handle)
    {
        if (EngineScenes.ActiveScene == scene) return false;
        return EngineScenes.SetActiveScene(scene);
    }

    public static bool SetActiveScene(SceneHandle handle)
    {
        var scene = GetSceneFromHandle(handle);
        if (scene == null)
        {
            Log($"Scene for handle {handle} not found!", logger, LogSeverity.Log);
            return false;
        }
        SetActiveScene(scene, handle);
        return true;
    }

    // --- comparisons --------------------------------------------------------------------------

    public static bool Compare(string pathA, string pathB) => string.Equals(pathA, pathB, StringComparison.OrdinalIgnoreCase);
    public static bool Compare(SceneHandle handle, string path) => handle.HasReference && Compare(handle.Path, path);
    public static bool Compare(SceneHandle handle, Scene scene) => Compare(handle, scene.Path);

    public static IEnumerable<SceneHandle> Except(IEnumerable<SceneHandle> handles, IEnumerable<Scene> scenes)
    {
        var paths = new HashSet<string>(scenes.Select(s => s.Path), StringComparer.Ordinal);
        foreach (var h in handles) if (!paths.Contains(h.Path)) yield return h;
    }

    public static IEnumerable<SceneHandle> Except(IEnumerable<SceneHandle> handles, IEnumerable<string> paths)
    {
        var set = new HashSet<string>(paths, StringComparer.Ordinal);
        foreach (var h in handles) if (!set.Contains(h.Path)) yield return h;
    }

    /// <summary>One log line "{class} ({name}): {message}" with <paramref name="from"/> as context.</summary>
    public static void Log(object message, EngineObject from, LogSeverity severity)
    {
        var text = string.Format("{0} ({1}): {2}", from.GetType().Name, from.Name, message);
        switch (severity)
        {
            case LogSeverity.Error: Tetherfall.Engine.Log.Error(text, from); break;
            case LogSeverity.Warning: Tetherfall.Engine.Log.Warning(text, from); break;
            case LogSeverity.Exception: Tetherfall.Engine.Log.Error(text, from); break;
            case LogSeverity.Assert: Tetherfall.Engine.Log.Assert(false, text, from); break;
            default: Tetherfall.Engine.Log.Info(text, from); break;
        }
    }

    public static bool TryGetModule<T>(out T? module) where T : class, ISceneManagerModule
    {
        foreach (var m in _modules)
            if (m is T t) { module = t; return true; }
        module = null;
        return false;
    }

    /// <summary>The persistent host of the package's routines, "scene_manager_engine".</summary>
    public sealed class Engine : Behaviour
    {
        internal static Engine? _instance;
        Action? _onDestroy;

        public static Engine? Instance => _instance;

        public static void Create()
        {
            var o = new SceneObject("scene_manager_engine");
            _instance = o.AddComponent<Engine>();
            o.KeepAcrossScenes();
        }

        public static Routine Coroutine(IEnumerator routine) =>
            (_instance ?? throw new InvalidOperationException("The scene manager's host does not exist; is the start-up sequence off?")).StartRoutine(routine);

        public static void AddDestroyCallback(Action callback)
        {
            if (_instance != null) _instance._onDestroy += callback;
        }

        protected override void OnDestroy()
        {
            var cb = _onDestroy;
            _onDestroy = null;
            try { cb?.Invoke(); }
            catch (Exception e) { Tetherfall.Engine.Log.Exception(e, this); }
            if (_instance == this) _instance = null;
        }
    }
}
