/*
 * Builds one test scene twice, through the engine's components and as bare solver bodies, so that
 * the two can be stepped and compared. The part table and the position helpers feed both builders,
 * which keeps masses, places and joint points equal; a change to one builder needs its counterpart
 * in the other. BuildLayer needs an engine scene to put its objects in, while BuildRaw makes a
 * world of its own and hands it to the caller in RawScene. After building, the caller alternates
 * Animate and a step of Dt, with step numbers that rise by one.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Tetherfall.Engine;
using EngineBody = Tetherfall.Engine.RigidBody;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tetherfall.Bench.Physics;

/// <summary>
/// Ten hanging active ragdolls (11 bodies, driven and limited joints) and ten ropes (12 spring-jointed segments from
/// a kinematic anchor to a ragdoll's hand), built once through the engine's physics layer and once straight on the
/// solver with the same bodies and constraints.
/// </summary>
public static class RagdollRopeScene
{
    /// <summary>
    /// Also the number of ropes, since each ragdoll gets one.
    /// </summary>
    public const int Ragdolls = 10;
    public const int Segments = 12;
    /// <summary>
    /// Step length in seconds. The animation, the raw anchors' velocities and the raw softness and
    /// bias values are all worked out from it, so both worlds must be stepped by exactly this much.
    /// </summary>
    public const float Dt = 0.02f;
    /// <summary>
    /// A collision layer in the engine's scene and the body Tag in the raw one; in both it stops
    /// rope segments from colliding with each other.
    /// </summary>
    public const int RopeLayer = 10;

    // Part: name, shape kind (0 box, 1 sphere, 2 capsule), size, centre offset from the pelvis, mass, parent index.
    record struct Part(string Name, int Kind, Vector3 Size, Vector3 Offset, float Mass, int Parent, Vector3 JointOffset,
        float K, float C, float MaxTorque, bool Hinge, float Twist, float Swing);

    /// <summary>
    /// A parent must stand before its children, because the builders look it up among the bodies
    /// already made; -1 ties the part to the world. The order is also relied on by index: 3 and 5
    /// are the animated upper arms and 6 is Hand. A sphere uses only Size.X, as its radius; a
    /// capsule uses X as radius and Y as full height, caps included.
    /// </summary>
    static readonly Part[] Parts =
    {
        new("pelvis", 0, new(0.3f, 0.2f, 0.2f), new(0, 0, 0), 10f, -1, default, 3000, 300, 800, false, 0, 0),
        new("spine", 0, new(0.3f, 0.4f, 0.2f), new(0, 0.35f, 0), 15f, 0, new(0, -0.2f, 0), 3000, 150, 600, false, 30, 30),
        new("head", 1, new(0.12f, 0, 0), new(0, 0.7f, 0), 5f, 1, new(0, -0.12f, 0), 300, 15, 100, false, 60, 45),
        new("upperArmL", 2, new(0.05f, 0.3f, 0), new(-0.22f, 0.4f, 0), 2f, 1, new(0, 0.15f, 0), 300, 15, 150, false, 60, 45),
        new("lowerArmL", 2, new(0.045f, 0.3f, 0), new(-0.22f, 0.1f, 0), 1.5f, 3, new(0, 0.15f, 0), 150, 8, 80, true, 0, 0),
        new("upperArmR", 2, new(0.05f, 0.3f, 0), new(0.22f, 0.4f, 0), 2f, 1, new(0, 0.15f, 0), 300, 15, 150, false, 60, 45),
        new("lowerArmR", 2, new(0.045f, 0.3f, 0), new(0.22f, 0.1f, 0), 1.5f, 5, new(0, 0.15f, 0), 150, 8, 80, true, 0, 0),
        new("upperLegL", 2, new(0.07f, 0.45f, 0), new(-0.1f, -0.32f, 0), 7f, 0, new(0, 0.225f, 0), 1500, 80, 500, false, 30, 45),
        new("lowerLegL", 2, new(0.06f, 0.45f, 0), new(-0.1f, -0.78f, 0), 4f, 7, new(0, 0.225f, 0), 800, 40, 300, true, 0, 0),
        new("upperLegR", 2, new(0.07f, 0.45f, 0), new(0.1f, -0.32f, 0), 7f, 0, new(0, 0.225f, 0), 1500, 80, 500, false, 30, 45),
        new("lowerLegR", 2, new(0.06f, 0.45f, 0), new(0.1f, -0.78f, 0), 4f, 9, new(0, 0.225f, 0), 800, 40, 300, true, 0, 0),
    };

    const int Hand = 6;   // lowerArmR
    const float SegmentRadius = 0.04f;

    /// <summary>
    /// Ragdolls stand 2 m apart along x. At this height the lower legs end at 1.0 - 0.78 - 0.225 =
    /// -0.005, level with the ground's top at 0 to within 5 mm.
    /// </summary>
    static Vector3 Pelvis(int r) => new(r * 2f, 1.0f, 0);
    /// <summary>
    /// The lower end of the right forearm: its centre is at height 1.1 and half its 0.3 length is
    /// 0.15, which gives 0.95.
    /// </summary>
    static Vector3 HandPoint(int r) => Pelvis(r) + Parts[Hand].Offset + new Vector3(0, -0.15f, 0);
    static Vector3 RopeAnchor(int r) => HandPoint(r) + new Vector3(0, 1.35f, 0);
    /// <summary>
    /// Twelve segments leave thirteen gaps between anchor and hand, so each is 1.35 / 13, about
    /// 0.104 m.
    /// </summary>
    static float Spacing => 1.35f / (Segments + 1);
    /// <summary>
    /// Counted downwards from the anchor at height 2.30: segment 0 is near 2.196 and segment 11
    /// near 1.054, one more gap above the hand point at 0.95.
    /// </summary>
    static Vector3 SegmentPos(int r, int i) => RopeAnchor(r) - new Vector3(0, Spacing * (i + 1), 0);

    // --- through the engine's layer -----------------------------------------------------------

    /// <summary>What the animation moves each step: the shoulder joints and the rope anchors.</summary>
    public sealed class LayerScene
    {
        /// <summary>
        /// Ragdoll parts and then rope segments, ragdoll by ragdoll, 230 in all; the anchors are
        /// kept apart. RawScene.Bodies is filled in the same order, so equal indices mean the same
        /// body.
        /// </summary>
        public readonly List<EngineBody> Bodies = new();
        public readonly List<ConfigurableJoint> Shoulders = new();
        public readonly List<Transform> Anchors = new();

        public void Animate(int step)
        {
            var q = ShoulderTarget(step);
            foreach (var j in Shoulders) j.TargetRotation = q;
            var offset = AnchorOffset(step);
            // The position is set outright from the step number, so nothing accumulates from one
            // call to the next.
            for (int r = 0; r < Anchors.Count; r++) Anchors[r].Position = RopeAnchor(r) + offset;
        }
    }

    public sealed class RawScene
    {
        /// <summary>
        /// The caller owns this world and disposes it when done.
        /// </summary>
        public World World = null!;
        public readonly List<JBody> Bodies = new();
        public readonly List<AngularServo> Shoulders = new();
        public readonly List<JBody> Anchors = new();

        /// <summary>
        /// Moves the anchors by velocity instead of by position, so it needs consecutive step
        /// numbers and one world step of Dt after each call; a skipped or repeated step would leave
        /// the anchors off their path.
        /// </summary>
        public void Animate(int step)
        {
            // The same goal the layer gives its drives: start · inverse(target) (identity joint frame and start).
            var goal = Quaternion.Inverse(ShoulderTarget(step));
            var jq = new JQuaternion(goal.X, goal.Y, goal.Z, goal.W);
            foreach (var s in Shoulders) s.TargetRelativeOrientation = jq;
            // The way from the previous offset to this one, covered in one step. On the circle of
            // radius 0.2 this comes to about 0.4 m/s.
            var v = (AnchorOffset(step) - AnchorOffset(step - 1)) / Dt;
            foreach (var a in Anchors) a.Velocity = ToJ(v);
        }
    }

    /// <summary>
    /// A swing of 40 degrees either way about x with a period of 2 s: step 0 gives 0, step 25 gives
    /// 40 degrees, step 75 gives -40.
    /// </summary>
    static Quaternion ShoulderTarget(int step) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40f * MathF.PI / 180f * MathF.Sin(step * Dt * MathF.PI));

    /// <summary>
    /// A horizontal circle of radius 0.2 m, once round in about 157 steps. Subtracting 0.2 from z
    /// makes the offset zero at step 0, so the ropes start where they were built.
    /// </summary>
    static Vector3 AnchorOffset(int step) => new(0.2f * MathF.Sin(step * Dt * 2f), 0, 0.2f * MathF.Cos(step * Dt * 2f) - 0.2f);

    public static LayerScene BuildLayer()
    {
        var scene = new LayerScene();
        var bodies = scene.Bodies;
        var ground = new SceneObject("ground");
        // The box is 1 m thick, so lowering its centre by half a metre puts the top face at height
        // 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Tetherfall.Engine.Physics.IgnoreLayerCollision(RopeLayer, RopeLayer);
        for (int r = 0; r < Ragdolls; r++)
        {
            var root = new SceneObject("ragdoll" + r);
            var rb = new EngineBody[Parts.Length];
            var cols = new List<Collider>();
            for (int p = 0; p < Parts.Length; p++)
            {
                var part = Parts[p];
                var o = new SceneObject(part.Name);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.Position = Pelvis(r) + part.Offset;
                Collider c = part.Kind switch
                {
                    0 => AddBox(o, part.Size),
                    1 => AddSphere(o, part.Size.X),
                    _ => AddCapsule(o, part.Size.X, part.Size.Y),
                };
                cols.Add(c);
                var b = o.AddComponent<EngineBody>();
                b.Mass = part.Mass;
                // Stored before the joint is set up, so that later parts can find this body as
                // their parent.
                rb[p] = b;
                bodies.Add(b);
                var j = o.AddComponent<ConfigurableJoint>();
                // Only the pelvis has no parent; its joint holds it in place against the world,
                // which keeps the ragdoll hanging.
                j.ConnectedBody = part.Parent >= 0 ? rb[part.Parent] : null;
                j.Anchor = part.JointOffset;
                // Locking the three linear axes makes a ball joint at the anchor; the angular
                // settings below then narrow its rotation.
                j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
                // The pelvis gets no angular limits; only its drive acts on its rotation.
                if (part.Parent >= 0)
                {
                    j.AngularXMotion = ConfigurableJointMotion.Limited;
                    // Elbows and knees bend about x alone, from -5 to 140 degrees. The other
                    // joints twist about x and swing about y and z, each within its own limit from
                    // the table.
                    if (part.Hinge)
                    {
                        j.LowAngularXLimit = new SoftJointLimit(-5);
                        j.HighAngularXLimit = new SoftJointLimit(140);
                        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
                    }
                    else
                    {
                        j.LowAngularXLimit = new SoftJointLimit(-part.Twist);
                        j.HighAngularXLimit = new SoftJointLimit(part.Twist);
                        j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Limited;
                        j.AngularYLimit = j.AngularZLimit = new SoftJointLimit(part.Swing);
                    }
                }
                j.RotationDriveMode = RotationDriveMode.Slerp;
                j.SlerpDrive = new Tetherfall.Engine.JointDrive(part.K, part.C, part.MaxTorque);
                // The two upper arms, whose drive targets Animate changes; the other drives keep
                // the target they start with.
                if (p == 3 || p == 5) scene.Shoulders.Add(j);
            }
            // Parts of one ragdoll overlap or touch at the joints, so their contacts would fight
            // the joints. Different ragdolls, and ropes against ragdolls, are not excluded here.
            foreach (var a in cols) foreach (var b in cols) if (!ReferenceEquals(a, b)) Tetherfall.Engine.Physics.IgnoreCollision(a, b);

            var anchorObj = new SceneObject("ropeAnchor" + r);
            anchorObj.Transform.Position = RopeAnchor(r);
            var anchor = anchorObj.AddComponent<EngineBody>();
            anchor.IsKinematic = true;
            scene.Anchors.Add(anchorObj.Transform);
            // The rope is chained from the anchor down: each segment is joined to prev and then
            // becomes prev for the next.
            EngineBody prev = anchor;
            for (int i = 0; i < Segments; i++)
            {
                var o = new SceneObject("rope_segment_" + i) { Layer = RopeLayer };
                o.Transform.Position = SegmentPos(r, i);
                AddSphere(o, SegmentRadius);
                var b = o.AddComponent<EngineBody>();
                b.Mass = 1f;
                b.Drag = 1f;
                b.AngularDrag = 1f;
                bodies.Add(b);
                var s = o.AddComponent<SpringJoint>();
                s.AutoConfigureConnectedAnchor = false;
                // One gap above the segment's centre is the centre of the body before it, so the
                // springs start at rest.
                s.Anchor = new Vector3(0, Spacing, 0);
                s.Spring = 200f;
                s.Damper = 50f;
                s.ConnectedBody = prev;
                prev = b;
            }
            // A second joint on the last segment. Its point one gap below falls on the hand point,
            // which closes the chain between anchor and forearm.
            var last = prev.SceneObject.AddComponent<SpringJoint>();
            last.Spring = 200f;
            last.Damper = 50f;
            last.Anchor = new Vector3(0, -Spacing, 0);
            last.ConnectedBody = rb[Hand];
        }
        return scene;
    }

    static Collider AddBox(SceneObject o, Vector3 size) { var c = o.AddComponent<BoxCollider>(); c.Size = size; return c; }
    static Collider AddSphere(SceneObject o, float r) { var c = o.AddComponent<SphereCollider>(); c.Radius = r; return c; }
    static Collider AddCapsule(SceneObject o, float r, float h) { var c = o.AddComponent<CapsuleCollider>(); c.Radius = r; c.Height = h; return c; }

    // --- straight on the solver ---------------------------------------------------------------

    sealed class PairFilter : IBroadPhaseFilter
    {
        public readonly HashSet<(ulong, ulong)> Ignored = new();

        /// <summary>
        /// Returning true lets the pair go on to collision detection, false drops it.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            // Only rope segments carry a Tag, so this fails for other bodies and the test passes
            // on to the ignored pairs.
            if (sa.RigidBody.Tag is int la && sb.RigidBody.Tag is int lb && la == RopeLayer && lb == RopeLayer) return false;
            ulong x = sa.RigidBody.RigidBodyId, y = sb.RigidBody.RigidBodyId;
            // A pair can arrive either way round, so the smaller id goes first, as BuildRaw stores
            // it: (7, 3) is looked up as (3, 7).
            if (x > y) (x, y) = (y, x);
            return !Ignored.Contains((x, y));
        }
    }

    /// <summary>
    /// Makes the same bodies in the same order as BuildLayer. The substeps must be above zero,
    /// since the softness formulas divide Dt by them.
    /// </summary>
    public static RawScene BuildRaw(int substeps, bool allowSleep)
    {
        var scene = new RawScene();
        var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = substeps, SolverIterations = (6, 4), AllowDeactivation = allowSleep };
        scene.World = world;
        var filter = new PairFilter();
        world.BroadPhaseFilter = filter;
        var bodies = scene.Bodies;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.6f;
        for (int r = 0; r < Ragdolls; r++)
        {
            var rb = new JBody[Parts.Length];
            for (int p = 0; p < Parts.Length; p++)
            {
                var part = Parts[p];
                var b = world.CreateRigidBody();
                RigidBodyShape shape = part.Kind switch
                {
                    0 => new BoxShape(part.Size.X, part.Size.Y, part.Size.Z),
                    1 => new SphereShape(part.Size.X),
                    _ => new CapsuleShape(part.Size.X, MathF.Max(0, part.Size.Y - 2 * part.Size.X)),
                };
                b.AddShape(shape);
                // The inertia comes from the attached shapes, so this has to follow AddShape.
                b.SetMassInertia(part.Mass);
                b.Position = ToJ(Pelvis(r) + part.Offset);
                b.Damping = (0f, 0.0005f);
                b.Friction = 0.6f;
                rb[p] = b;
                bodies.Add(b);
                var parent = part.Parent >= 0 ? rb[part.Parent] : world.NullBody;
                // Bodies start unrotated, so the local joint offset can simply be added to get the
                // world point that Initialize takes. The body's position must be set by then,
                // because the constraint stores the point relative to both bodies.
                var anchor = ToJ(Pelvis(r) + part.Offset + part.JointOffset);
                var ball = world.CreateConstraint<BallSocket>(parent, b);
                ball.Initialize(anchor);
                if (part.Parent >= 0 && part.Hinge)
                {
                    var hinge = world.CreateConstraint<HingeAngle>(parent, b);
                    hinge.Initialize(JVector.UnitX, AngularLimit.FromDegree(-5, 140));
                }
                else if (part.Parent >= 0)
                {
                    var twist = world.CreateConstraint<TwistAngle>(parent, b);
                    twist.Initialize(JVector.UnitX, JVector.UnitX, AngularLimit.FromDegree(-part.Twist, part.Twist));
                    var cone = world.CreateConstraint<ConeLimit>(parent, b);
                    cone.Initialize(JVector.UnitX, AngularLimit.FromDegree(0, part.Swing));
                }
                var servo = world.CreateConstraint<AngularServo>(parent, b);
                servo.Initialize(JQuaternion.Identity);
                float h = Dt / substeps;
                // Softness and bias turn stiffness K and damping C into the solver's terms. With 4
                // substeps h is 0.005, and the pelvis (K 3000, C 300) gets s = 1 / 315, about
                // 0.0032, and a bias of 2 * 0.02 * 3000 * s, about 0.38. Softness uses the substep
                // h, bias the whole step Dt.
                float s = 1f / (part.C + h * part.K);
                servo.Softness = s;
                servo.Bias = 2f * Dt * part.K * s;
                servo.MaximumTorque = part.MaxTorque;
                if (p == 3 || p == 5) scene.Shoulders.Add(servo);
            }
            // Each pair is stored once, smaller id first, which makes 55 pairs for 11 parts.
            for (int a = 0; a < rb.Length; a++)
                for (int c = a + 1; c < rb.Length; c++)
                {
                    ulong x = rb[a].RigidBodyId, y = rb[c].RigidBodyId;
                    filter.Ignored.Add(x < y ? (x, y) : (y, x));
                }
            // The anchor has no shape, so nothing can collide with it; it moves only by the
            // velocity Animate gives it.
            var anchorBody = world.CreateRigidBody();
            anchorBody.Position = ToJ(RopeAnchor(r));
            anchorBody.MotionType = MotionType.Kinematic;
            scene.Anchors.Add(anchorBody);
            var prev = anchorBody;
            var (ss, sb) = SoftLinear(200f, 50f, substeps);
            for (int i = 0; i < Segments; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new SphereShape(SegmentRadius));
                b.SetMassInertia(1f);
                b.Position = ToJ(SegmentPos(r, i));
                b.Tag = RopeLayer;
                b.Damping = (0.01f, 0.01f);
                b.Friction = 0.6f;
                bodies.Add(b);
                var link = world.CreateConstraint<BallSocket>(prev, b);
                link.Initialize(b.Position + new JVector(0, Spacing, 0));
                // Sets the upper end exactly to the centre of the previous body, where the line
                // above has put it up to rounding.
                link.Anchor1 = prev.Position;
                link.Softness = ss;
                link.Bias = sb;
                prev = b;
            }
            // Ties the last segment to the forearm at the hand point, as soft as the links above
            // it.
            var end = world.CreateConstraint<BallSocket>(rb[Hand], prev);
            end.Initialize(prev.Position - new JVector(0, Spacing, 0));
            end.Softness = ss;
            end.Bias = sb;
        }
        return scene;
    }

    /// <summary>
    /// The linear counterpart of the drive formula, without its factor 2. For k 200 and c 50 with 4
    /// substeps, s = 1 / 51, about 0.0196, and the bias is 0.02 * 200 * s, about 0.078. The sum c +
    /// h * k must be above zero.
    /// </summary>
    static (float, float) SoftLinear(float k, float c, int substeps)
    {
        float h = Dt / substeps;
        float s = 1f / (c + h * k);
        return (s, Dt * k * s);
    }

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
