/*
 * Covers how remote configuration values reach data models, what is passed on to native analytics,
 * and how an AbGroup turns a key into property values. The first tests call
 * ABTestsManager.LoadFromGA directly on small models written by Model, with Remote supplying a
 * host whose values have arrived. The next ones let the whole game start and observe its own
 * models and SDK calls. The last drives an AbGroup by hand through valid and unknown keys.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Game.Scripts.Runtime.Integrations;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Generated;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>Remote configuration copied into A/B models, forwarded to the second client, and A/B groups.</summary>
public class ABTestsTests
{
    /// <summary>A model of saved properties, one per (name, kind, identifier, value).</summary>
    static DataModel Model(GameHost h, params (string name, string kind, string guid, object value)[] members)
    {
        // The value is serialised as JSON, so strings gain quotes while numbers and booleans stay
        // bare. The guid slot holds the remote key, or several keys joined by a bar.
        var subs = members.Select(m => $$"""
            { "name": "{{m.name}}", "type": "corvane.MVVM.Runtime.Members.{{m.kind}}",
              "fields": { "_guid": { "_guid": "{{m.guid}}", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false },
                          "_saveState": true, "_value": {{System.Text.Json.JsonSerializer.Serialize(m.value)}} } }
            """);
        // The file name is fixed, so a second call on the same host overwrites the first file.
        // Models already loaded are unaffected, as Load reads the file in full.
        File.WriteAllText(Path.Combine(h.DataDir, "ab.asset.json"), $$"""
            { "type": "corvane.MVVM.Runtime.DataModel", "name": "TestAB",
              "fields": { "_guid": { "_guid": "{{Guid.NewGuid()}}", "_userDefinedId": "NO_ID", "_usingUserDefinedId": false } },
              "subAssets": [ {{string.Join(",", subs)}} ] }
            """);
        return ModelContent.Load(h.DataDir, "ab.asset.json");
    }

    /// <summary>
    /// Returns a host that is past the point where remote values arrive. The assertion makes a late
    /// configuration fail here and not as a puzzling mismatch in the test.
    /// </summary>
    static GameHost Remote(Dictionary<string, string> values, bool development = false)
    {
        var h = new GameHost(remoteConfig: values, development: development).Ready();
        h.Advance(0.6); // the remote values arrive
        Assert.True(Tetherfall.Sdk.SdkServices.Current.GameAnalytics.IsRemoteConfigsReady);
        return h;
    }

    /// <summary>
    /// Single makes the lookup strict: a wrong value type or a repeated name throws.
    /// </summary>
    static T Value<T>(DataModel model, string name) => model.Members.OfType<DataModelProperty<T>>().Single(m => m.Name == name).Value;

    [Fact]
    public void Every_key_of_an_identifier_is_applied_in_order_and_the_last_one_present_wins()
    {
        using var h = Remote(new() { ["abc"] = "5", ["def"] = "7" });
        // Shots lists two keys. abc sets it to 5 and def then sets it to 7, so the order inside
        // the identifier decides the result.
        var model = Model(h, ("Shots", "IntProperty", "abc|def", 1), ("Missing", "StringProperty", "ghi", "kept"));
        var received = new Dictionary<string, object>();
        ABTestsManager.LoadFromGA(model, received);

        Assert.Equal(7, Value<int>(model, "Shots"));
        // Both keys are reported with converted values, including the 5 that was overwritten. The
        // absent key ghi adds nothing.
        Assert.Equal(new Dictionary<string, object> { ["abc"] = 5, ["def"] = 7 }, received);
        Assert.Equal("kept", Value<string>(model, "Missing"));
        Assert.Contains("Remote not contains ghi.", h.Infos);
    }

    [Fact]
    public void A_key_two_properties_share_is_applied_to_both_and_a_throwing_observer_ends_only_its_key()
    {
        using var h = Remote(new() { ["shared"] = "3", ["speed"] = "2.5", ["flag"] = "true" });
        var model = Model(h, ("A", "IntProperty", "shared", 0), ("B", "IntProperty", "shared", 0),
            ("Speed", "FloatProperty", "speed", 1f), ("Flag", "BoolProperty", "flag", false));
        // This observer throws when speed is applied, in the middle of the run.
        model.Members.OfType<DataModelProperty<float>>().Single().ValueChanged += (_, _) => throw new InvalidOperationException("observer broke");
        var received = new Dictionary<string, object>();
        ABTestsManager.LoadFromGA(model, received);

        Assert.Equal(3, Value<int>(model, "A"));
        Assert.Equal(3, Value<int>(model, "B"));
        Assert.True(Value<bool>(model, "Flag"));
        // The key speed is missing from the received values because its observer threw, while flag
        // and shared are still reported.
        Assert.Equal(new[] { "flag", "shared" }, received.Keys.Order());
        Assert.Contains(h.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("observer broke"));
    }

    [Fact]
    public void Values_that_do_not_convert_and_kinds_that_cannot_be_tuned_are_logged_and_skipped()
    {
        // Two different failures: many is not an int, and 5 would convert but its member is a
        // LongProperty, a kind that is not supported.
        using var h = Remote(new() { ["count"] = "many", ["big"] = "5" });
        var model = Model(h, ("Count", "IntProperty", "count", 4), ("Big", "LongProperty", "big", 1L));
        var received = new Dictionary<string, object>();
        ABTestsManager.LoadFromGA(model, received);
        // Neither key counts as received, and Count keeps its local 4.
        Assert.Empty(received);
        Assert.Equal(4, Value<int>(model, "Count"));
        Assert.Contains("Can't parse string many to value of type int, using default value.", h.Errors);
        Assert.Contains("Model for ab tests only supports simple properties with int,bool,float,string generic types. Member was of type LongProperty", h.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Remote_values_reach_the_log_only_in_a_development_build(bool development)
    {
        using var h = Remote(new() { ["secretish"] = "v4lue" }, development);
        // One property has a remote value and the other has only a local one, so the log is
        // checked for both.
        var model = Model(h, ("S", "StringProperty", "secretish", "local"), ("T", "StringProperty", "absent", "l0cal"));
        ABTestsManager.LoadFromGA(model, new Dictionary<string, object>());
        // Each expectation is the flag itself: the text must appear in a development build and
        // must be absent otherwise.
        Assert.Equal(development, h.Logs.Any(l => l.text.Contains("v4lue")));
        Assert.Equal(development, h.Logs.Any(l => l.text.Contains("l0cal")));
        // Outside development the arrival is still logged by key, without the value.
        Assert.Contains(development ? "Remote value for secretish: v4lue" : "Remote value for secretish received", h.Infos);
    }

    [Fact]
    public void A_remote_update_tunes_the_game_and_forwards_only_white_listed_keys_even_past_a_broken_observer()
    {
        using var h = new GameHost(remoteConfig: new() { ["ads_global_params"] = "1,10,all", ["hostage_params"] = "5,1,true" });
        // The observer is attached before Ready so that it is in place when the remote values are
        // applied.
        GameHost.Member<string>("models/ABTestsModel.asset.json", "HostageParams").ValueChanged += (_, _) => throw new InvalidOperationException("broken screen");
        h.Ready();
        h.Advance(0.6);
        Assert.Contains(h.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("broken screen"));

        Assert.Equal("1,10,all", GameHost.Pacing.Value);
        Assert.Equal(1, GameHost.Ads.Params.MinInterLevel); // the ads manager parsed the new string
        // Single also proves that the update is sent once, not once per key.
        var sent = Tetherfall.Sdk.SdkServices.Current.NativeAnalytics.Calls.Named("SetAbProperties").Single();
        Assert.Equal("GMA", sent["service"]);
        var values = (IReadOnlyDictionary<string, object?>)sent["values"]!;
        // hostage_params was configured too but must not be in what is sent.
        Assert.Equal(new[] { "ads_global_params" }, values.Keys);
    }

    [Fact]
    public void An_update_without_white_listed_keys_sends_nothing()
    {
        using var h = new GameHost(remoteConfig: new() { ["unrelated"] = "1" }).Ready();
        h.Advance(0.6);
        Assert.Empty(Tetherfall.Sdk.SdkServices.Current.NativeAnalytics.Calls.Named("SetAbProperties"));
        // None of the model's keys is in the configuration, so each is logged as missing. The
        // count follows the nine members of ABTestsModel and changes with them.
        Assert.Equal(9, h.Infos.Count(l => l.StartsWith("Remote not contains", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_group_key_that_names_no_group_resets_to_default_once_and_missing_values_take_the_defaults()
    {
        using var h = new GameHost().Ready();
        var model = Model(h, ("Group", "StringProperty", "group", "default"), ("Speed", "IntProperty", "speed", 0), ("Colour", "StringProperty", "colour", ""));
        DataModelProperty<T> M<T>(string n) => model.Members.OfType<DataModelProperty<T>>().Single(m => m.Name == n);
        // These two helpers pair a property reference with the value a group should write to it.
        IAbGroupValue Int(int v) => new IntValue { Property = GameHost.Ref(M<int>("Speed")), Value = v };
        IAbGroupValue Str(string v) => new StringValue { Property = GameHost.Ref(M<string>("Colour")), Value = v };

        var o = new SceneObject("AB group");
        // The object is inactive while the component is added and configured, so the group first
        // becomes active with its settings complete.
        o.SetActive(false);
        var group = o.AddComponent<AbGroup>();
        // The first list holds the defaults, 1 and grey. Entry a sets just the speed, while entry
        // b sets both properties.
        group.Configure(GameHost.Ref(M<string>("Group")), [Int(1), Str("grey")],
            new AbGroupEntriesContainer { Key = "a", Values = [Int(2)] },
            new AbGroupEntriesContainer { Key = "b", Values = [Int(3), Str("red")] });
        var changes = new List<string>();
        group.onAbChanged += changes.Add;
        o.SetActive(true);
        Assert.Equal(new[] { "default", "a", "b" }, group.GetKeys());
        // Activation alone applies the defaults, since the stored key is default.
        Assert.Equal((1, "grey"), (M<int>("Speed").Value, M<string>("Colour").Value));

        group.SetKey("b");
        Assert.Equal((3, "red"), (M<int>("Speed").Value, M<string>("Colour").Value));
        group.SetKey("a"); // no colour of its own: the default one
        Assert.Equal((2, "grey"), (M<int>("Speed").Value, M<string>("Colour").Value));
        // An unknown key is not kept. The stored key goes back to default and the default values
        // are applied again.
        group.SetKey("nope");
        Assert.Equal("default", M<string>("Group").Value);
        Assert.Equal((1, "grey"), (M<int>("Speed").Value, M<string>("Colour").Value));
        // The list has no entry for the activation and none for nope. The failed key is reported
        // once, as default.
        Assert.Equal(new[] { "b", "a", "default" }, changes);
    }
}
