/*
 * Checks what a rope does when its ends sit on the bones of a character instead of on plain scene
 * objects. Robot builds a small body whose RopeBone components answer as rope agents and hand each
 * registration on to the body's DamagableCharacter. The tests make a CharacterTestHost, set
 * Assets.Root, build the body and step the host before the first ray is cast. They then turn hits
 * on the bones into ConnectionPoints and look at the agent, the character and the StaticRopeMesh
 * stubs found under the rope's anchors.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Ropes;

/// <summary>Rope ends on a character's bones: the point knows the character, and the character leaves rope stubs.</summary>
public class CharacterRopeTests
{
    /// <summary>A bone of a body as the ragdoll makes it: a rope agent that hands its ropes to its character.</summary>
    sealed class RopeBone : Behaviour, IBoneComponent, IRopeAgent
    {
        public Bone Bone { get; set; }
        public bool Breaked { get; set; }
        public DamagableCharacter? DamagableCharacter { get; set; }
        /// <summary>
        /// Given with a depth, so the 0 counts as an override and not as a missing depth; false
        /// hides the anchor model and 0.25 is the width.
        /// </summary>
        public ConnectionConfig ConnectionConfig => new(false, 0.25f, 0f);
        public IRopeAgent GetRopetAgent() => this;
        /// <summary>
        /// Passes itself on instead of the connection, so the character learns which bone holds the
        /// rope. With no DamagableCharacter set, the call does nothing.
        /// </summary>
        public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection) =>
            DamagableCharacter?.RegisterRope(rope, this, point, isNewConnection);
        public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) =>
            DamagableCharacter?.UnregisterRope(rope, this, point);
    }

    /// <summary>
    /// Keeps the root inactive until the components, bones and scales are in place and switches it
    /// on last, so nothing on it goes live with half a body.
    /// </summary>
    static (Character character, Dictionary<HumanoidBone, RopeBone> bones) Robot(CharacterRopeFeedbacks.AnchorPointsConfig scales)
    {
        var root = new SceneObject("Robot");
        root.SetActive(false);
        root.AddComponent<TestRagdoll>();
        var character = root.AddComponent<Character>();
        var damagable = root.AddComponent<DamagableCharacter>();
        root.AddComponent<CharacterRopeFeedbacks>().AnchorScales = scales;
        var bones = new Dictionary<HumanoidBone, RopeBone>();
        // With boxes 0.3 high, the chest covers y 1.15 to 1.45 and the head 1.55 to 1.85, so a
        // level ray at 1.3 or 1.7 meets just one bone.
        foreach (var (id, y) in new[] { (HumanoidBone.Chest, 1.3f), (HumanoidBone.Head, 1.7f) })
        {
            var o = new SceneObject(id.ToString());
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3(0, y, 0);
            // Kinematic bones do not fall while the host steps, so the heights the rays are aimed
            // at stay true.
            o.AddComponent<RigidBody>().IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.3f);
            var bone = o.AddComponent<RopeBone>();
            bone.Bone = new Bone(o.Transform, id);
            bone.DamagableCharacter = damagable;
            bones[id] = bone;
        }
        root.SetActive(true);
        return (character, bones);
    }

    [Fact]
    public void A_hit_on_a_bone_gives_a_dynamic_point_with_the_bone_as_agent_and_its_character()
    {
        using var host = new CharacterTestHost();
        Assets.Root = host.Host.ContentRoot;
        var (character, bones) = Robot(new CharacterRopeFeedbacks.AnchorPointsConfig());
        host.Step(2);
        var p = ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 1.7f, -4), new Vector3(0, 1.7f, 0)), 0.02f);
        Assert.True(p.IsDynamic);
        Assert.Same(bones[HumanoidBone.Head], p.Agent);
        Assert.Same(character, p.Character);
        var wall = new SceneObject("Wall");
        Assert.Null(ConnectionPoint.Static(wall.Transform, Vector3.Zero, Vector3.UnitY).Character);
    }

    [Fact]
    public void Each_rope_end_on_the_body_leaves_a_stub_sized_for_its_bone_in_the_rope_skin()
    {
        using var host = new CharacterTestHost();
        Assets.Root = host.Host.ContentRoot;
        // Two different scales, 0.5 by default and 2 for the head, let the size of a stub tell
        // which entry was used.
        var scales = new CharacterRopeFeedbacks.AnchorPointsConfig(0.5f, new RigConfig<float>.Override(2f, HumanoidBone.Head));
        var (_, bones) = Robot(scales);
        host.Step(2);
        var rope = SceneObject.Instantiate(Assets.Load<Rope>(RopeWorld.RopeTemplate));
        var wall = new SceneObject("Wall");
        var onWall = ConnectionPoint.Static(wall.Transform, new Vector3(3, 1.5f, 0), -Vector3.UnitX);
        var onHead = ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 1.7f, -4), new Vector3(0, 1.7f, 0)), 0.02f);
        var c = rope.MakeConnection(onWall, onHead, true);
        // The argument true takes in inactive objects too, so a hidden stub would also be counted.
        var stubs = c.PointB.ConnectedAnchor.GetComponentsInChildren<StaticRopeMesh>(true);
        var stub = Assert.Single(stubs);
        Assert.Equal(new Vector3(2f), stub.Transform.LocalScale);
        Assert.Same(rope.CurrentSkin!.StaticMeshesMaterial, stub.Renderer!.SharedMaterial);
        Assert.Empty(c.PointA.ConnectedAnchor.GetComponentsInChildren<StaticRopeMesh>(true));   // not a bone

        // Completed again with the head end kept: the kept end is told again and its new anchor gets its stub.
        var onChest = ConnectionPoint.FromHit(RopeWorld.Hit(new Vector3(0, 1.3f, -4), new Vector3(0, 1.3f, 0)), 0.02f);
        c = rope.MakeConnection(onChest, c.PointB.OriginalPoint, true);
        // The chest has no override, so its stub falls back to the default of 0.5.
        Assert.Equal(new Vector3(0.5f), Assert.Single(c.PointA.ConnectedAnchor.GetComponentsInChildren<StaticRopeMesh>(true)).Transform.LocalScale);
        Assert.Single(c.PointB.ConnectedAnchor.GetComponentsInChildren<StaticRopeMesh>(true));
        Assert.Empty(host.Errors);
    }
}
