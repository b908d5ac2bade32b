/*
 * Tests the level buttons and the logging overlay against a running game rather than stand-alone
 * objects, because both act through the static WorldGraphManager. Start boots the game into
 * level01 and Make builds a button of a given kind. The tests then press buttons or call the
 * manager and read availability, the current level or the captured log lines. Each test gives its
 * host a fresh data folder, so completed levels do not carry over.
 */
using corvane.SceneManagement.Runtime;
using corvane.SceneManagement.Runtime.Debug;
using Game.Scripts.Runtime;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Tests.UI;

/// <summary>The level buttons and the developer overlay over the real level content.</summary>
public class WorldGraphButtonTests
{
    /// <summary>
    /// The extra arguments are added to the fixed ones, which lets the overlay test turn on
    /// "--dev". The ten steps bring up the first level, so a current manager exists when this
    /// returns.
    /// </summary>
    static EngineHost Start(string dir, params string[] extra)
    {
        var host = new Boot(AppArguments.Parse(new[] { "--headless", "--data-dir", dir, "--seed", "1" }.Concat(extra).ToArray())).Start();
        host.Step(10);
        return host;
    }

    static WorldGraphEventInvokeButton Make(WorldGraphEventInvokeButton.Type type)
    {
        var o = new SceneObject("button");
        o.KeepAcrossScenes(); // UI outlives the level scenes
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        o.AddComponent<CanvasGroup>();
        var b = o.AddComponent<WorldGraphEventInvokeButton>();
        // The kind has to be set before UpdateState, which works out the button's availability for
        // that kind.
        b.Kind = type;
        b.UpdateState();
        return b;
    }

    [Fact]
    public void Complete_is_unavailable_once_the_level_completed_and_load_next_moves_on()
    {
        var dir = Directory.CreateTempSubdirectory("tf-btn-").FullName;
        var host = Start(dir);
        try
        {
            var complete = Make(WorldGraphEventInvokeButton.Type.Complete);
            var next = Make(WorldGraphEventInvokeButton.Type.LoadNext);
            var group = complete.GetComponent<CanvasGroup>()!;
            Assert.True(complete.Available);
            complete.Call();
            // The button refreshes as part of the completion, without a call to UpdateState.
            // Unavailable means dimmed to half and not interactable.
            Assert.False(complete.Available);
            Assert.Equal(0.5f, group.Alpha);
            Assert.False(group.Interactable);
            complete.Call(); // pressed again before anything refreshed: still one completion
            Assert.Equal(1, WorldGraphManager.CurrentManager!.Data.CompletedLevelsCount.Value);
            next.Call();
            host.Step(10);
            Assert.Equal("level02", WorldGraphManager.Level.Handle!.Name);
            // The button survived the change of level and became available again by itself, as
            // level02 is not completed yet.
            Assert.True(complete.Available);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_click_without_a_manager_logs_and_does_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tf-btn-").FullName;
        var host = Start(dir);
        var logs = new List<string>();
        Log.MessageReceived += (t, _, _) => logs.Add(t);
        try
        {
            var reload = Make(WorldGraphEventInvokeButton.Type.Reload);
            bool? availableMeanwhile = null;
            // Between the unload and the load there is no current manager: the environment's before-load is such a moment.
            WorldGraphManager.Environment.BeforeLoad += (_, _) =>
            {
                // The event can fire again on later loads, so only the first one is examined and
                // its answer is not overwritten.
                if (availableMeanwhile != null) return;
                Assert.Null(WorldGraphManager.CurrentManager);
                reload.UpdateState();
                availableMeanwhile = reload.Available;
                reload.Call();
            };
            WorldGraphManager.TryLoadNextLevel();
            host.Step(10);
            // A null here fails the assert too, so this also proves that the before-load handler
            // ran.
            Assert.False(availableMeanwhile);
            Assert.Contains("<b>WorldGraphEventInvokeButton</b>: can't invoke event, current manager is null", logs);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_overlay_logs_level_events_only_in_development_builds(bool dev, int lines)
    {
        var dir = Directory.CreateTempSubdirectory("tf-gui-").FullName;
        var host = dev ? Start(dir, "--dev") : Start(dir);
        var logs = new List<string>();
        Log.MessageReceived += (t, _, _) => logs.Add(t);
        try
        {
            // The overlay is added in both cases. Only the "--dev" argument decides whether the
            // completion gives one line or none.
            var gui = new SceneObject("gui").AddComponent<WorldGraphManagerGUI>();
            WorldGraphManager.TryCompleteLevel();
            Assert.Equal(lines, logs.Count(l => l.StartsWith("<b><color=yellow>LevelsManager</color></b>: Before level completed. Handle level01")));
            // A disabled overlay must stop listening: the reload below would otherwise add its own
            // line in the development case.
            gui.Enabled = false;
            WorldGraphManager.TryReloadLevel();
            Assert.DoesNotContain(logs, l => l.Contains("Before level reload"));
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }
}
