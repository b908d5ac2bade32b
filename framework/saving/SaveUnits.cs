using Tetherfall.Engine.Content;

namespace corvane.Saving.Runtime;

/// <summary>A data asset that can live as a named sub-asset of another asset.</summary>
public abstract class NestedAsset : DataAsset
{
    [Authored] protected string _editorName = "";
    public string selfName => _editorName;
}

/// <summary>One save unit: a piece of persistent state with an identifier, turned into a payload and back.</summary>
public abstract class SaveableBase : NestedAsset
{
    [Authored] protected SaveID _saveID = new();

    /// <summary>Whether the last load read the unit's file.</summary>
    public bool SuccessfulyLoaded { get; set; }
    public SaveSystem? SaveSystem { get; set; }

    public virtual string ID => _saveID.ToString();

    public virtual bool Register(SaveSystem saveSystem)
    {
        SaveSystem = saveSystem;
        return saveSystem.AddSavedItem(this);
    }

    public abstract bool Load();
    public abstract void Save();
    public abstract void LoadDefault();
    public virtual void SetLoadState(bool state) => SuccessfulyLoaded = state;
    public abstract void DeserializeWithoutType(object? file);
    public abstract object? SerializeWithoutType();

    /// <summary>The payload type written to this unit's file (its allow-list root).</summary>
    public abstract Type PayloadType { get; }

    /// <summary>What this unit's files hold at their root, as messages name it.</summary>
    public virtual string StoredRoot => SaveTypes.RootName(PayloadType);

    internal void SetSaveID(SaveID id) => _saveID = id;
}

/// <summary>A save unit whose file holds one <typeparamref name="T"/>.</summary>
public abstract class Saveable<T> : SaveableBase
{
    [Authored] protected T _file = default!;

    /// <summary>The payload last loaded or set.</summary>
    public T File { get => _file; set => _file = value; }

    public override Type PayloadType => typeof(T);

    public override bool Load()
    {
        var system = SaveSystem ?? throw new InvalidOperationException($"{this} is not registered with a save system.");
        if (!system.SaveExists(ID))
        {
            LoadDefault();
            SetLoadState(false);
            return SuccessfulyLoaded;
        }
        var data = system.LoadFile(ID, typeof(T));
        if (data is not T && data is not null) throw SaveFormatException.WrongRoot(data.GetType().FullName ?? data.GetType().Name);
        Deserialize((T)data!);
        SetLoadState(true);
        return SuccessfulyLoaded;
    }

    public override void Save()
    {
        var system = SaveSystem ?? throw new InvalidOperationException($"{this} is not registered with a save system.");
        system.SaveFile(Serialize()!, ID);
    }

    public virtual T Serialize() => File;
    public virtual void Deserialize(T saveFileData) => File = saveFileData;

    public override object? SerializeWithoutType() => Serialize();

    public override void DeserializeWithoutType(object? file)
    {
        if (file is null) { Deserialize(default!); return; }
        if (file is not T typed) throw new InvalidCastException($"Cannot cast {file.GetType()} to {typeof(T)}.");
        Deserialize(typed);
    }
}

/// <summary>A save unit whose file is an array of key-value entries.</summary>
public abstract class AdaptableSave : Saveable<AdaptableSave.Entry[]>
{
    public const int BINDING_FLAGS = 52;

    /// <summary>One stored key and its value.</summary>
    [Serializable]
    public struct Entry
    {
        public string key;
        public object? value;

        public Entry(string key, object? value)
        {
            this.key = key;
            this.value = value;
        }
    }

    /// <summary>The working dictionary, in insertion order.</summary>
    public sealed class RuntimeData : Dictionary<string, object?>
    {
        public Entry[] ToSave() => this.Select(kv => new Entry(kv.Key, kv.Value)).ToArray();

        public void FromSave(IEnumerable<Entry> entries)
        {
            Clear();
            foreach (var e in entries) Add(e.key, e.value);
        }
    }

    protected readonly RuntimeData _runtimeData = new();

    public static bool IsValueDefault<TValue>(TValue value) => EqualityComparer<TValue>.Default.Equals(value, default!);

    /// <summary>Whether a value is one the global container stores.</summary>
    public static bool IsPlainValue(object? value) => value is null or bool or int or long or float or double or string;

    /// <summary>An entry array as messages name it: the root, what its values are and its first keys.</summary>
    public static string DescribeEntries(IReadOnlyCollection<Entry> entries) =>
        DescribeEntries(ValueKind(entries), entries.Select(e => e.key));

    /// <summary>The entry-array root, what its values are, and its keys (the first three) unless null.</summary>
    protected static string DescribeEntries(string valueKind, IEnumerable<string?>? keys)
    {
        var root = $"{SaveTypes.RootName(typeof(Entry[]))} of {valueKind}";
        if (keys == null) return root;
        var first = keys.Take(4).Select(k => k ?? "null").ToList();
        var list = first.Count == 0 ? "no keys"
            : (first.Count == 1 ? "key " : "keys ") + string.Join(", ", first.Take(3)) + (first.Count > 3 ? ", ..." : "");
        return $"{root} ({list})";
    }

    static string ValueKind(IEnumerable<Entry> entries)
    {
        var kinds = entries.Select(e => e.value switch
        {
            _ when IsPlainValue(e.value) => "plain values",
            corvane.MVVM.Runtime.DataModel.MemberSave[] => "model states",
            Entry[] => "unit payloads",
            _ => e.value!.GetType().Name + " values",
        }).Distinct().ToList();
        return kinds.Count switch { 0 => "nothing", 1 => kinds[0], _ => "mixed values" };
    }

    /// <summary>
    /// Rejects a file of key-value entries that belongs to another unit: non-empty, yet none of its keys is one
    /// this unit writes. Taking it would give every part of the unit its defaults and lose the file.
    /// </summary>
    protected void RejectForeignKeys(Entry[] entries, IEnumerable<string> ownKeys)
    {
        if (entries.Length == 0) return;
        var own = new HashSet<string>(ownKeys, StringComparer.Ordinal);
        if (own.Count > 0 && entries.Any(e => e.key != null && own.Contains(e.key))) return;
        throw SaveFormatException.WrongRoot(DescribeEntries(entries));
    }
}

/// <summary>The global key-value unit, created by the save system's start-up.</summary>
public sealed class StaticContainer : AdaptableSave
{
    public const string StaticContainerId = "STATIC_CONTAINER";

    public override string ID => StaticContainerId;

    public bool HasValue(string key) => _runtimeData.ContainsKey(key);
    public bool DeleteValue(string key) => _runtimeData.Remove(key);

    public T GetValue<T>(string key, T defaultValue)
    {
        if (!_runtimeData.TryGetValue(key, out var v)) return defaultValue;
        if (v is T t) return t;
        if (v is null && !typeof(T).IsValueType) return default!;
        throw new InvalidCastException($"The value of '{key}' is a {v?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");
    }

    /// <summary>Stores a value: only the kinds a save file holds (bool, int, long, float, double, string).</summary>
    public void SetValue<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is not (bool or int or long or float or double or string))
            throw new ArgumentException($"The global container stores bool, int, long, float, double or string, not {typeof(T).Name}.", nameof(value));
        _runtimeData[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => GetValue(key, defaultValue);
    public void SetInt(string key, int value) => SetValue(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => GetValue(key, defaultValue);
    public void SetFloat(string key, float value) => SetValue(key, value);
    public bool GetBool(string key, bool defaultValue = false) => GetValue(key, defaultValue);
    public void SetBool(string key, bool value) => SetValue(key, value);
    public string GetString(string key, string defaultValue = "") => GetValue(key, defaultValue);
    public void SetString(string key, string value) => SetValue(key, value);

    public override void LoadDefault() { }
    public override Entry[] Serialize() => _runtimeData.ToSave();

    public override string StoredRoot => DescribeEntries("plain values", null);

    public override void Deserialize(Entry[] saveFileData)
    {
        var entries = saveFileData ?? Array.Empty<Entry>();
        // Another unit's file (model states, packed units) is not the container's, however well formed.
        if (!entries.All(e => IsPlainValue(e.value))) throw SaveFormatException.WrongRoot(DescribeEntries(entries));
        File = entries;
        _runtimeData.FromSave(entries);
    }
}

/// <summary>A unit that stores several units in one file, keyed by their identifiers.</summary>
public class SavePackage : AdaptableSave
{
    [Authored] protected List<SaveableBase> _subSaves = new();

    public IReadOnlyList<SaveableBase> SubSaves => _subSaves;

    public override bool Register(SaveSystem saveSystem)
    {
        bool ok = base.Register(saveSystem);
        foreach (var sub in _subSaves)
            if (sub != null) ok &= sub.Register(saveSystem);
        return ok;
    }

    public override void SetLoadState(bool state)
    {
        base.SetLoadState(state);
        foreach (var sub in _subSaves) sub?.SetLoadState(state);
    }

    public override void LoadDefault()
    {
        foreach (var sub in _subSaves) sub?.LoadDefault();
    }

    public override Entry[] Serialize()
    {
        _runtimeData.Clear();
        foreach (var sub in _subSaves)
            if (sub != null) _runtimeData.Add(sub.ID, sub.SerializeWithoutType());
        return _runtimeData.ToSave();
    }

    public override string StoredRoot => DescribeEntries("unit payloads", SubIds());

    IEnumerable<string> SubIds() => _subSaves.Where(s => s != null).Select(s => s.ID);

    public override void Deserialize(Entry[] saveFileData)
    {
        var entries = saveFileData ?? Array.Empty<Entry>();
        RejectForeignKeys(entries, SubIds());
        File = entries;
        _runtimeData.FromSave(entries);
        foreach (var sub in _subSaves)
        {
            if (sub == null) continue;
            if (_runtimeData.TryGetValue(sub.ID, out var value)) sub.DeserializeWithoutType(value);
            else sub.LoadDefault();
        }
    }

    internal void AddSubSave(SaveableBase sub) => _subSaves.Add(sub);
}
