/*
 * Runs the engine inside a Raylib window. The constructor opens the window, gives the host's
 * RenderSystem a RaylibDevice and switches off its own in-frame rendering, so drawing happens when
 * Render is called. A frame goes through BeginFrame for window state and input, Render for the
 * cameras, then EndFrame for UI, log overlay, screenshot and presenting. The _drawing flag carries
 * the open Raylib drawing section from Render to EndFrame, and lets Dispose close one left open.
 */
using System.Numerics;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;

namespace Tetherfall.Engine.Raylib;

/// <summary>
/// The size, title and window flags are read once, while the backend is constructed. LogOverlay is
/// also tested in EndFrame and Dispose, so it must keep its value for the backend's whole life to
/// keep the log subscription paired.
/// </summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Tetherfall";
    public bool Resizable { get; set; } = true;
    public bool Msaa { get; set; } = true;
    /// <summary>Draw the last lines of the log over the game (development builds).</summary>
    public bool LogOverlay { get; set; }
}

/// <summary>
/// The window: opens it, feeds input, focus, minimising and resizes to the engine, draws the frame through
/// <see cref="RaylibDevice"/>, takes screenshots before presenting, and paces frames to the target rate.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    readonly EngineHost _host;
    readonly RaylibDevice _device;
    readonly RenderSystem _render;
    readonly WindowOptions _options;
    string? _screenshotPath;
    /// <summary>
    /// True between BeginDrawing and EndDrawing.
    /// </summary>
    bool _drawing;
    bool _closed;
    int _targetFps;
    /// <summary>
    /// NaN compares unequal to everything, so the first poll reports the mouse position wherever it
    /// is.
    /// </summary>
    Vector2 _lastMouse = new(float.NaN);
    /// <summary>
    /// The button states last sent to the engine: a press is sent only when the button counts as
    /// up, a release only when it counts as down.
    /// </summary>
    readonly bool[] _buttons = new bool[3];
    /// <summary>
    /// The same bookkeeping for keys, indexed like KeyMap.
    /// </summary>
    readonly bool[] _keys = new bool[KeyMap.Length];

    // Log overlay: the last lines, kept as strings (the log allocates its messages anyway).
    readonly string[] _logLines = new string[10];
    readonly Color[] _logColors = new Color[10];
    /// <summary>
    /// _logNext is the ring slot the next line goes into; _logCount grows to the ring's length and
    /// stays there.
    /// </summary>
    int _logCount, _logNext;

    public RaylibBackend(EngineHost host, WindowOptions? options = null)
    {
        _host = host;
        _options = options ?? new WindowOptions();
        // Raylib carries on into GL calls when the window system is missing and crashes: refuse first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set); run with --headless or under a display server.");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = (Raylib_cs.ConfigFlags)0;
        if (_options.Resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow; multisampling can't be turned on later.
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Escape belongs to the game (back buttons, menus); closing the window is the only way out.
        RL.SetExitKey(RKey.Null);
        _targetFps = App.TargetFrameRate;
        // Raylib takes 0 as no frame limit, so a negative target such as -1 also means unlimited.
        RL.SetTargetFPS(Math.Max(0, _targetFps));
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Screen.SetDpi(0);
        // The device loads a shader and a texture in its constructor, which needs the GL context
        // that InitWindow created.
        _device = new RaylibDevice();
        _render = host.GetOrAddSystem<RenderSystem>();
        _render.Device = _device;
        // Render calls RenderFrame itself, between BeginDrawing and EndDrawing; rendering inside
        // the host's frame would fall outside that section.
        _render.RenderInFrame = false;
        InputSystem.Ensure();
        if (_options.LogOverlay) Log.MessageReceived += OnLog;
    }

    public RaylibDevice Device => _device;
    public float FrameDeltaTime => RL.GetFrameTime();

    /// <summary>
    /// Returns false once the backend is disposed or the window is asked to close. Otherwise it
    /// brings frame rate, size, focus and pause up to date before polling input.
    /// </summary>
    public bool BeginFrame()
    {
        if (_closed) return false;
        if (RL.WindowShouldClose()) return false;
        if (App.TargetFrameRate != _targetFps)
        {
            _targetFps = App.TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, _targetFps));
        }
        // Must come before PollInput, which flips the mouse position with the new Screen.Height.
        if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        // Only on change: the host's handlers allocate their hook closures on every call.
        bool focused = RL.IsWindowFocused(), minimised = RL.IsWindowMinimized();
        if (focused != App.IsFocused) _host.SetFocus(focused);
        if (minimised != App.IsPaused) _host.SetPaused(minimised);
        PollInput();
        return true;
    }

    void PollInput()
    {
        var m = RL.GetMousePosition();
        // Raylib counts Y down from the top, the engine up from the bottom: in a window 960 high,
        // 100 becomes 860.
        var mouse = new Vector2(m.X, Screen.Height - m.Y);
        if (mouse != _lastMouse)
        {
            Input.Input.InjectMousePosition(mouse);
            _lastMouse = mouse;
        }
        for (int b = 0; b < 3; b++)
        {
            // The same index is cast to both button enums, so their values 0 to 2 must name the
            // same buttons.
            var rb = (RMouse)b;
            bool pressed = RL.IsMouseButtonPressed(rb), released = RL.IsMouseButtonReleased(rb);
            if (pressed && !_buttons[b]) { Input.Input.InjectMouseButton((Input.MouseButton)b, true); _buttons[b] = true; }
            if (released && _buttons[b]) { Input.Input.InjectMouseButton((Input.MouseButton)b, false); _buttons[b] = false; }
        }
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) Input.Input.InjectScroll(wheel);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var rk = KeyMap[i].raylib;
            if (RL.IsKeyPressed(rk) && !_keys[i]) { Input.Input.InjectKey(KeyMap[i].key, true); _keys[i] = true; }
            if (RL.IsKeyReleased(rk) && _keys[i]) { Input.Input.InjectKey(KeyMap[i].key, false); _keys[i] = false; }
        }
        // Raylib queues typed characters and returns 0 when the queue is empty, so the loop takes
        // everything typed since the last poll. Code points above 0xFFFF don't fit in one char and
        // are skipped.
        for (int ch = RL.GetCharPressed(); ch > 0; ch = RL.GetCharPressed())
            if (ch <= char.MaxValue) Input.Input.InjectChar((char)ch);
    }

    /// <summary>
    /// Leaves the drawing section open, so that EndFrame can draw over the cameras' output before
    /// presenting it.
    /// </summary>
    public void Render(EngineHost host)
    {
        RL.BeginDrawing();
        _drawing = true;
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        _render.RenderFrame();
    }

    /// <summary>
    /// Only remembers the path; the next EndFrame takes the picture. A second request before then
    /// replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    public void EndFrame()
    {
        // Without a Render call this frame no section is open yet, and the UI still needs one.
        if (!_drawing) { RL.BeginDrawing(); _drawing = true; }
        UI.RaylibUIRenderer.Draw(_device);
        if (_options.LogOverlay && App.IsDevelopmentBuild) DrawLogOverlay();
        if (_screenshotPath != null)
        {
            // Taken after the UI and overlay, so both are in the picture, and before EndDrawing
            // swaps the buffers.
            TakeScreenshot(_screenshotPath);
            _screenshotPath = null;
        }
        RL.EndDrawing();
        _drawing = false;
    }

    void TakeScreenshot(string path)
    {
        // Raylib holds 2D drawing back in a batch; without this flush the latest UI and text would
        // be missing from the image.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = RL.LoadImageFromScreen();
            try
            {
                if (!RL.ExportImage(img, full)) Log.Error($"Screenshot '{path}' could not be written.");
                else Log.Info($"Screenshot written to {full}");
            }
            finally { RL.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
        }
    }

    void OnLog(string text, string stack, LogSeverity severity)
    {
        // Keeps one short line per message: at most 120 characters, cut again at the first line
        // break.
        var line = text.Length > 120 ? text[..120] : text;
        int nl = line.IndexOf('\n');
        if (nl >= 0) line = line[..nl];
        _logLines[_logNext] = line;
        _logColors[_logNext] = severity switch
        {
            LogSeverity.Warning => new Color(1f, 0.85f, 0.3f, 1f),
            LogSeverity.Log => new Color(0.9f, 0.9f, 0.9f, 1f),
            _ => new Color(1f, 0.4f, 0.35f, 1f),
        };
        _logNext = (_logNext + 1) % _logLines.Length;
        _logCount = Math.Min(_logCount + 1, _logLines.Length);
    }

    void DrawLogOverlay()
    {
        const int size = 12;
        // Places the block so that it ends 6 pixels above the bottom: ten lines of 14 pixels on a
        // height of 960 start at 814.
        int y = Screen.Height - 6 - _logCount * (size + 2);
        for (int i = 0; i < _logCount; i++)
        {
            // Walks from the oldest line to the newest; adding the length keeps the index from
            // going negative. After 13 messages _logNext is 3 and _logCount 10, so i = 0 gives
            // slot 3, the oldest.
            int idx = (_logNext - _logCount + i + _logLines.Length) % _logLines.Length;
            var c = (Color32)_logColors[idx];
            // A dark copy one pixel down and right keeps the line readable on bright scenes.
            TrueTypeText.DrawLine(_logLines[idx], 7, y + 1, size, new Raylib_cs.Color(0, 0, 0, 200));
            TrueTypeText.DrawLine(_logLines[idx], 6, y, size, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            y += size + 2;
        }
    }

    /// <summary>
    /// Can be called twice; the second call returns at once. The device goes before CloseWindow,
    /// because freeing its GPU objects needs the GL context that call destroys.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        if (_options.LogOverlay) Log.MessageReceived -= OnLog;
        // Leaves the render system alone if another device has since been set.
        if (_render.Device == _device) _render.Device = null;
        if (_drawing) { RL.EndDrawing(); _drawing = false; }
        _device.Dispose();
        RL.CloseWindow();
    }

    /// <summary>
    /// Static, so it is built before an instance's _keys array takes its length.
    /// </summary>
    static readonly (KeyCode key, RKey raylib)[] KeyMap = BuildKeyMap();

    static (KeyCode, RKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, RKey)>();
        // These three loops add offsets to both enums, so letters, digits and function keys must
        // be consecutive and in the same order in each.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RKey.F1 + i));
        list.AddRange([
            (KeyCode.Space, RKey.Space), (KeyCode.Return, RKey.Enter), (KeyCode.Escape, RKey.Escape), (KeyCode.Backspace, RKey.Backspace),
            (KeyCode.Tab, RKey.Tab), (KeyCode.Delete, RKey.Delete), (KeyCode.LeftArrow, RKey.Left), (KeyCode.RightArrow, RKey.Right),
            (KeyCode.UpArrow, RKey.Up), (KeyCode.DownArrow, RKey.Down), (KeyCode.LeftShift, RKey.LeftShift), (KeyCode.RightShift, RKey.RightShift),
            (KeyCode.LeftControl, RKey.LeftControl), (KeyCode.RightControl, RKey.RightControl), (KeyCode.LeftAlt, RKey.LeftAlt),
            (KeyCode.RightAlt, RKey.RightAlt), (KeyCode.BackQuote, RKey.Grave), (KeyCode.Minus, RKey.Minus), (KeyCode.Equals, RKey.Equal),
            (KeyCode.Comma, RKey.Comma), (KeyCode.Period, RKey.Period), (KeyCode.Slash, RKey.Slash), (KeyCode.Home, RKey.Home),
            (KeyCode.End, RKey.End), (KeyCode.PageUp, RKey.PageUp), (KeyCode.PageDown, RKey.PageDown),
        ]);
        return list.ToArray();
    }
}
