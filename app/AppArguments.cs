/*
 * Turns the raw command line into a checked settings object. TryParse walks the list once from
 * left to right, filling a new instance, and stops at the first bad argument with a message; Parse
 * wraps it for callers that want an exception instead. When an option is repeated, its last value
 * stands. After a failure the result still holds what was read before the bad argument, so use it
 * only when TryParse returned true.
 */
using System.Globalization;

namespace Tetherfall.App;

/// <summary>The command line of the game.</summary>
public sealed class AppArguments
{
    public const string Usage = """
        Usage: Tetherfall [options]
          --data-dir DIR     keep saves, prefs and logs in DIR
          --offline          behave as if there were no network
          --dev              development build: developer tools and the log overlay
          --headless         no window; fixed 1/60 s steps
          --frames N         quit after N frames
          --screenshot PATH  write a PNG of the last frame (windowed only)
          --seed N           seed of the engine's random generator
          --scene PATH       load this scene (relative to content/) instead of the boot scene
          --help             show this text
        """;

    public string? DataDir { get; private set; }
    public bool Offline { get; private set; }
    public bool Development { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>0 = run until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null means no --seed was given, which is different from an explicit 0; Boot then takes the
    /// seed from the tick count.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; false with a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppArguments result, out string error)
    {
        result = new AppArguments();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the option's value by advancing the loop's own index, so the value is not
            // parsed again as an option. Returns null at the end of the list or before another
            // "--" word: "--data-dir --offline" reports a missing folder. A single dash passes,
            // which lets "--seed -5" through.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    result.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(result.DataDir)) { error = "--data-dir needs a folder"; return false; }
                    break;
                case "--offline": result.Offline = true; break;
                case "--dev": result.Development = true; break;
                case "--headless": result.Headless = true; break;
                // Parsing goes on after help, so a bad argument later in the list still fails.
                case "--help": case "-h": result.Help = true; break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None takes digits alone, so "-5", "+5" and numbers too big for
                    // an int fail to parse. 0 parses but is refused, since Frames uses 0 for no
                    // limit.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--frames needs a positive whole number (got '{v}')"; return false; }
                    result.Frames = n;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                    { error = $"--seed needs a whole number (got '{v}')"; return false; }
                    result.Seed = n;
                    break;
                }
                case "--screenshot":
                    result.ScreenshotPath = Value();
                    if (string.IsNullOrWhiteSpace(result.ScreenshotPath)) { error = "--screenshot needs a file path"; return false; }
                    break;
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene path under content/"; return false; }
                    // Backslashes are converted first so that the ".." check sees each segment on
                    // any platform: "demos\..\x" splits into "demos", "..", "x" and is refused.
                    // Whole segments are compared, so a name like "a..b" passes.
                    var norm = v.Replace('\\', '/');
                    if (Path.IsPathRooted(norm) || norm.Split('/').Contains(".."))
                    { error = $"--scene must be a path inside content/ (got '{v}')"; return false; }
                    result.Scene = norm;
                    break;
                }
                default:
                    error = $"unknown argument '{a}'";
                    return false;
            }
        }
        return true;
    }

    /// <summary>Parses or throws <see cref="ArgumentException"/>.</summary>
    public static AppArguments Parse(params string[] args) =>
        TryParse(args, out var r, out var e) ? r : throw new ArgumentException(e);
}
