namespace Tetherfall.Engine.Scenes;

/// <summary>Builds the root objects of a scene file as inert (detached) objects; the content system provides it.</summary>
public delegate IReadOnlyList<SceneObject> SceneFileBuilder(string path);

/// <summary>
/// Loading and unloading scenes, the active scene and the list of loaded scenes. The persistent scene
/// (objects kept across scene loads) is not in the list.
/// </summary>
public static class Scenes
{
    static SceneRegistry R => Runtime.Current.Scenes;

    /// <summary>Turns a scene path into its root objects. Set by the content system.</summary>
    public static SceneFileBuilder? Builder { get; set; }

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }

    public static event Action<Scene?, Scene>? ActiveSceneChanged
    {
        add => R.ActiveSceneChanged += value;
        remove => R.ActiveSceneChanged -= value;
    }

    public static int Count => R.Loaded.Count;
    public static Scene GetSceneAt(int index) => R.Loaded[index];
    public static Scene? GetSceneByPath(string path) => R.Loaded.FirstOrDefault(s => PathEquals(s.Path, path));
    public static Scene? GetSceneByName(string name) => R.Loaded.FirstOrDefault(s => s.Name == name);
    public static Scene? ActiveScene => R.Active;
    public static Scene PersistentScene => R.PersistentScene;
    public static IReadOnlyList<Scene> Loaded => R.Loaded;

    /// <summary>Makes a loaded scene the active one; false when it is not loaded.</summary>
    public static bool SetActiveScene(Scene? scene) => R.SetActive(scene);

    /// <summary>Loads a scene; it is in place by the next frame.</summary>
    public static SceneOperation Load(string path, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(path, mode);

    /// <summary>Loads a scene as an operation a routine can wait on.</summary>
    public static SceneOperation LoadAsync(string path, LoadSceneMode mode = LoadSceneMode.Additive) => R.RequestLoad(path, mode);

    /// <summary>Builds and adds a scene right now (boot, tools, tests).</summary>
    public static SceneOperation LoadNow(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = R.RequestLoad(path, mode);
        R.Advance(force: true);
        return op;
    }

    public static SceneOperation UnloadAsync(Scene scene) => R.RequestUnload(scene);

    public static SceneOperation? UnloadAsync(string path)
    {
        var s = GetSceneByPath(path);
        if (s == null)
        {
            Log.Warning($"Unload: scene '{path}' is not loaded.");
            return null;
        }
        return R.RequestUnload(s);
    }

    /// <summary>Creates an empty loaded scene (tools and tests).</summary>
    public static Scene CreateScene(string name) => R.CreateEmpty(name);

    /// <summary>
    /// Moves a root object, with its subtree, into another loaded scene (or the persistent one): it is unloaded with
    /// that scene from now on. A child object stays with its parent (a warning says so).
    /// </summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.Transform.Parent != null)
        {
            Log.Warning("MoveObjectToScene only moves root objects.", obj);
            return;
        }
        if (!scene.IsValid) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        Runtime.Current.MoveToScene(obj, scene);
    }

    public static bool PathEquals(string a, string b) =>
        string.Equals(a.Replace('\\', '/'), b.Replace('\\', '/'), StringComparison.OrdinalIgnoreCase);
}

internal sealed class SceneRegistry
{
    readonly Runtime _runtime;
    internal readonly List<Scene> Loaded = new();
    readonly List<SceneOperation> _pending = new();
    public Scene PersistentScene { get; }
    public Scene? Active { get; private set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    public SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("KeepAcrossScenes", persistent: true) { IsLoaded = true };
    }

    public Scene ForNewObjects() => Active ?? (Loaded.Count > 0 ? Loaded[0] : PersistentScene);

    public bool SetActive(Scene? scene)
    {
        if (scene == null || !scene.IsLoaded || scene.IsPersistent || !Loaded.Contains(scene)) return false;
        if (Active == scene) return true;
        var old = Active;
        Active = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    public Scene CreateEmpty(string name)
    {
        var s = new Scene(name) { IsLoaded = true };
        Loaded.Add(s);
        if (Active == null) SetActive(s);
        return s;
    }

    public SceneOperation RequestLoad(string path, LoadSceneMode mode)
    {
        var op = new SceneOperation(new Scene(path), true) { Mode = mode, RequestedFrame = _runtime.FrameCount };
        _pending.Add(op);
        return op;
    }

    public SceneOperation RequestUnload(Scene scene)
    {
        var op = new SceneOperation(scene, false) { RequestedFrame = _runtime.FrameCount };
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            op.Finish(false, $"scene '{scene.Path}' is not loaded");
            return op;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>Runs the queued loads and unloads (once a frame; at once when forced).</summary>
    public void Advance(bool force = false)
    {
        if (_pending.Count == 0) return;
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var op in batch)
        {
            if (op.IsLoad) DoLoad(op);
            else DoUnload(op);
        }
    }

    void DoLoad(SceneOperation op)
    {
        var scene = op.Scene;
        IReadOnlyList<SceneObject> roots;
        try
        {
            var builder = Scenes.Builder ?? throw new InvalidOperationException("no scene builder is installed (the content system sets it)");
            roots = builder(scene.Path);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{scene.Path}' could not be loaded: {e.Message}");
            op.Finish(false, e.Message);
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in Loaded.ToArray()) UnloadNow(s);
        }
        scene.IsLoaded = true;
        Loaded.Add(scene);
        if (Active == null || !Active.IsLoaded) SetActive(scene);
        using (_runtime.BeginBatch())
        {
            foreach (var root in roots) _runtime.PlaceInScene(root, scene);
        }
        Raise(() => SceneLoaded?.Invoke(scene, op.Mode));
        op.Finish(true, null);
    }

    void DoUnload(SceneOperation op)
    {
        if (!op.Scene.IsLoaded) { op.Finish(false, "already unloaded"); return; }
        UnloadNow(op.Scene);
        op.Finish(true, null);
    }

    void UnloadNow(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) _runtime.DestroyObjectNow(root);
        scene.IsLoaded = false;
        Loaded.Remove(scene);
        if (Active == scene)
        {
            Active = null;
            if (Loaded.Count > 0) SetActive(Loaded[0]);
        }
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    /// <summary>Destroys everything, persistent objects included (quit).</summary>
    public void UnloadAll()
    {
        foreach (var s in Loaded.ToArray()) UnloadNow(s);
        foreach (var root in PersistentScene.RootObjects.ToArray()) _runtime.DestroyObjectNow(root);
    }

    public SceneObject? FindRoot(string name)
    {
        foreach (var s in Loaded)
            foreach (var r in s.RootObjects)
                if (r.Name == name) return r;
        foreach (var r in PersistentScene.RootObjects)
            if (r.Name == name) return r;
        return null;
    }

    static void Raise(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }
}
