/*
 * Boots the real content headless and checks the start-up order, the loaded scenes and the
 * progress kept between two runs. Both tests go through Start, and the data folder passed to it
 * carries the state: a new folder begins at the first level, while one used before resumes from
 * its saves. The host must be disposed of before the saves are read or the folder is deleted.
 */
using corvane.SceneManagement.Runtime;
using Tetherfall.App;
using Tetherfall.Engine;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>Boots the real content headless, as the app does, and plays the level road.</summary>
public class BootTests
{
    static EngineHost Start(string dataDir)
    {
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dataDir, "--seed", "1")).Start();
        // The first frames let the start scenes and the level finish loading before a test looks
        // at them.
        host.Step(10);
        return host;
    }

    static string[] LoadedScenes() => Enumerable.Range(0, EngineScenes.Count).Select(i => EngineScenes.GetSceneAt(i).Name).ToArray();

    [Fact]
    public void Start_up_runs_in_order_and_loads_the_start_scenes_then_the_entry_level()
    {
        var dir = Directory.CreateTempSubdirectory("tf-boot-").FullName;
        var host = Start(dir);
        try
        {
            var ran = host.Bootstrap.Ran;
            // Recorded steps carry a prefix before a colon, so they are matched by their ending;
            // the result is the place in the order they ran.
            int Index(string step) => ran.FindIndex(r => r.EndsWith(":" + step));
            Assert.True(Index("ProjectSettings.LoadAll") < Index("SubSystemsInitializer.InitializeSubsystems"));
            Assert.True(Index("SubSystemsInitializer.InitializeSubsystems") < Index("SubSystemsInitializer.SpawnInstance"));
            Assert.True(Index("SubSystemsInitializer.SpawnInstance") < Index("SceneManager.Init"));
            foreach (var name in new[] { "subsystems_updater", "scene_manager_engine", "autosaver" })
                Assert.True(SceneObject.Find(name) != null, $"'{name}' is missing");
            // The comparison includes the order, so the environment has to come before the level.
            Assert.Equal(new[] { "boot", "ui", "env_day", "level01" }, LoadedScenes());
            Assert.Equal("level01", WorldGraphManager.Level.Handle!.Name);
            // The environment is the active scene, not the level loaded after it.
            Assert.Equal("env_day", EngineScenes.ActiveScene!.Name);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Three_completed_levels_bring_the_fourth_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-boot-").FullName;
        var host = Start(dir);
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Completing comes before loading the next, and the steps let the load finish.
                // Three passes lead from level01 to level04.
                WorldGraphManager.TryCompleteLevel();
                WorldGraphManager.TryLoadNextLevel();
                host.Step(10);
            }
            Assert.Equal("level04", WorldGraphManager.Level.Handle!.Name);
            Assert.Equal("env_night", EngineScenes.ActiveScene!.Name);
        }
        finally { host.Dispose(); } // quitting writes the saves
        Assert.True(File.Exists(Path.Combine(dir, "saves", "save", "DATA_MODELS.save")));

        // The folder was kept after the first run so that this second host can read its saves.
        host = Start(dir);
        try
        {
            Assert.Equal("level04", WorldGraphManager.Level.Handle!.Name);
            Assert.Equal(3, WorldGraphManager.CurrentManager!.Data.CompletedLevelsCount.Value);
            // The level number is one less than the number in the scene's name: 3 for level04.
            Assert.Equal(3, WorldGraphManager.CurrentManager.Data.CurrentLevelNumber.Value);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
