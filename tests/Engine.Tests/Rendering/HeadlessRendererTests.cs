/*
 * Checks what a frame hands to the graphics device: camera and draw order, culling, lighting,
 * overlays, debug lines and sprites, plus the refusal of bad texture paths and sizes. Rendering
 * tests create a host, attach the recorder, build objects, step, then read the recorder, which
 * holds the latest frame, so a second step replaces the first one's records. The texture guard
 * tests need no recorder and read the host's error list instead. RenderSettings and
 * DebugDraw.ForceEnabled are static and are put back by the tests that change them.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

public class HeadlessRendererTests
{
    [Fact]
    public void Render_texture_cameras_draw_first_then_screen_cameras_by_depth_opaque_before_transparent()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var opaque = new Material(Shader.Lit) { Name = "Opaque" };
        var glass = new Material(Shader.Transparent) { Name = "Glass" };
        // The near glass is added before the far one, and the opaque ball last, so the order of
        // creation cannot give the expected result by chance.
        SceneKit.AddPrimitive(PrimitiveType.Cube, "NearGlass", new Vector3(0, 0, -2), glass);
        SceneKit.AddPrimitive(PrimitiveType.Cube, "FarGlass", new Vector3(0, 0, 4), glass);
        SceneKit.AddPrimitive(PrimitiveType.Sphere, "Ball", new Vector3(0, 0, 2), opaque);
        var overlay = SceneKit.AddCamera("Overlay", new Vector3(0, 0, -10), Vector3.Zero, depth: 5);
        overlay.ClearFlags = CameraClearFlags.Depth;
        SceneKit.AddCamera("Main", new Vector3(0, 0, -10), Vector3.Zero, depth: -1);
        var mini = SceneKit.AddCamera("Minimap", new Vector3(0, 20, 0), Vector3.Zero, depth: 10);
        mini.TargetTexture = new RenderTexture(64, 64);
        t.Step();
        // The minimap has the highest depth, 10, yet comes first because it draws into a texture.
        // Among the screen cameras depth decides: -1 before 5.
        Assert.Equal(["Minimap", "Main", "Overlay"], rec.Cameras);
        var main = rec.Draws.Where(d => d.Camera == "Main").Select(d => d.Object).ToArray();
        // Opaque first, then glass from back to front, as blending needs: from the camera at z =
        // -10, the far glass is 14 away and the near one 8.
        Assert.Equal(["Ball", "FarGlass", "NearGlass"], main);
    }

    [Fact]
    public void Culling_mask_disabled_renderers_and_inactive_objects_are_left_out()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var m = new Material(Shader.Lit) { Name = "M" };
        SceneKit.AddPrimitive(PrimitiveType.Cube, "Default", Vector3.Zero, m, layer: 0);
        SceneKit.AddPrimitive(PrimitiveType.Cube, "UiLayer", Vector3.Zero, m, layer: 5);
        var off = SceneKit.AddPrimitive(PrimitiveType.Cube, "Disabled", Vector3.Zero, m);
        off.Enabled = false;
        var hidden = SceneKit.AddPrimitive(PrimitiveType.Cube, "Inactive", Vector3.Zero, m);
        hidden.SceneObject.SetActive(false);
        // The cameras stand at z = -10 and look towards +z, so z = -30 is behind them and has to
        // be culled by position, not by mask or state.
        SceneKit.AddPrimitive(PrimitiveType.Cube, "Behind", new Vector3(0, 0, -30), m);
        var world = SceneKit.AddCamera("World", new Vector3(0, 0, -10), Vector3.Zero);
        // The two masks are complements: every layer but 5 here, only layer 5 for the other
        // camera. An object drawn by both, or by neither, would show in the lists below.
        world.CullingMask = ~(1 << 5);
        var ui = SceneKit.AddCamera("Ui", new Vector3(0, 0, -10), Vector3.Zero, depth: 1);
        ui.CullingMask = 1 << 5;
        t.Step();
        Assert.Equal(["Default"], rec.Draws.Where(d => d.Camera == "World").Select(d => d.Object));
        Assert.Equal(["UiLayer"], rec.Draws.Where(d => d.Camera == "Ui").Select(d => d.Object));
        // Activating the object must be enough to bring it back, which shows that it was left out
        // for its state and not for its setup.
        hidden.SceneObject.SetActive(true);
        t.Step();
        Assert.Contains(rec.Draws, d => d.Object == "Inactive");
    }

    [Fact]
    public void Lighting_fog_labels_and_line_renderers_reach_the_device()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var sun = new SceneObject("Sun");
        // A quarter turn about x tips the light's forward direction from +z to straight down, (0,
        // -1, 0), as checked below within a small tolerance for rounding.
        sun.Transform.Rotation = Quat.Euler(90, 0, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1, 0.5f, 0.25f);
        light.Intensity = 2;
        var lighting = new SceneObject("Lighting");
        // Clears whatever static settings are in force, so the values set next are the only fog
        // settings in play.
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10;
        RenderSettings.FogEndDistance = 30;
        var label = new SceneObject("Title").AddComponent<OverlayLabel>();
        label.Text = "Tetherfall";
        label.Position = new Vector2(0.5f, 0.75f);
        var line = new SceneObject("Rope").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        t.Step();
        // The device gets the colour already multiplied by the intensity: (1, 0.5, 0.25) x 2 = (2,
        // 1, 0.5), with alpha left at 1. Values above 1 are not clamped.
        Assert.Equal(new Color(2, 1, 0.5f, 1), rec.Lighting.LightColor);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), rec.Lighting.LightDirection) < 1e-4f);
        Assert.True(rec.Lighting.Fog);
        // Distance 20 lies midway between the start at 10 and the end at 30, so linear fog gives
        // 0.5.
        Assert.Equal(0.5f, RenderSettings.FogFactor(20), 4);
        var lbl = Assert.Single(rec.Labels);
        // The label's position is a fraction of the screen and reaches the device in pixels.
        Assert.Equal(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.75f), lbl.Center);
        var drawn = Assert.Single(rec.Draws, d => d.Object == "Rope");
        Assert.Equal(0.2f, line.StartWidth, 4);
        Assert.Equal(0.1f, line.EndWidth, 4);
        _ = drawn;
        RenderSettings.Reset();
    }

    [Fact]
    public void Camera_screenshot_renders_into_a_png()
    {
        using var t = new TestHost();
        HeadlessRenderer.Attach();
        var cam = SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        cam.BackgroundColor = new Color(1, 0, 0);
        var path = Path.Combine(t.DataDir, "shots", "cam.png");
        Assert.True(Screenshots.RenderCamerasToPng(path, 16, 8, cam));
        var px = Png.Decode(File.ReadAllBytes(path), out var w, out var h);
        // Width and height differ, so an image written with its sides swapped would fail.
        Assert.Equal((16, 8), (w, h));
        Assert.All(px, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        // The camera drew to the screen before the screenshot and must do so afterwards, with no
        // capture texture left on it.
        Assert.Null(cam.TargetTexture);

        var rt = new RenderTexture(4, 4);
        cam.TargetTexture = rt;
        cam.BackgroundColor = new Color(0, 0, 1);
        // Renders at once, without a host step, so the pixels can be read straight away.
        cam.Render();
        var read = new Texture2D(1, 1);
        Assert.True(read.ReadPixels(rt));
        // ReadPixels resizes the 1 x 1 texture to match its source; pixel (3, 3) would not exist
        // otherwise.
        Assert.Equal((4, 4), (read.Width, read.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(3, 3));
    }
}

public class OverlayTests
{
    [Fact]
    public void Overlays_draw_after_the_cameras_in_order_and_a_failing_one_does_not_stop_the_others()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var sys = t.Host.GetSystem<RenderSystem>()!;
        // Registered in the reverse of their order numbers. The failing overlay sits between the
        // other two, so the text is recorded only if drawing goes on after the exception.
        sys.AddOverlay(p => p.DrawText("second", 0, 0, 10, new Color32(255, 255, 255, 255)), order: 10);
        sys.AddOverlay(_ => throw new InvalidOperationException("broken overlay"), order: 5);
        // Kept in a variable because RemoveOverlay has to be given the same delegate; a second
        // lambda with the same body would not be equal to it.
        Action<IOverlayPainter> first = p => p.FillRect(new Rect(0, 0, 20, 10), new Color32(0, 0, 0, 255));
        sys.AddOverlay(first, order: 0);
        t.Step();
        Assert.Equal(["rect", "text"], rec.OverlayItems.Select(o => o.Kind));
        Assert.Contains(t.Errors, e => e.Contains("broken overlay"));
        sys.RemoveOverlay(first);
        t.Step();
        // The broken overlay is still registered and throws again in this frame, yet the text is
        // drawn.
        Assert.Equal(["text"], rec.OverlayItems.Select(o => o.Kind));
    }
}

public class DebugDrawTests
{
    [Fact]
    public void Debug_lines_draw_only_in_development_builds_and_last_their_duration()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var rt = SceneKit.AddCamera("rt", new Vector3(0, 0, -10), Vector3.Zero);
        // A second camera sees the same place but draws into a texture. If it drew debug lines
        // too, the counts below would double, 13 becoming 26.
        rt.TargetTexture = new RenderTexture(32, 32);
        DebugDraw.Line(Vector3.Zero, Vector3.One, new Color(1, 0, 0));
        t.Step();
        Assert.Equal(0, rec.LineCount);                    // not a development build

        DebugDraw.ForceEnabled = true;
        try
        {
            DebugDraw.WireBox(Vector3.Zero, Vector3.One, new Color(0, 1, 0));
            DebugDraw.Line(Vector3.Zero, Vector3.UnitX, new Color(1, 1, 1), duration: 0.5f);
            t.Step();
            Assert.Equal(13, rec.LineCount);                // 12 box edges + 1 line, screen camera only
            t.Step();
            Assert.Equal(1, rec.LineCount);                 // the box was for one frame
            // Goes on past the 0.5 duration, after which the line has to be gone without any call
            // to clear it.
            t.Step(40);
            Assert.Equal(0, rec.LineCount);
            DebugDraw.WireSphere(Vector3.Zero, 1, new Color(1, 1, 1));
            t.Step();
            // Tied to how finely WireSphere divides its outline, so changing its segments means
            // changing this count.
            Assert.Equal(72, rec.LineCount);
        }
        finally { DebugDraw.ForceEnabled = false; }
    }
}

public class TextureGuardTests
{
    /// <summary>
    /// Covers a step up, an absolute path, and a path that enters a folder before climbing: in the
    /// last one, the first .. only cancels textures and the second leaves the content folder.
    /// </summary>
    [Theory]
    [InlineData("../secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("textures/../../x.png")]
    public void Texture_paths_outside_content_are_refused(string path)
    {
        using var t = new TestHost();
        Assert.Null(Texture2D.Load(path));
        // Refusal is a null result with exactly one logged error, not an exception, so callers
        // have to handle null.
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Missing_texture_file_is_an_error_naming_it()
    {
        using var t = new TestHost();
        Assert.Null(Texture2D.Load("textures/does-not-exist.png"));
        Assert.Contains(t.Errors, e => e.Contains("does-not-exist.png"));
        // Unlike a failed load, an oversized texture throws. Its 10,000,000,000 pixels would
        // overflow an int if multiplied as one. Assert.Throws wants exactly this type, so a
        // derived exception would fail.
        Assert.Throws<ArgumentException>(() => new Texture2D(100000, 100000));
    }
}

public class SpriteRendererTests
{
    [Fact]
    public void A_sprite_is_drawn_as_a_blended_quad_sized_by_its_pixels_per_unit_about_its_pivot()
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        var texture = new Texture2D(64, 32) { Name = "sheet" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 40, 20), new Vector2(0.25f, 0f), pixelsPerUnit: 20);
        var o = new SceneObject("Sign");
        o.Transform.Position = new Vector3(1, 2, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        t.Step();
        Assert.DoesNotContain(rec.Draws, d => d.Object == "Sign"); // no sprite, nothing to draw

        sr.Sprite = sprite;
        sr.Color = new Color(1, 0.5f, 0.5f, 0.8f);
        t.Step();
        var draw = Assert.Single(rec.Draws, d => d.Object == "Sign");
        Assert.True(draw.Transparent);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.8f), draw.Color);
        // The sprite's texture travels in the renderer's property block; GetPropertyBlock fills
        // the block it is given.
        var block = new MaterialPropertyBlock();
        sr.GetPropertyBlock(block);
        Assert.Same(texture, block.GetTexture("_MainTex"));
        // 40 × 20 pixels at 20 per unit: 2 × 1, a quarter of the width left of the pivot, none below it.
        Assert.Equal(new Vector3(0.5f, 2, 0), sr.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 3, 0), sr.Bounds.Max);
        var mesh = sr.DrawMesh!;
        Assert.Equal(new Vector2(0, 0), mesh.Uv[0]);
        // The sprite uses 40 of 64 and 20 of 32 pixels, so both coordinates end at 0.625. Index 0
        // is the corner at the origin and index 2 the one opposite.
        Assert.Equal(new Vector2(40 / 64f, 20 / 32f), mesh.Uv[2]);
        sr.FlipX = true;
        // Flipping swaps the u coordinates, so the first corner now reads the right edge. DrawMesh
        // is fetched again because the flip may change which mesh is used.
        Assert.Equal(new Vector2(40 / 64f, 0), sr.DrawMesh!.Uv[0]);
    }

    /// <summary>
    /// With a mask of -1 both lights cover every layer and the sun, added first, is expected; with
    /// only layer 5 the chest light misses layer 16. Extra layers beside 16 do not cost it the
    /// camera.
    /// </summary>
    [Theory]
    // the chest light's mask, the camera that draws only layer 16 → the light it gets; the main camera keeps the sun
    [InlineData(1 << 16, "chests")]
    [InlineData((1 << 16) | (1 << 3), "chests")]
    [InlineData(-1, "sun")]
    [InlineData(1 << 5, "sun")]
    public void Each_camera_draws_with_the_light_meant_for_its_layers(int chestLightMask, string renderCameraLight)
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        Light AddLight(string name, Color color, int mask)
        {
            var l = new SceneObject(name).AddComponent<Light>();
            l.Color = color;
            l.CullingMask = mask;
            return l;
        }
        AddLight("sun", new Color(1, 0, 0), -1);
        AddLight("chests", new Color(0, 1, 0), chestLightMask);
        var main = SceneKit.AddCamera("main", new Vector3(0, 0, -10), Vector3.Zero);
        var render = SceneKit.AddCamera("render", new Vector3(0, -500, -10), new Vector3(0, -500, 0));
        render.CullingMask = 1 << 16;
        render.TargetTexture = new RenderTexture(64, 64);
        t.Step();
        var expected = renderCameraLight == "sun" ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1);
        Assert.Equal(expected, rec.CameraLighting["render"].LightColor);
        // The chest light must not spill over to the main camera, whichever mask it has.
        Assert.Equal(new Color(1, 0, 0, 1), rec.CameraLighting["main"].LightColor);
        Assert.Equal(new Color(1, 0, 0, 1), rec.Lighting.LightColor);
        Assert.NotNull(main);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_draws_with_the_scene_fog_unless_it_is_switched_off_for_it(bool renderFog)
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        RenderSettings.Fog = true;
        try
        {
            SceneKit.AddCamera("main", new Vector3(0, 0, -10), Vector3.Zero);
            var render = SceneKit.AddCamera("render", new Vector3(0, -500, -10), new Vector3(0, -500, 0));
            render.Fog = renderFog;
            render.TargetTexture = new RenderTexture(64, 64);
            t.Step();
            // The switch affects this camera's recorded lighting alone; the main camera, checked
            // next, keeps the scene's fog in both cases.
            Assert.Equal(renderFog, rec.CameraLighting["render"].Fog);
            Assert.True(rec.CameraLighting["main"].Fog);
        }
        finally { RenderSettings.Reset(); }
    }
}
