/*
 * Checks the screenshot tool at two levels. FilePath is tested as a plain function of folder and
 * name, while Take runs in a headless host with a renderer attached and writes a PNG that is
 * decoded and compared pixel by pixel. Each camera clears to its own solid colour, so the colour
 * of the picture tells which camera was drawn last. Receiver components record the sizes they are
 * told.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Testing;
using TolvyTools.TolvyScreenshot;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>The developer's screenshot tool: the file it writes, and what goes into it.</summary>
public class ScreenshotTests
{
    /// <summary>
    /// Expected paths are written with '|' and get this separator in the assertion, so the same
    /// rows hold on each platform.
    /// </summary>
    static readonly char S = Path.DirectorySeparatorChar;

    /// <summary>
    /// A trailing slash or backslash is not doubled, and a backslash inside the folder also becomes
    /// the platform separator. The folder "/" keeps its single separator as the root.
    /// </summary>
    [Theory]
    [InlineData("shots", "a", "shots|a.png")]
    [InlineData("shots/", "a", "shots|a.png")]
    [InlineData("shots\\", "a", "shots|a.png")]
    [InlineData("out/shots", "menu 1", "out|shots|menu 1.png")]
    [InlineData("out\\shots/", "b", "out|shots|b.png")]
    [InlineData("/", "root", "|root.png")]
    public void The_file_joins_folder_and_name_with_one_platform_separator(string folder, string name, string file) =>
        Assert.Equal(file.Replace('|', S), ScreenshotTaker.FilePath(folder, name));

    /// <summary>
    /// Assert.Throws matches the exact type, so a derived exception such as ArgumentNullException
    /// would fail here.
    /// </summary>
    [Fact]
    public void An_empty_folder_is_refused() =>
        Assert.Throws<ArgumentException>(() => ScreenshotTaker.FilePath("", "a"));

    /// <summary>
    /// Sizes are kept as a list rather than a last value, so a second notification for one picture
    /// would show.
    /// </summary>
    sealed class Receiver : Behaviour, ITolvyScreenshotReceiver
    {
        public List<(int, int)> Sizes { get; } = new();
        public void OnBeforeScreenshot(int width, int height) => Sizes.Add((width, height));
    }

    static Camera MakeCamera(string name, float depth, Color clear)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = clear;
        return camera;
    }

    [Fact]
    public void Every_screen_camera_is_drawn_by_depth_at_the_asked_size_and_receivers_hear_the_size_first()
    {
        using var t = new HeadlessTestHost();
        HeadlessRenderer.Attach();
        var dir = Path.Combine(t.DataDir, "shots");
        var receiver = new SceneObject("layout").AddComponent<Receiver>();
        var mute = new SceneObject("inactive layout").AddComponent<Receiver>();
        mute.SceneObject.SetActive(false);
        var top = MakeCamera("top", 5, new Color(0, 0, 1, 1));
        var bottom = MakeCamera("bottom", -1, new Color(1, 0, 0, 1));
        var offscreen = MakeCamera("offscreen", 9, new Color(0, 1, 0, 1));
        // With depth 9 this camera would be drawn last and turn the picture green. Having a target
        // texture is what keeps it out of the screen cameras.
        offscreen.TargetTexture = new RenderTexture(8, 8, 24);
        t.Step();

        // Lowest depth comes first, so -1 stands before 5 although the top camera was created
        // earlier.
        Assert.Equal(new[] { bottom, top }, ScreenshotTaker.ScreenCameras());
        // The folder ends in a slash on purpose: the returned path must still equal the plain
        // Path.Combine result.
        var file = ScreenshotTaker.Take(dir + "/", "all", (64, 32));
        Assert.Equal(Path.Combine(dir, "all.png"), file);
        var pixels = Png.Decode(File.ReadAllBytes(file!), out int w, out int h);
        Assert.Equal((64, 32), (w, h));
        // The top camera, drawn last, is what shows.
        Assert.All(pixels, p => Assert.Equal(new Color32(0, 0, 255, 255), p));
        Assert.Equal(new[] { (64, 32) }, receiver.Sizes);
        Assert.Empty(mute.Sizes);
        // The screen cameras draw to the screen again afterwards.
        Assert.Null(top.TargetTexture);
        // Both cameras are checked because a target left behind on either would keep it from
        // drawing to the screen.
        Assert.Null(bottom.TargetTexture);

        // Given one camera, Take draws that one alone: the picture is red even though the blue
        // camera has the greater depth.
        var one = ScreenshotTaker.Take(dir, "bottom", bottom, (16, 16));
        Assert.All(Png.Decode(File.ReadAllBytes(one!), out _, out _), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void With_no_screen_camera_nothing_is_written()
    {
        using var t = new HeadlessTestHost();
        HeadlessRenderer.Attach();
        // The host has no camera made by the test, so Take returns null instead of a path and must
        // leave no empty file behind.
        Assert.Null(ScreenshotTaker.Take(t.DataDir, "none", (16, 16)));
        Assert.False(File.Exists(Path.Combine(t.DataDir, "none.png")));
    }
}
