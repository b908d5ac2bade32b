using corvane.Common.Runtime;
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane;

/// <summary>
/// Adds the framework's start-up steps to the engine host's bootstrap, phase by phase:
/// settings assets publish themselves as they load; sub-systems and pools are built before the first scene;
/// the sub-systems' updater appears after the first scene has loaded. Other framework packages add their
/// own steps with <see cref="EngineHost.Bootstrap"/> or through <see cref="Extra"/>.
/// </summary>
public static class FrameworkBoot
{
    /// <summary>The folder under content/ whose assets are all loaded before the before-first-scene steps.</summary>
    public const string SettingsFolder = "settings";

    /// <summary>
    /// Loads every data asset of a content folder (default: <see cref="LoadAssetsIn"/>). Loading enables an asset,
    /// and enabling a settings asset publishes it.
    /// </summary>
    public static Func<string, IEnumerable<DataAsset>>? LoadFolder { get; set; } = LoadAssetsIn;

    /// <summary>More steps to add with the framework's own (packages that install after the core).</summary>
    public static readonly List<Action<Bootstrap>> Extra = new();

    /// <summary>The settings assets the last boot loaded.</summary>
    public static IReadOnlyList<DataAsset> LoadedSettings { get; private set; } = Array.Empty<DataAsset>();

    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var boot = host.Bootstrap;
        boot.Add(BootPhase.SettingsLoaded, "ProjectSettings.LoadAll", () =>
        {
            // Content comes from the host's content folder even when nothing else pointed the asset database there.
            if (string.IsNullOrEmpty(Assets.Root)) Assets.Root = host.ContentRoot;
            LoadSettings();
        });
        boot.Add(BootPhase.BeforeFirstScene, "SubSystemsInitializer.InitializeSubsystems", SubSystemsInitializer.InitializeSubsystems);
        boot.Add(BootPhase.BeforeFirstScene, "PoolingProjectSettings.Init", PoolingProjectSettings.Init);
        boot.Add(BootPhase.AfterFirstSceneLoaded, "SubSystemsInitializer.SpawnInstance", () => SubSystemsInitializer.SpawnInstance());
        foreach (var extra in Extra) extra(boot);
    }

    /// <summary>Loads every *.asset.json of a content folder, one file at a time: a bad file is reported and the others still load.</summary>
    public static IEnumerable<DataAsset> LoadAssetsIn(string folder)
    {
        var dir = Path.Combine(Assets.Root, folder);
        if (!Directory.Exists(dir))
        {
            Log.Warning($"FrameworkBoot: the settings folder '{folder}' does not exist under '{Assets.Root}'.");
            return Array.Empty<DataAsset>();
        }
        var result = new List<DataAsset>();
        var files = Directory.EnumerateFiles(dir, "*" + Assets.AssetExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Assets.Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            try { result.Add(Assets.Load<DataAsset>(path)); }
            catch (Exception e) { Log.Error($"Settings asset '{path}' could not be loaded: {e.Message}"); }
        }
        return result;
    }

    static void LoadSettings()
    {
        var load = LoadFolder;
        if (load == null)
        {
            Log.Warning("FrameworkBoot: no content loader is set; settings assets are not loaded.");
            return;
        }
        var loaded = new List<DataAsset>();
        foreach (var asset in load(SettingsFolder))
        {
            // Loading enables the asset, and enabling publishes it; enable here too for loaders that do not.
            asset.Enable();
            loaded.Add(asset);
        }
        LoadedSettings = loaded;
    }
}
