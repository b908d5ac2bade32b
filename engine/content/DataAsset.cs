namespace Tetherfall.Engine.Content;

/// <summary>
/// Base of authored data (settings, data models and their members, items, themes, tween assets...).
/// Loaded from *.asset.json by the asset database, or created at run time. An asset may own sub-assets.
/// </summary>
public abstract class DataAsset : EngineObject
{
    readonly List<DataAsset> _subAssets = new();
    bool _enabled;

    /// <summary>The path relative to content/ this asset was loaded from; empty for run-time assets.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>The asset that owns this one, when it is a sub-asset.</summary>
    public DataAsset? MainAsset { get; internal set; }

    public IReadOnlyList<DataAsset> SubAssets => _subAssets;

    public void AddSubAsset(DataAsset sub)
    {
        if (sub.MainAsset == this) return;
        sub.MainAsset?._subAssets.Remove(sub);
        sub.MainAsset = this;
        _subAssets.Add(sub);
    }

    public void RemoveSubAsset(DataAsset sub)
    {
        if (_subAssets.Remove(sub)) sub.MainAsset = null;
    }

    /// <summary>Called when the asset is loaded or created (after its fields are set).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called when the asset is destroyed or unloaded.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called when the asset is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs the enable hook once (the loader calls it after reading, Create after construction).</summary>
    public void Enable()
    {
        if (_enabled || IsDestroyed) return;
        _enabled = true;
        try { OnEnable(); } catch (Exception e) { Log.Exception(e, this); }
    }

    public bool IsEnabled => _enabled;

    /// <summary>Creates an asset at run time; its enable hook runs at once.</summary>
    public static T Create<T>(string? name = null) where T : DataAsset, new()
    {
        var a = new T { Name = name ?? typeof(T).Name };
        a.Enable();
        return a;
    }

    public static DataAsset Create(Type type, string? name = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        var a = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        a.Name = name ?? type.Name;
        a.Enable();
        return a;
    }

    /// <summary>A deep copy of the asset's authored state (and of its sub-assets, remapped); the copy is a run-time asset.</summary>
    public static T Clone<T>(T original) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(original);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = (T)CloneShell(original, map);
        var copier = new ObjectCloner.Copier(map);
        foreach (var (src, dst) in map)
        {
            if (src is IAuthoredCallbacks before) Guarded(before.OnBeforeSave);
            copier.CopyFields(src, dst, src.GetType());
        }
        foreach (var dst in map.Values)
        {
            if (dst is IAuthoredCallbacks after) Guarded(after.OnAfterLoad);
        }
        foreach (var dst in map.Values) ((DataAsset)dst).Enable();
        return copy;
    }

    static DataAsset CloneShell(DataAsset src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = (DataAsset)Activator.CreateInstance(src.GetType(), nonPublic: true)!;
        dst.Name = src.Name;
        map[src] = dst;
        foreach (var sub in src._subAssets) dst.AddSubAsset(CloneShell(sub, map));
        return dst;
    }

    static void Guarded(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_enabled)
        {
            try { OnDisable(); } catch (Exception e) { Log.Exception(e, this); }
        }
        try { OnDestroy(); } catch (Exception e) { Log.Exception(e, this); }
        IsDestroyed = true;
        foreach (var s in _subAssets.ToArray()) s.DestroyNow();
    }
}
