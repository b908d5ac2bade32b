/*
 * Checks how a ColorScheme writes its overrides into materials, reads them back, and keeps fog as
 * a separate step. A scheme holds MaterialOverride objects, and these hold colour and texture
 * entries that name a shader property; applying the scheme changes the shared Material itself, so
 * renderers that use it follow. One test checks this through recorded draws, which need a camera
 * and a stepped host, while the others read the material, the entries or the settings directly.
 * RenderSettings is global, so the two tests that touch it start from Reset and end with it.
 */
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace Tetherfall.Game.Tests.Themes;

public class ColorSchemeTests
{
    static readonly Color Sand = new(0.85f, 0.7f, 0.55f), Slate = new(0.3f, 0.33f, 0.38f), Clay = new(0.75f, 0.4f, 0.25f);

    /// <summary>
    /// The material goes in through SharedMaterial, so cubes given the same Material keep pointing
    /// at that one instance and a scheme's write reaches them together.
    /// </summary>
    static MeshRenderer Cube(string name, Material material, float x)
    {
        var o = Primitives.Create(PrimitiveType.Cube, name);
        o.Transform.Position = new Vector3(x, 0, 0);
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    static void Camera()
    {
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    static ColorScheme Scheme(string name, Material ground, Color groundColor, Material wall, Color wallColor) =>
        ColorScheme.Create(name, null,
            new MaterialOverride(ground, new ColorOverride("_Color", groundColor)),
            new MaterialOverride(wall, new ColorOverride("_Color", wallColor)));

    [Fact]
    public void A_write_recolours_every_renderer_sharing_the_material_and_lasts_across_scenes_until_the_next_scheme()
    {
        using var t = new CharacterTestHost();
        var rec = HeadlessRenderer.Attach();
        // Both materials start mid-grey, a colour no scheme here writes, so an expected colour in
        // a draw can come from a scheme alone.
        var ground = new Material(Shader.Lit) { Name = "Ground", Color = new Color(0.5f, 0.5f, 0.5f) };
        var wall = new Material(Shader.Lit) { Name = "Wall", Color = new Color(0.5f, 0.5f, 0.5f) };
        var dawn = Scheme("Dawn", ground, Sand, wall, Clay);
        var foundry = Scheme("Foundry", ground, Slate, wall, Slate);

        Camera();
        Cube("Ground A", ground, -2);
        Cube("Ground B", ground, 0);
        Cube("Wall", wall, 2);
        dawn.ApplyScheme();
        t.Step();
        // Single throws when a name has no draw or more than one, so these checks also require
        // exactly one recorded draw for the named cube.
        Color Of(string name) => rec.Draws.Single(d => d.Object == name).Color;
        Assert.Equal(Sand, Of("Ground A"));
        Assert.Equal(Sand, Of("Ground B"));
        Assert.Equal(Clay, Of("Wall"));

        // The next level: the old scene goes, a new one uses the same shared materials.
        var old = EngineScenes.ActiveScene!;
        // The new scene becomes active before the old one is unloaded, so the camera and cube made
        // next belong to it and outlive the unload, which gets two steps to finish.
        EngineScenes.SetActiveScene(EngineScenes.CreateScene("next"));
        EngineScenes.UnloadAsync(old);
        Camera();
        Cube("Next ground", ground, 0);
        t.Step(2);
        Assert.Equal(Sand, Of("Next ground"));   // what the last level wrote is still there

        foundry.ApplySchemeMaterials();
        t.Step();
        Assert.Equal(Slate, Of("Next ground"));
        // The colour changed while the renderer kept its material, so the scheme wrote into the
        // shared instance and did not swap in a copy.
        Assert.Same(ground, rec.Draws.Single(d => d.Object == "Next ground").Renderer!.SharedMaterial);
    }

    [Fact]
    public void Colour_and_texture_entries_of_one_material_apply_and_load_back_and_an_empty_material_is_skipped()
    {
        using var t = new CharacterTestHost();
        var mat = new Material(Shader.Lit) { Name = "Prop" };
        var tex = new Texture2D(2, 2) { Name = "stripes" };
        var colour = new ColorOverride("_Color", Clay);
        var glow = new ColorOverride("_EmissionColor", Sand);
        var texture = new TextureOverride("_MainTex", tex);
        // The override without a material comes first in the scheme, so the writes checked below
        // also show that skipping it does not stop the ones after it.
        var empty = new MaterialOverride(null, new ColorOverride("_Color", Slate));
        var scheme = ColorScheme.Create("Mixed", null, empty, new MaterialOverride(mat, colour, texture, glow));

        scheme.ApplySchemeMaterials();
        Assert.Equal(Clay, mat.Color);
        Assert.Equal(Sand, mat.GetColor("_EmissionColor"));
        Assert.Same(tex, mat.MainTexture);
        Assert.Equal(new[] { mat }, scheme.GetUsedMaterials());

        // The material is moved away from what the scheme wrote, Clay to Slate and the texture to
        // null, so LoadValues has to replace both entry values to pass.
        mat.Color = Slate;
        mat.SetTexture("_MainTex", null);
        scheme.LoadValues();
        Assert.Equal(Slate, colour.TypedValue);
        Assert.Null(texture.TypedValue);
        Assert.Equal(Slate, ((ColorOverride)empty.Overrides[0]).TypedValue);   // nothing to read from: unchanged
    }

    [Fact]
    public void Entries_refuse_values_of_another_kind_and_copies_are_independent()
    {
        var colour = new ColorOverride();
        Assert.Equal("_Color", colour.ShaderPropertyPath);
        Assert.Equal(new Color(1, 0, 0, 1), colour.Value);
        Assert.Throws<InvalidCastException>(() => colour.Value = 3f);
        Assert.Throws<InvalidCastException>(() => colour.Value = null);
        var texture = new TextureOverride();
        Assert.Equal("_MainTex", texture.ShaderPropertyPath);
        Assert.Throws<InvalidCastException>(() => texture.Value = Clay);
        texture.Value = null;
        Assert.Equal(typeof(Texture), texture.GetGenericType());

        var mat = new Material(Shader.Lit);
        var source = new MaterialOverride(mat, new ColorOverride("_Color", Sand), new TextureOverride("_MainTex", null));
        var copy = new MaterialOverride(source);
        Assert.Same(mat, copy.Material);
        Assert.Equal(source.Overrides.Select(o => (o.GetType(), o.ShaderPropertyPath, o.Value)), copy.Overrides.Select(o => (o.GetType(), o.ShaderPropertyPath, o.Value)));
        copy.Overrides[0].Value = Slate;
        Assert.Equal(Sand, source.Overrides[0].Value);
        Assert.NotSame(source.Overrides[0], copy.Overrides[0]);
    }

    [Fact]
    public void Entries_offer_the_properties_of_their_kind_from_the_material_shader_and_match_searches_by_name()
    {
        var mat = new Material(Shader.DistanceFieldUI) { Name = "Glow" };
        var colour = new ColorOverride();
        var texture = new TextureOverride();
        Assert.Null(colour.PropertyValues());               // not yet validated: no palette
        // Create is called for its side effect: it gives the entries the properties of their
        // material's shader, filtered by kind, and the returned scheme is not needed.
        ColorScheme.Create("s", null, new MaterialOverride(mat, colour, texture));
        Assert.Equal(["_Color", "_GlowColor", "_OutlineColor"], colour.PropertyValues()!.Select(p => p.Value));
        Assert.Contains(("_GlowColor | Glow Color", "_GlowColor"), colour.PropertyValues()!);
        Assert.Equal(["_MainTex"], texture.PropertyValues()!.Select(p => p.Value));
        Assert.False(colour.IsValidProperty(99));

        Assert.True(colour.IsMatch("_Color"));
        Assert.False(colour.IsMatch("_color"));
        Assert.True(new MaterialOverride(mat).IsMatch("Glow"));
        Assert.False(new MaterialOverride((Material?)null).IsMatch(""));
    }

    /// <summary>
    /// Enable runs with three modes, because the mode decides whether density or the distances are
    /// written; for the other two choices the mode has no effect, so one row apiece is enough.
    /// </summary>
    public static TheoryData<FogOverride.EnableType, FogMode> FogCases => new()
    {
        { FogOverride.EnableType.NotOverride, FogMode.Linear },
        { FogOverride.EnableType.Disable, FogMode.Linear },
        { FogOverride.EnableType.Enable, FogMode.Linear },
        { FogOverride.EnableType.Enable, FogMode.Exponential },
        { FogOverride.EnableType.Enable, FogMode.ExponentialSquared },
    };

    [Theory]
    [MemberData(nameof(FogCases))]
    public void Fog_writes_only_the_fields_its_choice_uses(FogOverride.EnableType type, FogMode mode)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Slate;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = 0.5f;
        RenderSettings.FogStartDistance = 7f;
        RenderSettings.FogEndDistance = 9f;
        // The preset values differ from the override's in density (0.5 against 0.015) and
        // distances (7 and 9 against 25 and 140), so a field written by mistake shows up against
        // this snapshot.
        var before = (RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        try
        {
            new FogOverride(type, Sand, mode, density: 0.015f, start: 25f, end: 140f).Apply();
            var after = (RenderSettings.Fog, RenderSettings.FogColor, RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
            // Linear takes the new distances and keeps density 0.5, while the exponential modes
            // take density 0.015 and keep distances 7 and 9; Disable clears the fog flag alone.
            var expected = type switch
            {
                FogOverride.EnableType.NotOverride => before,
                FogOverride.EnableType.Disable => before with { Item1 = false },
                _ when mode == FogMode.Linear => (true, Sand, mode, before.Item4, 25f, 140f),
                _ => (true, Sand, mode, 0.015f, before.Item5, before.Item6),
            };
            Assert.Equal(expected, after);
        }
        finally { RenderSettings.Reset(); }
    }

    [Fact]
    public void A_scheme_manager_applies_materials_when_enabled_but_leaves_the_fog()
    {
        using var t = new CharacterTestHost();
        RenderSettings.Reset();
        var mat = new Material(Shader.Lit);
        var scheme = ColorScheme.Create("s", new FogOverride(FogOverride.EnableType.Enable, Sand, FogMode.Linear),
            new MaterialOverride(mat, new ColorOverride("_Color", Clay)));
        var o = new SceneObject("schemes");
        // The object stays inactive until Scheme is set, so the manager is enabled with a scheme
        // in hand; on an active object enabling would come first.
        o.SetActive(false);
        o.AddComponent<ColorSchemesManager>().Scheme = scheme;
        o.SetActive(true);
        Assert.Equal(Clay, mat.Color);
        Assert.False(RenderSettings.Fog);
        scheme.ApplySchemeFog();
        Assert.True(RenderSettings.Fog);
        RenderSettings.Reset();
    }
}
