using System.Text.Json;

namespace Tetherfall.Engine.Content;

/// <summary>Connects the content system to a host: the asset database's root and the scene builder.</summary>
public static class ContentSystem
{
    /// <summary>
    /// Called by the host: content comes from its content root; scenes are built from *.scene.json files, and PNG
    /// files load as textures (assets such as icons name them, headless or not).
    /// </summary>
    public static void Install(EngineHost host)
    {
        Assets.Root = host.ContentRoot;
        Assets.ClearCache();
        Rendering.TextureImporter.Register();
        Scenes.Scenes.Builder = BuildScene;
    }

    /// <summary>
    /// Builds the root objects of a scene file, detached: nothing receives hooks until the scene places them.
    /// Throws <see cref="ContentException"/> for a missing or malformed file.
    /// </summary>
    public static IReadOnlyList<SceneObject> BuildScene(string path)
    {
        var key = Assets.NormalizePath(path);
        if (!key.EndsWith(Assets.SceneExtension, StringComparison.OrdinalIgnoreCase))
            throw new ContentException(key, "", $"is not a scene (expected a {Assets.SceneExtension} file)");
        var full = Assets.FullPath(key);
        if (!File.Exists(full)) throw new ContentException(key, "", $"file not found under the content root '{Assets.Root}'");
        try { return Build(key, full); }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException(key, "", $"could not be built ({e.GetType().Name}: {e.Message})", e);
        }
    }

    static IReadOnlyList<SceneObject> Build(string key, string full)
    {
        using var doc = ContentReader.Parse(key, Assets.ReadText(key, full));
        var r = new ContentReader(key);
        var root = doc.RootElement;
        r.ExpectKeys(root, "", "a scene", "objects");
        var tree = new ObjectTreeReader(r);
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw r.Error("objects", $"expected an array of objects, got {ContentReader.Describe(objects)}");
            int i = 0;
            foreach (var o in objects.EnumerateArray()) tree.ReadObject(o, $"objects[{i++}]", null);
        }
        return tree.Finish();
    }

    /// <summary>Loads any content file to check it (assets and templates are cached; scenes are built and dropped).</summary>
    public static void CheckFile(string path)
    {
        var key = Assets.NormalizePath(path);
        if (key.EndsWith(Assets.SceneExtension, StringComparison.OrdinalIgnoreCase)) BuildScene(key);
        else Assets.LoadAny(key);
    }
}
