/*
 * Checks the command line from parsing to process exit code. The parsing tests call AppArguments
 * directly; others invoke the program's real entry point by reflection and read what it writes to
 * the error stream, or drive Boot through start, frames and shutdown. Console.Error, App, Prefs
 * and Time are static and shared by the whole process, so the redirected stream is restored in a
 * finally block.
 */
using Tetherfall.App;

namespace Tetherfall.Engine.Tests.Startup;

public class AppArgumentsTests
{
    [Fact]
    public void No_arguments_means_a_window_running_until_closed()
    {
        var a = AppArguments.Parse();
        Assert.False(a.Headless);
        // Zero stands for no frame limit.
        Assert.Equal(0, a.Frames);
        Assert.Null(a.Scene);
        Assert.Equal("boot.scene.json", new Boot(a).FirstScene);
    }

    [Theory]
    [InlineData("--data-dir /tmp/x", "DataDir", "/tmp/x")]
    [InlineData("--offline", "Offline", "True")]
    [InlineData("--dev", "Development", "True")]
    [InlineData("--headless", "Headless", "True")]
    [InlineData("--frames 120", "Frames", "120")]
    [InlineData("--screenshot shot.png", "ScreenshotPath", "shot.png")]
    [InlineData("--seed -42", "Seed", "-42")]
    [InlineData("--scene demos/rendering.scene.json", "Scene", "demos/rendering.scene.json")]
    public void Each_flag_sets_its_value(string line, string property, string expected)
    {
        var a = AppArguments.Parse(line.Split(' '));
        // The property is found by name, so renaming one in AppArguments breaks these rows at run
        // time and not at compile time.
        var value = typeof(AppArguments).GetProperty(property)!.GetValue(a);
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A value may not be missing, malformed or another flag: "--screenshot --headless" does not
    /// take "--headless" as the file name. An explicit frame count of 0 is refused although 0 is
    /// the default, and a scene path may not climb out with "..".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--seed 1.5")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot --headless")]
    [InlineData("--scene ../secret.json")]
    [InlineData("stray")]
    public void Bad_arguments_are_refused_with_a_message(string line)
    {
        Assert.False(AppArguments.TryParse(line.Split(' '), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Unknown_argument_prints_the_usage_and_exits_with_code_2()
    {
        // Goes through the real entry point, because the exit code and usage text are produced
        // there and not by the parser alone.
        var main = typeof(Boot).Assembly.EntryPoint!;
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            var code = main.Invoke(null, [new[] { "--no-such-flag" }]);
            Assert.Equal(2, code);
        }
        finally { Console.SetError(old); }
        Assert.Contains("--no-such-flag", err.ToString());
        Assert.Contains("Usage:", err.ToString());
    }

    [Theory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a folder inside a file", "is a file, so the folder cannot be created inside it")]
    public void A_data_folder_that_cannot_be_used_is_named_in_one_line_with_exit_code_2(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("tf-app-").FullName;
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        // The second case puts the folder below an existing file, so creating it fails at a parent
        // and not at the path itself.
        var dataDir = kind == "a file" ? file : Path.Combine(file, "saves", "deeper");
        var main = typeof(Boot).Assembly.EntryPoint!;
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, main.Invoke(null, [new[] { "--headless", "--frames", "1", "--data-dir", dataDir }]));
        }
        finally { Console.SetError(old); }
        // Single requires exactly one non-empty line, so a stack trace or a second message would
        // fail here.
        var line = Assert.Single(err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Tetherfall: the data folder '{dataDir}' cannot be used: ", line);
        Assert.Contains(reason, line);
        // The file that was in the way must be left with its content unchanged.
        Assert.Equal("x", File.ReadAllText(file));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_run_quits_after_the_frame_limit_and_saves_prefs()
    {
        var dir = Directory.CreateTempSubdirectory("tf-app-").FullName;
        try
        {
            var boot = new Boot(AppArguments.Parse("--headless", "--frames", "3", "--data-dir", dir, "--seed", "5"));
            bool quitting = false;
            var host = boot.Start();
            // Has to be attached before Dispose, which is the call that raises the event.
            App.Quitting += () => quitting = true;
            Prefs.SetInt("runs", 1);
            // Shuts down without running a frame; the checks below expect this to announce
            // quitting and leave the preferences on disk.
            host.Dispose();
            Assert.True(quitting);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            // A second boot on the same folder runs the whole cycle itself and returns 0 once its
            // three frames are done.
            Assert.Equal(0, new Boot(AppArguments.Parse("--headless", "--frames", "3", "--data-dir", dir)).Run());
            // The counter is static and can still be read after the run; 3 shows that the limit
            // was met exactly and that counting began anew.
            Assert.Equal(3, Time.FrameCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
