/*
 * Checks the life of pooled ropes and the way a RopeSkin changes what a rope and its anchors show.
 * The pool tests take ropes through a PoolObjectReference, connect them, then return them or let
 * them die with their scene, and look at what the pool hands out next. The skin tests set
 * CurrentSkin and read the line renderers, materials, anchor models and static meshes that follow
 * from it. Each test makes its RopeWorld first, before any asset is loaded, and steps it where a
 * change takes effect only with time.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using EngineScenes = Tetherfall.Engine.Scenes.Scenes;

namespace Tetherfall.Game.Tests.Ropes;

/// <summary>Ropes from the content pool, and how skins dress them.</summary>
public class RopePoolAndSkinTests
{
    /// <summary>
    /// Initialises the pool before handing it out, so the tests can take ropes from it at once.
    /// </summary>
    static UniversalPoolObject RopePool()
    {
        var pool = Assets.Load<UniversalPoolObject>("pools/ropes.asset.json");
        pool.Init();
        return pool;
    }

    /// <summary>
    /// Passes only for a chain in its rest pose: the first segment at the local origin, each next
    /// one a spacing further along -Z, and no segment moving. With a spacing of d the places are 0,
    /// -d, -2d and so on, compared neighbour by neighbour.
    /// </summary>
    static void AssertStraight(Rope rope)
    {
        var segments = rope.EnumerateSegments().ToList();
        Assert.Equal(Vector3.Zero, segments[0].Transform.LocalPosition);
        for (int i = 1; i < segments.Count; i++)
            Assert.True(Vector3.Distance(segments[i - 1].Transform.LocalPosition + new Vector3(0, 0, -rope.DistanceBetweenSegments), segments[i].Transform.LocalPosition) < 1e-4f);
        Assert.All(segments, s => Assert.Equal(Vector3.Zero, s.Rigidbody.Velocity));
    }

    [Fact]
    public void A_rope_back_from_the_pool_lies_straight_and_starts_without_attraction()
    {
        using var w = new RopeWorld();
        w.Floor();
        var pool = new PoolObjectReference<Rope>(RopePool());
        var rope = pool.Get()!;
        var a = w.Box("A", new Vector3(-2, 0.5f, 0));
        var wall = w.Wall("Wall", new Vector3(3, 2, 0), new Vector3(1, 4, 1));
        rope.MakeConnection(ConnectionPoint.FromObject(a.SceneObject), ConnectionPoint.FromObject(wall), true);
        // At 0.02 s a step this is 1.2 s of a blend that takes two seconds, so the progress is
        // near 0.6 and there is something to reset.
        w.Steps(60);
        Assert.True(rope.AttractionProgress > 0.5f);
        rope.DestroyConnectionAndReturnToPool();
        Assert.False(rope.SceneObject.ActiveSelf);
        // Checked before the next Get, so the chain must be laid straight on return and not only
        // when the rope is handed out again.
        AssertStraight(rope);

        var again = pool.Get()!;
        // It has to be the same instance, or the checks below would only show that a new rope
        // starts clean.
        Assert.Same(rope, again);
        Assert.Equal(0f, again.AttractionProgress);
        AssertStraight(again);
    }

    [Fact]
    public void Ropes_that_die_with_their_scene_never_come_back_from_the_pool()
    {
        using var w = new RopeWorld();
        var asset = RopePool();
        var pool = new PoolObjectReference<Rope>(asset);
        var level = EngineScenes.CreateScene("level");
        // Made active so that the gun and the post are created in this scene and go down with it.
        EngineScenes.SetActiveScene(level);
        var holder = new SceneObject("Gun");
        var post = new SceneObject("Post");
        var agent = post.AddComponent<RecordingAgent>();
        var rope = pool.Get()!;
        // As the gun does: parented and detached again, the rope lies at the root of the level scene.
        rope.Transform.SetParent(holder.Transform, true);
        rope.Transform.SetParent(null, true);
        // Detaching leaves the rope in the level scene, which is why the unload below destroys it
        // although a pool handed it out.
        Assert.Same(level, rope.SceneObject.Scene);
        rope.MakeConnection(ConnectionPoint.FromObject(holder), ConnectionPoint.FromObject(post), true);
        int destroyed = 0;
        rope.ConnectionDestroyed += _ => destroyed++;
        // Taken while the first rope is still out, so it is a second instance. It goes back
        // without ever being parented into the level, and is therefore the one live rope the pool
        // holds after the unload.
        var kept = pool.Get()!;
        kept.ReturnToPool();

        EngineScenes.UnloadAsync(level);
        // The unload is not awaited; these steps give it time to finish.
        w.Steps(3);
        Assert.False(rope.IsAlive());
        Assert.Equal(1, destroyed);   // its listeners were told the ends are gone

        // A late return of the dead rope is refused; the pool hands out live ropes only.
        rope.DestroyConnectionAndReturnToPool();
        rope.ReturnToPool();
        // Counts only the kept rope; had the pool taken the dead one back, this would be 2.
        Assert.Equal(1, asset.Pool!.CountInactive);
        var first = pool.Get()!;
        // The first Get emptied the pool, so this one has to come up with another live rope.
        var second = pool.Get()!;
        Assert.True(first.IsAlive() && second.IsAlive());
        Assert.Same(kept, first);
        Assert.NotSame(rope, second);
        Assert.Empty(w.Test.Errors);
    }

    [Fact]
    public void The_neon_skin_turns_both_lines_on_with_the_second_turned_about_the_rope()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        // The argument true is needed because the classic skin leaves the line objects inactive.
        var lines = rope.GetComponentsInChildren<LineRenderer>(true);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.False(l.SceneObject.ActiveSelf));   // the classic skin draws the tube only
        Assert.True(rope.Renderer!.SceneObject.ActiveSelf);

        int changed = 0;
        rope.SkinChanged += _ => changed++;
        var neon = RopeWorld.Skin("neon");
        rope.CurrentSkin = neon;
        Assert.Equal(1, changed);
        Assert.Same(neon.RopeMaterial, rope.Renderer.SharedMaterial);
        Assert.All(lines, l => Assert.True(l.SceneObject.ActiveSelf));
        // Length + 1 segments and two drawn ends: a length of 10 gives 13 points.
        Assert.All(lines, l => Assert.Equal(rope.Length + 3, l.PositionCount));

        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(4, 0, 0);
        rope.MakeConnection(ConnectionPoint.Static(a.Transform, Vector3.Zero, Vector3.UnitX), ConnectionPoint.Static(b.Transform, new Vector3(4, 0, 0), -Vector3.UnitX), true);
        w.Steps(2);
        var points = Rope.GetRenderPositions(rope);
        var first = lines[0];
        Assert.Equal(points[0], first.Transform.Position);
        // The line has to end on the last drawn point, so it is as long as the tube it goes with.
        Assert.Equal(points[^1], first.GetPosition(first.PositionCount - 1));
        // Both lines run along the rope (their up axis), the second one turned a quarter about it.
        var along = Vector3.Normalize(points[0] - points[^1]);
        Assert.True(MathF.Abs(Vector3.Dot(first.Transform.Up, along)) > 0.999f);
        Assert.True(MathF.Abs(Vector3.Dot(lines[1].Transform.Up, along)) > 0.999f);
        // Forward axes at right angles give a dot product of 0, which is the quarter turn; the
        // checks above already hold both up axes to the rope.
        Assert.True(MathF.Abs(Vector3.Dot(first.Transform.Forward, lines[1].Transform.Forward)) < 1e-3f);

        // No step follows, so the setter itself has to resize the lines: 4 + 3 = 7.
        rope.Length = 4;
        Assert.All(lines, l => Assert.Equal(7, l.PositionCount));
    }

    [Fact]
    public void A_line_of_end_points_only_has_two_points_and_a_skin_without_lines_leaves_them_alone()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        var line = rope.GetComponentsInChildren<LineRenderer>(true)[0];
        var skin = ScriptableCopy(RopeWorld.Skin("neon"));
        // Read into a local, changed and written back, so the skin gets the change even if the
        // settings are a value type.
        var data = skin.LineRendererSettings;
        data.UseOnlyEndpoints = true;
        skin.LineRendererSettings = data;
        rope.CurrentSkin = skin;
        Assert.Equal(2, line.PositionCount);

        var plain = ScriptableCopy(RopeWorld.Skin("classic"));
        rope.CurrentSkin = plain;
        // Read after the plain skin is on, so any later move would have to come from that skin
        // driving the lines during the steps.
        var before = line.Transform.Position;
        rope.MakeConnection(ConnectionPoint.FromObject(new SceneObject("A")), ConnectionPoint.FromObject(new SceneObject("B")), true);
        w.Steps(2);
        Assert.False(line.SceneObject.ActiveSelf);
        Assert.Equal(before, line.Transform.Position);
    }

    /// <summary>
    /// Tests change the copy, so the loaded skin asset keeps its settings for whoever loads it
    /// next.
    /// </summary>
    static RopeSkin ScriptableCopy(RopeSkin skin) => (RopeSkin)DataAsset.Clone(skin);

    [Fact]
    public void Skins_give_their_stage_models_and_refuse_other_stages()
    {
        using var w = new RopeWorld();
        var stages = RopeWorld.Skin("classic").AnchorPointStagesSettings;
        var preview = stages.GetStageInstance(0);
        var open = stages.GetStageInstance(1);
        Assert.StartsWith("classic_anchor_preview", preview!.Name);
        Assert.StartsWith("classic_anchor_open", open!.Name);
        // The skin has stages 0 and 1, so 2 is the first index past the end.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stages.GetStageInstance(2));
        Assert.StartsWith("No stage with index 2 defined", e.Message);
        // Settings that were never filled in give null instead of throwing, so callers have to
        // allow for no model.
        Assert.Null(default(RopeSkin.AnchorPointStagesData).GetStageInstance(0));
    }

    [Fact]
    public void A_custom_anchor_model_replaces_the_default_until_it_is_cleared()
    {
        using var w = new RopeWorld();
        var anchor = Rope.CreateAnchor(RopeWorld.Skin("classic"), ConnectionPoint.FromObject(new SceneObject("Post")), false);
        var first = new SceneObject("First");
        anchor.SetCustomModel(first);
        Assert.Same(first, anchor.DisplayModel);
        // The default model is only switched off, not destroyed, which is what lets it come back
        // when the custom one is cleared.
        Assert.False(anchor.Model!.SceneObject.ActiveSelf);
        Assert.Same(anchor.Transform, first.Transform.Parent);
        var second = new SceneObject("Second");
        anchor.SetCustomModel(second);
        // The replaced model is looked at after a step, since destroying it need not take effect
        // within the call.
        w.Steps(1);
        Assert.False(first.IsAlive());
        // Null means back to the default: the custom model is destroyed and the anchor's own model
        // switched on again.
        anchor.SetCustomModel(null);
        w.Steps(1);
        Assert.False(second.IsAlive());
        Assert.True(anchor.Model.SceneObject.ActiveSelf);
        Assert.Same(anchor.Model.SceneObject, anchor.DisplayModel);
    }

    [Fact]
    public void A_static_mesh_is_left_at_a_rope_end_in_the_skin_material_unless_the_skin_forbids_it()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        var skin = RopeWorld.Skin("classic");
        var c = rope.MakeConnection(ConnectionPoint.FromObject(new SceneObject("A")), ConnectionPoint.FromObject(new SceneObject("B")), true);
        Assert.True(skin.SmallStaticMesh!.TrySpawn(c.PointA, out var mesh));
        Assert.Same(c.PointA.ConnectedAnchor.Transform, mesh!.Transform.Parent);
        Assert.Same(skin.StaticMeshesMaterial, mesh.Renderer!.SharedMaterial);

        // The flag is changed on a clone, so the loaded classic skin still allows static meshes.
        var bare = (RopeSkin)DataAsset.Clone(skin);
        bare.SpawnStaticMeshes = false;
        rope.CurrentSkin = bare;
        // The mesh still comes from the classic skin, which allows spawning; the refusal comes
        // from the skin the rope wears at this moment.
        Assert.False(skin.SmallStaticMesh!.TrySpawn(c.PointA, out var none));
        Assert.Null(none);
    }
}
