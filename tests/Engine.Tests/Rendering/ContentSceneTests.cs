/*
 * Loads the authored scenes and small files written on the spot, and checks that they arrive as
 * working cameras, materials, sprites and textures. The scene tests start a host without a scene,
 * attach the recorder, load the scene at once and step a frame before reading what was drawn. The
 * file tests write into the host's data directory and point the static Assets.Root there, so they
 * restore the old root in a finally block.
 */
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

/// <summary>The authored boot and demo scenes, loaded from content/ and recorded headless.</summary>
public class ContentSceneTests
{
    [Fact]
    public void Boot_scene_shows_the_title_through_a_main_camera()
    {
        using var t = new TestHost(createScene: false);
        var rec = HeadlessRenderer.Attach();
        var op = Scenes.Scenes.LoadNow("boot.scene.json");
        Assert.True(op.Succeeded, op.Error);
        t.Step();
        Assert.Empty(t.Errors);
        Assert.NotNull(Camera.Main);
        // Compares the whole list, so a second camera drawing in the boot scene would fail the
        // test.
        Assert.Equal(["Main Camera"], rec.Cameras);
        Assert.Equal("Tetherfall", Assert.Single(rec.Labels).Text);
    }

    [Fact]
    public void Rendering_demo_draws_its_cameras_materials_fog_screen_and_rope()
    {
        using var t = new TestHost(createScene: false);
        var rec = HeadlessRenderer.Attach();
        var op = Scenes.Scenes.LoadNow("demos/rendering.scene.json");
        Assert.True(op.Succeeded, op.Error);
        t.Step();
        Assert.Empty(t.Errors);
        // The overhead camera renders into the texture that the main camera's screen object shows,
        // so it has to come first for the picture to be from the same frame.
        Assert.Equal(["Overhead Camera", "Main Camera"], rec.Cameras);
        var overhead = rec.Draws.Where(d => d.Camera == "Overhead Camera").Select(d => d.Object).ToHashSet();
        var main = rec.Draws.Where(d => d.Camera == "Main Camera").ToList();
        Assert.DoesNotContain("Overhead Screen", overhead);           // the screen is on a layer the overhead camera leaves out
        Assert.Contains(main, d => d.Object == "Overhead Screen");
        Assert.Contains(main, d => d.Object == "Rope");
        Assert.True(main.Last().Transparent, "transparent draws come last");
        Assert.True(rec.Lighting.Fog);
        Assert.Equal(FogMode.Linear, rec.Lighting.FogMode);
        // Materials loaded from one asset file are shared: both red objects use the same instance.
        var reds = main.Where(d => d.Material == "Red").Select(d => ((MeshRenderer)d.Renderer!).SharedMaterial).Distinct().ToList();
        Assert.Single(reds);
        var screenMat = main.Single(d => d.Object == "Overhead Screen").Renderer!.SharedMaterial!;
        var target = SceneObject.Find("Overhead Camera")!.GetComponent<Camera>()!.TargetTexture;
        Assert.NotNull(target);
        // Must be the same instance: an equal-looking copy of the texture would never receive what
        // the camera draws.
        Assert.Same(target, screenMat.MainTexture);
        RenderSettings.Reset();
    }

    [Fact]
    public void Every_host_loads_png_files_without_asking()
    {
        // Removed before the host is created, so the load below can work only if creating a host
        // registers the loader again. The order of these two lines is the point of the test.
        Assets.RemoveLoader(".png");
        using var t = new TestHost();
        var dir = Path.Combine(t.DataDir, "content", "icons");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "dot.png"), new Texture2D(2, 2).EncodeToPNG());
        // The sprite names its texture by a path relative to Assets.Root, so loading the sprite
        // also loads the png, whose width of 2 is then checked.
        File.WriteAllText(Path.Combine(dir, "dot.asset.json"),
            """{ "type": "Tetherfall.Engine.Rendering.Sprite", "fields": { "_texture": { "$asset": "icons/dot.png" } } }""");
        var oldRoot = Assets.Root;
        Assets.Root = Path.Combine(t.DataDir, "content");
        try { Assert.Equal(2, Assets.Load<Sprite>("icons/dot.asset.json").Texture!.Width); }
        finally { Assets.Root = oldRoot; }
    }

    [Fact]
    public void Png_files_load_as_textures_through_the_asset_database()
    {
        using var t = new TestHost();
        TextureImporter.Register();
        var dir = Path.Combine(t.DataDir, "content", "textures");
        Directory.CreateDirectory(dir);
        // Unequal sides reveal swapped dimensions, and colouring only the right pixel reveals a
        // wrong column.
        var tex = new Texture2D(2, 1);
        tex.SetPixel(1, 0, new Color(1, 0, 0));
        File.WriteAllBytes(Path.Combine(dir, "dot.png"), tex.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(dir, "bad.png"), [1, 2, 3]);
        var oldRoot = Assets.Root;
        Assets.Root = Path.Combine(t.DataDir, "content");
        try
        {
            var loaded = Assets.Load<Texture2D>("textures/dot.png");
            Assert.Equal((2, 1), (loaded.Width, loaded.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), loaded.GetPixel32(1, 0));
            // Three bytes cannot hold the eight-byte png signature, so decoding must fail, and the
            // error has to name the file for whoever wrote the content.
            var e = Assert.Throws<ContentException>(() => Assets.Load<Texture2D>("textures/bad.png"));
            Assert.Contains("bad.png", e.Message);
        }
        finally { Assets.Root = oldRoot; }
    }
}
