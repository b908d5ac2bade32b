using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tetherfall.Engine.Tests.Smoke;

/// <summary>Opens the real window (needs a display, e.g. Xvfb), draws frames and checks the screenshot.</summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                              || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    [Fact]
    public void Window_draws_thirty_frames_and_the_screenshot_is_not_one_flat_colour()
    {
        if (!HasDisplay)
        {
            output.WriteLine("Skipped: no display.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tf-smoke-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            using (var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false }))
            {
                var errors = new List<string>();
                Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
                host.Backend = new RaylibBackend(host);
                Scenes.Scenes.CreateScene("smoke");
                SceneKit.BuildColourfulScene();
                host.Boot(null);
                bool quitting = false;
                App.Quitting += () => quitting = true;
                host.Run(30, shot);
                Assert.True(host.IsShutDown);
                Assert.True(quitting);
                Assert.Empty(errors);
                Assert.Equal(30, Time.FrameCount);
            }
            Assert.True(File.Exists(shot), "no screenshot written");
            var keep = Environment.GetEnvironmentVariable("TF_SMOKE_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            var pixels = Png.Decode(File.ReadAllBytes(shot), out var w, out var h);
            Assert.Equal((540, 960), (w, h));
            var distinct = pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count();
            Assert.True(distinct > 20, $"the screenshot has only {distinct} colours");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
