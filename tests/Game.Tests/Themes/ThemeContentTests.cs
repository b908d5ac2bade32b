/*
 * Checks two authored theme assets and a demo scene against the loaded content, inside a
 * CharacterTestHost that each test opens through Host and disposes at its end. The first test only
 * reads a theme's data, the second applies both themes in turn and compares what they leave
 * behind, and the third drives the demo scene with injected key presses. Applying a theme writes
 * to shared state, namely the materials that Shared loads and the static RenderSettings, so
 * results have to be read before the next theme is applied. The tests that apply themes reset
 * RenderSettings before and after.
 */
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Themes;

/// <summary>The authored themes: what each one writes, and that the two read apart.</summary>
public class ThemeContentTests
{
    /// <summary>
    /// Compared as a sequence, so a missing, extra or reordered material in a theme's scheme fails
    /// the test. The same holds for the anchor names below.
    /// </summary>
    static readonly string[] SharedMaterials = ["Ground", "Wall", "Prop", "Accent", "Backdrop"];
    static readonly string[] AnchorNames = ["far_backdrop", "side_decor", "ground_decor"];

    /// <summary>A host that reads PNGs, as the app's start-up arranges.</summary>
    static CharacterTestHost Host()
    {
        var t = new CharacterTestHost();
        TextureImporter.Register();
        return t;
    }

    /// <summary>
    /// Relies on a repeated load of one path giving the same instance, so the colour read here is
    /// the one a theme has just written.
    /// </summary>
    static Material Shared(string name) => Assets.Load<Material>($"themes/materials/{name}.asset.json");

    [Theory]
    [InlineData("themes/dawn/Dawn.asset.json")]
    [InlineData("themes/foundry/Foundry.asset.json")]
    public void A_theme_recolours_each_shared_material_and_dresses_each_anchor_with_two_or_three_templates(string path)
    {
        using var t = Host();
        var theme = Assets.Load<LevelTheme>(path);
        Assert.NotNull(theme.Icon?.Texture);
        var scheme = theme.ColorScheme!;
        Assert.Equal(SharedMaterials, scheme.GetUsedMaterials().Select(m => m.Name));
        // Identity matters, not equal content: a scheme holding its own copy of a material would
        // recolour that copy and leave the shared one as it was.
        foreach (var m in scheme.GetUsedMaterials()) Assert.Same(Shared(m.Name), m);
        Assert.Equal(AnchorNames, theme.GetAnchors().Select(a => a.Anchor!.Name));
        foreach (var a in theme.GetAnchors())
        {
            Assert.InRange(a.Templates.Length, 2, 3);
            Assert.All(a.Templates, tpl => Assert.NotNull(tpl));
        }
        Assert.Equal(FogOverride.EnableType.Enable, scheme.FogOverride.OverrideType);
    }

    [Fact]
    public void Dawn_and_Foundry_read_apart_in_ground_walls_and_fog()
    {
        using var t = Host();
        RenderSettings.Reset();
        try
        {
            var dawn = Assets.Load<LevelTheme>("themes/dawn/Dawn.asset.json");
            var foundry = Assets.Load<LevelTheme>("themes/foundry/Foundry.asset.json");
            (Color ground, Color wall, Color fog, FogMode mode) Apply(LevelTheme theme)
            {
                // Both themes write to the same materials and fog settings, so the results are
                // gathered into a tuple before the other theme overwrites them.
                theme.ApplyTheme();
                return (Shared("Ground").Color, Shared("Wall").Color, RenderSettings.FogColor, RenderSettings.FogMode);
            }
            var d = Apply(dawn);
            Assert.Equal(FogMode.Linear, d.mode);
            // The fog distances are not in the tuple, so they have to be checked here, before
            // Foundry is applied.
            Assert.Equal((25f, 140f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
            var f = Apply(foundry);
            Assert.Equal(FogMode.ExponentialSquared, f.mode);
            Assert.Equal(0.015f, RenderSettings.FogDensity);

            // Straight-line distance in RGB, with alpha left out. Colours (0.8, 0.6, 0.4) and
            // (0.4, 0.6, 0.4) are 0.4 apart.
            static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
            // Red minus blue, positive for warm colours: (0.8, 0.6, 0.5) gives 0.3 and passes
            // Dawn's limit of 0.2.
            static float Warmth(Color c) => c.R - c.B;
            Assert.True(Distance(d.ground, f.ground) > 0.4f && Distance(d.wall, f.wall) > 0.3f && Distance(d.fog, f.fog) > 0.6f);
            // Dawn is warm and light, Foundry cool and dark.
            Assert.True(Warmth(d.ground) > 0.2f && Warmth(d.wall) > 0.2f && Warmth(d.fog) > 0.2f);
            Assert.True(Warmth(f.ground) < 0f && Warmth(f.wall) < 0f && Warmth(f.fog) < 0f);
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void The_demo_scene_is_dressed_by_Dawn_first_and_Foundry_from_level_four()
    {
        using var t = Host();
        RenderSettings.Reset();
        try
        {
            Tetherfall.Engine.Scenes.Scenes.LoadNow("demos/themes.scene.json");
            t.Step(2);
            var demo = SceneObject.Find("Themes Demo")!.GetComponent<Tetherfall.Game.Demos.ThemesDemo>()!;
            Assert.Equal("Dawn", demo.CurrentTheme!.Name);
            var anchors = SceneObject.Find("Theme anchors")!.GetComponentsInChildren<ThemeAnchorObject>();
            Assert.Equal(9, anchors.Length);
            Assert.All(anchors, a => Assert.InRange(a.PlacedObjects.Count, 2, 3));
            Assert.Empty(t.Errors);
            for (int i = 0; i < 3; i++)
            {
                // Press and release each get a frame of their own, so that the next round of the
                // loop is a new press and not one held key.
                Tetherfall.Engine.Input.Input.InjectKey(Tetherfall.Engine.Input.KeyCode.Space, true);
                t.Step();
                Tetherfall.Engine.Input.Input.InjectKey(Tetherfall.Engine.Input.KeyCode.Space, false);
                t.Step();
            }
            Assert.Equal(4, demo.LevelNumber);
            Assert.Equal("Foundry", demo.CurrentTheme!.Name);
            Assert.Equal(FogMode.ExponentialSquared, RenderSettings.FogMode);
            t.Step();
            // The anchors were collected under Dawn, so this also shows that the same components
            // replaced their objects, after one more frame.
            Assert.All(anchors, a => Assert.All(a.PlacedObjects, o => Assert.StartsWith("Foundry", o.Name)));
        }
        finally { RenderSettings.Reset(); }
    }
}
