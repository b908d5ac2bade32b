/*
 * Draws two coloured panels, a line of rich text and an immediate-mode box in a real Raylib
 * window, then compares pixels of the saved screenshot with the layout. The test builds the scene,
 * runs a few frames, disposes the host and only then decodes the picture. Without a DISPLAY
 * variable it returns early and counts as passed. Host data and picture share a temporary folder
 * that is removed at the end.
 */
using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Xunit.Abstractions;

namespace Tetherfall.Engine.Tests.UI;

/// <summary>Draws a canvas in the real window (needs a display, e.g. Xvfb) and checks the screenshot's pixels.</summary>
public class UIWindowTests(ITestOutputHelper output)
{
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void Canvas_panels_and_text_show_in_the_screenshot_where_they_were_laid_out()
    {
        if (!HasDisplay)
        {
            output.WriteLine("Skipped: no display.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tf-ui-").FullName;
        var shot = Path.Combine(dir, "ui.png");
        try
        {
            var errors = new List<string>();
            using (var host = new EngineHost(new HostOptions { DataDir = dir, Seed = 7, Headless = false, LogToConsole = false }))
            {
                // Attached before the backend is created, so errors logged by window creation,
                // boot and drawing are collected too.
                Log.MessageReceived += (t, _, s) => { if (s is LogSeverity.Error or LogSeverity.Exception) errors.Add(t); };
                host.Backend = new RaylibBackend(host);
                Scenes.Scenes.CreateScene("ui");
                var canvasObj = new SceneObject("Canvas");
                canvasObj.AddComponent<RectTransform>();
                canvasObj.AddComponent<Canvas>();
                // Lower-left quarter red, a green square top-right, a line of white text in the middle.
                var red = UIKit.Add<Image>(canvasObj.Transform, "Red", 0, 0, 270, 480);
                red.Color = Color.Red;
                var green = UIKit.Add<Image>(canvasObj.Transform, "Green", 440, 860, 100, 100);
                green.Color = Color.Green;
                var text = UIKit.Add<Text>(canvasObj.Transform, "Text", 20, 600, 500, 80);
                text.Value = "Tetherfall <b>UI</b> <color=#FFFF00>text</color>";
                text.FontSize = 40;
                new SceneObject("Debug Overlay").AddComponent<GuiBox>();
                host.Boot(null);
                host.Run(5, shot);
            }
            // Checked before the pixels, so a logged error is reported rather than the wrong
            // picture it may have caused.
            Assert.Empty(errors);
            // TF_UI_SHOT names a path to copy the picture to, replacing an existing file. Copying
            // before the pixel checks keeps the picture when one of them fails, since the folder
            // is deleted either way.
            var keep = Environment.GetEnvironmentVariable("TF_UI_SHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            var pixels = Png.Decode(File.ReadAllBytes(shot), out var w, out var h);
            Assert.Equal((540, 960), (w, h));
            Color32 At(int x, int y) => pixels[y * w + x]; // row 0 is the bottom
            // (100, 100) is inside the 270 by 480 red panel, (490, 910) is the centre of the green
            // square, and (400, 300) lies outside all that is drawn, so it shows the black
            // background.
            Assert.Equal(new Color32(255, 0, 0, 255), At(100, 100));
            Assert.Equal(new Color32(0, 255, 0, 255), At(490, 910));
            Assert.Equal(new Color32(0, 0, 0, 255), At(400, 300));
            // The immediate-mode box: pixels (300, 20)-(400, 60) from the top-left.
            Assert.Equal(new Color32(0, 0, 255, 255), At(350, 960 - 30));
            // Scans the text's own rectangle. Limits replace exact colours because glyph edges can
            // be blended, and the blue channel separates white from yellow, so no pixel counts as
            // both.
            int bright = 0, yellow = 0;
            for (int y = 600; y < 680; y++)
                for (int x = 20; x < 520; x++)
                {
                    var p = At(x, y);
                    if (p.R > 200 && p.G > 200 && p.B > 200) bright++;
                    if (p.R > 200 && p.G > 200 && p.B < 80) yellow++;
                }
            Assert.True(bright > 200, $"only {bright} white text pixels");
            Assert.True(yellow > 50, $"only {yellow} yellow text pixels");
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    sealed class GuiBox : Behaviour
    {
        static readonly GuiStyle s_style = new() { Background = Color.Blue, FontSize = 14 };
        /// <summary>
        /// GUI coordinates count down from the top: y 20 to 60 in a picture 960 high is rows 900 to
        /// 940 from the bottom, which holds the sampled row 930.
        /// </summary>
        protected override void OnGui() => Gui.Box(new Rect(300, 20, 100, 40), "", s_style);
    }
}
