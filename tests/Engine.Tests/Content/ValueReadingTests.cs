/*
 * Checks how JSON fields become typed values, and how assets are named, cached, found, linked and
 * written back. Tests write small files through a ContentFixture, load them with Assets and
 * compare the resulting fields, often by identity to prove that two routes reach one cached
 * object. ValueReadingTests covers values and asset lookup, LoaderRegistrationTests covers custom
 * file kinds, and FormerNameTests covers fields that were renamed. Failures are expected as
 * ContentException, with a message that names the cause.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

public class ValueReadingTests
{
    const string T = "Tetherfall.Engine.Tests.Content.";

    /// <summary>
    /// Takes the inside of the "fields" object without its braces. Each call writes the same file
    /// name and loads are cached per path, so use it once per fixture.
    /// </summary>
    static ValuesAsset LoadValues(ContentFixture f, string fields, string extra = "")
    {
        f.Write("values.asset.json", ContentFixture.Asset(T + "ValuesAsset", fields, extra));
        return Assets.Load<ValuesAsset>("values.asset.json");
    }

    /// <summary>
    /// Each row is a field name, its JSON text and the expected value in the field's own type,
    /// hence casts such as (byte)255. 9007199254740993 is 2^53 + 1, which a double cannot hold, so
    /// reading it through one would lose the last digit. Infinity is quoted because JSON has no
    /// number for it. A colour without alpha becomes opaque in the hex and array forms, while
    /// channels left out of the object form are 0: R 1 and A 0.5 give (1, 0, 0, 0.5).
    /// </summary>
    public static TheoryData<string, string, object?> Scalars => new()
    {
        { "Int", "-42", -42 },
        { "Long", "9007199254740993", 9007199254740993L },
        { "Byte", "255", (byte)255 },
        { "Float", "1.5", 1.5f },
        { "Float", "\"-Infinity\"", float.NegativeInfinity },
        { "Double", "0.1", 0.1 },
        { "Bool", "true", true },
        { "Text", "\"héllo\"", "héllo" },
        { "Text", "null", null },
        { "Char", "\"x\"", 'x' },
        { "Mode", "\"Multiply\"", TestMode.Multiply },
        { "Flags", "\"A, C\"", TestFlags.A | TestFlags.C },
        { "V2", "[1, 2]", new Vector2(1, 2) },
        { "V3", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "V4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "Rotation", "[0, 0, 0, 1]", Quaternion.Identity },
        { "Maybe", "5", 5 },
        { "Maybe", "null", null },
        { "_private", "3", 3 },
        { "Tint", "\"#FF000080\"", new Color(1, 0, 0, 128 / 255f) },
        { "Tint", "\"#00FF00\"", new Color(0, 1, 0, 1) },
        { "Tint", "[0.5, 0.25, 1]", new Color(0.5f, 0.25f, 1, 1) },
        { "Tint", "{ \"R\": 1, \"A\": 0.5 }", new Color(1, 0, 0, 0.5f) },
        { "Tint32", "[10, 20, 30]", new Color32(10, 20, 30, 255) },
        { "Tint32", "\"#0A141E28\"", new Color32(10, 20, 30, 40) },
        { "Mask", "5", new LayerMask(5) },
        { "Mask", "{ \"Value\": -1 }", LayerMask.Everything },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Scalar_values_read_as_their_field_type(string field, string json, object? expected)
    {
        using var f = new ContentFixture();
        var asset = LoadValues(f, $"\"{field}\": {json}");
        // The NonPublic flag is needed for the "_private" row. A row whose field name does not
        // exist on ValuesAsset fails here with a null reference, not in the comparison.
        var value = typeof(ValuesAsset).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(asset);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Curves_and_gradients_read_through_their_fields_with_short_keys()
    {
        using var f = new ContentFixture();
        // A key may be an array or an object. A third number in the array fills both of the last
        // two Keyframe arguments, so [1, 2, 2] equals new Keyframe(1, 2, 2, 2).
        var a = LoadValues(f, """
            "Curve": { "Keys": [ [0, 0], [1, 2, 2], { "Time": 2, "Value": 2 } ], "PostWrapMode": "Loop" },
            "Fade": { "ColorKeys": [ { "Color": "#FF0000", "Time": 0 }, { "Color": [0, 0, 1], "Time": 1 } ], "AlphaKeys": [ { "Alpha": 1, "Time": 0 } ] }
            """);
        Assert.Equal(new[] { new Keyframe(0, 0), new Keyframe(1, 2, 2, 2), new Keyframe(2, 2) }, a.Curve!.Keys);
        Assert.Equal(CurveWrapMode.Loop, a.Curve.PostWrapMode);
        // Time 2 is exactly the last key, so even with the Loop mode the result is that key's
        // value 2 and not the first key's 0.
        Assert.Equal(2f, a.Curve.Evaluate(2f));
        // The single alpha key at time 0 also holds at time 1, and the three-number colour is
        // opaque.
        Assert.Equal(new Color(0, 0, 1, 1), a.Fade!.Evaluate(1f));
    }

    /// <summary>
    /// Three numbers are read as Euler angles, while four, as in the scalar rows, are the
    /// quaternion's components.
    /// </summary>
    [Fact]
    public void Euler_rotation_uses_the_engine_convention()
    {
        using var f = new ContentFixture();
        var asset = LoadValues(f, "\"Rotation\": [10, 90, 30]");
        var expected = Quat.Euler(10, 90, 30);
        // A quaternion and its negative are the same rotation, so the test takes the absolute dot
        // product, which is 1 for equal rotations, and allows for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, asset.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Collections_structs_classes_and_polymorphic_values_read_deeply()
    {
        using var f = new ContentFixture();
        // "$type" picks the concrete class to create for a polymorphic field. This string is not
        // interpolated, so the type names are written out in full and must follow any namespace
        // change.
        var a = LoadValues(f, """
            "Ints": [1, 2, 3],
            "Names": ["a", "b"],
            "Inners": [ { "Count": 1, "_label": "one" }, null ],
            "Pair": { "A": 4, "B": 0.5 },
            "Pairs": [ { "A": 1 }, { "B": 2 } ],
            "Inner": { "Count": 9 },
            "Shape": { "$type": "Tetherfall.Engine.Tests.Content.Circle", "Radius": 2 },
            "Base": { "$type": "Tetherfall.Engine.Tests.Content.Triangle", "Tag": "t", "Height": 3 },
            "Shapes": [ { "$type": "Tetherfall.Engine.Tests.Content.Square", "Side": 3 }, null ],
            // comments and trailing commas are allowed
            """);
        Assert.Equal(new[] { 1, 2, 3 }, a.Ints);
        Assert.Equal(new[] { "a", "b" }, a.Names);
        Assert.Equal("one", a.Inners![0].Label);
        // A null entry keeps its place in the list instead of being dropped.
        Assert.Null(a.Inners[1]);
        Assert.Equal(new Pair { A = 4, B = 0.5f }, a.Pair);
        // Members left out of a struct stay at zero, so { "A": 1 } has B = 0.
        Assert.Equal(new[] { new Pair { A = 1 }, new Pair { B = 2 } }, a.Pairs);
        Assert.Equal(9, a.Inner!.Count);
        // The after-load callback also reaches an object nested in a field, once.
        Assert.Equal(1, a.Inner.AfterLoads);
        Assert.Equal(2f, Assert.IsType<Circle>(a.Shape).Radius);
        var tri = Assert.IsType<Triangle>(a.Base);
        Assert.Equal(("t", 3f), (tri.Tag, tri.Height));
        Assert.Equal(9f, Assert.IsType<Square>(a.Shapes![0]).Area);
        Assert.Equal(7, a.Private); // untouched fields keep their initial values
    }

    /// <summary>
    /// The stem drops the whole ".asset.json", so game.asset.json is named "game" unless the file
    /// gives its own name.
    /// </summary>
    [Fact]
    public void Asset_name_defaults_to_the_file_stem_and_load_is_cached_per_path()
    {
        using var f = new ContentFixture();
        f.Write("settings/game.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": 1"));
        f.Write("settings/named.asset.json", $"{{ \"type\": \"{T}ValuesAsset\", \"name\": \"Custom\" }}");
        var a = Assets.Load<ValuesAsset>("settings/game.asset.json");
        // Backslashes and a leading "./" are normalised before the cache is searched, so these
        // spellings share one entry. Asking for the base type returns the same object too.
        Assert.Same(a, Assets.Load<ValuesAsset>("settings\\game.asset.json"));
        Assert.Same(a, Assets.Load<DataAsset>("./settings/game.asset.json"));
        Assert.Equal(("game", "settings/game.asset.json"), (a.Name, a.AssetPath));
        Assert.Equal("Custom", Assets.Load<ValuesAsset>("settings/named.asset.json").Name);
        Assert.True(a.IsEnabled);

        Assets.Unload("settings/game.asset.json");
        // Unload drops the cache entry, so the next load builds a new object; references already
        // held, like this one, keep pointing at the old one.
        Assert.NotSame(a, Assets.Load<ValuesAsset>("settings/game.asset.json"));
    }

    [Fact]
    public void Asset_references_sub_assets_and_cycles_resolve()
    {
        using var f = new ContentFixture();
        // Two cycles meet here: game and other refer to each other, and the sub-asset "money"
        // refers back to its own main asset. A loader that made an asset available after resolving
        // its references would never finish.
        f.Write("models/game.asset.json", $$"""
            { "type": "{{T}}ValuesAsset",
              "fields": {
                "Other": { "$asset": "models/other.asset.json" },
                "Member": { "$asset": "models/game.asset.json", "sub": "money" },
                "Members": [ { "$asset": "models/game.asset.json", "sub": "money" }, { "$asset": "models/game.asset.json", "sub": "gems" } ],
                "AnyAsset": { "$asset": "models/other.asset.json", "sub": "lives" } },
              "subAssets": [
                { "name": "money", "type": "{{T}}MemberAsset", "fields": { "Value": 5, "Owner": { "$asset": "models/game.asset.json" } } },
                { "name": "gems", "type": "{{T}}MemberAsset" } ] }
            """);
        f.Write("models/other.asset.json", $$"""
            { "type": "{{T}}ValuesAsset", "fields": { "Other": { "$asset": "models/game.asset.json" } },
              "subAssets": [ { "name": "lives", "type": "{{T}}MemberAsset", "fields": { "Value": 3 } } ] }
            """);
        var game = Assets.Load<ValuesAsset>("models/game.asset.json");
        var other = Assets.Load<ValuesAsset>("models/other.asset.json");
        Assert.Same(other, game.Other);
        Assert.Same(game, other.Other);
        Assert.Same(game.SubAssets[0], game.Member);
        Assert.Equal(5, game.Member!.Value);
        Assert.Same(game, game.Member.Owner);
        Assert.Same(game, game.Member.MainAsset);
        Assert.Equal(new[] { "money", "gems" }, game.Members!.Select(m => m.Name));
        Assert.Equal(3, Assert.IsType<MemberAsset>(game.AnyAsset).Value);
        // "money" is reached through Member, Members and the sub-asset list, yet it is loaded and
        // enabled once.
        Assert.Equal((1, 1), (game.Member.AfterLoads, game.Member.Enables));
    }

    [Fact]
    public void LoadResource_finds_by_name_in_any_folder_and_LoadAll_lists_a_folder()
    {
        using var f = new ContentFixture();
        f.Write("settings/audio.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": 1"));
        f.Write("settings/sub/video.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": 2",
            $", \"subAssets\": [ {{ \"name\": \"m\", \"type\": \"{T}MemberAsset\" }} ]"));
        f.Write("levels/audio.asset.json", ContentFixture.Asset(T + "MemberAsset", "\"Value\": 3"));
        Assert.Equal(2, Assets.LoadResource<ValuesAsset>("video")!.Int);
        Assert.Equal(1, Assets.LoadResource<ValuesAsset>("audio")!.Int);      // the MemberAsset of that name is skipped
        // A folder in front of the name narrows the search, which matters when two folders hold
        // the same stem.
        Assert.Equal(3, Assets.LoadResource<MemberAsset>("levels/audio")!.Value);
        Assert.Null(Assets.LoadResource<ValuesAsset>("missing"));

        // The folder's subfolders are included, as video lies in settings/sub.
        Assert.Equal(new[] { 1, 2 }, Assets.LoadAll<ValuesAsset>("settings").Select(a => a.Int));
        // Sub-assets are listed as well, so "m" is found inside the video file.
        Assert.Equal(new[] { "m" }, Assets.LoadAll<MemberAsset>("settings").Select(a => a.Name));
        // An empty folder name covers all content. Dropping entries that have a main asset leaves
        // the three files; with "m" there would be four.
        Assert.Equal(3, Assets.LoadAll<DataAsset>("").Count(a => a.MainAsset == null));
        Assert.Empty(Assets.LoadAll<ValuesAsset>("nowhere"));
    }
}

public class LoaderRegistrationTests
{
    /// <summary>
    /// A plain class, which shows that a registered kind need not derive from DataAsset.
    /// </summary>
    sealed class TextFile(string text)
    {
        public string Text { get; } = text;
    }

    [Fact]
    public void Registered_kinds_load_cached_and_by_name_and_their_failures_are_content_errors()
    {
        using var f = new ContentFixture();
        f.Write("text/hello.txt", "hi");
        f.Write("text/bad.txt", "x");
        int loads = 0;
        // The first argument is a path the file system can open. The counter shows how often the
        // callback really runs, and the text "x" makes it throw like a failed parse.
        Assets.RegisterLoader(".txt", (full, path) =>
        {
            loads++;
            var text = File.ReadAllText(full);
            return text == "x" ? throw new InvalidDataException("not text") : new TextFile(text);
        });
        Assert.Equal("hi", Assets.Load<TextFile>("text/hello.txt").Text);
        Assert.Same(Assets.Load<TextFile>("text/hello.txt"), Assets.LoadResource<TextFile>("hello"));
        // Checked before the bad file is loaded, because that load raises the counter as well.
        // Three requests so far have led to one read.
        Assert.Equal(1, loads);
        var e = Assert.Throws<ContentException>(() => Assets.Load<TextFile>("text/bad.txt"));
        // The loader's own exception arrives wrapped: File holds the content path as it was asked
        // for, and the message keeps the inner text.
        Assert.Equal("text/bad.txt", e.File);
        Assert.Contains("not text", e.Message);
        Assert.Throws<ContentException>(() => Assets.Load<TextFile>("text/other.bin"));
    }
}

public class RenamedFieldAsset : DataAsset
{
    /// <summary>
    /// Content may give this private field as "_scale" or "_size"; when neither is present the
    /// initial 1 stays.
    /// </summary>
    [Authored, FormerName("_size")] float _scale = 1f;
    public float Scale => _scale;
}

public class FormerNameTests
{
    const string T = "Tetherfall.Engine.Tests.Content.";

    /// <summary>
    /// Covers the former name, the current name and no value. The last row also shows that the
    /// writer emits the field when it still has its initial value.
    /// </summary>
    [Theory]
    [InlineData("\"_size\": 1.25", 1.25f)]
    [InlineData("\"_scale\": 1.5", 1.5f)]
    [InlineData("", 1f)]
    public void A_field_reads_under_its_former_name_and_is_written_under_its_current_one(string fields, float expected)
    {
        using var f = new ContentFixture();
        f.Write("r.asset.json", ContentFixture.Asset(T + "RenamedFieldAsset", fields));
        var asset = Assets.Load<RenamedFieldAsset>("r.asset.json");
        Assert.Equal(expected, asset.Scale);
        var written = ContentWriter.WriteAsset(asset);
        Assert.Contains("\"_scale\"", written);
        Assert.DoesNotContain("_size", written);
    }

    /// <summary>
    /// Neither name wins over the other; the load fails, so an old value cannot silently replace a
    /// newer one.
    /// </summary>
    [Fact]
    public void A_field_given_under_both_names_is_an_error_naming_both()
    {
        using var f = new ContentFixture();
        f.Write("r.asset.json", ContentFixture.Asset(T + "RenamedFieldAsset", "\"_scale\": 1.5, \"_size\": 1.2"));
        var e = Assert.Throws<ContentException>(() => Assets.Load<RenamedFieldAsset>("r.asset.json"));
        Assert.Contains("'_scale' is given twice", e.Message);
        Assert.Contains("'_size'", e.Message);
    }
}
