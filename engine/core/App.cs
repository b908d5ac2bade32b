using System.Diagnostics;
using System.Reflection;

namespace Tetherfall.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Headless }

/// <summary>The application: data folder, quitting, focus and pause, frame rate, links, network reachability.</summary>
public static class App
{
    static string? s_dataPath;

    /// <summary>The per-user data folder (set with --data-dir; tests use a temporary folder).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_dataPath == null)
            {
                var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tetherfall-data");
                s_dataPath = Path.Combine(root, "Tetherfall");
                Directory.CreateDirectory(s_dataPath);
            }
            return s_dataPath;
        }
        internal set
        {
            s_dataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(s_dataPath);
        }
    }

    /// <summary>Raised once when the application is about to quit (window closed, Quit called, or process ending).</summary>
    public static event Action? Quitting;
    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public static event Action<bool>? FocusChanged;
    /// <summary>Raised with true when the window is minimised and false when it is restored.</summary>
    public static event Action<bool>? PauseChanged;

    public static bool IsQuitting { get; internal set; }
    public static bool QuitRequested { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    public static bool IsDevelopmentBuild { get; internal set; }
    public static bool IsHeadless { get; internal set; }
    public static bool Offline { get; set; }
    public static RuntimePlatform Platform => IsHeadless ? RuntimePlatform.Headless
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static string Version { get; } =
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.1.0";
    public static string Identifier => "com.tetherfall.game";

    /// <summary>Reachable unless started with --offline (or set offline by a developer toggle or a test).</summary>
    public static NetworkReachability InternetReachability =>
        Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Asks the host to quit after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Opens an http or https link in the system browser, never through a shell. Returns whether it was started.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenUrl refused '{url}': only http and https links are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (IsHeadless) return true;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"OpenUrl could not start a browser: {e.Message}");
            return false;
        }
    }

    static Func<DateTime>? s_clock;

    /// <summary>
    /// The device's local date and time (calendar features count days by it). Tests and tools may set a clock of
    /// their own with <see cref="SetClock"/>; a new host goes back to the system clock.
    /// </summary>
    public static DateTime LocalNow
    {
        get
        {
            if (s_clock == null) return DateTime.Now;
            var now = s_clock();
            return now.Kind == DateTimeKind.Utc ? now.ToLocalTime() : now;
        }
    }

    /// <summary>Replaces the clock behind <see cref="LocalNow"/>; null restores the system clock.</summary>
    public static void SetClock(Func<DateTime>? clock) => s_clock = clock;

    /// <summary>Links opened in this run (for tests and tools).</summary>
    public static List<string> OpenedUrls { get; } = new();

    internal static void RaiseQuitting()
    {
        var handler = Quitting;
        if (handler == null) return;
        foreach (Action h in handler.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void RaisePause(bool paused)
    {
        IsPaused = paused;
        try { PauseChanged?.Invoke(paused); } catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        Quitting = null;
        FocusChanged = null;
        PauseChanged = null;
        IsQuitting = QuitRequested = IsPaused = false;
        IsFocused = true;
        TargetFrameRate = 60;
        OpenedUrls.Clear();
        s_clock = null;
    }
}
