using System.Reflection;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;

namespace corvane.Tests.TweenModules;

public class TransformModuleTests
{
    static BaseTweenData Data(float duration, int loops = 1, LoopType loopType = LoopType.None) => new()
    {
        duration = duration, ease = EaseAggregator.Linear, maxLoopsCount = loops, loopType = loopType,
    };

    [Fact]
    public void Position_moves_in_world_or_local_space_and_axis_constraints_keep_their_components()
    {
        using var host = new ModulesTestHost();
        var parent = host.Make("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var world = host.Make("world", parent.Transform);
        var local = host.Make("local", parent.Transform);
        var locked = host.Make("locked");
        locked.Transform.Position = new Vector3(1, 1, 1);

        Tween.Create(1f)
            .AddModule(PositionModule.Get(world.Transform, new Vector3(4, 0, 0)))
            .AddModule(PositionModule.Get(local.Transform, new Vector3(4, 0, 0), Space.Self))
            .AddModule(PositionModule.Get(locked.Transform, new Vector3(5, 9, 5), constraints: Axis.X | Axis.Z))
            .Push();
        host.Step(1, 0.5f);

        Approx.Equal(new Vector3(7, 0, 0), world.Transform.Position);   // halfway from 10 to 4 in world space
        Approx.Equal(new Vector3(2, 0, 0), local.Transform.LocalPosition);
        Approx.Equal(new Vector3(1, 5, 1), locked.Transform.Position);
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(4, 0, 0), world.Transform.Position);
        Approx.Equal(new Vector3(1, 9, 1), locked.Transform.Position);
    }

    [Fact]
    public void Relative_position_adds_its_offset_in_every_repeated_loop()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("o");
        o.Transform.Position = new Vector3(0, 2, 0);
        Tween.Create(Data(1f, 3, LoopType.Repeat)).AddModule(PositionModule.Get(o.Transform, Vector3.UnitX, relativeValues: true)).Push();
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(0.5f, 2, 0), o.Transform.Position);
        host.Step(5, 0.5f);
        Approx.Equal(new Vector3(3, 2, 0), o.Transform.Position);
    }

    [Fact]
    public void A_live_source_is_followed_while_a_fixed_vector_is_not()
    {
        using var host = new ModulesTestHost();
        var source = host.Make("source");
        var follower = host.Make("follower");
        var fixedOne = host.Make("fixed");
        source.Transform.Position = new Vector3(2, 0, 0);
        Tween.Create(1f)
            .AddModule(PositionModule.Get(follower.Transform, source.Transform))
            .AddModule(PositionModule.Get(fixedOne.Transform, source.Transform.Position))
            .Push();
        source.Transform.Position = new Vector3(0, 0, 8);
        host.Step(1, 0.5f);
        Approx.Equal(new Vector3(0, 0, 4), follower.Transform.Position);
        Approx.Equal(new Vector3(1, 0, 0), fixedOne.Transform.Position);
    }

    [Fact]
    public void Rigid_bodies_move_and_turn_through_the_physics_layer_in_world_and_parent_space()
    {
        using var host = new ModulesTestHost();
        var parent = host.Make("parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var child = host.Make("child", parent.Transform);
        var body = child.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var free = host.Make("free");
        var freeBody = free.AddComponent<RigidBody>();
        freeBody.IsKinematic = true;
        freeBody.UseGravity = false;
        host.Step(1, 0.02f);

        // Self space: the local offset (0, 0, 2) under a parent turned 90 degrees about y lands at (2, 0, 10).
        Tween.Create(0.1f).AddModule(PositionModule.Get(body, new Vector3(0, 0, 2), Space.Self)).Push();
        Tween.Create(0.1f)
            .AddModule(PositionModule.Get(freeBody, new Vector3(3, 4, 0)))
            .AddModule(RotationModule.Get(freeBody, new Vector3(0, 90, 0)))
            .Push();
        host.Step(10, 0.02f);

        Approx.Equal(new Vector3(2, 0, 10), child.Transform.Position, 1e-2f);
        Approx.Equal(new Vector3(3, 4, 0), free.Transform.Position, 1e-2f);
        Approx.SameRotation(Quat.Euler(0, 90, 0), free.Transform.Rotation, 0.5f);
    }

    [Fact]
    public void An_authored_rigid_body_module_filled_from_a_blackboard_moves_the_body_and_ignores_constraints()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("body");
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        host.Step(1, 0.02f);
        var template = new PositionModule();
        var f = (string name) => typeof(PositionModule).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!;
        f("_targetType").SetValue(template, TranslationTarget.Rigidbody);
        f("_vector").SetValue(template, new Vector3(1, 2, 3));
        f("_axisConstraints").SetValue(template, Axis.X | Axis.Y | Axis.Z);
        var cache = new TweenModulesCache(RunnerTestsInline(template));
        // Only the body slot is filled: the module reads its start from the body's own transform.
        var bb = new Blackboard { rigidbodyTarget = body };
        cache.CreateTween(new BaseTweenData { duration = 0.1f, ease = EaseAggregator.Linear, maxLoopsCount = 1 }, bb).Push();
        host.Step(10, 0.02f);
        Approx.Equal(new Vector3(1, 2, 3), o.Transform.Position, 1e-2f);
    }

    static InlineTween RunnerTestsInline(ITweenModule module)
    {
        var t = new InlineTween(new BaseTweenData { duration = 1f, ease = EaseAggregator.Linear, maxLoopsCount = 1 });
        t.SetModules([module]);
        return t;
    }

    [Fact]
    public void Relative_linear_rotation_turns_once_around_and_absolute_360_does_not_turn()
    {
        using var host = new ModulesTestHost();
        var relative = host.Make("relative");
        var absolute = host.Make("absolute");
        Tween.Create(1f)
            .AddModule(RotationModule.Get(relative.Transform, new Vector3(0, 360, 0), useSlerp: false, relativeValues: true))
            .AddModule(RotationModule.Get(absolute.Transform, new Vector3(0, 360, 0)))
            .Push();
        host.Step(1, 0.25f);
        Approx.SameRotation(Quat.Euler(0, 90, 0), relative.Transform.Rotation);
        Approx.SameRotation(Quaternion.Identity, absolute.Transform.Rotation);
        host.Step(1, 0.25f);
        Approx.SameRotation(Quat.Euler(0, 180, 0), relative.Transform.Rotation);
    }

    [Fact]
    public void Absolute_rotation_in_self_space_reaches_the_target_local_rotation_the_short_way()
    {
        using var host = new ModulesTestHost();
        var parent = host.Make("parent");
        parent.Transform.Rotation = Quat.Euler(0, 45, 0);
        var o = host.Make("o", parent.Transform);
        o.Transform.LocalRotation = Quat.Euler(0, 350, 0);
        Tween.Create(1f).AddModule(RotationModule.Get(o.Transform, new Vector3(0, 10, 0), Space.Self, useSlerp: false)).Push();
        host.Step(1, 0.5f);
        Approx.SameRotation(Quaternion.Identity, o.Transform.LocalRotation, 0.2f);
        host.Step(1, 0.5f);
        Approx.SameRotation(Quat.Euler(0, 10, 0), o.Transform.LocalRotation);
    }

    [Fact]
    public void Aggregators_convert_as_their_kinds_say()
    {
        var q = Quat.Euler(-30, 200, 10);
        RotationAggregator r = q;
        Approx.SameRotation(q, r.QuaternionValue);
        Vector3 angles = r;
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.InRange(a, 0f, 360f));
        Vector3 scale = (ScaleAggregator)2f;
        Assert.Equal(new Vector3(2, 2, 2), scale);

        var e1 = Assert.Throws<NullReferenceException>(() => new PositionAggregator(null!));
        Assert.Equal("Dynamic value getter can't be null", e1.Message);
        var e2 = Assert.Throws<NullReferenceException>(() => new RotationAggregator(null!));
        Assert.Equal("Dynamic value getter can't be null", e2.Message);
    }

    [Fact]
    public void An_overshooting_ease_carries_position_rotation_and_scale_beyond_their_targets()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("o");
        Tween.Create(1f)
            .AddModule(PositionModule.Get(o.Transform, new Vector3(2, 0, 0)))
            .AddModule(RotationModule.Get(o.Transform, new Vector3(0, 40, 0), useSlerp: false, relativeValues: true))
            .AddModule(ScaleModule.Get(o, 3f))
            .SetEase(k => k * 2f)
            .Push();
        host.Step(1, 0.75f);
        Approx.Equal(new Vector3(3, 0, 0), o.Transform.Position);
        Approx.SameRotation(Quat.Euler(0, 60, 0), o.Transform.Rotation);
        Approx.Equal(new Vector3(4, 4, 4), o.Transform.LocalScale);
    }

    [Fact]
    public void Scale_relative_adds_to_the_start_and_constraints_keep_axes()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("o");
        o.Transform.LocalScale = new Vector3(1, 2, 3);
        Tween.Create(1f).AddModule(ScaleModule.Get(o.Transform, new Vector3(1, 1, 1), relativeValues: true, constraints: Axis.Y)).Push();
        host.Step(1, 1f);
        Approx.Equal(new Vector3(2, 2, 4), o.Transform.LocalScale);
    }

    [Fact]
    public void A_copy_of_a_factory_module_aims_at_the_copied_vector_not_the_factory_aggregator()
    {
        using var host = new ModulesTestHost();
        var o = host.Make("o");
        o.Transform.Position = new Vector3(1, 1, 1);
        var made = PositionModule.Get(o.Transform, new Vector3(5, 0, 0));
        var copy = (PositionModule)made.CopyPooled();
        made.Dispose();
        Tween.Create(1f).AddModule(copy).Push();
        host.Step(1, 1f);
        Approx.Equal(Vector3.Zero, o.Transform.Position);
    }

    public static TheoryData<Func<ITweenModule>> Kinds => new()
    {
        () => PositionModule.Get(new SceneObject("p").Transform, new Vector3(1, 2, 3), Space.Self, true, true, Axis.Y),
        () => RotationModule.Get(new SceneObject("r").Transform, new Vector3(1, 2, 3), Space.Self, false, true),
        () => ScaleModule.Get(new SceneObject("s"), 2f, true, Axis.Z),
        () => BlendShapeModule.Get(new SceneObject("b").AddComponent<Tetherfall.Engine.Rendering.MeshRenderer>(), 2, 50),
        () => TimelineModule.Get([(0.5f, () => { })]),
        () => ValueModule<float>.Get(() => 1f, _ => { }, (a, b, t) => a + (b - a) * t, 3f),
        () => ColorModule.Get(new Tetherfall.Engine.Rendering.Material(), new Color(1, 0, 0, 1), true),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_released_module_gets_the_kind_defaults_back_and_is_handed_out_next(Func<ITweenModule> make)
    {
        using var host = new ModulesTestHost();
        var module = make();
        var type = module.GetType();
        var fresh = Activator.CreateInstance(type)!;
        module.Dispose();
        foreach (var f in ConfigFields(type))
        {
            var expected = f.GetValue(fresh);
            var actual = f.GetValue(module);
            if (f.FieldType == typeof(TimelineModule.Timeline)) Assert.Equal(0, ((TimelineModule.Timeline)actual!).Count);
            else Assert.True(Equals(expected, actual), $"{type.Name}.{f.Name}: expected {expected}, got {actual}");
        }
        Assert.Null(type.GetProperty("Tween", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(module));
        Assert.Same(module, make());
    }

    // Configuration: everything but what a kind captures at activation or keeps for reuse.
    static IEnumerable<FieldInfo> ConfigFields(Type type)
    {
        string[] captured = ["_from", "_to", "_fromEuler", "_fromQuaternion", "_localToWorld", "_startValue", "_eventsQueue",
            "_toValue", "_fromValue", "_materialPropertyBlock", "_colorPorpertyId", "_positionAggregator", "_rotationAggregator"];
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !captured.Contains(f.Name));
    }
}
