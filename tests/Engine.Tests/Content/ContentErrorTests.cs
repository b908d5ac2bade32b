/*
 * Checks that broken content is refused with an error that tells the file, the JSON path and what
 * was expected. Three tables feed theories that write one bad file, load it and compare the
 * ContentException: fields of an asset, the frame of an asset file, and scenes. The other tests
 * cover bad paths, chained references and the scene loader, which reports failure in its result
 * where Assets.Load and ContentSystem.BuildScene throw. Each case writes into its own
 * ContentFixture, so no file carries over to the next.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

public class ContentErrorTests
{
    const string T = "Tetherfall.Engine.Tests.Content.";

    /// <summary>
    /// Each row is the inside of a "fields" object, the expected JsonPath and a fragment of
    /// Problem. Paths go as deep as the cause is known: a bad element of V2 gives fields.V2[1], but
    /// a V3 with two numbers is blamed on fields.V3 as a whole. The Shape rows differ in cause:
    /// Triangle is marked Serializable but is no IShape, while UnmarkedShape is an IShape without
    /// the mark.
    /// </summary>
    public static TheoryData<string, string, string> FieldErrors => new()
    {
        { "\"Intt\": 1", "fields.Intt", "has no authored field 'Intt'" },
        { "\"private\": 1", "fields.private", "did you mean '_private'?" },
        { "\"Int\": \"3\"", "fields.Int", "expected an integer (Int32), got the string \"3\"" },
        { "\"Int\": 1.5", "fields.Int", "expected an integer" },
        { "\"Byte\": 300", "fields.Byte", "out of range for Byte" },
        { "\"Float\": 1e300", "fields.Float", "out of range for Single" },
        { "\"Bool\": 1", "fields.Bool", "expected true or false" },
        { "\"Text\": 5", "fields.Text", "expected a string" },
        { "\"Mode\": \"Divide\"", "fields.Mode", "'Divide' is not a name of TestMode" },
        { "\"Mode\": \"None, Additive\"", "fields.Mode", "not a flags enum" },
        { "\"V3\": [1, 2]", "fields.V3", "expected [x, y, z]" },
        { "\"V2\": [1, \"a\"]", "fields.V2[1]", "expected a number" },
        { "\"Rotation\": [0, 0, 0, 0]", "fields.Rotation", "non-zero" },
        { "\"Ints\": 3", "fields.Ints", "expected an array" },
        { "\"Inners\": [ { \"Count\": 1 }, { \"Cnt\": 2 } ]", "fields.Inners[1].Cnt", "Inner has no authored field 'Cnt'" },
        { "\"Pair\": null", "fields.Pair", "got null" },
        { "\"Inner\": [1]", "fields.Inner", "expected a Inner" },
        { "\"Shape\": { \"$type\": \"Nope.Missing\" }", "fields.Shape.$type", "unknown type 'Nope.Missing'" },
        { $"\"Shape\": {{ \"$type\": \"{T}Triangle\" }}", "fields.Shape.$type", "is not a Tetherfall.Engine.Tests.Content.IShape" },
        { $"\"Shape\": {{ \"$type\": \"{T}UnmarkedShape\" }}", "fields.Shape.$type", "cannot be authored" },
        { "\"Shape\": { \"Radius\": 1 }", "fields.Shape", "give the concrete type as \"$type\"" },
        { "\"Base\": { \"$type\": \"System.IO.FileInfo\" }", "fields.Base.$type", "is not a Tetherfall.Engine.Tests.Content.ShapeBase" },
        { $"\"Shape\": {{ \"$type\": \"{T}Circle\", \"Side\": 1 }}", "fields.Shape.Side", "Circle has no authored field 'Side'" },
        { "\"Other\": { \"$asset\": \"nope.asset.json\" }", "fields.Other.$asset", "file not found" },
        { "\"Other\": { \"$asset\": \"../outside.asset.json\" }", "fields.Other.$asset", "relative to content/" },
        { "\"Member\": { \"$asset\": \"values.asset.json\", \"sub\": \"zzz\" }", "fields.Member.sub", "no sub-asset named 'zzz'" },
        { "\"Member\": { \"$asset\": \"values.asset.json\" }", "fields.Member", "is a ValuesAsset, expected a MemberAsset" },
        { "\"Other\": { \"$ref\": 3 }", "fields.Other.$ref", "no object or component with id 3" },
        { "\"Other\": 3", "fields.Other", "expected a reference to a ValuesAsset" },
        { "\"Other\": { \"$asset\": \"values.asset.json\", \"sib\": 1 }", "fields.Other.sib", "unknown key 'sib'" },
        { "\"Int\": 1, \"Int\": 2", "fields.Int", "appears twice" },
        { "\"RuntimeOnly\": 1", "fields.RuntimeOnly", "expected a Action" },
        { "\"Tint\": \"#FF00\"", "fields.Tint", "expected a colour \"#RRGGBB\"" },
        { "\"Tint\": [1, 0]", "fields.Tint", "expected a colour [r, g, b]" },
        { "\"Tint32\": [300, 0, 0]", "fields.Tint32", "whole channels 0..255" },
        { "\"Curve\": { \"Keys\": [ [0] ] }", "fields.Curve.Keys[0]", "expected a key [time, value]" },
    };

    /// <summary>
    /// Problem is compared by fragment, so the wording around it may change, while File and
    /// JsonPath must match exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldErrors))]
    public void Field_errors_name_the_file_the_json_path_and_what_was_expected(string fields, string path, string problem)
    {
        using var f = new ContentFixture();
        // The name has to stay values.asset.json because some rows refer back to the file being
        // loaded; under another name the zzz row would meet a missing file instead of a missing
        // sub-asset.
        f.Write("values.asset.json", ContentFixture.Asset(T + "ValuesAsset", fields));
        var e = Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("values.asset.json"));
        Assert.Equal(("values.asset.json", path), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Problem);
        Assert.Contains("values.asset.json", e.Message);
        // A failed load must leave no half-filled asset in the cache, where the next Load could
        // pick it up.
        Assert.False(Assets.IsLoaded("values.asset.json"));
    }

    /// <summary>
    /// Each row is a whole file, the expected path and a fragment of Problem. An empty path means
    /// the root, used when no present key is to blame: a missing "type", text that does not parse,
    /// or an array where an object belongs. Of two sub-assets called a, the later one is blamed,
    /// hence subAssets[1].name. Mover is a known type but a component, so it is refused just like
    /// FileInfo.
    /// </summary>
    public static TheoryData<string, string, string> FileErrors => new()
    {
        { "{ \"type\": \"" + T + "ValuesAsset\", \"feilds\": {} }", "feilds", "unknown key 'feilds'" },
        { "{ \"fields\": {} }", "", "missing \"type\"" },
        { "{ \"type\": \"System.IO.FileInfo\" }", "type", "is not a Tetherfall.Engine.Content.DataAsset" },
        { "{ \"type\": \"" + T + "Mover\" }", "type", "is not a Tetherfall.Engine.Content.DataAsset" },
        { "{ \"type\": \"" + T + "ValuesAsset\", \"subAssets\": [ { \"type\": \"" + T + "MemberAsset\" } ] }", "subAssets[0]", "missing \"name\"" },
        { "{ \"type\": \"" + T + "ValuesAsset\", \"subAssets\": [ { \"name\": \"a\", \"type\": \"" + T + "MemberAsset\", \"fields\": { \"Valu\": 1 } } ] }", "subAssets[0].fields.Valu", "no authored field 'Valu'" },
        { "{ \"type\": \"" + T + "ValuesAsset\", \"subAssets\": [ { \"name\": \"a\", \"type\": \"" + T + "MemberAsset\" }, { \"name\": \"a\", \"type\": \"" + T + "MemberAsset\" } ] }", "subAssets[1].name", "used twice" },
        { "{ \"type\": \"" + T + "ValuesAsset\", ", "", "malformed JSON (line 1" },
        { "[1, 2]", "", "expected a data asset (a JSON object)" },
    };

    [Theory]
    [MemberData(nameof(FileErrors))]
    public void File_shape_errors_are_reported_with_their_path(string json, string path, string problem)
    {
        using var f = new ContentFixture();
        f.Write("values.asset.json", json);
        var e = Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("values.asset.json"));
        Assert.Equal(("values.asset.json", path), (e.File, e.JsonPath));
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Covers requests that are wrong in themselves: no such file, a path that climbs out of the
    /// content folder or is absolute, and an asset of another type than asked for. They must
    /// surface as ContentException, not as an I/O or cast exception.
    /// </summary>
    [Fact]
    public void Missing_files_unsafe_paths_and_wrong_kinds_are_content_errors()
    {
        using var f = new ContentFixture();
        f.Write("a.asset.json", ContentFixture.Asset(T + "MemberAsset", ""));
        var missing = Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("settings/nope.asset.json"));
        // File holds the path as requested, relative to the content root, not the full path on
        // disk.
        Assert.Equal("settings/nope.asset.json", missing.File);
        Assert.Contains("file not found", missing.Message);
        Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("../escape.asset.json"));
        // Path.Combine drops the root when its second part is absolute, so the loader has to
        // refuse such a path itself.
        Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("/etc/passwd"));
        var wrong = Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("a.asset.json"));
        Assert.Contains("not a Tetherfall.Engine.Tests.Content.ValuesAsset", wrong.Message);
        Assert.Throws<ContentException>(() => Assets.Load<DataAsset>("levels/x.scene.json"));
    }

    [Fact]
    public void A_broken_referenced_file_is_named_inside_the_referencing_error_and_nothing_stays_cached()
    {
        using var f = new ContentFixture();
        f.Write("good.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Other\": { \"$asset\": \"mid.asset.json\" }"));
        f.Write("mid.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Other\": { \"$asset\": \"broken.asset.json\" }"));
        f.Write("broken.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": true"));
        var e = Assert.Throws<ContentException>(() => Assets.Load<ValuesAsset>("good.asset.json"));
        // File and JsonPath describe the reference in the file that was asked for; the real cause,
        // two files down the chain, is named in the message.
        Assert.Equal(("good.asset.json", "fields.Other.$asset"), (e.File, e.JsonPath));
        Assert.Contains("broken.asset.json at fields.Int", e.Message);
        // The good and mid files are valid in themselves, but each needs the next one, so neither
        // may stay loaded with a gap in Other.
        Assert.False(Assets.IsLoaded("good.asset.json"));
        Assert.False(Assets.IsLoaded("mid.asset.json"));

        // Loading again after the last file is replaced shows that the failure is not remembered:
        // Other.Other leads through mid to broken, whose Int is now 4.
        f.Write("broken.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": 4"));
        Assert.Equal(4, Assets.Load<ValuesAsset>("good.asset.json").Other!.Other!.Int);
    }

    /// <summary>
    /// Each row is a whole scene, the expected path and a fragment of Problem. Indexes start at 0
    /// on each level, so the second Mover of a first child is objects[0].children[0].components[1].
    /// An unknown id is blamed on its $ref, but an id that finds an object without the wanted
    /// component is blamed on the field. SetCount without an argument is blamed on method, as there
    /// is no argument key to point at. An override whose path is empty or left out applies to the
    /// template's root.
    /// </summary>
    public static TheoryData<string, string, string> SceneErrors => new()
    {
        { """{ "objects": [ { "name": "a", "components": [ { "type": "Nope.Component" } ] } ] }""", "objects[0].components[0].type", "unknown type 'Nope.Component'" },
        { $$"""{ "objects": [ { "components": [ { "type": "{{T}}ValuesAsset" } ] } ] }""", "objects[0].components[0].type", "is not a Tetherfall.Engine.Component" },
        { $$"""{ "objects": [ { "components": [ { "type": "{{T}}Mover", "fields": { "_sped": 2 } } ] } ] }""", "objects[0].components[0].fields._sped", "Mover has no authored field '_sped'" },
        { $$"""{ "objects": [ { "children": [ { "components": [ { "type": "{{T}}Mover" }, { "type": "{{T}}Mover", "fields": { "_speed": "fast" } } ] } ] } ] }""", "objects[0].children[0].components[1].fields._speed", "expected a number" },
        { $$"""{ "objects": [ { "components": [ { "type": "{{T}}Mover", "fields": { "Partner": { "$ref": 99 } } } ] } ] }""", "objects[0].components[0].fields.Partner.$ref", "no object or component with id 99" },
        { $$"""{ "objects": [ { "id": 1, "name": "bare" }, { "components": [ { "type": "{{T}}Mover", "fields": { "Partner": { "$ref": 1 } } } ] } ] }""", "objects[1].components[0].fields.Partner", "object 'bare', which has no Mover" },
        { """{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "objects[1].id", "id 1 is used twice" },
        { """{ "objects": [ { "id": "one" } ] }""", "objects[0].id", "expected an integer id" },
        { """{ "objects": [ { "nmae": "x" } ] }""", "objects[0].nmae", "unknown key 'nmae'" },
        { """{ "objects": [ { "transform": { "position": [1, 2] } } ] }""", "objects[0].transform.position", "expected [x, y, z]" },
        { """{ "objects": [ { "transform": { "pos": [1, 2, 3] } } ] }""", "objects[0].transform.pos", "unknown key 'pos'" },
        { """{ "objects": [ { "layer": 40 } ] }""", "objects[0].layer", "0..31" },
        { """{ "objects": [ { "components": [ { "type": "Tetherfall.Engine.Transform" } ] } ] }""", "objects[0].components[0].type", "use \"transformType\"" },
        { $$"""{ "objects": [ { "components": [ { "type": "{{T}}PlainComponent", "enabled": false } ] } ] }""", "objects[0].components[0].enabled", "cannot be disabled" },
        { """{ "objects": [ { "template": "templates/none.template.json" } ] }""", "objects[0].template", "file not found" },
        { """{ "objects": [ { "template": "templates/robot.template.json", "overrides": [ { "path": "Arm/Hand", "component": "Tetherfall.Engine.Tests.Content.Mover" } ] } ] }""", "objects[0].overrides[0].path", "has no object at 'Arm/Hand'" },
        { """{ "objects": [ { "template": "templates/robot.template.json", "overrides": [ { "path": "", "component": "Tetherfall.Engine.Tests.Content.PlainComponent" } ] } ] }""", "objects[0].overrides[0].component", "has no PlainComponent" },
        { """{ "objects": [ { "template": "templates/robot.template.json", "overrides": [ { "component": "Tetherfall.Engine.Tests.Content.Mover", "fields": { "_speed": [] } } ] } ] }""", "objects[0].overrides[0].fields._speed", "expected a number" },
        { """{ "objects": [ { "template": "templates/robot.template.json", "componnets": [] } ] }""", "objects[0].componnets", "unknown key 'componnets' in a template instance" },
        { """{ "objects": [ { "template": "templates/loop.template.json" } ] }""", "objects[0].template", "contains an instance of itself" },
        { """{ "objects": { } }""", "objects", "expected an array of objects" },
        { $$"""{ "objects": [ { "components": [ { "type": "{{T}}Mover", "fields": { "OnHit": [ { "target": { "$ref": 1 }, "method": "Ping" } ] } } ] } ] }""", "objects[0].components[0].fields.OnHit[0].target.$ref", "no object or component with id 1" },
        { $$"""{ "objects": [ { "components": [ { "id": 1, "type": "{{T}}Mover", "fields": { "OnHit": [ { "target": { "$ref": 1 }, "method": "Pong" } ] } } ] } ] }""", "objects[0].components[0].fields.OnHit[0].method", "has no method 'Pong'" },
        { $$"""{ "objects": [ { "components": [ { "id": 1, "type": "{{T}}Mover", "fields": { "OnHit": [ { "target": { "$ref": 1 }, "method": "SetCount", "argument": "x" } ] } } ] } ] }""", "objects[0].components[0].fields.OnHit[0].argument", "expected an integer" },
        { $$"""{ "objects": [ { "components": [ { "id": 1, "type": "{{T}}Mover", "fields": { "OnHit": [ { "target": { "$ref": 1 }, "method": "SetCount" } ] } } ] } ] }""", "objects[0].components[0].fields.OnHit[0].method", "needs an argument" },
    };

    [Theory]
    [MemberData(nameof(SceneErrors))]
    public void Scene_errors_name_the_file_the_json_path_and_what_was_expected(string json, string path, string problem)
    {
        using var f = new ContentFixture();
        // The override rows rely on this shape: a Mover on the root, one child Arm with no Hand
        // below it, and no PlainComponent.
        f.Write("templates/robot.template.json", $$"""{ "root": { "name": "Robot", "components": [ { "type": "{{T}}Mover" } ], "children": [ { "name": "Arm" } ] } }""");
        // The template holds an instance of itself, so building it without a check would never
        // end.
        f.Write("templates/loop.template.json", """{ "root": { "name": "Loop", "children": [ { "template": "templates/loop.template.json" } ] } }""");
        f.Write("levels/bad.scene.json", json);
        var e = Assert.Throws<ContentException>(() => ContentSystem.BuildScene("levels/bad.scene.json"));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
        // Rows that fail because of a template must still name the scene, the file that was asked
        // for.
        Assert.Equal("levels/bad.scene.json", e.File);
    }

    /// <summary>
    /// Takes a failure through the scene loader, which must not throw but return an operation that
    /// tells what went wrong.
    /// </summary>
    [Fact]
    public void A_scene_that_fails_to_build_reports_and_loads_nothing()
    {
        using var f = new ContentFixture();
        // The first object is valid, so a partly built scene would be possible; the number used as
        // the second name must rule out the whole scene.
        f.Write("levels/bad.scene.json", """{ "objects": [ { "name": "a" }, { "name": 3 } ] }""");
        var op = Scenes.Scenes.LoadNow("levels/bad.scene.json");
        Assert.False(op.Succeeded);
        Assert.Contains("objects[1].name", op.Error);
        Assert.Contains(f.Test.Errors, e => e.Contains("levels/bad.scene.json"));
        Assert.Null(Scenes.Scenes.GetSceneByPath("levels/bad.scene.json"));
        var missing = Scenes.Scenes.LoadNow("levels/missing.scene.json");
        Assert.False(missing.Succeeded);
        Assert.Contains("file not found", missing.Error);
    }
}
