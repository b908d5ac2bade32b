using corvane.Tweening.Runtime;
using Marrowby.Paths;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;
using Path = Marrowby.Paths.Path;

namespace corvane.Tests.TweenModules;

public class ValueModuleTests
{
    static BaseTweenData Data(float duration, int loops = 1, LoopType loopType = LoopType.None) => new()
    {
        duration = duration, ease = EaseAggregator.Linear, maxLoopsCount = loops, loopType = loopType,
    };

    internal static MeshRenderer MorphRenderer(SceneObject o)
    {
        var mesh = Mesh.Copy(Primitives.GetMesh(PrimitiveType.Cube));
        mesh.AddBlendShapeFrame("grow", 100f, mesh.Vertices.Select(v => v).ToArray());
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Blend_shape_targets_are_clamped_and_an_overshooting_ease_stops_at_the_target()
    {
        using var host = new ModulesTestHost();
        var renderer = MorphRenderer(host.Make("morph"));
        renderer.SetBlendShapeWeight(0, 20f);
        Tween.Create(1f).AddModule(BlendShapeModule.Get(renderer, 0, 150f)).SetEase(k => k * 1.1f).Push();
        host.Step(1, 0.5f);
        Approx.Equal(20f + 0.55f * 80f, renderer.GetBlendShapeWeight(0));
        host.Step(1, 0.45f);   // raw 0.95, eased 1.045: clamped to 1
        Approx.Equal(100f, renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Path_module_places_its_target_by_normalised_world_distance_and_turns_it_along_the_path()
    {
        using var host = new ModulesTestHost();
        var pathObject = host.Make("path");
        pathObject.Transform.Position = new Vector3(0, 0, 5);
        var path = pathObject.AddComponent<Path>();
        path.AddPoint(new Vector3(0, 0, 0), useGlobal: false);
        path.AddPoint(new Vector3(10, 0, 0), useGlobal: false);
        var mover = host.Make("mover");
        Tween.Create(1f).AddModule(PathModule.Get(path, mover.Transform, true)).Push();
        Approx.Equal(path.GetPointAtDistance(0f).Position, mover.Transform.Position);
        host.Step(1, 0.5f);
        var expected = path.GetPointAtDistance(0.5f, true, true);
        Approx.Equal(expected.Position, mover.Transform.Position);
        Approx.Equal(new Vector3(5, 0, 5), expected.Position);   // the path object's offset is part of world space
        Approx.SameRotation(Quat.LookRotation(expected.Direction, Vector3.UnitY), mover.Transform.Rotation);
    }

    [Fact]
    public void Timeline_fires_on_raw_progress_once_in_the_first_loop_and_due_events_fire_last_queued_first()
    {
        using var host = new ModulesTestHost();
        var fired = new List<string>();
        var timeline = TimelineModule.Get([
            (0f, () => fired.Add("start")),
            (0.5f, () => fired.Add("half")),
            (0.3f, () => fired.Add("a")),
            (0.3f, () => fired.Add("b")),
        ]);
        // An ease far from linear: the events go by raw time, not by eased progress.
        Tween.Create(Data(2f, 3, LoopType.Repeat)).AddModule(timeline).SetEase(k => k * k * k).Push();
        Assert.Equal(["start"], fired);
        host.Step(1, 0.5f);
        Assert.Equal(["start"], fired);
        host.Step(1, 0.5f);
        Assert.Equal(["start", "b", "a", "half"], fired);
        host.Step(10, 0.5f);
        Assert.Equal(4, fired.Count);
    }

    [Fact]
    public void Value_module_hands_the_setter_the_start_at_zero_and_the_target_at_one()
    {
        using var host = new ModulesTestHost();
        float value = 2f;
        var seen = new List<float>();
        Tween.Create(1f).AddModule(ValueModule<float>.Get(() => value, v => { value = v; seen.Add(v); }, (a, b, t) => a + (b - a) * t, 10f)).Push();
        host.Step(2, 0.5f);
        Assert.Equal([2f, 6f, 10f, 10f], seen);
    }

    [Fact]
    public void Colour_reaches_materials_renderer_copies_and_property_blocks()
    {
        using var host = new ModulesTestHost();
        var shared = new Material { Color = new Color(0, 0, 0, 1) };
        var a = host.Make("a").AddComponent<MeshRenderer>();
        var b = host.Make("b").AddComponent<MeshRenderer>();
        var c = host.Make("c").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = c.SharedMaterial = shared;
        var direct = new Material { Color = new Color(1, 1, 1, 1) };
        var block = ColorModule.Get(c, new Color(1, 0, 0, 1), "");

        Tween.Create(1f)
            .AddModule(ColorModule.Get(direct, new Color(0, 0, 1, 0), modifyOnlyAlpha: true))
            .AddModule(ColorModule.Get(a, new Color(0, 1, 0, 1)))
            .AddModule(block)
            .Push();
        host.Step(1, 0.5f);

        Assert.Equal(new Color(1, 1, 1, 0.5f), direct.Color);                 // only alpha moves
        Assert.Equal(new Color(0, 0.5f, 0, 1), a.Material!.Color);            // the renderer's own copy
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(new Color(0, 0, 0, 1), shared.Color);                    // the shared material is untouched
        Assert.Same(shared, c.SharedMaterial);
        var read = new MaterialPropertyBlock();
        c.GetPropertyBlock(read);
        Assert.Equal(new Color(0.5f, 0, 0, 1), read.GetColor("_Color"));
        Assert.Equal("_Color", block.ColorPropertyPath);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Gradients_ignore_the_start_colour_and_hold_their_end_colour_beyond_one()
    {
        using var host = new ModulesTestHost();
        var gradient = new Gradient([new(new Color(1, 0, 0, 1), 0f), new(new Color(0, 0, 1, 1), 1f)], [new(1f, 0f), new(0f, 1f)]);
        var full = new Material { Color = new Color(0, 1, 0, 1) };
        var alphaOnly = new Material { Color = new Color(0, 1, 0, 1) };
        Tween.Create(1f)
            .AddModule(ColorModule.Get(full, gradient))
            .AddModule(ColorModule.Get(alphaOnly, gradient, modifyOnlyAlpha: true))
            .SetEase(k => k * 2f)
            .Push();
        Assert.Equal(new Color(1, 0, 0, 1), full.Color);
        host.Step(1, 0.75f);
        Assert.Equal(new Color(0, 0, 1, 0), full.Color);
        Assert.Equal(new Color(0, 1, 0, 0), alphaOnly.Color);
    }

    [Fact]
    public void A_released_colour_module_empties_its_property_block()
    {
        using var host = new ModulesTestHost();
        var r = host.Make("r").AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material();
        var module = ColorModule.Get(r, new Color(1, 0, 0, 1), "_Tint");
        Tween.Create(0f).AddModule(module).Push();
        host.Step(1);
        var field = typeof(ColorModule).GetField("_materialPropertyBlock", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var kept = (MaterialPropertyBlock)field.GetValue(module)!;
        Assert.True(kept.IsEmpty);
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Color(1, 0, 0, 1), read.GetColor("_Tint"));
    }
}
