/*
 * Plays the game through its first four levels and checks that the theme on screen follows the
 * level number. LevelPlayer runs the game, WorldGraphManager completes and loads levels, and the
 * test reads the results from the ground material, RenderSettings and the data models behind the
 * theme bar. Loading takes a number of frames, so the test steps until a level is there before it
 * checks anything.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.Themes;

/// <summary>The real game dressing its levels as they come: blocks of three levels per theme.</summary>
public class LevelDressingTests
{
    [Fact]
    public void Levels_one_to_three_are_dressed_as_Dawn_and_the_fourth_as_Foundry()
    {
        using var play = new LevelPlayer();
        Assert.True(play.StepUntil(() => WorldGraphManager.Level.Loaded && play.Manager != null, 600));
        play.Step(2);
        var ground = Assets.Load<Material>("themes/materials/Ground.asset.json");
        var dawn = Assets.Load<LevelTheme>("themes/dawn/Dawn.asset.json");
        var foundry = Assets.Load<LevelTheme>("themes/foundry/Foundry.asset.json");
        var level = new IntegrationsModelInterface(Assets.Load<DataModel>("models/IntegrationsModel.asset.json"));
        var bar = new LevelThemeModelInterface(Assets.Load<DataModel>("models/LevelThemeModel.asset.json"));
        // The cast and the zero indexes rest on how the theme assets are laid out: the first entry
        // of the first material override must be the ground's colour.
        Color ColourOf(LevelTheme theme) => ((ColorOverride)theme.ColorScheme!.MaterialOverrides[0].Overrides[0]).TypedValue;

        Assert.Equal(1, level.LevelNumber.Value);
        Assert.Equal(ColourOf(dawn), ground.Color);
        Assert.Equal((true, FogMode.Linear), (RenderSettings.Fog, RenderSettings.FogMode));
        Assert.Equal((3, 0), (bar.ThemeLevelsCount.Value, bar.ThemeProgress.Value));
        Assert.Equal((dawn.Icon, foundry.Icon), (bar.CurrentThemeIcon.Value, bar.NextThemeIcon.Value));
        // Level 1's renderers share the recoloured material, and every anchor holds its decor.
        var surface = SceneObject.Find("Ground")!.Transform.Find("Surface")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(ground, surface.SharedMaterial);
        var anchors = SceneObject.Find("Theme Anchors")!.GetComponentsInChildren<ThemeAnchorObject>();
        Assert.Equal(9, anchors.Length);
        Assert.All(anchors, a => Assert.InRange(a.PlacedObjects.Count(o => o.ActiveSelf), 2, 3));
        Assert.All(anchors, a => Assert.All(a.PlacedObjects, o => Assert.StartsWith("Dawn", o.Name)));

        for (int i = 2; i <= 4; i++)
        {
            WorldGraphManager.TryCompleteLevel();
            WorldGraphManager.TryLoadNextLevel();
            // The level number is part of the condition because the level just left may still
            // count as loaded; the property pattern also tolerates a null Level in between.
            Assert.True(play.StepUntil(() => WorldGraphManager.Level is { Loaded: true } && level.LevelNumber.Value == i, 600), $"level {i} did not load");
            play.Step(2);
            var expected = i <= 3 ? dawn : foundry;
            Assert.Equal(ColourOf(expected), ground.Color);
            // Progress counts on across themes and does not restart: level 4 opens Foundry's block
            // with progress 3.
            Assert.Equal(i - 1, bar.ThemeProgress.Value);
        }
        Assert.Equal((true, FogMode.ExponentialSquared, 0.015f), (RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogDensity));
        // The rotation wraps: after Foundry, the next icon is Dawn's again.
        Assert.Equal((foundry.Icon, dawn.Icon), (bar.CurrentThemeIcon.Value, bar.NextThemeIcon.Value));
        // The levels are completed without being played, which the timer and the analytics report as errors; the
        // dressing itself reports none, and nothing throws.
        Assert.DoesNotContain(play.Errors, e => e.Contains("theme", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(play.Logs, l => l.severity == LogSeverity.Exception);
    }
}
