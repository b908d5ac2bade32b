using corvane.Core.Runtime;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace corvane.SceneManagement.Runtime;

/// <summary>Names one scene by a persistent identifier and its content path, with passages, properties and an optional environment.</summary>
public sealed class SceneHandle : DataAsset
{
    [Authored] GUIDField _guid = GUIDField.Default;
    [Authored] string _buildPath = "";
    [Authored] bool _buildHasRefernece;
    [Authored] List<SceneHandlePassage> _passages = new();
    [Authored] List<SceneHandleProperty> _properties = new();
    [Authored] internal SceneHandle? _environment;

    // Passages authored as sub-assets of their handle's file name no handle of their own: they belong to this one.
    protected override void OnEnable()
    {
        foreach (var p in _passages)
            if (p != null && p._handle == null) p._handle = this;
    }

    public string GUID => _guid.Value;
    public string Path => _buildPath;
    public bool HasReference => _buildHasRefernece;
    public IReadOnlyList<SceneHandlePassage> Passages => _passages;
    public SceneHandle? Environment => _environment;

    /// <summary>Makes a handle in code (tools and tests); content handles are authored.</summary>
    public static SceneHandle Create(string name, string guid, string path, SceneHandle? environment = null)
    {
        var h = Create<SceneHandle>(name);
        h._guid = GUIDField.FromGuid(guid);
        h._buildPath = path;
        h._buildHasRefernece = !string.IsNullOrEmpty(path);
        h._environment = environment;
        return h;
    }

    public bool TryGetProperty<T>(out T? property) where T : SceneHandleProperty
    {
        foreach (var p in _properties)
            if (p is T t) { property = t; return true; }
        property = null;
        return false;
    }

    public bool TryGetProperties<T>(out List<T> properties) where T : SceneHandleProperty
    {
        properties = _properties.OfType<T>().ToList();
        return properties.Count > 0;
    }

    public SceneHandlePassage AddPassage(string name = "Entry")
    {
        var p = SceneHandlePassage.CreateDefault(this);
        p.Name = name;
        _passages.Add(p);
        return p;
    }
}

/// <summary>Something that belongs to one scene handle.</summary>
public abstract class SceneHandleMember : DataAsset
{
    [Authored] internal SceneHandle? _handle;
    public SceneHandle? Handle => _handle;
}

/// <summary>An entry or exit point of a scene that world-graph connections join.</summary>
public sealed class SceneHandlePassage : SceneHandleMember
{
    public static SceneHandlePassage CreateDefault(SceneHandle handle)
    {
        var p = Create<SceneHandlePassage>("Entry");
        p._handle = handle;
        return p;
    }
}

/// <summary>Base of typed extra data of a scene.</summary>
public abstract class SceneHandleProperty : SceneHandleMember { }

/// <summary>What the scene manager drives at start-up.</summary>
public interface ISceneManagerModule
{
    void Init();
    void BeforeStartScenesLoad(IEnumerable<string> initiallyLoadedScenesPaths);
    void AfterAllStartScenesLoaded();
    void Destruct();
}

/// <summary>A scene-manager module authored as a data asset.</summary>
public abstract class SceneManagerModuleBase : DataAsset, ISceneManagerModule
{
    public abstract void Init();
    public abstract void BeforeStartScenesLoad(IEnumerable<string> initiallyLoadedScenesPaths);
    public abstract void AfterAllStartScenesLoaded();
    public abstract void Destruct();

    /// <summary>Starts a routine on the scene manager's persistent host.</summary>
    public static Tetherfall.Engine.Routine StartCoroutine(System.Collections.IEnumerator routine) => SceneManager.Engine.Coroutine(routine);
}
