using Tetherfall.Engine.Scenes;

namespace Tetherfall.Engine;

public sealed class HostOptions
{
    /// <summary>The persistent data folder; null uses the per-user folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>The content folder; null finds content/ next to the executable or above the working directory.</summary>
    public string? ContentRoot { get; set; }
    public int Seed { get; set; } = 1;
    public bool Development { get; set; }
    public bool Offline { get; set; }
    public bool Headless { get; set; } = true;
    /// <summary>Write the log to a file under the data folder.</summary>
    public bool LogFile { get; set; }
    public bool LogToConsole { get; set; } = true;
}

/// <summary>
/// Runs the frame: input, time, starts, fixed steps, updates and routines, scene loads, late updates,
/// rendering, end-of-frame routines and destroys. Headless hosts are stepped by tests with a given delta.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly Runtime _runtime;
    readonly List<EngineSystem> _systems = new();
    EngineSystem[] _systemArray = Array.Empty<EngineSystem>();
    readonly MainThreadContext _context = new();
    bool _shutDown;

    public static EngineHost? Current { get; private set; }

    public HostOptions Options { get; }
    public Bootstrap Bootstrap { get; } = new();
    public IPlatformBackend? Backend { get; set; }
    public string ContentRoot { get; }
    public MainThreadContext SyncContext => _context;
    public bool IsBooted { get; private set; }
    public long PhysicsStepCount => _runtime.PhysicsStepCount;

    /// <summary>Extra per-frame step delegates run after the frame hooks' routines (tests use it to script input).</summary>
    public event Action? FrameUpdated;

    public EngineHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Current?.DisposeQuietly();
        Time.Reset();
        App.Reset();
        Screen.Reset();
        Prefs.Reset();
        Log.ResetListeners();
        Log.SetMainThread();
        Log.ConsoleEnabled = Options.LogToConsole;
        _runtime = new Runtime();
        Runtime.SetCurrent(_runtime);
        MainThreadContext.Instance = _context;
        if (Options.DataDir != null) App.PersistentDataPath = Options.DataDir;
        App.IsDevelopmentBuild = Options.Development;
        App.Offline = Options.Offline;
        App.IsHeadless = Options.Headless;
        EngineRandom.InitState(Options.Seed);
        ContentRoot = Options.ContentRoot ?? FindContentRoot();
        Content.ContentSystem.Install(this);
        if (Options.LogFile) Log.OpenFile(Path.Combine(App.PersistentDataPath, "logs", "tetherfall.log"));
        Current = this;
    }

    /// <summary>Finds content/ beside the executable, else in the working directory or one of its parents.</summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Tetherfall.sln"))) return c;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Tetherfall.sln"))) return c;
        }
        return beside;
    }

    // --- systems ------------------------------------------------------------------------------

    public T GetOrAddSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var sys = new T { Host = this };
        AddSystem(sys);
        return sys;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        system.Host = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemArray = _systems.ToArray();
    }

    // --- boot ---------------------------------------------------------------------------------

    /// <summary>Runs the start-up sequence and loads the first scene (none when null).</summary>
    public void Boot(string? firstScene)
    {
        if (IsBooted) throw new InvalidOperationException("The host is already booted.");
        IsBooted = true;
        WithContext(() =>
        {
            Bootstrap.Run(BootPhase.AfterCodeLoaded);
            Bootstrap.Run(BootPhase.SettingsLoaded);
            Bootstrap.Run(BootPhase.BeforeFirstScene);
            if (firstScene != null)
            {
                var op = Scenes.Scenes.LoadNow(firstScene, LoadSceneMode.Single);
                if (!op.Succeeded) Log.Error($"The first scene '{firstScene}' did not load: {op.Error}");
            }
            Bootstrap.Run(BootPhase.FirstSceneCreated);
            Bootstrap.Run(BootPhase.AfterFirstSceneLoaded);
        });
    }

    // --- frames -------------------------------------------------------------------------------

    /// <summary>Runs frames with a fixed unscaled delta (headless tests and tools).</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !_shutDown; i++)
        {
            Frame(dt);
            if (App.QuitRequested) Shutdown();
        }
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !_shutDown; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        if (_shutDown) return;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { RunFrame(unscaledDelta); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    void RunFrame(float unscaledDelta)
    {
        // 1. input
        Time.FrameCount++;
        Log.Pump();
        var systems = _systemArray;
        RunSystems(systems, SystemPhase.EarlyUpdate);

        // 2. time
        float udt = Math.Clamp(float.IsFinite(unscaledDelta) ? unscaledDelta : 0f, 0f, Time.MaximumDeltaTime);
        Time.s_unscaledDeltaTime = udt;
        Time.s_unscaledTime += udt;
        Time.s_realtime += unscaledDelta > 0 && float.IsFinite(unscaledDelta) ? unscaledDelta : 0;
        Time.s_deltaTime = udt * Time.TimeScale;
        Time.s_time += Time.s_deltaTime;

        // 3. starts
        _runtime.RunStarts();

        // 4. fixed steps
        double fdt = Time.FixedDeltaTime;
        while (Time.s_fixedTime + fdt <= Time.s_time + 1e-9)
        {
            Time.s_fixedTime += fdt;
            Time.s_inFixed = true;
            try
            {
                _runtime.RunFixedUpdate();
                RunSystems(systems, SystemPhase.FixedStep);
                _runtime.PhysicsStepCount++;
                _runtime.Routines.Tick(RoutinePhase.PhysicsStep);
            }
            finally { Time.s_inFixed = false; }
        }

        // 5. UI events, frame hooks, routines, posted work
        RunSystems(systems, SystemPhase.BeforeUpdate);
        _runtime.RunUpdate();
        _runtime.Routines.Tick(RoutinePhase.Update);
        _context.Pump();
        if (FrameUpdated != null) Guard(FrameUpdated);

        // 6. scene loads and unloads
        _runtime.Scenes.Advance();

        // 7. late hooks
        RunSystems(systems, SystemPhase.AfterUpdate);
        _runtime.RunLateUpdate();
        RunSystems(systems, SystemPhase.AfterLateUpdate);

        // 8. rendering and the immediate-mode pass
        RunSystems(systems, SystemPhase.Render);
        Backend?.Render(this);
        _runtime.RunGui();

        // 9. end of frame
        _runtime.Routines.Tick(RoutinePhase.EndOfFrame);
        _runtime.ProcessDestroyQueue();
    }

    enum SystemPhase { EarlyUpdate, FixedStep, BeforeUpdate, AfterUpdate, AfterLateUpdate, Render, Shutdown }

    // A switch instead of method-group delegates keeps the frame free of allocations.
    static void RunSystems(EngineSystem[] systems, SystemPhase phase)
    {
        foreach (var s in systems)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.EarlyUpdate: s.OnEarlyUpdate(); break;
                    case SystemPhase.FixedStep: s.OnFixedStep(); break;
                    case SystemPhase.BeforeUpdate: s.OnBeforeUpdate(); break;
                    case SystemPhase.AfterUpdate: s.OnAfterUpdate(); break;
                    case SystemPhase.AfterLateUpdate: s.OnAfterLateUpdate(); break;
                    case SystemPhase.Render: s.OnRender(); break;
                    case SystemPhase.Shutdown: s.OnShutdown(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e); }
    }

    void WithContext(Action a)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { a(); } finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    // --- application events -------------------------------------------------------------------

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (App.IsFocused == focused) return;
        App.RaiseFocus(focused);
        _runtime.ForEachRunning(b => b.CallApplicationFocus(focused));
    }

    /// <summary>The window was minimised (paused) or restored.</summary>
    public void SetPaused(bool paused)
    {
        if (App.IsPaused == paused) return;
        App.RaisePause(paused);
        _runtime.ForEachRunning(b => b.CallApplicationPause(paused));
    }

    public bool IsShutDown => _shutDown;

    /// <summary>Quits: Quitting, the quit hooks, prefs saved, every object destroyed with its hooks.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        WithContext(() =>
        {
            App.IsQuitting = true;
            App.RaiseQuitting();
            _runtime.ForEachRunning(b => b.CallApplicationQuit());
            try { Prefs.Save(); } catch (Exception e) { Log.Error($"Prefs could not be saved: {e.Message}"); }
            _runtime.Scenes.UnloadAll();
            _runtime.Routines.Clear();
            RunSystems(_systemArray, SystemPhase.Shutdown);
        });
        Log.CloseFile();
    }

    /// <summary>Runs with the backend until the window closes, Quit is called or the frame limit is reached.</summary>
    public void Run(int maxFrames = 0, string? screenshotPath = null)
    {
        if (Backend == null) throw new InvalidOperationException("Run needs a backend; headless hosts use Step.");
        long frames = 0;
        while (!_shutDown)
        {
            if (!Backend.BeginFrame()) App.Quit();
            if (maxFrames > 0 && frames + 1 >= maxFrames) App.Quit();
            // The screenshot is taken from the frame drawn now, before it is presented.
            if (App.QuitRequested && screenshotPath != null) Backend.RequestScreenshot(screenshotPath);
            Frame(frames == 0 ? 1f / 60f : Backend.FrameDeltaTime);
            Backend.EndFrame();
            frames++;
            if (App.QuitRequested) Shutdown();
        }
    }

    void DisposeQuietly()
    {
        try { Dispose(); } catch (Exception e) { Console.Error.WriteLine($"[host] previous host did not shut down cleanly: {e.Message}"); }
    }

    public void Dispose()
    {
        if (!_shutDown) Shutdown();
        Backend?.Dispose();
        Backend = null;
        if (Current == this)
        {
            Current = null;
        }
    }
}
