using System.Collections;
using System.Text.Json;
using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.MVVM.Runtime;

/// <summary>
/// A data asset whose members (properties, list properties, events) are sub-assets identified by GUID.
/// Members are found by the hash of their identifier text; colliding hashes are reported and the first wins.
/// </summary>
public sealed class DataModel : DataAsset, IEnumerable<IDataModelMember>, IAuthoredCallbacks
{
    [Authored] GUIDField _guid = GUIDField.Default;
    [Authored] List<DataModelMember> _members = new();
    DataModel? _clonedFrom;
    MembersAccessCache? _membersCache;
    readonly SerializedData _dataPackedForSerialization = new();

    public string GUID
    {
        get => _guid.Value;
        set => _guid.SetUserDefinedID(value);
    }

    public bool Cloned => _clonedFrom.IsAlive();

    /// <summary>The members in authored order (live list).</summary>
    public IReadOnlyList<DataModelMember> Members => _members;

    /// <summary>Adds a member built in code: it becomes a sub-asset of this model and names it as its model.</summary>
    public T AddMember<T>(T member) where T : DataModelMember
    {
        ArgumentNullException.ThrowIfNull(member);
        AddSubAsset(member);
        member.Model = this;
        _members.Add(member);
        return member;
    }

    /// <summary>Creates a member of kind <typeparamref name="T"/> with a fixed identifier text and adds it.</summary>
    public T AddMember<T>(string name, string guid) where T : DataModelMember, new()
    {
        var m = Create<T>(name);
        m.Identity = GUIDField.FromGuid(guid);
        return AddMember(m);
    }

    internal GUIDField Identity
    {
        get => _guid;
        set => _guid = value;
    }

    public IEnumerator<IDataModelMember> GetEnumerator()
    {
        // Lazily over the live list: no copy and no skipping.
        for (int i = 0; i < _members.Count; i++) yield return _members[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _members ??= new List<DataModelMember>();
        // A file that lists no members explicitly holds them as its sub-assets, in file order.
        if (_members.Count == 0)
            foreach (var sub in SubAssets)
                if (sub is DataModelMember member) _members.Add(member);
        foreach (var m in _members)
            if (m != null && m.Model == null) m.Model = this;
    }

    // Cloning.

    public DataModel Clone()
    {
        var copy = DataAsset.Clone(this);
        copy._clonedFrom = this;
        copy._membersCache = null;
        // Members that are not sub-assets of this model were kept by the engine copy; a clone never shares members.
        for (int i = 0; i < copy._members.Count; i++)
        {
            var m = copy._members[i];
            if (m == null) continue;
            if (m.MainAsset != copy)
            {
                m = DataAsset.Clone(m);
                copy.AddSubAsset(m);
                copy._members[i] = m;
            }
            m.Model = copy;
        }
        return copy;
    }

    public DataModel CloneAndBind(IEnumerable<IMemberReference> targetMembers)
    {
        var clone = Clone();
        clone.Bind(targetMembers);
        return clone;
    }

    public bool ClonedFrom(DataModel model)
    {
        if (ReferenceEquals(model, this)) return true;
        for (var link = _clonedFrom; link != null; link = link._clonedFrom)
            if (ReferenceEquals(link, model)) return true;
        return false;
    }

    // Binding.

    public void Bind(IEnumerable<IMemberReference> targetMembers)
    {
        foreach (var reference in targetMembers)
        {
            if (reference == null) throw new Exception("Member refernece can't be null");
            var member = reference.Get();
            if (member != null)
            {
                if (!MembersCache.TryGetMember(member.GUID, out var found))
                    throw new Exception($"Member with guid {member.GUID} not presented in {this}");
                reference.Set(found);
            }
            else if (!reference.AllowNull)
            {
                throw new Exception("Member reference can't be null");
            }
        }
    }

    public bool ContainsMembersWithGUIDs(IEnumerable<IDataModelMember> members)
    {
        foreach (var m in members)
            if (!MembersCache.TryGetMember(m.GUIDHash, out _)) return false;
        return true;
    }

    public MembersAccessCache MembersCache => _membersCache ??= new MembersAccessCache(this);

    // State.

    public MemberSave[] GetState()
    {
        var map = _dataPackedForSerialization;
        map.Clear();
        foreach (var member in _members)
        {
            if (member == null || !member.SaveState) continue;
            var guid = member.GUID;
            if (!map.TryAdd(guid, member.State))
                Log.Error($"Duplicate guid for member {member} with guid {guid}. Its state won't be serialized");
        }
        return map.ToSave();
    }

    /// <summary>
    /// Restores saved member states. Every record is checked before any member changes, so a damaged save
    /// (a duplicate or missing identifier, a value of the wrong kind) is refused whole and changes nothing.
    /// </summary>
    public void SetState(MemberSave[] state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var map = _dataPackedForSerialization;
        map.FromSave(state);

        List<string>? problems = null;
        foreach (var member in _members)
        {
            if (member == null || !member.SaveState) continue;
            if (!map.TryGetValue(member.GUID, out var value)) continue;
            var problem = member.CheckState(value);
            if (problem != null) (problems ??= new()).Add($"member {member.Name} ({member.GUID}) {problem}");
        }
        if (problems != null)
            throw new InvalidCastException($"Saved state for model {this} was not applied: {string.Join("; ", problems)}");

        foreach (var member in _members)
        {
            if (member == null || !member.SaveState) continue;
            member.State = map.TryGetValue(member.GUID, out var value) ? value : member.DefaultState;
        }
    }

    public void SetDefaultState() => SetState(Array.Empty<MemberSave>());

    // JSON text of the state.

    static readonly JsonSerializerOptions s_compact = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly JsonSerializerOptions s_pretty = new(s_compact) { WriteIndented = true };

    public string SerializeAsJSON(bool prettyPrint)
    {
        var records = GetState();
        var options = prettyPrint ? s_pretty : s_compact;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = prettyPrint }))
        {
            w.WriteStartArray();
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteString("guid", r.guid);
                w.WritePropertyName("data");
                JsonSerializer.Serialize(w, r.data, r.data?.GetType() ?? typeof(object), options);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a state written by <see cref="SerializeAsJSON"/>. Each value is read as its member's exact kind
    /// (an int member gets an int); a value that does not fit its member refuses the whole state.
    /// </summary>
    public void DeserializedAsJSON(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new FormatException($"State of model {this}: expected a JSON array of {{\"guid\", \"data\"}} records.");
        var records = new List<MemberSave>();
        int index = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("guid", out var g) || g.ValueKind != JsonValueKind.String)
                throw new FormatException($"State of model {this}: record [{index}] needs a text \"guid\".");
            var guid = g.GetString()!;
            object? data = null;
            if (e.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                var member = FindSavingMember(guid);
                var kind = member?.StateType;
                if (kind == null) data = d.Clone(); // no saving member takes it; the record is ignored
                else
                {
                    try { data = d.Deserialize(kind, s_compact); }
                    catch (JsonException ex)
                    {
                        throw new InvalidCastException($"State of model {this}: record [{index}] for member {member!.Name} ({guid}) is not a {kind.FullName}: {ex.Message}", ex);
                    }
                }
            }
            records.Add(new MemberSave(guid, data));
            index++;
        }
        SetState(records.ToArray());
    }

    DataModelMember? FindSavingMember(string guid)
    {
        foreach (var m in _members)
            if (m != null && m.SaveState && m.GUID == guid) return m;
        return null;
    }

    // Nested types.

    /// <summary>The member lookup index, built once at the first lookup.</summary>
    public sealed class MembersAccessCache
    {
        readonly Dictionary<int, IDataModelMember> _membersGUIDHashes = new();
        readonly DataModel _model;
        readonly HashSet<IDataModelMember> _hashCollisions = new(ReferenceEqualityComparer.Instance);

        internal MembersAccessCache(DataModel model)
        {
            _model = model;
            IsValid = true;
            IsDirty = true;
        }

        public bool IsValid { get; }
        public bool IsDirty { get; private set; }

        public bool TryGetMember(string guid, out IDataModelMember? member) => TryGetMember(GUIDField.StringToHash(guid), out member);

        public bool TryGetMember(int guidHash, out IDataModelMember? member)
        {
            if (IsDirty) Cache();
            return _membersGUIDHashes.TryGetValue(guidHash, out member);
        }

        public bool HasHashCollision(IDataModelMember member) => _hashCollisions.Contains(member);

        public int HashCollisionsCount => _hashCollisions.Count;

        public void Cache()
        {
            _membersGUIDHashes.Clear();
            _hashCollisions.Clear();
            foreach (var member in _model._members)
            {
                if (!member.IsAlive()) continue;
                int hash = member.GUIDHash;
                if (_membersGUIDHashes.TryAdd(hash, member)) continue;
                _hashCollisions.Add(member);
                _hashCollisions.Add(_membersGUIDHashes[hash]);
                Log.Error($"Multiple members with HASH {hash} (GUID: {member.GUID} )in model {_model}");
            }
            IsDirty = false;
        }
    }

    /// <summary>One saved member state. The names are part of the save file format.</summary>
    [Serializable]
    public struct MemberSave
    {
        public string guid;
        public object? data;

        public MemberSave(string guid, object? data)
        {
            this.guid = guid;
            this.data = data;
        }
    }

    /// <summary>The work map of the state operations, in insertion order.</summary>
    sealed class SerializedData
    {
        readonly OrderedDictionary<string, object?> _map = new(StringComparer.Ordinal);

        public void Clear() => _map.Clear();
        public bool TryAdd(string guid, object? data) => _map.TryAdd(guid, data);
        public bool TryGetValue(string guid, out object? data) => _map.TryGetValue(guid, out data);

        public MemberSave[] ToSave()
        {
            var result = new MemberSave[_map.Count];
            int i = 0;
            foreach (var (guid, data) in _map) result[i++] = new MemberSave(guid, data);
            return result;
        }

        public void FromSave(IEnumerable<MemberSave> saveData)
        {
            // Checked before the map changes, so a refused state leaves the previous map as it was.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var r in saveData)
            {
                if (r.guid == null) throw new ArgumentException($"Saved member state [{index}] has no guid.", nameof(saveData));
                if (!seen.Add(r.guid)) throw new ArgumentException($"Saved member state [{index}] repeats guid {r.guid}.", nameof(saveData));
                index++;
            }
            _map.Clear();
            foreach (var r in saveData) _map.Add(r.guid, r.data);
        }
    }

    /// <summary>A binding target through which a binder re-points a reference.</summary>
    public interface IMemberReference
    {
        bool AllowNull { get; }
        void Set(IDataModelMember? member);
        IDataModelMember? Get();
    }

    /// <summary>Stands for a reference the binder cannot use; every operation fails.</summary>
    public readonly struct InvalidReference : IMemberReference
    {
        static readonly Exception s_exception = new("Invalid data model member reference exception");

        public bool AllowNull => throw s_exception;
        public void Set(IDataModelMember? member) => throw s_exception;
        public IDataModelMember? Get() => throw s_exception;
    }

    /// <summary>A member-reference field as a binding target; it may not stay empty.</summary>
    public readonly struct DefualtReference : IMemberReference
    {
        readonly DataModelMemberReference _reference;

        public DefualtReference(DataModelMemberReference reference) => _reference = reference;

        public bool AllowNull => false;
        public IDataModelMember? Get() => _reference.Reference;
        public void Set(IDataModelMember? member) => _reference.Reference = member;
    }

    /// <summary>A value provider as a binding target: in property mode its reference, else nothing.</summary>
    public readonly struct ValueProviderReference : IMemberReference
    {
        readonly Property? _property;
        readonly bool _inPropertyMode;

        public ValueProviderReference(Property? property, bool inPropertyMode)
        {
            _property = property;
            _inPropertyMode = inPropertyMode;
        }

        public bool AllowNull => !_inPropertyMode;
        public IDataModelMember? Get() => _inPropertyMode ? _property!.Reference : null;

        public void Set(IDataModelMember? member)
        {
            if (!_inPropertyMode) return;
            _property!.Reference = (DataModelProperty?)member;
        }
    }
}
