/*
 * Checks that level progress survives a restart by running the same small game twice over one data
 * directory. Each Game wires a saved data model, a chain of five levels and the project settings,
 * then starts the scene manager and steps the host until the first level is up. The test reads the
 * current level from static WorldGraphManager state, so two games must not overlap: the first is
 * disposed, which writes the save, before the second is built and must resume on the fourth level.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Saving.Runtime;
using corvane.SceneManagement.Runtime;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace corvane.Tests.SceneManagement;

/// <summary>Levels completed in a row are remembered across a restart through the saved scene-manager model.</summary>
public class LevelProgressTests
{
    sealed class Game : IDisposable
    {
        public readonly EngineHost Host;
        public readonly WorldGraphManager Manager;
        public readonly SceneHandle[] Levels;
        public readonly IntProperty Completed;

        public Game(string dataDir)
        {
            Host = new EngineHost(new HostOptions { DataDir = dataDir, LogToConsole = false });
            // The builder answers a path with one root object named after it, so the level files
            // named below need not exist on disk.
            EngineScenes.Builder = path => new[] { SceneObject.CreateDetached(Scene.NameFromPath(path)) };
            SceneManager.ResetState();

            // The scene-manager model, saved by a data-model save.
            var model = Models.Create("SceneManagerModel");
            // Both runs give the model the same GUID, member numbers and save ID, so the second
            // run presents the same identity as the data the first one wrote.
            model.GUID = "33333333-0000-4000-8000-000000000003";
            var next = model.Add<StringProperty>("NextLevelGUID", 1, save: true);
            Completed = model.Add<IntProperty>("CompletedLevelsCount", 2, save: true);
            var number = model.Add<IntProperty>("CurrentLevelNumber", 3, save: false);
            var modelSave = DataAsset.Create<DataModelSave>("models");
            modelSave.SetSaveID(new SaveID("models"));
            modelSave.Models.Add(model);
            var saves = DataAsset.Create<SaveSystem>("SaveSystem");
            saves.Configure(new SaveableBase[] { modelSave });
            saves.Init();

            // The format x12 pads the number to twelve hex digits, so the handles get equal GUIDs
            // in both runs and a saved GUID still finds its level.
            Levels = Enumerable.Range(1, 5).Select(i => SceneHandle.Create($"level{i}", $"cccccccc-0000-4000-8000-{i:x12}", $"levels/level{i}.scene.json")).ToArray();
            Manager = DataAsset.Create<WorldGraphManager>("Levels");
            Manager.Configure(WorldGraph.CreateChain("levels", Levels), loadFromSave: true, new WorldGraphManager.References
            {
                NextLevelGUID = ValueProvider<string>.FromProperty(Bind(new Property<string>(), next)),
                CompletedLevelsCount = ValueProvider<int>.FromProperty(Bind(new Property<int>(), Completed)),
                CurrentLevelNumber = ValueProvider<int>.FromProperty(Bind(new Property<int>(), number)),
            });
            var settings = DataAsset.Create<WorldGraphProjectSettings>("WorldGraph");
            settings.ExecuteInitSequence = true;
            settings.UseGraphs = true;
            settings.SetManagers(Manager);
            SceneManager.Init();
            Host.Step(10);
        }

        /// <summary>
        /// Returns the reference it was given, with its type kept, so that wiring a property fits
        /// inside the References initializer.
        /// </summary>
        static T Bind<T>(T reference, DataModelMember member) where T : DataModelMemberReference
        {
            reference.Reference = member;
            return reference;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_completed_levels_bring_the_fourth_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-progress-").FullName;
        using (var game = new Game(dir))
        {
            Assert.Equal("level1", WorldGraphManager.Level.Handle!.Name);
            // Level and count move together: the passes end on level2 with 1 completed, level3
            // with 2 and level4 with 3. The ten steps let one load finish before the next
            // completion.
            for (int i = 0; i < 3; i++)
            {
                WorldGraphManager.TryCompleteLevel();
                WorldGraphManager.TryLoadNextLevel();
                game.Host.Step(10);
            }
            Assert.Equal("level4", WorldGraphManager.Level.Handle!.Name);
            Assert.Equal(3, game.Completed.Value);
        } // quitting saves
        using (var game = new Game(dir))
        {
            Assert.Equal("level4", WorldGraphManager.Level.Handle!.Name);
            Assert.Equal(3, game.Completed.Value);
            // This member was added with save: false, so the 3 has to be worked out again at
            // start-up and cannot come from the saved model.
            Assert.Equal(3, game.Manager.Data.CurrentLevelNumber.Value);
        }
        Directory.Delete(dir, true);
    }
}
