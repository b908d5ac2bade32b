/*
 * Drives LevelThemeProcessor through level loads, level starts and changes of the remote parameter
 * string, and checks the theme it picks, the ground colour, the fog and the values given to the
 * theme bar. The string holds the block length and the theme group, as in "3,A". Fixture builds
 * the processor on an inactive object, configures it and then enables it; Load plays the part of
 * the level loader by filling in WorldGraphManager and calling the processor. WorldGraphManager
 * and RenderSettings are static and outlive a test, so Dispose puts them back along with the
 * string.
 */
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace Tetherfall.Game.Tests.Themes;

public class LevelThemeProcessorTests
{
    static readonly Color Sand = new(0.85f, 0.7f, 0.55f), Slate = new(0.3f, 0.33f, 0.38f), Moss = new(0.3f, 0.5f, 0.3f);

    /// <summary>A processor over the real models, with three themes in group "A" and one in "B", all recolouring one material.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly CharacterTestHost Host = new();
        public readonly Material Ground = new(Shader.Lit) { Name = "Ground" };
        public readonly ABTestsModelInterface AB = new(Assets.Load<DataModel>("models/ABTestsModel.asset.json"));
        public readonly LevelThemeModelInterface Bar = new(Assets.Load<DataModel>("models/LevelThemeModel.asset.json"));
        public readonly SceneManagerModelInterface Levels = new(Assets.Load<DataModel>("models/SceneManagerModel.asset.json"));
        public readonly LevelTheme[] A, B;
        public readonly LevelThemeProcessor Processor;

        public Fixture(string raw = "3,A")
        {
            // The workflows are static, so fresh ones keep a scene or handle left by another test
            // out of this one.
            WorldGraphManager.Level = new WorldGraphManager.SceneWorkflow();
            WorldGraphManager.Environment = new WorldGraphManager.SceneWorkflow();
            RenderSettings.Reset();
            // A null fog yields a scheme without a FogOverride, which is how Grove recolours the
            // ground yet has no fog of its own.
            LevelTheme Theme(string name, Color colour, FogMode? fog) => LevelTheme.Create(name,
                ColorScheme.Create(name + "Scheme", fog is { } m ? new FogOverride(FogOverride.EnableType.Enable, colour, m) : null,
                    new MaterialOverride(Ground, new ColorOverride("_Color", colour))),
                Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f)));
            A = [Theme("Dawn", Sand, FogMode.Linear), Theme("Foundry", Slate, FogMode.ExponentialSquared), Theme("Grove", Moss, null)];
            B = [Theme("Other", Moss, FogMode.Exponential)];
            // The string and level number are set before the processor is enabled, because
            // enabling it reads the string and publishes the block length.
            AB.LevelThemeParams.Value = raw;
            Levels.CurrentLevelNumber.Value = 1;
            var o = new SceneObject("themes");
            o.SetActive(false);
            Processor = o.AddComponent<LevelThemeProcessor>();
            Processor.Configure(Levels.CurrentLevelNumber, AB.LevelThemeParams, Bar.ThemeLevelsCount, Bar.ThemeProgress, Bar.CurrentThemeIcon, Bar.NextThemeIcon,
                new LevelThemeContainer("A", A), new LevelThemeContainer("B", B));
            o.SetActive(true);
        }

        /// <summary>A level loads (its scene is there at once) and the observers hear of it.</summary>
        public void Load(int level)
        {
            // The number is set first because OnAfterLevelLoad picks the theme from it; the step
            // afterwards gives work left for a later frame, such as the fog, a chance to run.
            Levels.CurrentLevelNumber.Value = level;
            WorldGraphManager.Level.Handle = SceneHandle.Create("level", "guid-level", "levels/level.scene.json");
            WorldGraphManager.Level.Scene = EngineScenes.ActiveScene;
            Processor.OnAfterLevelLoad();
            Host.Step();
        }

        public void Dispose()
        {
            AB.LevelThemeParams.Value = "3,A";
            WorldGraphManager.Level = new WorldGraphManager.SceneWorkflow();
            WorldGraphManager.Environment = new WorldGraphManager.SceneWorkflow();
            RenderSettings.Reset();
            Host.Dispose();
        }
    }

    [Fact]
    public void Each_load_dresses_the_level_with_its_block_theme_and_tells_the_bar_where_it_is()
    {
        using var f = new Fixture();
        Assert.Equal(3, f.Bar.ThemeLevelsCount.Value);        // from the string, as soon as it is read
        // The theme index is (level - 1) / 3, wrapped over the three themes: level 4 gives 1,
        // level 7 gives 2, and level 10 gives 3, which wraps to 0.
        var expected = new (int level, LevelTheme theme, LevelTheme next, Color colour)[]
        {
            (1, f.A[0], f.A[1], Sand), (3, f.A[0], f.A[1], Sand), (4, f.A[1], f.A[2], Slate),
            (7, f.A[2], f.A[0], Moss), (10, f.A[0], f.A[1], Sand),
        };
        foreach (var (level, theme, next, colour) in expected)
        {
            f.Load(level);
            Assert.Same(theme, f.Processor.CurrentTheme);
            Assert.Equal(colour, f.Ground.Color);
            // Progress is the count of levels before this one and is not reduced to the block, so
            // level 10 reports 9.
            Assert.Equal(level - 1, f.Bar.ThemeProgress.Value);
            Assert.Same(theme.Icon, f.Bar.CurrentThemeIcon.Value);
            Assert.Same(next.Icon, f.Bar.NextThemeIcon.Value);
        }
    }

    [Theory]
    [InlineData("1,B", 1, "Other")]
    [InlineData("1,Z", 2, "Foundry")]   // no such group: the first container
    [InlineData("0,A", 7, "Dawn")]      // no blocks: the first theme always
    public void The_remote_string_chooses_the_block_length_and_the_group(string raw, int level, string theme)
    {
        using var f = new Fixture(raw);
        // With "1,Z", level 2 is one block in, so group A's second theme is chosen; group B has a
        // single theme and could not give Foundry.
        f.Load(level);
        Assert.Equal(theme, f.Processor.CurrentTheme!.Name);
        Assert.Equal(int.Parse(raw.Split(',')[0]), f.Bar.ThemeLevelsCount.Value);
    }

    [Fact]
    public void Before_the_start_a_new_string_re_dresses_with_it_and_after_the_start_the_level_keeps_its_parameters()
    {
        using var f = new Fixture();
        f.Load(4);
        Assert.Equal("Foundry", f.Processor.CurrentTheme!.Name);

        f.AB.LevelThemeParams.Value = "1,B";                     // before the start: followed at once
        // Level 4 with blocks of one is block 3, which wraps to index 0 because group B has a
        // single theme.
        Assert.Equal("Other", f.Processor.CurrentTheme!.Name);
        Assert.Equal(1, f.Bar.ThemeLevelsCount.Value);

        f.Processor.OnLevelStarted();
        // Had the new string been used, level 4 would be Foundry with a count of 3, so "Other" and
        // 1 show that the old parameters were kept.
        f.AB.LevelThemeParams.Value = "3,A";                     // after the start: re-dressed, with the old parameters
        Assert.Equal("Other", f.Processor.CurrentTheme!.Name);
        Assert.Equal(1, f.Bar.ThemeLevelsCount.Value);
        Assert.False(f.Processor.IsLevelStarted);                // the re-dressing cleared the mark...
        // Blocks of five put level 4 in block 0, as 3 / 5 truncates to 0, hence Dawn.
        f.AB.LevelThemeParams.Value = "5,A";                     // ...so the next change is followed again
        Assert.Equal(5, f.Bar.ThemeLevelsCount.Value);
        Assert.Equal("Dawn", f.Processor.CurrentTheme!.Name);

        // A string that arrives while a level runs is held back, and taken by the next level.
        f.Processor.OnLevelStarted();
        f.AB.LevelThemeParams.Value = "1,A";
        Assert.Equal(5, f.Bar.ThemeLevelsCount.Value);
        f.Load(5);
        Assert.Equal(1, f.Bar.ThemeLevelsCount.Value);
        Assert.Equal("Foundry", f.Processor.CurrentTheme!.Name); // block 4 of 3 themes
    }

    [Fact]
    public void A_string_that_does_not_parse_falls_back_to_the_authored_default()
    {
        using var f = new Fixture();
        f.AB.LevelThemeParams.Value = "three,A";
        // The default "3,A" puts level 4 in block 1, so Foundry; the bad string is reported as a
        // warning that quotes it, not as an error.
        f.Load(4);
        Assert.Equal("Foundry", f.Processor.CurrentTheme!.Name);   // "3,A", the model's default
        Assert.Contains(f.Host.Logs, l => l.severity == LogSeverity.Warning && l.text.Contains("\"three,A\""));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void The_fog_waits_for_the_environment_scene_and_a_theme_without_a_scheme_leaves_it()
    {
        using var f = new Fixture();
        var env = SceneHandle.Create("env", "guid-env", "levels/env.scene.json");
        WorldGraphManager.Environment.Handle = env;
        // A handle with Loading set and no scene yet stands for an environment still on its way,
        // and the processor must hold the fog back for as long as that lasts.
        WorldGraphManager.Environment.Loading = true;
        f.Load(4);
        Assert.Equal(Slate, f.Ground.Color);                      // materials at once
        Assert.False(RenderSettings.Fog);                         // fog only with the environment
        f.Host.Step(3);
        Assert.False(RenderSettings.Fog);
        WorldGraphManager.Environment.Scene = EngineScenes.ActiveScene;
        WorldGraphManager.Environment.Loading = false;
        f.Host.Step(2);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((FogMode.ExponentialSquared, Slate), (RenderSettings.FogMode, RenderSettings.FogColor));

        // Level 7 is block 2, so Grove is applied, and Foundry's fog settings stay because Grove's
        // scheme has none to write.
        f.Load(7);                                                // Grove: no fog of its own
        f.Host.Step(2);
        Assert.Equal((FogMode.ExponentialSquared, Slate), (RenderSettings.FogMode, RenderSettings.FogColor));
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void Without_any_theme_a_load_is_reported_and_nothing_else_happens()
    {
        using var f = new Fixture();
        f.Processor.Configure(f.Levels.CurrentLevelNumber, f.AB.LevelThemeParams, f.Bar.ThemeLevelsCount, f.Bar.ThemeProgress,
            f.Bar.CurrentThemeIcon, f.Bar.NextThemeIcon, new LevelThemeContainer("A"));
        // 42 marks the value as untouched: a dressed level 4 would have written 3.
        f.Bar.ThemeProgress.Value = 42;
        f.Load(4);
        Assert.Null(f.Processor.CurrentTheme);
        Assert.Equal(42, f.Bar.ThemeProgress.Value);
        Assert.Contains(f.Host.Errors, e => e.Contains("no level theme to dress level 4", StringComparison.Ordinal));
    }
}
