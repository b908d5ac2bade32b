/*
 * Three separate checks: additive transform shifts, the lookup of a per-bone value, and the
 * texture stepping of a magnet rope's line. The shift and magnet tests build their scene objects
 * inside a RopeWorld, which has to live until the last assertion. The bone lookup needs no world,
 * only a small float config that multiplies its result.
 */
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Rendering;
using Tetherfall.Game.Tests.Ropes;

namespace Tetherfall.Game.Tests.Weapons;

/// <summary>Part shifts, per-bone settings and the magnet rope's animated line.</summary>
public class HandPartsTests
{
    [Fact]
    public void Shifts_add_to_the_current_values_only_for_the_flags_set()
    {
        using var w = new RopeWorld();
        var o = new SceneObject("Part");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        var adapter = o.AddComponent<TransformAdapter>();
        adapter.SetChangeObjects(o.Transform);
        var data = new TransformAdaptableData
        {
            AdaptableTypes = TransformAdaptableData.AdaptableType.ShiftPosition | TransformAdaptableData.AdaptableType.ShiftScale,
            ShiftPosition = new Vector3(0, 1, 0), ShiftRotation = new Vector3(0, 90, 0), ShiftScale = new Vector3(1, 0, 0),
        };
        // Adapting twice with the same data shows that shifts accumulate: position goes from
        // (1,0,0) to (1,2,0) and scale from (1,1,1) to (3,1,1). The rotation shift is filled in
        // but its flag is not set, so rotation stays at identity.
        adapter.Adapt(data);
        adapter.Adapt(data);
        Assert.Equal(new Vector3(1, 2, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 1, 1), o.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        // With ShiftRotation as the sole flag, the 90 degrees stored earlier take effect. The
        // result is compared by angle, which tolerates rounding in the quaternion.
        data.AdaptableTypes = TransformAdaptableData.AdaptableType.ShiftRotation;
        adapter.Adapt(data);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), o.Transform.LocalRotation) < 0.01f);
    }

    sealed class Scales : RigConfig<float>
    {
        public Scales(float value, params Override[] overrides) : base(value, overrides) { }
        /// <summary>
        /// The multiplier is applied when a bone is asked for, so changing it later also changes
        /// the answers of an existing config.
        /// </summary>
        protected override float ProcessConfig(float config, HumanoidBone bone) => config * multiplier;
    }

    [Theory]
    [InlineData(HumanoidBone.Head, 3f)]        // the first override listing the bone wins
    [InlineData(HumanoidBone.LeftHand, 2f)]
    [InlineData(HumanoidBone.Hips, 1f)]        // no override: the default
    public void A_bone_takes_the_first_override_that_lists_it_else_the_default(HumanoidBone bone, float expected)
    {
        // Head is listed twice and gets 3, not 2, because the earlier entry wins. Hips gets the
        // base value 1 and not the 9 of the Default override.
        var config = new Scales(1f,
            new RigConfig<float>.Override(3f, HumanoidBone.Head),
            new RigConfig<float>.Override(2f, HumanoidBone.LeftHand, HumanoidBone.Head),
            RigConfig<float>.Override.Default(9f));
        Assert.Equal(expected, config.GetConfigForBone(bone));
        config.multiplier = 2f;
        Assert.Equal(expected * 2f, config.GetConfigForBone(bone));
    }

    [Fact]
    public void The_magnet_line_steps_one_frame_per_rendered_frame_however_long_the_frame()
    {
        using var w = new RopeWorld();
        var rope = w.NewRope(Vector3.Zero);
        var host = new SceneObject("Magnet");
        var magnet = host.AddComponent<MagnetBehaviour>();
        var frames = new[] { new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2) };
        magnet.SetFrames(0.02f, frames);
        magnet.Init(rope);
        Assert.Equal(0, magnet.CurrentFrame);
        // A frame of 0.3 s spans fifteen intervals of 0.02 s yet advances by one, and the surplus
        // is not carried over: the next 0.01 s moves nothing. Four frames of 0.025 s each exceed
        // the interval and add four.
        w.Test.Step(1, 0.3f);   // one long frame
        Assert.Equal(1, magnet.CurrentFrame);
        w.Test.Step(1, 0.01f);
        Assert.Equal(1, magnet.CurrentFrame);
        w.Test.Step(4, 0.025f);
        Assert.Equal(5, magnet.CurrentFrame);
        var line = rope.GetComponentInChildren<LineRenderer>(true)!;
        var block = new MaterialPropertyBlock();
        line.GetPropertyBlock(block);
        Assert.False(block.IsEmpty);
        // CurrentFrame keeps counting past the number of textures, and the texture is picked by
        // the remainder: 5 % 3 = 2, the third one.
        Assert.Same(frames[5 % 3], block.GetTexture(Shader.PropertyToID("_MainTex")));
    }
}
