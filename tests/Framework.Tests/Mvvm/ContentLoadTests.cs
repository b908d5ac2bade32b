/*
 * Loads authored JSON through the asset system and checks the resulting models, references,
 * providers and optionals. The constructor gives every test its own temporary content root, starts
 * an engine host on it, collects logged errors and writes one shared model file. Tests then load
 * that model directly, or write a holder asset whose fields point at the model's sub-assets by
 * path and name. Because errors are collected from the start, a test can assert that a load was
 * silent or logged exactly one message.
 */
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

/// <summary>An asset holding the kinds of authored fields components hold.</summary>
public sealed class MvvmHolderAsset : DataAsset
{
    public Property<int> Money = new();
    public Property<int> Mistyped = new();
    public CollectionProperty<int> Items = new();
    public Event<int> Scored = new();
    /// <summary>
    /// The providers have no initialiser here; the holder test takes their mode and their value or
    /// reference from the asset text.
    /// </summary>
    public ValueProvider<int> Counter;
    public ValueProvider<string> Fixed;
    /// <summary>
    /// The two optionals are authored with different key casing, "enabled"/"value" and
    /// "Enabled"/"Value", and both forms must load.
    /// </summary>
    public Optional<int> OldStyle = new();
    public Optional<float> NewStyle = new();
}

public sealed class ContentLoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a separate
    /// directory and its files cannot collide with another's.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("tf-mvvm-content-").FullName;
    readonly EngineHost _host;
    readonly List<string> _errors = new();

    public ContentLoadTests()
    {
        _host = new EngineHost(new HostOptions { ContentRoot = _root, DataDir = Path.Combine(_root, "data"), Seed = 1234, LogToConsole = false });
        // Keeps only errors and exceptions, so warnings or information logged during a load do not
        // upset the assertions on _errors.
        Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) _errors.Add(t); };
        Assets.Root = _root;
        // The model lists its members as references back into its own file, resolved by sub-asset
        // name. "rate" is identified by its user-defined id rather than a generated one and does
        // not switch on _saveState, which is why it can be found by "rate" yet is missing from the
        // saved state. The trailing commas mean the reader has to tolerate them.
        Write("models/m.asset.json", """
        {
          "type": "corvane.MVVM.Runtime.DataModel",
          "fields": {
            "_guid": { "_guid": "11111111-1111-4111-8111-111111111111", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false },
            "_members": [ { "$asset": "models/m.asset.json", "sub": "money" }, { "$asset": "models/m.asset.json", "sub": "rate" },
                          { "$asset": "models/m.asset.json", "sub": "items" }, { "$asset": "models/m.asset.json", "sub": "scored" } ],
          },
          "subAssets": [
            { "name": "money", "type": "corvane.MVVM.Runtime.Members.IntProperty",
              "fields": { "_guid": { "_guid": "22222222-2222-4222-8222-222222222222", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false },
                          "_saveState": true, "_value": 5, "_defaultValue": 1 } },
            { "name": "rate", "type": "corvane.MVVM.Runtime.Members.FloatProperty",
              "fields": { "_guid": { "_guid": "", "_userDefinedId": "rate", "_usingUserDefinedId": true }, "_value": 0.5 } },
            { "name": "items", "type": "corvane.MVVM.Runtime.Members.IntCollectionProperty",
              "fields": { "_guid": { "_guid": "33333333-3333-4333-8333-333333333333", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false },
                          "_saveState": true, "_value": [1, 2] } },
            { "name": "scored", "type": "corvane.MVVM.Runtime.Members.IntEvent",
              "fields": { "_guid": { "_guid": "44444444-4444-4444-8444-444444444444", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false } } },
          ]
        }
        """);
    }

    /// <summary>
    /// Takes a path relative to the content root and creates the folders in between, so
    /// "models/m.asset.json" needs no setup beforehand.
    /// </summary>
    void Write(string path, string json)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public void Dispose()
    {
        // The host goes first because its data directory lies inside the tree deleted next. An
        // IOException from the delete is ignored, so leftover files do not fail a test.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_model_loads_with_its_members_identities_and_values()
    {
        var m = Assets.Load<DataModel>("models/m.asset.json");
        Assert.Equal("11111111-1111-4111-8111-111111111111", m.GUID);
        // Member order follows the _members array, and later assertions rely on it when they index
        // Members.
        Assert.Equal(new[] { "money", "rate", "items", "scored" }, m.Members.Select(x => x.Name));
        Assert.All(m.Members, x => Assert.Same(m, x.Model));
        var money = Assert.IsType<IntProperty>(m.Members[0]);
        Assert.Equal(5, money.Value);
        Assert.Equal(1, money.DefaultValue);
        Assert.True(m.TryGetMember("rate", out var rate));
        Assert.Equal(0.5f, ((FloatProperty)rate!).Value);
        // Only "money" and "items" turn on _saveState; "rate" does not, and "scored" is an event.
        Assert.Equal(new[] { "22222222-2222-4222-8222-222222222222", "33333333-3333-4333-8333-333333333333" }, m.GetState().Select(s => s.guid));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Authored_references_providers_and_optionals_load_and_check_their_kinds()
    {
        // "Mistyped" is an int property field aimed at the float member "rate". "Counter" nests
        // _property twice: the outer one is the provider's reference object, the inner one the
        // member that object points to.
        Write("holder.asset.json", """
        {
          "type": "corvane.Tests.Mvvm.MvvmHolderAsset",
          "fields": {
            "Money": { "_property": { "$asset": "models/m.asset.json", "sub": "money" } },
            "Mistyped": { "_property": { "$asset": "models/m.asset.json", "sub": "rate" } },
            "Items": { "_property": { "$asset": "models/m.asset.json", "sub": "items" } },
            "Scored": { "_event": { "$asset": "models/m.asset.json", "sub": "scored" } },
            "Counter": { "_mode": "Property", "_property": { "_property": { "$asset": "models/m.asset.json", "sub": "money" } } },
            "Fixed": { "_mode": "Value", "_value": "const" },
            "OldStyle": { "enabled": true, "value": 4 },
            "NewStyle": { "Enabled": true, "Value": 2.5 },
          }
        }
        """);
        var h = Assets.Load<MvvmHolderAsset>("holder.asset.json");
        var m = Assets.Load<DataModel>("models/m.asset.json");
        // The holder and the direct load must end at the same member object, so loading the model
        // again may not build a second copy.
        Assert.Same(m.Members[0], h.Money.GetMember());
        Assert.False(h.Mistyped.HasReference);
        // The mistyped reference is dropped and logged rather than thrown. The message gives the
        // member's type as actual but the bare value type, int, as target. Requiring a single
        // error also shows that the other fields loaded without one.
        Assert.Equal($"DataModelFieldValidator: invalid type reference, actual type was {typeof(FloatProperty).FullName}, and target type is {typeof(int).FullName}", Assert.Single(_errors));
        Assert.Equal(new[] { 1, 2 }, h.Items);
        Assert.True(h.Scored.HasReference);
        // The 5 is read through the reference from the authored _value of "money".
        Assert.Equal(5, h.Counter.Value);
        Assert.True(h.Counter.InPropertyMode);
        Assert.Equal("const", h.Fixed.Value);
        Assert.NotNull(h.Fixed.Property); // a provider read from content always has its reference object
        Assert.True(h.OldStyle.Enabled);
        Assert.Equal(4, h.OldStyle.Value);
        Assert.True(h.NewStyle.Enabled);
        Assert.Equal(2.5f, h.NewStyle.Value);
    }
}
