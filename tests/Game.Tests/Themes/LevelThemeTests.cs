/*
 * Checks how a LevelTheme dresses a scene: it copies its templates under the ThemeAnchorObject
 * instances that carry the matching ThemeAnchor key, recolours materials through its ColorScheme
 * and hands the fog back as an action. Anchor objects are listed under their key, and
 * ThemeAnchorObject.GetObjects reads that map. Destruction completes when the host steps, so the
 * re-dressing test looks at the children both before and after a step.
 */
using Game.Scripts.Runtime.Themes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Themes;

public class LevelThemeTests
{
    /// <summary>
    /// The placement set here is local, and a copy keeps its position relative to the anchor it is
    /// placed under.
    /// </summary>
    static SceneObject Template(string name, Vector3 localPosition)
    {
        var t = SceneObject.CreateDetached(name);
        t.Transform.LocalPosition = localPosition;
        t.Transform.LocalRotation = Quat.Euler(0, 30, 0);
        return t;
    }

    static ThemeAnchorObject Anchor(string name, ThemeAnchor key, Vector3 position, params string[] placeholders)
    {
        var o = new SceneObject(name);
        // The key is set while the object is inactive, so that the component is enabled with its
        // key already in place.
        o.SetActive(false);
        o.Transform.Position = position;
        o.AddComponent<ThemeAnchorObject>().ThemeAnchor = key;
        foreach (var p in placeholders) new SceneObject(p).Transform.SetParent(o.Transform, false);
        o.SetActive(true);
        return o.GetComponent<ThemeAnchorObject>()!;
    }

    /// <summary>
    /// The names come back in child order, so comparing with an array also checks the order of
    /// placement. With activeOnly, hidden placeholders drop out; without it they stay in the list.
    /// </summary>
    static string[] Children(ThemeAnchorObject a, bool activeOnly) =>
        Enumerable.Range(0, a.Transform.ChildCount).Select(i => a.Transform.GetChild(i).SceneObject)
            .Where(o => o.IsAlive() && (!activeOnly || o.ActiveSelf)).Select(o => o.Name).ToArray();

    [Fact]
    public void Every_anchor_object_of_a_key_gets_its_own_copy_of_every_template_at_the_template_placement()
    {
        using var t = new CharacterTestHost();
        var side = DataAsset.Create<ThemeAnchor>("side_decor");
        var far = DataAsset.Create<ThemeAnchor>("far_backdrop");
        var left = Anchor("Left", side, new Vector3(-5, 0, 10));
        var right = Anchor("Right", side, new Vector3(5, 0, 20));
        var back = Anchor("Back", far, new Vector3(0, 0, 80));
        var unused = DataAsset.Create<ThemeAnchor>("nowhere");
        // The entry for a key that no anchor object carries sits between two that are used, so it
        // also shows that such an entry does not stop the later one.
        var theme = LevelTheme.Create("Dawn", null, null,
            new LevelTheme.AnchorData(side, Template("Palm", new Vector3(0, 0, 1)), Template("Column", new Vector3(2, 0, 3))),
            new LevelTheme.AnchorData(unused, Template("Lost", Vector3.Zero)),
            new LevelTheme.AnchorData(far, Template("Mesas", new Vector3(0, 0, 30))));

        theme.ApplyTheme(out var fog);
        Assert.Null(fog);
        Assert.Equal(["Palm(Clone)", "Column(Clone)"], Children(left, true));
        Assert.Equal(["Palm(Clone)", "Column(Clone)"], Children(right, true));
        Assert.Equal(["Mesas(Clone)"], Children(back, true));
        var palm = right.Transform.GetChild(0);
        Assert.Equal(new Vector3(0, 0, 1), palm.LocalPosition);
        // The anchor at (5, 0, 20) is not rotated, so the template's offset (0, 0, 1) adds
        // straight on to give (5, 0, 21).
        Assert.Equal(new Vector3(5, 0, 21), palm.Position);
        Assert.NotSame(left.PlacedObjects[0], right.PlacedObjects[0]);
        Assert.Equal(2, ThemeAnchorObject.GetObjects(side).Count);
        Assert.Empty(ThemeAnchorObject.GetObjects(unused));
    }

    [Fact]
    public void Re_dressing_hides_placeholders_and_destroys_the_earlier_copies()
    {
        using var t = new CharacterTestHost();
        var side = DataAsset.Create<ThemeAnchor>("side_decor");
        var a = Anchor("A", side, Vector3.Zero, "Placeholder");
        var b = Anchor("B", side, Vector3.One);
        var dawn = LevelTheme.Create("Dawn", null, null, new LevelTheme.AnchorData(side, Template("Palm", Vector3.Zero), Template("Cactus", Vector3.Zero)));
        var foundry = LevelTheme.Create("Foundry", null, null, new LevelTheme.AnchorData(side, Template("Girder", Vector3.Zero)));

        dawn.ApplyTheme();
        Assert.Equal(["Palm(Clone)", "Cactus(Clone)"], Children(a, true));   // the placeholder is hidden, not destroyed
        Assert.Equal(["Placeholder", "Palm(Clone)", "Cactus(Clone)"], Children(a, false));
        // Kept from the first dressing, because PlacedObjects later holds the current theme's
        // copies alone.
        var firstPalm = a.PlacedObjects[0];

        // Three dressings run without a step between them, so the earlier copies are still waiting
        // to be destroyed and must already be out of the active children.
        foundry.ApplyTheme();
        dawn.ApplyTheme();
        foundry.ApplyTheme();
        Assert.Equal(["Girder(Clone)"], Children(a, true));                  // at once, before the frame ends
        Assert.True(firstPalm.IsDestroyPending);
        t.Step();
        // After the step the old copies are gone from the hierarchy, while the placeholder is
        // still there, inactive.
        Assert.Equal(["Placeholder", "Girder(Clone)"], Children(a, false));
        Assert.Equal(["Girder(Clone)"], Children(b, false));
        Assert.Single(a.PlacedObjects);
    }

    [Fact]
    public void Anchor_objects_leave_the_map_when_destroyed_and_an_empty_key_is_dropped()
    {
        using var t = new CharacterTestHost();
        var key = DataAsset.Create<ThemeAnchor>("ground_decor");
        var a = Anchor("A", key, Vector3.Zero);
        var b = Anchor("B", key, Vector3.Zero);
        Assert.Equal(2, ThemeAnchorObject.GetObjects(key).Count);
        // Destroy is deferred, so the map is read after a step; removing one object must leave the
        // other under the same key.
        EngineObject.Destroy(a.SceneObject);
        t.Step();
        Assert.Equal([b], ThemeAnchorObject.GetObjects(key));
        EngineObject.Destroy(b.SceneObject);
        t.Step();
        // Once the last object is gone the key yields an empty list, not an exception or null.
        Assert.Empty(ThemeAnchorObject.GetObjects(key));

        // A theme reaching no anchor object places nothing and fails nowhere.
        LevelTheme.Create("t", null, null, new LevelTheme.AnchorData(key, Template("Rock", Vector3.Zero))).ApplyTheme();
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_theme_with_a_scheme_recolours_at_once_and_hands_back_its_fog_and_one_without_touches_nothing()
    {
        using var t = new CharacterTestHost();
        // Reset turns the fog off, and the later check that ApplyTheme has not switched it on
        // depends on that.
        RenderSettings.Reset();
        var ground = new Material(Shader.Lit) { Color = new Color(0.5f, 0.5f, 0.5f) };
        var peach = new Color(0.96f, 0.79f, 0.66f);
        var scheme = ColorScheme.Create("Dawn", new FogOverride(FogOverride.EnableType.Enable, peach, FogMode.Linear, start: 25, end: 140),
            new MaterialOverride(ground, new ColorOverride("_Color", new Color(0.85f, 0.7f, 0.55f))));

        LevelTheme.Create("Plain", null, null).ApplyTheme(out var none);
        Assert.Null(none);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), ground.Color);

        LevelTheme.Create("Dawn", scheme, null).ApplyTheme(out var fog);
        Assert.Equal(new Color(0.85f, 0.7f, 0.55f), ground.Color);
        Assert.False(RenderSettings.Fog);                                    // the caller runs the fog later
        fog!();
        Assert.True(RenderSettings.Fog);
        Assert.Equal(peach, RenderSettings.FogColor);
        Assert.Equal((25f, 140f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        RenderSettings.Reset();
    }
}
