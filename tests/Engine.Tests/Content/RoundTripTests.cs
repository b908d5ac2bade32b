/*
 * Checks that what ContentWriter writes can be read back without loss. Both round trips load
 * hand-written JSON, write it, load that output and write again; the two written texts must be
 * equal, which leaves the layout of the hand-written JSON out of the comparison. Asserts on the
 * reloaded objects then catch values lost in the same way in both passes. The last test covers
 * references that have no form in a file and must make the writer throw.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

public class RoundTripTests
{
    const string T = "Tetherfall.Engine.Tests.Content.";

    [Fact]
    public void Every_value_kind_survives_write_and_read()
    {
        using var f = new ContentFixture();
        // Several values would expose a careless conversion: 9007199254740993 is 2^53 + 1, which a
        // double cannot hold, Text needs escaping, and Infinity is a string because JSON has no
        // such number. Member and Owner refer to this same file, so loading has to cope with a
        // cycle.
        f.Write("models/all.asset.json", $$"""
            { "type": "{{T}}ValuesAsset", "name": "All",
              "fields": {
                "Int": -3, "Long": 9007199254740993, "Byte": 7, "Float": 0.1, "Double": 1e-300, "Bool": true, "Text": "quote \" and \\ and é",
                "Char": "z", "Mode": "Additive", "Flags": "A, C", "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Rotation": [10, 20, 30],
                "Ints": [1, 2], "Names": ["a", null], "Inners": [ { "Count": 1, "_label": "x" } ], "Pair": { "A": 1, "B": 2.5 },
                "Pairs": [ { "A": 3 } ], "Inner": { "Count": 2 }, "Shape": { "$type": "{{T}}Circle", "Radius": 1.5 },
                "Base": { "$type": "{{T}}Triangle", "Height": 2 }, "Shapes": [ { "$type": "{{T}}Square", "Side": 1 } ], "Maybe": 4, "_private": 9,
                "Other": { "$asset": "models/other.asset.json" }, "Member": { "$asset": "models/all.asset.json", "sub": "m" },
                "Members": [ { "$asset": "models/other.asset.json", "sub": "o" } ],
                "Tint": "#80FF0040", "Tint32": [1, 2, 3, 4], "Mask": 6, "Curve": { "Keys": [ [0, 0, 0, "Infinity"], [1, 1] ] },
                "Fade": { "ColorKeys": [ { "Color": [1, 0, 0], "Time": 0.5 } ], "AlphaKeys": [] }, "Template": { "$asset": "templates/t.template.json" } },
              "subAssets": [ { "name": "m", "type": "{{T}}MemberAsset", "fields": { "Value": 5, "Owner": { "$asset": "models/all.asset.json" } } } ] }
            """);
        f.Write("models/other.asset.json", $$"""{ "type": "{{T}}ValuesAsset", "subAssets": [ { "name": "o", "type": "{{T}}MemberAsset" } ] }""");
        f.Write("templates/t.template.json", """{ "root": { "name": "T" } }""");

        var first = ContentWriter.WriteAsset(Assets.Load<ValuesAsset>("models/all.asset.json"));
        f.Write("models/all.asset.json", first);
        // Without this, Load could return the cached instance and the written file would never be
        // read.
        Assets.ClearCache();
        var reloaded = Assets.Load<ValuesAsset>("models/all.asset.json");
        Assert.Equal(first, ContentWriter.WriteAsset(reloaded));
        Assert.Equal(("All", 9007199254740993L, 0.1f, "quote \" and \\ and é"), (reloaded.Name, reloaded.Long, reloaded.Float, reloaded.Text));
        // The fourth entry of the first key, [0, 0, 0, "Infinity"], is its out tangent.
        Assert.Equal(float.PositiveInfinity, reloaded.Curve!.Keys[0].OutTangent);
        Assert.Same(reloaded, reloaded.Member!.Owner);
        Assert.Same(Assets.Load<Template>("templates/t.template.json"), reloaded.Template);
        Assert.Equal(1.5f, Assert.IsType<Circle>(reloaded.Shape).Radius);
    }

    [Fact]
    public void Object_trees_with_references_and_events_survive_write_and_read()
    {
        using var f = new ContentFixture();
        // Id 2 is Arm here but a Mover in the scene below, so ids inside a template must be
        // resolved within it.
        f.Write("templates/robot.template.json", $$"""
            { "root": { "name": "Robot", "components": [ { "type": "{{T}}Mover", "fields": { "Target": { "$ref": 2 } } } ],
                        "children": [ { "id": 2, "name": "Arm", "layer": 5, "active": false } ] } }
            """);
        // Partner and the calls use ids 3 and 4 before those appear, so references can be settled
        // only once the later objects exist.
        f.Write("levels/a.scene.json", $$"""
            { "objects": [
                { "id": 1, "name": "A", "tag": "Player", "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0] },
                  "components": [ { "id": 2, "type": "{{T}}Mover", "enabled": false, "fields": {
                      "Partner": { "$ref": 4 }, "Items": [ { "Count": 3 } ],
                      "OnHit": [ { "target": { "$ref": 4 }, "method": "Say", "argument": "hi" }, { "target": { "$ref": 3 }, "method": "Follow", "argument": { "$ref": 1 } } ],
                      "OnDamage": [ { "target": { "$ref": 4 }, "method": "Hurt" } ] } } ] },
                { "id": 3, "template": "templates/robot.template.json", "name": "R",
                  "overrides": [ { "component": "{{T}}Mover", "fields": { "_speed": 4 } } ] },
                { "id": 5, "name": "P", "transformType": "{{T}}PanelTransform", "transformFields": { "Width": 3 },
                  "children": [ { "name": "C", "components": [ { "id": 4, "type": "{{T}}Mover" } ] } ] } ] }
            """);
        var built = ContentSystem.BuildScene("levels/a.scene.json");
        var first = ContentWriter.WriteScene(built);
        // One write gives one OnBeforeSave; building the scene adds none.
        Assert.Equal(1, built[0].GetComponent<Mover>()!.BeforeSaves);
        f.Write("levels/b.scene.json", first);
        var roots = ContentSystem.BuildScene("levels/b.scene.json");
        Assert.Equal(first, ContentWriter.WriteScene(roots));

        var a = roots[0].GetComponent<Mover>()!;
        Assert.False(a.Enabled);
        Assert.Same(roots[2].Transform.GetChild(0).SceneObject.GetComponent<Mover>(), a.Partner);
        // Hurt was authored without an argument, so the call passes on the event's own value.
        Assert.Equal(PersistentCallMode.EventArgument, a.OnDamage.GetPersistentCall(0).Mode);
        Assert.Equal(4f, roots[1].GetComponent<Mover>()!.Speed);
        Assert.Same(roots[1].Transform.GetChild(0).SceneObject, roots[1].GetComponent<Mover>()!.Target);
        Assert.Equal(3f, Assert.IsType<PanelTransform>(roots[2].Transform).Width);
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 allows for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(Quat.Euler(0, 90, 0), roots[0].Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Writing_refuses_references_it_cannot_express()
    {
        using var t = new TestHost();
        var root = SceneObject.CreateDetached("root");
        // Partner sits on an object that is not under root, so no id in the written template could
        // name it.
        var m = new Mover { Partner = new SceneObject("elsewhere").AddComponent<Mover>() };
        root.AddExistingComponent(m);
        Assert.Contains("outside the tree", Assert.Throws<InvalidOperationException>(() => ContentWriter.WriteTemplate(root)).Message);
        // Cleared first, so that the next write can fail only on Settings, an asset made in code
        // with no file path to write.
        m.Partner = null;
        m.Settings = DataAsset.Create<ValuesAsset>();
        Assert.Contains("made at run time", Assert.Throws<InvalidOperationException>(() => ContentWriter.WriteTemplate(root)).Message);
    }
}
