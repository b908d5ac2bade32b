/*
 * Builds the project's pool assets at start-up, passing from the settings to each container and
 * from there to its assets, in array order. Missing settings only give a warning, but an empty
 * entry or a failed build throws and ends the run, leaving the containers before it built.
 */
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Pooling.Runtime;

/// <summary>The containers of pool assets that are built before the first scene.</summary>
[ProjectSettings("Pooling")]
public sealed class PoolingProjectSettings : ProjectSettingsAsset<PoolingProjectSettings>
{
    [Authored] internal PoolObjectsContainer?[] _containers = Array.Empty<PoolObjectsContainer?>();

    public IReadOnlyList<PoolObjectsContainer?> Containers => _containers;

    public void SetContainers(params PoolObjectsContainer?[] containers) => _containers = containers ?? Array.Empty<PoolObjectsContainer?>();

    /// <summary>Start-up hook before the first scene: builds every listed pool asset, in order.</summary>
    public static void Init()
    {
        var settings = Get();
        if (settings == null)
        {
            Tetherfall.Engine.Log.Warning("PoolingProjectSettings is not loaded; no pool asset is built.");
            return;
        }
        var containers = settings._containers;
        for (int i = 0; i < containers.Length; i++)
        {
            var c = containers[i];
            if (!c.IsAlive())
                throw new Exception(string.Format("PoolObjectsContainer at index {0} is null! Check your project settings.", i));
            try { c!.Init(); }
            catch
            {
                // With 4 containers and a failure at index 1, the message reports 4 - 1 - 1 = 2
                // not built. A failure in the last one skips nothing, so it is not logged here.
                if (i + 1 < containers.Length)
                    Tetherfall.Engine.Log.Error($"Pooling: container '{c!.Name}' at index {i} failed; the {containers.Length - i - 1} container(s) after it are not built.");
                throw;
            }
        }
    }
}
