using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using EngineApp = Tetherfall.Engine.App;

namespace Tetherfall.App;

/// <summary>
/// Puts the game together: the host, the window (or none), the start-up steps of each layer and the first scene.
/// Later layers add their steps in <see cref="AddBootstrapSteps"/>.
/// </summary>
public class Boot
{
    public const string BootScene = "boot.scene.json";

    public AppArguments Arguments { get; }
    public EngineHost? Host { get; private set; }

    public Boot(AppArguments arguments) => Arguments = arguments;

    public virtual HostOptions CreateOptions() => new()
    {
        DataDir = Arguments.DataDir,
        Seed = Arguments.Seed ?? Environment.TickCount,
        Development = Arguments.Development,
        Offline = Arguments.Offline,
        Headless = Arguments.Headless,
        LogFile = true,
    };

    /// <summary>The start-up steps, phase by phase. Each layer adds its own here, in dependency order.</summary>
    protected virtual void AddBootstrapSteps(EngineHost host)
    {
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "engine.input", () => InputSystem.Ensure());
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "engine.rendering", () =>
        {
            host.GetOrAddSystem<RenderSystem>();
            TextureImporter.Register();
        });
        // What the SDK stand-ins put over the game (banners, test advertisements) is drawn in the window.
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "sdk.overlay", () => SdkOverlayBridge.Install(host));
        host.Bootstrap.Add(BootPhase.BeforeFirstScene, "engine.physics.warm-up", () => Physics.WarmUp());
        // The framework: settings assets, sub-systems (the save system), pools, the sub-systems' updater.
        corvane.FrameworkBoot.Install(host);
        // The developer panel and its console, with the game's commands: development builds only.
        corvane.Core.Runtime.Debugging.DebugPanelBoot.Install(host, global::Game.Scripts.Runtime.Debugging.DebugPanelContent.PanelScene);
        // Tweening: the ease presets and blackboard cache, and the four engines on "tween_engine" before the first scene.
        corvane.Tweening.TweeningBoot.Install(host);
        // The publisher layer: its facade next to the boot scene (it asks the privacy question on the first run) and,
        // in development builds, its debug widget. A demo scene runs without it.
        GantrelSDK.GantrelBoot.Install(host, startFacade: FirstScene == BootScene);
        // Scene management: the start scenes next to the boot scene, then the saved level. A demo scene given
        // with --scene runs on its own, without the level flow.
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "SceneManager.ResetState", corvane.SceneManagement.Runtime.SceneManager.ResetState);
        if (FirstScene == BootScene)
            host.Bootstrap.Add(BootPhase.AfterFirstSceneLoaded, "SceneManager.Init", corvane.SceneManagement.Runtime.SceneManager.Init, order: 10);
        // The game: its layer names, and its class-wide state reset for this run.
        global::Game.Scripts.Runtime.GameBoot.Install(host);
    }

    /// <summary>The scene loaded first: --scene, else the boot scene.</summary>
    public string FirstScene => Arguments.Scene ?? BootScene;

    /// <summary>Creates the host (and the window unless headless) and runs the boot sequence.</summary>
    public EngineHost Start()
    {
        var host = new EngineHost(CreateOptions());
        Host = host;
        RenderSettings.Reset();
        if (!Arguments.Headless)
        {
            try
            {
                host.Backend = new RaylibBackend(host, new WindowOptions
                {
                    Width = 540, Height = 960, Title = "Tetherfall", Resizable = true, LogOverlay = Arguments.Development,
                });
            }
            catch
            {
                host.Dispose();
                throw;
            }
        }
        AddBootstrapSteps(host);
        var scenePath = Path.Combine(host.ContentRoot, FirstScene);
        if (!File.Exists(scenePath))
            Log.Error($"The first scene '{FirstScene}' does not exist under {host.ContentRoot}.");
        host.Boot(FirstScene);
        return host;
    }

    /// <summary>Runs until the window closes, Quit is called or the frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        var host = Start();
        try
        {
            if (Arguments.Headless)
            {
                if (Arguments.ScreenshotPath != null) Log.Warning("--screenshot needs a window; it is ignored with --headless.");
                long frame = 0;
                while (!host.IsShutDown)
                {
                    host.Step(1, 1f / 60f);
                    frame++;
                    if (Arguments.Frames > 0 && frame >= Arguments.Frames) EngineApp.Quit();
                    if (EngineApp.QuitRequested) host.Shutdown();
                }
            }
            else host.Run(Arguments.Frames, Arguments.ScreenshotPath);
        }
        finally { host.Dispose(); }
        return 0;
    }
}
