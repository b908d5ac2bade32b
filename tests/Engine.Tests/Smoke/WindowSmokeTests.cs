/*
 * Runs the engine in a real window and judges it by decoding the PNG files it writes. Tests pass
 * their body to InWindow, which supplies a temporary folder or returns early when there is no
 * display. A body creates the host, attaches a RaylibBackend, builds a scene and only then boots.
 * Frames come either from host.Run, which also writes a screenshot and shuts the host down, or
 * from BeginFrame, Frame and EndFrame in that order, which leaves the host open for camera
 * captures. Pixel checks use thresholds or small tolerances where blending and rounding can shift
 * a value.
 */
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tetherfall.Engine.Tests.Smoke;

/// <summary>Opens the real window (needs a display, e.g. Xvfb), draws frames and checks the screenshot.</summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// One non-empty variable is enough. Only the environment is read and no connection is tried,
    /// so a variable that names a dead display still lets the tests start.
    /// </summary>
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                              || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs a window test with a temporary data folder, or says it was skipped when there is no display.</summary>
    void InWindow(Action<string> test)
    {
        // Returning here leaves the test passed, so the output line is what tells a skipped run
        // from a real one.
        if (!HasDisplay)
        {
            output.WriteLine("Skipped: no display.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tf-smoke-").FullName;
        try { test(dir); }
        finally
        {
            // The folder goes even when an assertion throws. Swallowing IOException keeps a file
            // that is still held open from replacing the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Window_draws_thirty_frames_and_the_screenshot_is_not_one_flat_colour()
    {
        InWindow(dir =>
        {
            var shot = Path.Combine(dir, "shot.png");
            // The block ends before the picture is read, so the host is already disposed when the
            // file checks begin.
            using (var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false }))
            {
                var errors = new List<string>();
                // Subscribed before the backend is created, so errors logged while the window
                // opens, the scene is built or the host boots fail the test too, not just those
                // from drawing.
                Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
                host.Backend = new RaylibBackend(host);
                Scenes.Scenes.CreateScene("smoke");
                SceneKit.BuildColourfulScene();
                host.Boot(null);
                bool quitting = false;
                App.Quitting += () => quitting = true;
                // Run has to draw the 30 frames, write the picture and shut the host down by
                // itself; the asserts below check this before the using block disposes the host.
                host.Run(30, shot);
                Assert.True(host.IsShutDown);
                Assert.True(quitting);
                Assert.Empty(errors);
                Assert.Equal(30, Time.FrameCount);
            }
            Assert.True(File.Exists(shot), "no screenshot written");
            // The temporary folder is deleted after the test, so TF_SMOKE_SHOT can name a path
            // where a copy is kept for viewing. An existing file there is overwritten.
            var keep = Environment.GetEnvironmentVariable("TF_SMOKE_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            var pixels = Png.Decode(File.ReadAllBytes(shot), out var w, out var h);
            // The options set no window size, so 540 by 960 is what the host uses by default.
            Assert.Equal((540, 960), (w, h));
            // Alpha is left out of the tuple, so pixels that differ only in alpha count as one
            // colour.
            var distinct = pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count();
            Assert.True(distinct > 20, $"the screenshot has only {distinct} colours");
        });
    }

    [Fact]
    public void Camera_screenshot_through_the_window_device_is_upright()
    {
        InWindow(dir =>
        {
            using var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false });
            var backend = new RaylibBackend(host);
            host.Backend = backend;
            Scenes.Scenes.CreateScene("smoke");
            var cam = SceneKit.BuildColourfulScene();
            host.Boot(null);
            // Run would shut the host down, and the capture below still needs the open window and
            // its device, so the frames are driven by hand.
            for (int i = 0; i < 3; i++) { backend.BeginFrame(); host.Frame(1f / 60f); backend.EndFrame(); }
            var path = Path.Combine(dir, "cam.png");
            // The capture has its own size, a sixth of the 540 by 960 window each way, so the
            // result cannot be a plain copy of the window.
            Assert.True(Screenshots.RenderCamerasToPng(path, 90, 160, cam));
            var px = Png.Decode(File.ReadAllBytes(path), out var w, out var h);
            Assert.Equal((90, 160), (w, h));
            // The top-row index is 159 * 90 + 2 = 14312, and index 2 is the same column in the
            // bottom row. An upside-down picture swaps the two and fails both checks.
            var sky = (Color32)cam.BackgroundColor;
            // Row 0 is the bottom: the floor is there, the background at the top.
            Assert.Equal(sky, px[(h - 1) * w + 2]);
            var floor = px[2];
            Assert.True(floor.G > floor.R && floor.G > floor.B, $"bottom-left pixel {floor.R},{floor.G},{floor.B} is not the green floor");
        });
    }

    [Fact]
    public void A_hundred_thousand_vertex_mesh_and_forty_thousand_particles_draw_in_the_window()
    {
        InWindow(dir =>
        {
            using var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false });
            var errors = new List<string>();
            Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
            var backend = new RaylibBackend(host);
            host.Backend = backend;
            Scenes.Scenes.CreateScene("big");
            // Looking straight down at the unit grid: its left half red, its right half blue, a green cloud over the middle.
            var cam = SceneKit.AddCamera("cam", new Vector3(0.5f, 5f, 0.5f), new Vector3(0.5f, 0f, 0.5f), orthographic: true);
            // A quarter turn about X sends the forward axis (0, 0, 1) to (0, -1, 0) and the up
            // axis to (0, 0, 1). World X therefore still runs left to right in the picture, which
            // puts the red half on the left.
            cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            cam.OrthographicSize = 0.5f;
            cam.BackgroundColor = new Color(0, 0, 0);
            var grid = new SceneObject("grid");
            var mesh = MeshBatchTests.Grid(316);
            grid.AddComponent<MeshFilter>().SharedMesh = mesh;
            grid.AddComponent<MeshRenderer>().SharedMaterials =
            [
                new Material(Shader.Unlit) { Name = "Red", Color = new Color(1, 0, 0) },
                new Material(Shader.Unlit) { Name = "Blue", Color = new Color(0, 0, 1) },
            ];
            var fx = new SceneObject("fx");
            fx.Transform.Position = new Vector3(0.5f, 1f, 0.5f);
            var ps = fx.AddComponent<ParticleSystem>();
            fx.AddComponent<ParticleSystemRenderer>().Material = new Material(Shader.Unlit) { Name = "Green", Color = new Color(0, 1, 0) };
            // Turning off automatic play and stopping the system leaves Emit as the source of the
            // particles, so their number is known.
            ps.PlayOnCreate = false;
            ps.Stop();
            // The limit is raised before Emit and lies above the 40,000 asked for. Three frames
            // last 0.05 seconds against a lifetime of 100, and zero speed keeps the particles
            // where the shape placed them, so the cloud is unchanged when the picture is taken.
            ps.MaxParticles = 50_000;
            ps.StartLifetime = 100f;
            ps.StartSpeed = 0f;
            ps.StartSize = 0.004f;
            ps.Shape.ShapeType = ParticleShapeType.Sphere;
            ps.Shape.Radius = 0.15f;
            ps.Emit(40_000);
            host.Boot(null);
            for (int i = 0; i < 3; i++) { backend.BeginFrame(); host.Frame(1f / 60f); backend.EndFrame(); }
            // The counter keeps running from frame to frame, so only the difference across the
            // capture belongs to the capture.
            long before = backend.Device.DrawCalls;
            var path = Path.Combine(dir, "big.png");
            Assert.True(Screenshots.RenderCamerasToPng(path, 200, 200, cam));
            Assert.True(backend.Device.DrawCalls - before >= 4 + 3, $"{backend.Device.DrawCalls - before} draws");
            var keep = Environment.GetEnvironmentVariable("TF_BIG_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, keep, true);
            var px = Png.Decode(File.ReadAllBytes(path), out _, out _);
            // A pixel counts only when one channel is strong and the other two are weak, so mixed
            // colours at the borders between areas fall in none of the three groups.
            int red = px.Count(p => p.R > 200 && p.G < 60 && p.B < 60);
            int blue = px.Count(p => p.B > 200 && p.R < 60 && p.G < 60);
            int green = px.Count(p => p.G > 200 && p.R < 60 && p.B < 60);
            // The picture has 200 * 200 = 40,000 pixels, so each half of the grid can give at most
            // 20,000. Asking for 8,000 leaves room for the cloud that covers the middle.
            Assert.True(red > 8000 && blue > 8000, $"red {red}, blue {blue} of {px.Length} pixels");
            // Seen from above, the sphere is a disc of radius 0.15. At 200 pixels to the unit that
            // is about 2,800 pixels, so 1,000 allows for gaps between the tiny particles.
            Assert.True(green > 1000, $"green {green} of {px.Length} pixels");
            Assert.Empty(errors);
        });
    }

    [Fact]
    public void Overlay_labels_are_drawn_in_the_truetype_font_at_their_size()
    {
        InWindow(dir =>
        {
            var shot = Path.Combine(dir, "label.png");
            float pixelFontWidth;
            using (var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false }))
            {
                host.Backend = new RaylibBackend(host);
                Scenes.Scenes.CreateScene("label");
                SceneKit.AddCamera("cam", new Vector3(0, 0, -5), Vector3.Zero).BackgroundColor = new Color(0, 0, 0);
                var label = new SceneObject("title").AddComponent<OverlayLabel>();
                label.Text = "Tetherfall";
                label.FontSize = 64f;
                host.Boot(null);
                host.Run(5, shot);
                pixelFontWidth = Raylib_cs.Raylib.MeasureText("Tetherfall", 64);
            }
            // The same font and size as the label, measured without drawing, give the width that
            // the lit pixels are compared with.
            float expected = Tetherfall.Engine.UI.Font.Default.MeasureWidth("Tetherfall", 64f);
            var px = Png.Decode(File.ReadAllBytes(shot), out var w, out var h);
            // The starting values lie outside the picture, so the first lit pixel sets both edges.
            // If nothing is lit, drawn becomes -1 - w + 1 = -w, which fails the width check.
            int left = w, right = -1, levels = 0;
            var seen = new HashSet<byte>();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = px[y * w + x];
                    // Red alone stands for brightness against the black background. Values under
                    // 40 are dropped, so the faintest edge pixels do not widen the measured text.
                    if (p.R < 40) continue;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    seen.Add(p.R);
                }
            levels = seen.Count;
            float drawn = right - left + 1;
            // The lit extent need not equal the measured width exactly, so 6 percent is allowed:
            // 18 pixels for a width of 300.
            Assert.True(MathF.Abs(drawn - expected) < expected * 0.06f, $"drawn {drawn} px wide, the font measures {expected}");
            Assert.True(MathF.Abs(drawn - pixelFontWidth) > expected * 0.1f, $"drawn {drawn} px wide: the built-in font would be {pixelFontWidth}");
            // Smoothed edges produce many values between dark and full. Glyphs with hard edges
            // would give just a few.
            Assert.True(levels > 20, $"only {levels} shades: the edges are not smoothed");
        });
    }

    [Fact]
    public void Each_fog_mode_tints_the_window_as_the_fog_factor_says()
    {
        InWindow(dir =>
        {
            using var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false });
            var backend = new RaylibBackend(host);
            host.Backend = backend;
            Scenes.Scenes.CreateScene("fog");
            // A white wall 20 units straight ahead fills the view; the fog is pure red. The wall is one quad whose
            // corners are much farther than its middle, so the middle shows whether the distance is the pixel's own.
            var cam = SceneKit.AddCamera("cam", Vector3.Zero, new Vector3(0, 0, 1));
            cam.BackgroundColor = new Color(0, 0, 0);
            var wall = SceneKit.AddPrimitive(PrimitiveType.Quad, "wall", new Vector3(0, 0, 20), new Material(Shader.Unlit) { Color = new Color(1, 1, 1) });
            wall.Transform.LocalScale = new Vector3(40, 40, 1);
            host.Boot(null);
            // The cases run in order on shared settings, so each one sets the values it depends
            // on, and the first turns fog off whatever was set before.
            var cases = new (string name, Action set)[]
            {
                ("off", () => RenderSettings.Fog = false),
                ("linear", () => { RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Linear; RenderSettings.FogStartDistance = 10; RenderSettings.FogEndDistance = 30; }),
                ("exp", () => { RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Exponential; RenderSettings.FogDensity = 0.02f; }),
                ("exp2", () => { RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.ExponentialSquared; RenderSettings.FogDensity = 0.05f; }),
            };
            RenderSettings.FogColor = new Color(1, 0, 0);
            try
            {
                var seen = new List<int>();
                foreach (var (name, set) in cases)
                {
                    set();
                    backend.BeginFrame(); host.Frame(1f / 60f); backend.EndFrame();
                    var path = Path.Combine(dir, name + ".png");
                    Assert.True(Screenshots.RenderCamerasToPng(path, 64, 64, cam));
                    var px = Png.Decode(File.ReadAllBytes(path), out _, out _)[32 * 64 + 32];
                    // The factor is the share of fog in the mix. White and red both have full red,
                    // so R stays at 255 while G and B fall to 255 * (1 - f). Linear fog from 10 to
                    // 30 is half way at distance 20: f = 0.5, and 127.5 rounds to 128. With fog
                    // off, f is 0 and the pixel stays white.
                    float f = RenderSettings.Fog ? RenderSettings.FogFactor(20f) : 0f;
                    int expected = (int)MathF.Round(255 * (1 - f));
                    Assert.True(px.R >= 250 && Math.Abs(px.G - expected) <= 4 && Math.Abs(px.B - expected) <= 4,
                        $"{name}: centre pixel {px.R},{px.G},{px.B}, expected 255,{expected},{expected}");
                    seen.Add(px.G);
                }
                Assert.Equal(seen.Count, seen.Distinct().Count());   // every mode shows, each its own way
            }
            finally { RenderSettings.Reset(); }
        });
    }
}
