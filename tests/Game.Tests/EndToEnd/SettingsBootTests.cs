/*
 * Boots a headless host with the content system and framework installed, then checks that the
 * settings assets load, the updater exists once and no errors were logged. Both installs come
 * before Boot, and two steps run before anything is asserted.
 */
using corvane;
using corvane.Pooling.Runtime;
using corvane.ProjectSettings.Runtime;
using corvane.Saving.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>The game's settings files (they name the game's save units, and through them its catalogue) under the framework's start-up.</summary>
public class SettingsBootTests
{
    [Fact]
    public void The_game_settings_files_load_and_boot_cleanly()
    {
        using var t = new HeadlessTestHost();
        ContentSystem.Install(t.Host);
        FrameworkBoot.Install(t.Host);
        t.Host.Boot(null);
        t.Step(2);
        Assert.NotNull(SubSystemsProjectSettings.Get());
        Assert.NotNull(PoolingProjectSettings.Get());
        Assert.Contains(FrameworkBoot.LoadedSettings, a => a.AssetPath == "settings/subsystems.asset.json");
        Assert.Contains(FrameworkBoot.LoadedSettings, a => a.AssetPath == "settings/pooling.asset.json");
        // Counts live objects only, so a missing updater and a duplicate one both fail.
        Assert.Equal(1, Tetherfall.Engine.Scenes.Scenes.PersistentScene.RootObjects.Count(o => o.Name == "subsystems_updater" && !o.IsDestroyed));
        var saves = Assets.Load<SaveSystem>("settings/savesystem.asset.json");
        // Sequence equality makes order count: the same five IDs rearranged would fail.
        Assert.Equal(new[] { "STATIC_CONTAINER", "DATA_MODELS", "ITEMS", "INVENTORY", "ITEMS_OPENING" }, saves.GetTopLevelSaves().Select(u => u.ID));
        Assert.Empty(t.Errors);
    }
}
