/*
 * Times the NRBF writer and reader on four object graphs shaped like save files: items, inventory,
 * unlocks and a data model. The static class types describe the records, and the schemas tell the
 * reader which root and record types to expect. Setup builds each graph and encodes it once; the
 * write benchmarks take the graphs, the read benchmarks those bytes.
 */
using BenchmarkDotNet.Attributes;
using Tetherfall.Engine.Serialization;

namespace Tetherfall.Bench.Serialization;

/// <summary>Writing and reading a realistic set of save files, per file, with allocations.</summary>
[MemoryDiagnoser]
public class SaveFileBenchmarks
{
    /// <summary>
    /// NRBF stores library and type names as text, so the length of these strings counts towards
    /// the file sizes.
    /// </summary>
    private const string Saving = "corvane.Saving.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Mvvm = "corvane.MVVM.Runtime, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Game = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// The outer brackets hold the list of generic arguments, the inner ones a single
    /// assembly-qualified argument that itself contains commas.
    /// </summary>
    private const string WeaponArg = "[[Game.Scripts.Runtime.Items.WeaponItem, " + Game + "]]";
    private const string HandArg = "[[Game.Scripts.Runtime.Items.HandItem, " + Game + "]]";

    /// <summary>
    /// Member order is a contract: Setup passes the values to NrbfClass by position, here key and
    /// then value.
    /// </summary>
    private static readonly NrbfClassType Entry = new("corvane.Saving.Runtime.AdaptableSave+Entry", Saving, true,
        new NrbfMemberDef("key", NrbfType.String), new NrbfMemberDef("value", NrbfType.Object));
    private static readonly NrbfClassType MemberSave = new("corvane.MVVM.Runtime.DataModel+MemberSave", Mvvm, true,
        new NrbfMemberDef("guid", NrbfType.String), new NrbfMemberDef("data", NrbfType.Object));
    private static readonly NrbfClassType State = new("Game.Scripts.Runtime.Items.ItemPersistentState", Game, true,
        new NrbfMemberDef("Opened", NrbfType.Boolean));
    private static readonly NrbfClassType WeaponSlot = new("Game.Scripts.Runtime.Items.RuntimeItem`1" + WeaponArg, Game, false,
        new NrbfMemberDef("ID", NrbfType.String));
    private static readonly NrbfClassType HandSlot = new("Game.Scripts.Runtime.Items.RuntimeItem`1" + HandArg, Game, false,
        new NrbfMemberDef("ID", NrbfType.String));
    /// <summary>
    /// Must stay below the two slot types, because static initialisers run in textual order and an
    /// earlier position would pass null.
    /// </summary>
    private static readonly NrbfClassType Equipped = new("Game.Scripts.Runtime.Items.InventorySave+EquippedItems", Game, false,
        new NrbfMemberDef("Weapon", NrbfType.Class(WeaponSlot)), new NrbfMemberDef("Hand", NrbfType.Class(HandSlot)));

    /// <summary>
    /// Serves three of the files, whose roots are all arrays of Entry: State occurs in the items,
    /// MemberSave in the data model.
    /// </summary>
    private static readonly NrbfSchema EntrySchema = new(NrbfType.ClassArray(Entry), Entry, MemberSave, State);
    private static readonly NrbfSchema InventorySchema = new(NrbfType.Class(Equipped), Equipped, WeaponSlot, HandSlot);

    private NrbfValue _items = null!, _inventory = null!, _unlocks = null!, _model = null!;
    private byte[] _itemsBytes = null!, _inventoryBytes = null!, _unlocksBytes = null!, _modelBytes = null!;
    /// <summary>
    /// Reused between writes, so once its buffer has grown the benchmarks no longer pay for growth.
    /// </summary>
    private readonly MemoryStream _sink = new();

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same identifiers on each run, which keeps runs comparable.
        var random = new Random(42);
        string Guid() => new Guid(Enumerable.Range(0, 16).Select(_ => (byte)random.Next(256)).ToArray()).ToString();

        _items = new NrbfArray(NrbfType.Class(Entry), Enumerable.Range(0, 50)
            .Select(i => (NrbfValue?)new NrbfClass(Entry, Guid(), new NrbfClass(State, i % 3 == 0))).ToArray());
        _inventory = new NrbfClass(Equipped, new NrbfClass(WeaponSlot, Guid()), new NrbfClass(HandSlot, Guid()));
        // Even entries hold their index and odd ones true: entry 4 stores 4, entry 5 stores true.
        _unlocks = new NrbfArray(NrbfType.Class(Entry), Enumerable.Range(0, 12)
            .Select(i => (NrbfValue?)new NrbfClass(Entry, "unlock_" + i, i % 2 == 0 ? i : (NrbfValue)true)).ToArray());
        // The 40 members cycle through five kinds of value, eight of each: 5 gives 5000, 6 gives
        // 3.0, 7 gives "value 7", 8 a list of 0 to 7, and 9 false.
        var members = Enumerable.Range(0, 40).Select(i => (NrbfValue?)new NrbfClass(MemberSave, Guid(), (i % 5) switch
        {
            0 => i * 1000,
            1 => i * 0.5f,
            2 => "value " + i,
            3 => NrbfList.Create(Enumerable.Range(0, 8).ToArray(), capacity: 8, version: 8),
            _ => (NrbfValue)(i % 2 == 0),
        })).ToArray();
        _model = new NrbfArray(NrbfType.Class(Entry), new NrbfClass(Entry, Guid(), new NrbfArray(NrbfType.Class(MemberSave), members)));

        _itemsBytes = NrbfWriter.ToArray(_items);
        _inventoryBytes = NrbfWriter.ToArray(_inventory);
        _unlocksBytes = NrbfWriter.ToArray(_unlocks);
        _modelBytes = NrbfWriter.ToArray(_model);
    }

    /// <summary>
    /// Rewinds without truncating, so the stream's Length may still reflect a longer earlier write;
    /// Position is the size of this one.
    /// </summary>
    private long Write(NrbfValue value)
    {
        _sink.Position = 0;
        NrbfWriter.Write(_sink, value);
        return _sink.Position;
    }

    [Benchmark] public long WriteItemSave() => Write(_items);
    [Benchmark] public long WriteInventorySave() => Write(_inventory);
    [Benchmark] public long WriteUnlockSave() => Write(_unlocks);
    [Benchmark] public long WriteDataModelSave() => Write(_model);

    /// <summary>
    /// Returning the decoded value keeps the JIT from dropping the read as unused work.
    /// </summary>
    [Benchmark] public NrbfValue ReadItemSave() => NrbfReader.Read(_itemsBytes, EntrySchema);
    [Benchmark] public NrbfValue ReadInventorySave() => NrbfReader.Read(_inventoryBytes, InventorySchema);
    [Benchmark] public NrbfValue ReadUnlockSave() => NrbfReader.Read(_unlocksBytes, EntrySchema);
    [Benchmark] public NrbfValue ReadDataModelSave() => NrbfReader.Read(_modelBytes, EntrySchema);
}
