using System.Text;
using corvane.Common.Runtime;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using EnginePath = System.IO.Path;

namespace corvane.Saving.Runtime;

/// <summary>
/// The sub-system that keeps the game's persistent state, one file per save unit under
/// persistent data + "/saves/" + sub-folder + "/". It loads every unit before the first scene and writes them
/// all on the autosave triggers and the authored save events. Files are read through the save types' allow-list
/// and written atomically; a damaged file, or one holding another unit's payload, is moved aside and its unit
/// starts from its defaults. Temporary files left by a write cut short are cleared before a folder is loaded.
/// </summary>
public sealed class SaveSystem : SubSystem
{
    public const string DEFAULT_SUB_FOLDER_NAME = "save";

    /// <summary>Raised at the start of every save pass, before any unit is written.</summary>
    public static event Action? onBeforeSave;

    [Authored] bool _enabled = true;
    [Authored] bool _logEvents = true;
    [Authored] DirectorySettings _directorySettings = new();
    [Authored] List<SubFolder> _subFolders = new() { new SubFolder(DEFAULT_SUB_FOLDER_NAME) };
    [Authored] int _currentSubFolderId;
    [Authored] AutosavingSettings _autosavingSettings = new();
    [Authored] Event[] _saveTriggers = Array.Empty<Event>();
    [Authored] SaveableBase[] _saves = Array.Empty<SaveableBase>();

    readonly StringBuilder _stringBuilder = new();
    Dictionary<string, SaveableBase> _allSaves = new();
    readonly HashSet<SaveableBase> _refused = new(ReferenceEqualityComparer.Instance);

    public static StaticContainer? Container { get; set; }
    public AutoSaver? AutoSaver { get; set; }

    public bool Enabled { get => _enabled; set => _enabled = value; }
    public bool LogEvents { get => _logEvents; set => _logEvents = value; }
    public AutosavingSettings AutosavingSettings => _autosavingSettings;
    public IList<SaveableBase> Saves => _saves;

    /// <summary>For code and tests that build a save system without content.</summary>
    public void Configure(IEnumerable<SaveableBase> saves, IEnumerable<Event>? triggers = null, AutosavingSettings? autosave = null)
    {
        _saves = saves.ToArray();
        _saveTriggers = triggers?.ToArray() ?? Array.Empty<Event>();
        if (autosave != null) _autosavingSettings = autosave;
    }

    // --- start-up and shut-down ---------------------------------------------------------------

    public override void Init()
    {
        _allSaves = new Dictionary<string, SaveableBase>(StringComparer.Ordinal);
        _refused.Clear();
        Container = DataAsset.Create<StaticContainer>("STATIC_CONTAINER");
        Container.Register(this);
        foreach (var unit in _saves)
        {
            if (unit == null) { Core.Log("An empty entry in the save list was skipped.", LogSeverity.Warning); continue; }
            if (!unit.Register(this)) _refused.Add(unit);
        }
        LoadAll();
        var holder = new SceneObject("autosaver");
        AutoSaver = holder.AddComponent<AutoSaver>();
        AutoSaver.Initialize(_autosavingSettings);
        AutoSaver.onBeforeAutoSave += SaveAll;
        foreach (var trigger in _saveTriggers)
            if (trigger != null) trigger.Invoked += SaveAll;
    }

    public override void Destory()
    {
        foreach (var trigger in _saveTriggers)
            if (trigger != null) trigger.Invoked -= SaveAll;
    }

    // --- registry -----------------------------------------------------------------------------

    public bool AddSavedItem(SaveableBase unit)
    {
        var id = unit.ID;
        if (_allSaves.ContainsKey(id))
        {
            Core.Log($"The saveID {id} of {unit} are already exists, it must be unique!", LogSeverity.Error);
            return false;
        }
        _allSaves.Add(id, unit);
        return true;
    }

    public bool ContainsSave(string key) => _allSaves.ContainsKey(key);

    public bool GetSavedItem<T>(string key, out T? save) where T : SaveableBase
    {
        if (_allSaves.TryGetValue(key, out var unit))
        {
            save = unit as T;
            return true;
        }
        save = null;
        return false;
    }

    /// <summary>The global container first, then the listed units; units refused at registration are left out.</summary>
    public IEnumerable<SaveableBase> GetTopLevelSaves()
    {
        if (Container != null) yield return Container;
        foreach (var unit in _saves)
            if (unit != null && !_refused.Contains(unit)) yield return unit;
    }

    // --- load and save ------------------------------------------------------------------------

    public void LoadAll()
    {
        if (!_enabled) return;
        ClearInterruptedWrites();
        _stringBuilder.Clear();
        _stringBuilder.Append("Next Saves is loaded: ").Append(Environment.NewLine);
        foreach (var unit in GetTopLevelSaves().ToArray())
        {
            bool fromFile = LoadGuarded(unit);
            _stringBuilder.Append(unit.ID);
            if (!fromFile) _stringBuilder.Append(" WITH DEFAULT VALUE");
            _stringBuilder.Append(Environment.NewLine);
        }
        if (_logEvents) Core.Log(_stringBuilder.ToString(), LogSeverity.Log);
    }

    /// <summary>
    /// Loads one unit. Nothing thrown while reading it leaves this call, out-of-memory included: a damaged file, or
    /// one that holds another kind of payload, is moved aside and the unit takes its defaults.
    /// </summary>
    bool LoadGuarded(SaveableBase unit)
    {
        try
        {
            return unit.Load();
        }
        catch (Exception e)
        {
            var path = SafeFilePath(unit.ID);
            var aside = path != null ? MoveAside(path, "corrupt") : null;
            var rest = (aside != null ? $"it was moved to '{aside}' and " : "") + "the unit starts from its defaults.";
            if (e is SaveFormatException { FoundRoot: { } found })
                Core.Log($"The save file '{path}' of {unit.ID} holds a {found}, not the {unit.StoredRoot} the unit stores; " + rest, LogSeverity.Warning);
            else
            {
                var reason = e is SaveFormatException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
                Core.Log($"The save file '{path}' of {unit} could not be read ({reason}); " + rest, LogSeverity.Error);
            }
            try { unit.LoadDefault(); }
            catch (Exception inner) { Tetherfall.Engine.Log.Exception(inner, unit); }
            unit.SetLoadState(false);
            return false;
        }
    }

    string? SafeFilePath(string key)
    {
        try { return IsSafeName(key) ? GetFilePath(key) : null; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return null; }
    }

    /// <summary>Renames a file to "name.tag-time" (made unique), so it is kept but never read as a save again.</summary>
    static string? MoveAside(string path, string tag)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var stem = path + "." + tag + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            var aside = stem;
            for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n;
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Deals with the temporary files that a write cut short by a crash left in the folder about to be loaded. One
    /// that is newer than the file it was to replace and reads back as that unit's payload is kept aside and
    /// reported, never loaded in its place; any other is removed.
    /// </summary>
    void ClearInterruptedWrites()
    {
        string[] temps;
        try
        {
            var dir = CurrentSavePath;
            if (!Directory.Exists(dir)) return;
            temps = Directory.GetFiles(dir, AtomicFile.TempFilePattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Core.Log($"The save folder could not be searched for interrupted writes: {e.Message}", LogSeverity.Warning);
            return;
        }
        foreach (var temp in temps)
        {
            var target = AtomicFile.TargetOfTempFile(temp);
            if (target == null) continue;
            try
            {
                bool newer = !File.Exists(target) || File.GetLastWriteTimeUtc(temp) > File.GetLastWriteTimeUtc(target);
                if (newer && ReadsBack(temp, target) && MoveAside(temp, "interrupted") is { } kept)
                {
                    Core.Log($"An interrupted save was found: '{temp}' is newer than '{target}' and readable. It was kept as " +
                             $"'{kept}' and is not loaded; the unit loads '{target}' as it is.", LogSeverity.Warning);
                    continue;
                }
                File.Delete(temp);
                if (_logEvents) Core.Log($"Removed the temporary file '{temp}' of an interrupted write.", LogSeverity.Log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Core.Log($"The temporary file '{temp}' of an interrupted write could not be removed: {e.Message}", LogSeverity.Warning);
            }
        }
    }

    /// <summary>Whether a file reads back as the payload of the unit whose file is <paramref name="target"/>.</summary>
    bool ReadsBack(string file, string target)
    {
        try
        {
            var info = new FileInfo(file);
            if (info.Length == 0 || info.Length > MaxFileBytes) return false;
            var bytes = File.ReadAllBytes(file);
            var name = EnginePath.GetFileName(target);
            var ext = _directorySettings.extension;
            if (name.EndsWith(ext, StringComparison.Ordinal) && _allSaves.TryGetValue(name[..^ext.Length], out var unit))
                SaveTypes.Decode(bytes, unit.PayloadType);
            else
                Tetherfall.Engine.Serialization.NrbfReader.Read(bytes, Tetherfall.Engine.Serialization.NrbfSchema.Permissive);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void SaveAll()
    {
        if (!_enabled) return;
        try { onBeforeSave?.Invoke(); }
        catch (Exception e) { Tetherfall.Engine.Log.Exception(e); }
        _stringBuilder.Clear();
        _stringBuilder.Append("Next Saves is saved: ").Append(Environment.NewLine);
        int failed = 0;
        foreach (var unit in GetTopLevelSaves().ToArray())
        {
            try
            {
                unit.Save();
                _stringBuilder.Append(unit.ID).Append(Environment.NewLine);
            }
            catch (Exception e)
            {
                // One unit that cannot be written must not cost the others their save.
                failed++;
                Core.Log($"{unit.ID} could not be saved: {e.Message}", LogSeverity.Error);
            }
        }
        if (_logEvents && failed == 0) Core.Log(_stringBuilder.ToString(), LogSeverity.Log);
    }

    public void Load(SaveableBase unit)
    {
        if (!_enabled) return;
        _stringBuilder.Clear().Append(unit.ID).Append(" Loaded");
        if (!LoadGuarded(unit)) _stringBuilder.Append(" WITH DEFAULT VALUE").Append(Environment.NewLine);
        if (_logEvents) Core.Log(_stringBuilder.ToString(), LogSeverity.Log);
    }

    public void Save(SaveableBase unit)
    {
        if (!_enabled) return;
        _stringBuilder.Clear().Append(unit.ID).Append(" Saved").Append(Environment.NewLine);
        unit.Save();
        if (_logEvents) Core.Log(_stringBuilder.ToString(), LogSeverity.Log);
    }

    // --- files --------------------------------------------------------------------------------

    /// <summary>Writes <paramref name="data"/> as the file of <paramref name="key"/>, atomically.</summary>
    public void SaveFile(object data, string key)
    {
        if (!_enabled) return;
        CheckKey(key);
        if (!_allSaves.ContainsKey(key))
            Core.Log("Save with key " + key + " is saved explicitly, and not contained in SaveSystem Saves list", LogSeverity.Log);
        var bytes = SaveTypes.Encode(data);
        Directory.CreateDirectory(CurrentSavePath);
        AtomicFile.WriteAllBytes(GetFilePath(key), bytes);
    }

    /// <summary>Reads the file of a registered unit as its payload type.</summary>
    public object? LoadFile(string key)
    {
        if (!_allSaves.TryGetValue(key, out var unit))
            throw new InvalidOperationException($"'{key}' is not a registered save unit, so its payload type is unknown.");
        return LoadFile(key, unit.PayloadType);
    }

    /// <summary>Reads the file of <paramref name="key"/> through the allow-list of <paramref name="payloadType"/>.</summary>
    public object? LoadFile(string key, Type payloadType)
    {
        if (!_enabled) return null;
        CheckKey(key);
        var path = GetFilePath(key);
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes) throw new SaveFormatException($"the file is {info.Length} bytes, over the {MaxFileBytes}-byte limit");
        return SaveTypes.Decode(File.ReadAllBytes(path), payloadType);
    }

    public const long MaxFileBytes = 8 * 1024 * 1024;

    public bool SaveExists(string key) => IsSafeName(key) && File.Exists(GetFilePath(key));

    static void CheckKey(string key)
    {
        if (!IsSafeName(key)) throw new ArgumentException($"'{key}' is not a valid save identifier (no separators, '..' or rooted paths).", nameof(key));
    }

    /// <summary>A file or folder name that stays inside its folder.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && !name.Contains("..") &&
        name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && !EnginePath.IsPathRooted(name);

    public string RootSavePath => _directorySettings.path;
    public int CurrentSubFolderId => _currentSubFolderId;
    public string CurrentSavePath => GetSubFolderPath(_currentSubFolderId);
    public IReadOnlyList<SubFolder> SubFolders => _subFolders;

    public string GetSubFolderPath(int id)
    {
        if (_subFolders.Count == 0) _subFolders.Add(new SubFolder(DEFAULT_SUB_FOLDER_NAME));
        id = Math.Clamp(id, 0, _subFolders.Count - 1);
        return GetSubFolderPath(_subFolders[id]);
    }

    public string GetSubFolderPath(string name) => _directorySettings.GetSubFolderPath(name);
    public string GetFilePath(string fileName) => CurrentSavePath + fileName + _directorySettings.extension;

    // --- sub-folders --------------------------------------------------------------------------

    /// <summary>Adds a sub-folder; a name with separators, "..", or a rooted path is refused.</summary>
    public bool AddSubFolder(string name)
    {
        if (!DirectorySettings.IsValidFolderName(name))
        {
            Core.Log($"Sub-folder name '{name}' was refused: it must be a plain folder name.", LogSeverity.Error);
            return false;
        }
        _subFolders.Add(new SubFolder(name));
        return true;
    }

    public void AddSubFolder() => _subFolders.Add(new SubFolder(Core.GenerateUniqueName()));

    public void ChangeSubFolder(int id)
    {
        _currentSubFolderId = Math.Clamp(id, 0, Math.Max(0, _subFolders.Count - 1));
        if (Container != null) LoadAll();
    }

    /// <summary>Deletes a sub-folder and its files; the folder that was current stays current.</summary>
    public void DeleteSubFolder(int id)
    {
        if (id < 0 || id >= _subFolders.Count) return;
        DeleteSavesAt(GetSubFolderPath(id));
        _subFolders.RemoveAt(id);
        // The list closes up over the removed entry, so a current folder after it moves down by one.
        if (id < _currentSubFolderId) _currentSubFolderId--;
        ChangeSubFolder(_currentSubFolderId);
    }

    /// <summary>
    /// Copies the files directly inside sub-folder <paramref name="id"/> into a new GUID-named one. The new folder is
    /// listed only when the copy succeeded; a copy cut short is removed again.
    /// </summary>
    public bool CopySubFolder(int id)
    {
        if (id < 0 || id >= _subFolders.Count) return false;
        var from = GetSubFolderPath(id);
        if (!Directory.Exists(from)) return false;
        var name = Core.GenerateUniqueName();
        var to = GetSubFolderPath(name);
        try
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from))
            {
                var target = EnginePath.Combine(to, EnginePath.GetFileName(file));
                if (!File.Exists(target)) File.Copy(file, target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log($"The save folder '{from}' could not be copied to '{to}': {e.Message}", LogSeverity.Error);
            try { if (Directory.Exists(to)) Directory.Delete(to, recursive: true); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
        _subFolders.Add(new SubFolder(name));
        return true;
    }

    public void DeleteCurrentSave() => DeleteSavesAt(CurrentSavePath);
    public void DeleteAllSaves() => DeleteSavesAt(RootSavePath);

    /// <summary>Deletes a folder of saves; only the save root or folders inside it.</summary>
    public void DeleteSavesAt(string path)
    {
        var root = EnginePath.GetFullPath(RootSavePath).TrimEnd('/', '\\');
        string full;
        try { full = EnginePath.GetFullPath(path).TrimEnd('/', '\\'); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Core.Log($"Delete refused: '{path}' is not a valid path.", LogSeverity.Error);
            return;
        }
        bool inside = full == root || full.StartsWith(root + EnginePath.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside)
        {
            Core.Log($"Delete refused: '{path}' is outside the save folder '{root}'.", LogSeverity.Error);
            return;
        }
        if (!Directory.Exists(full)) return;
        if (_logEvents)
        {
            var sb = new StringBuilder("Next save files was deleted:");
            foreach (var f in Directory.GetFiles(full, "*", SearchOption.AllDirectories)) sb.Append(Environment.NewLine).Append(f);
            Core.Log(sb.ToString(), LogSeverity.Log);
        }
        Directory.Delete(full, recursive: true);
    }

    // --- nested types -------------------------------------------------------------------------

    [Serializable]
    public class Path
    {
        public enum PathType { PersistentDataPath = 0 }
        public const string SAVE_FOLDER = "/saves/";
        [Authored] PathType _type = PathType.PersistentDataPath;

        public static implicit operator string(Path p) => p._type switch
        {
            PathType.PersistentDataPath => App.PersistentDataPath.TrimEnd('/', '\\') + SAVE_FOLDER,
            _ => throw new InvalidOperationException("Save path not found"),
        };
    }

    [Serializable]
    public class SubFolder
    {
        [Authored] string _name = DEFAULT_SUB_FOLDER_NAME;
        [Authored] string _oldName = DEFAULT_SUB_FOLDER_NAME;

        public SubFolder() { }

        public SubFolder(string name)
        {
            _name = name;
            _oldName = name;
        }

        public string Name => _name;
        public static implicit operator string(SubFolder f) => f._name;
    }

    /// <summary>Helpers shared by the save system: the log format, folders and unique names.</summary>
    public static class Core
    {
        public enum SerializationType { Binary = 0 }

        public static void Log(object message, LogSeverity severity)
        {
            var text = string.Format("{0}: {1}", "SaveSystem", message);
            switch (severity)
            {
                case LogSeverity.Error: Tetherfall.Engine.Log.Error(text); break;
                case LogSeverity.Warning: Tetherfall.Engine.Log.Warning(text); break;
                case LogSeverity.Assert: Tetherfall.Engine.Log.Assert(false, text); break;
                default: Tetherfall.Engine.Log.Info(text); break;
            }
        }

        public static void CreateFolder(string path) => Directory.CreateDirectory(path);
        public static bool FolderExists(string path) => Directory.Exists(path);
        public static void RenameFolder(string path, string newPath) => Directory.Move(path, newPath);
        public static string GenerateUniqueName() => Guid.NewGuid().ToString("D");
    }
}

/// <summary>Where save files go: the root, the extension, and the format.</summary>
[Serializable]
public class DirectorySettings
{
    public SaveSystem.Path path = new();
    public string extension = ".save";
    public SaveSystem.Core.SerializationType serializationType = SaveSystem.Core.SerializationType.Binary;

    public string GetSubFolderPath(string subfolderName)
    {
        if (!IsValidFolderName(subfolderName))
            throw new ArgumentException($"'{subfolderName}' is not a valid save sub-folder name.", nameof(subfolderName));
        return (string)path + FormatFolderName(subfolderName);
    }

    /// <summary>Appends "/" unless the name already ends with it.</summary>
    public static string FormatFolderName(string folderName) => folderName.EndsWith('/') ? folderName : folderName + "/";

    public string GetFilePath(string subFolderName, string fileName) => GetSubFolderPath(subFolderName) + fileName + extension;

    /// <summary>A plain folder name (one trailing "/" is allowed): no other separators, no "..", not rooted.</summary>
    public static bool IsValidFolderName(string? name) =>
        name != null && SaveSystem.IsSafeName(name.EndsWith('/') ? name[..^1] : name);
}
