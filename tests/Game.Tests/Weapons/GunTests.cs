/*
 * Tests the rope gun and the hand with the items, skins and pool of the real content, inside a
 * small physics world. Range sets up a floor, two boxes and a hand holding a gun, and HitOn
 * supplies the ray hits that a trigger pull would give. MakeConnection carries the main state: a
 * first hit leaves a half-made rope in CurrentRope, and a second one finishes the rope and clears
 * it. The rest covers the preview anchor, the hit effect, mounting on bones and the animator.
 * Destroyed objects are checked only after a world step, since destruction takes effect then.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Ropes;

namespace Tetherfall.Game.Tests.Weapons;

/// <summary>The rope gun and the hand from the real content, shot at boxes with real ray hits.</summary>
public class GunTests
{
    /// <summary>
    /// Builds the scene in dependency order: the rope pool is initialised first, then the boxes,
    /// the hand and the gun, which the hand mounts without extra parts. The closing step lets the
    /// new components start before a test uses them.
    /// </summary>
    sealed class Range : IDisposable
    {
        public readonly RopeWorld World = new();
        public readonly HandItemComponent Hand;
        public readonly GunComponent Gun;
        public readonly UniversalPoolObject Pool;
        public readonly RigidBody Left, Right;

        public Range()
        {
            Pool = Assets.Load<UniversalPoolObject>("pools/ropes.asset.json");
            Pool.Init();
            World.Floor();
            Left = World.Box("Left", new Vector3(-2, 0.5f, 6));
            Right = World.Box("Right", new Vector3(2, 0.5f, 6));
            var holder = new SceneObject("HandHolder");
            holder.Transform.Position = new Vector3(0, 1.5f, 0);
            Hand = Assets.Load<HandItem>("items/hand_default.asset.json").Spawn(holder.Transform);
            var weapon = Assets.Load<WeaponItem>("items/gun_default.asset.json");
            Gun = weapon.Spawn(null).GetComponent<GunComponent>()!;
            Hand.SetGun(Gun, []);
            World.Steps(1);
        }

        /// <summary>
        /// Casts from the height and position of the hand holder towards the middle of the box, so
        /// the hit carries a real surface point and the box's own body.
        /// </summary>
        public RaycastHit HitOn(RigidBody box) => RopeWorld.Hit(new Vector3(0, 1.5f, 0), box.Position);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_first_shot_tethers_the_hit_to_the_muzzle_and_the_second_ties_the_two_hits()
    {
        using var r = new Range();
        var order = new List<string>();
        r.Gun.Shooted += () => order.Add("Shooted");
        // Kept in a variable because sShooted is static: the same delegate has to be removed in
        // the finally block, or guns in other tests would go on adding to this list.
        Action s = () => order.Add("sShooted");
        GunComponent.sShooted += s;
        try
        {
            // After one shot the rope hangs between the muzzle (end A, fixed to the gun) and the
            // hit box (end B). It is not finite and does not pull yet.
            var rope = r.Gun.MakeConnection(r.HitOn(r.Left));
            Assert.Same(rope, r.Gun.CurrentRope);
            var c = rope.CurrentConnection!;
            Assert.False(c.IsFinite);
            Assert.False(rope.AttractionEnabled);
            Assert.Same(r.Gun, c.PointA.Agent);
            Assert.False(c.PointA.OriginalPoint.IsDynamic);
            Assert.Same(r.Gun.Muzzle, c.PointA.OriginalPoint.Parent);
            Assert.Same(r.Left, c.PointB.Rigidbody);
            Assert.Null(rope.Transform.Parent);   // at the root of the gun's scene
            Assert.Equal(new[] { "Shooted", "sShooted" }, order);

            // The open end's model (the stage-1 model) hides for 0.2 s, then shows as it was.
            var model = c.PointA.ConnectedAnchor.DisplayModel!;
            Assert.StartsWith("classic_anchor_open", model.Name);
            Assert.False(model.ActiveSelf);
            // Five steps fall inside the 0.2 s and the seven that follow go past it, so the model
            // is seen hidden once more and then visible.
            r.World.Steps(5);
            Assert.False(model.ActiveSelf);
            r.World.Steps(7);
            Assert.True(model.ActiveSelf);

            // The same rope comes back, now finished and pulling. The gun lets go of it, which
            // frees CurrentRope for the next pair of shots.
            var second = r.Gun.MakeConnection(r.HitOn(r.Right));
            Assert.Same(rope, second);
            Assert.Null(r.Gun.CurrentRope);
            c = rope.CurrentConnection!;
            Assert.True(c.IsFinite);
            Assert.True(rope.AttractionEnabled);
            Assert.Same(r.Right, c.PointA.Rigidbody);   // the new hit is end A
            Assert.Same(r.Left, c.PointB.Rigidbody);    // the first hit is kept as end B

            var third = r.Gun.MakeConnection(r.HitOn(r.Left));
            Assert.NotSame(rope, third);
            Assert.Same(third, r.Gun.CurrentRope);
            // Three shots with two events each: the instance event and the static one fire for the
            // second and third shot as well.
            Assert.Equal(6, order.Count);
        }
        finally { GunComponent.sShooted -= s; }
    }

    [Fact]
    public void A_half_rope_destroyed_by_someone_else_is_forgotten_and_the_next_shot_starts_a_new_one()
    {
        using var r = new Range();
        var rope = r.Gun.MakeConnection(r.HitOn(r.Left));
        // The rope goes back to the pool without the gun being told directly. CurrentRope must be
        // null at once, or the next shot would tie a box to a rope no longer in use.
        rope.DestroyConnectionAndReturnToPool();
        Assert.Null(r.Gun.CurrentRope);
        var next = r.Gun.MakeConnection(r.HitOn(r.Right));
        Assert.False(next.CurrentConnection!.IsFinite);
        Assert.Same(r.Right, next.CurrentConnection.PointB.Rigidbody);
    }

    [Fact]
    public void A_first_hit_whose_object_is_gone_gives_way_to_a_new_rope()
    {
        using var r = new Range();
        var rope = r.Gun.MakeConnection(r.HitOn(r.Left));
        EngineObject.Destroy(r.Left.SceneObject);
        // Lets the destruction take effect, so that the second shot meets a half rope whose box is
        // really gone.
        r.World.Steps(1);
        var next = r.Gun.MakeConnection(r.HitOn(r.Right));
        // The second hit counts as a first one: the rope is open again, with the new box as end B,
        // and nothing is tied to the lost box.
        Assert.False(next.CurrentConnection!.IsFinite);
        Assert.Same(r.Right, next.CurrentConnection.PointB.Rigidbody);
        Assert.Same(next, r.Gun.CurrentRope);
        Assert.Empty(r.World.Test.Errors);
    }

    [Fact]
    public void A_preview_anchor_waits_at_the_muzzle_only_when_the_skin_shows_anchors()
    {
        using var r = new Range();
        Assert.Null(r.Gun.PrespawnedAnchorPoint);   // the classic skin and the gun both hide it
        // This skin shows anchors, unlike the classic one. Changing the skin is followed by an
        // explicit prespawn call, which then creates the preview.
        r.Gun.Skin = RopeWorld.Skin("neon");
        r.Gun.TryPrespawnAnchorPoint();
        var preview = r.Gun.PrespawnedAnchorPoint!;
        Assert.Same(r.Gun.Muzzle, preview.Transform.Parent);
        Assert.Equal(Vector3.Zero, preview.Transform.LocalPosition);
        Assert.StartsWith("neon_anchor_preview", preview.DisplayModel!.Name);
        Assert.Equal(Rope.GetAnchorPointScale(r.Gun.ConnectionConfig, r.Gun.Skin, 0f), preview.DisplayModel.Transform.LocalScale.X, 4);

        r.Gun.MakeConnection(r.HitOn(r.Left));
        // The shot uses up the preview, and the step completes its removal. With a rope now half
        // made, the next prespawn call must leave the property null.
        r.World.Steps(1);
        Assert.False(preview.IsAlive());
        r.Gun.TryPrespawnAnchorPoint();
        Assert.Null(r.Gun.PrespawnedAnchorPoint);   // not while a rope is half made
    }

    [Fact]
    public void The_hit_effect_has_no_parent_plays_at_the_hit_and_dies_with_the_gun()
    {
        using var r = new Range();
        var fx = r.Gun.RopeConnectionFX!;
        // Without a parent the effect can stay at the hit while the gun moves. It is therefore not
        // destroyed along with the gun's children, and the gun has to remove it itself, as the end
        // of this test checks.
        Assert.Null(fx.Transform.Parent);
        var hit = r.HitOn(r.Left);
        r.Gun.MakeConnection(hit);
        Assert.Equal(hit.Point, fx.Transform.Position);
        Assert.True(fx.IsPlaying);
        EngineObject.Destroy(r.Gun.SceneObject);
        r.World.Steps(1);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void The_clip_indicator_shows_the_value_given()
    {
        using var r = new Range();
        r.Gun.SetClipIndicatorValue(3);
        Assert.Equal("3", r.Gun.GetComponentInChildren<Text>(true)!.Value);
    }

    [Fact]
    public void The_hand_mounts_the_gun_on_its_bone_and_a_new_gun_replaces_the_old()
    {
        using var r = new Range();
        Assert.Same(r.Hand.GetGunHolder(HumanoidBone.RightHand), r.Gun.Transform.Parent);
        Assert.Same(r.Gun, r.Hand.CurrentGun);
        Assert.Single(r.Hand.CurrentWeaponParts);

        var weapon = Assets.Load<WeaponItem>("items/gun_default.asset.json");
        var other = weapon.Spawn(null).GetComponent<GunComponent>()!;
        var extra = new SceneObject("Scope");
        var adapter = extra.AddComponent<TransformAdapter>();
        // The adapter names which transforms the hand's bone data may shift. Here that is the
        // scope itself.
        adapter.SetChangeObjects(extra.Transform);
        r.Hand.SetAdaptableTransforms([new TransformAdaptableBoneData
        {
            Bone = HumanoidBone.RightHand, AdaptableTypes = TransformAdaptableData.AdaptableType.ShiftPosition, ShiftPosition = new Vector3(0, 0.1f, 0),
        }]);
        // The shift data is set beforehand because it is applied while parts are mounted. Setting
        // the new gun also removes the old one with its parts.
        r.Hand.SetGun(other, [new WeaponItemComponent.WeaponPart(extra.Transform, HumanoidBone.RightHand)]);
        r.World.Steps(1);
        Assert.False(r.Gun.IsAlive());
        Assert.Same(other, r.Hand.CurrentGun);
        // The count was 1 for the gun alone. It is now the new gun plus the scope, with nothing
        // left over from the first gun.
        Assert.Equal(2, r.Hand.CurrentWeaponParts.Count);
        // Mounted at the holder, then shifted by the hand's data for that bone.
        Assert.Equal(new Vector3(0, 0.1f, 0), extra.Transform.LocalPosition);

        var e = Assert.Throws<KeyNotFoundException>(() => r.Hand.GetGunHolder(HumanoidBone.LeftFoot));
        Assert.Equal("No weapon holder defined for bone LeftFoot", e.Message);
    }

    [Fact]
    public void A_part_mounted_again_keeps_the_shift_of_its_first_mounting()
    {
        using var r = new Range();
        var part = new SceneObject("Scope");
        var lens = new SceneObject("Lens");
        lens.Transform.SetParent(part.Transform, false);
        part.AddComponent<TransformAdapter>().SetChangeObjects(lens.Transform);
        r.Hand.SetAdaptableTransforms([new TransformAdaptableBoneData
        {
            Bone = HumanoidBone.RightHand, AdaptableTypes = TransformAdaptableData.AdaptableType.ShiftPosition, ShiftPosition = new Vector3(0, 0.1f, 0),
        }]);
        r.Hand.AddWeaponPart(part.Transform, HumanoidBone.RightHand);
        // The second mounting must not add the shift again: the lens stays at 0.1 and does not
        // reach 0.2. The lens is a child of the part, so mounting the part does not reset its
        // local position.
        r.Hand.AddWeaponPart(part.Transform, HumanoidBone.RightHand);
        Assert.Equal(new Vector3(0, 0.1f, 0), lens.Transform.LocalPosition);
    }

    [Fact]
    public void A_second_holder_for_a_bone_is_reported_and_the_first_kept()
    {
        using var w = new RopeWorld();
        var root = new SceneObject("Hand");
        var first = new SceneObject("A"); first.Transform.SetParent(root.Transform, false);
        var second = new SceneObject("B"); second.Transform.SetParent(root.Transform, false);
        first.AddComponent<GunHolder>().Bone = HumanoidBone.LeftHand;
        second.AddComponent<GunHolder>().Bone = HumanoidBone.LeftHand;
        // Both holders claim the left hand. A was parented to the root first and is met first, so
        // it stays in the map, and B only causes the logged error.
        var map = GunHolder.CollectHolders(root);
        Assert.Same(first, map[HumanoidBone.LeftHand].SceneObject);
        Assert.Contains("There are multiple Gun holder's for LeftHand bone", w.Test.Errors);
    }

    /// <summary>
    /// The speed is limited to the range 0 to 1 before it reaches the animator: 3 becomes 1, -1
    /// becomes 0, and 0.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_walking_speed_reaches_the_animator_clamped(float given, float expected)
    {
        using var r = new Range();
        r.Hand.SetWalkingSpeed(given);
        Assert.Equal(expected, r.Hand.Animator!.GetFloat("Speed"));
    }

    [Fact]
    public void The_shot_clip_tells_the_hand_when_it_shoots_and_when_the_recoil_ends()
    {
        using var r = new Range();
        var heard = new List<string>();
        r.Hand.Shooted += () => heard.Add("shot");
        r.Hand.RecoilEnded += () => heard.Add("recoil ended");
        r.Hand.PlayShootAnimation();
        // Forty steps of 1/60 s play about 0.67 s of the clip, enough for both of its events. The
        // comparison also fixes their order and that each fires once.
        r.World.Test.Step(40, 1f / 60f);
        Assert.Equal(new[] { "shot", "recoil ended" }, heard);
    }
}
