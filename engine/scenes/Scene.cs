namespace Tetherfall.Engine.Scenes;

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    static int s_nextHandle;

    internal Scene(string path, bool persistent = false)
    {
        Path = path;
        Name = NameFromPath(path);
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    /// <summary>The scene's path relative to content/ ("levels/level01.scene.json").</summary>
    public string Path { get; }
    public string Name { get; }
    public int Handle { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>False once the scene is unloaded (or for a load that failed).</summary>
    public bool IsValid => IsLoaded || IsPersistent;
    public int RootCount => _roots.Count;
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(_roots);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public static string NameFromPath(string path)
    {
        var file = System.IO.Path.GetFileName(path.Replace('\\', '/'));
        foreach (var ext in new[] { ".scene.json", ".json" })
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return file;
    }

    public override string ToString() => $"{Name} ({Path})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress; a routine can yield it.</summary>
public sealed class SceneOperation : IWaitable
{
    internal SceneOperation(Scene scene, bool isLoad)
    {
        Scene = scene;
        IsLoad = isLoad;
    }

    public Scene Scene { get; }
    public bool IsLoad { get; }
    public bool IsDone { get; private set; }
    /// <summary>0 until the work is done, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>False when the scene file could not be built.</summary>
    public bool Succeeded { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Raised once when the operation is done (also when subscribed after it is done: at once).</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    Action<SceneOperation>? _completed;
    internal LoadSceneMode Mode;
    internal long RequestedFrame;

    internal void Finish(bool ok, string? error)
    {
        IsDone = true;
        Succeeded = ok;
        Error = error;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<SceneOperation> h in c.GetInvocationList())
        {
            try { h(this); } catch (Exception e) { Log.Exception(e); }
        }
    }
}
