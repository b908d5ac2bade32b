using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The robot enemy as an active ragdoll, on the same skeleton as the robot humanoid (so the clips drive both):
/// - robot_animation_rig.template.json: the pooled, invisible animated copy (bones only and the animator);
/// - robot_enemy.template.json: the character with its modules and the physical body: 13 bodies (hips, spine,
///   chest, head, upper and lower arms with the hands on them, upper and lower legs, feet), each with a box
///   collider that matches its visible part and a configurable joint to its parent body.
/// </summary>
static class RobotRagdoll
{
    const string Materials = "animation/robot/robot.materials.asset.json";
    const string Avatar = "animation/robot/robot.avatar.asset.json";
    const string Controller = "animation/robot/robot.controller.asset.json";
    const string Clips = "animation/robot/";
    const string PhysicsMaterials = "animation/robot/robot.physics.asset.json";
    internal const string Game = "Game.Scripts.Runtime.";
    internal const string Engine = "Tetherfall.Engine.";

    /// <summary>The robots' layer ("Characters"): rope beads pass through it.</summary>
    public const int CharactersLayer = 10;
    const int IgnoreRaycastLayer = 2;

    enum JointKind { None, Hips, Ball, Hinge }

    sealed record Part(string Primitive, string Material, float[] Offset, float[] Scale, string Name = "Part", bool Collider = false);

    sealed record BoneDef(string Name, string? Parent, float[] Position, Part[] Parts, float Mass = 0, JointKind Joint = JointKind.None,
        float[]? Axis = null, float Twist = 0, float Swing = 0, float Low = 0, float High = 0);

    internal static float[] V(float x, float y, float z) => [x, y, z];

    static readonly float[] Up = V(0, 1, 0), Down = V(0, -1, 0), Side = V(1, 0, 0);

    /// <summary>The skeleton: names as the avatar maps them, positions, parts, bodies and joint limits (degrees).</summary>
    static IEnumerable<BoneDef> Skeleton()
    {
        yield return new("Hips", null, V(0, 0.95f, 0), [new("Cube", "Body", V(0, 0, 0), V(0.32f, 0.16f, 0.2f), Collider: true)],
            Mass: 11, Joint: JointKind.Hips);
        yield return new("Spine", "Hips", V(0, 0.1f, 0), [new("Cube", "Joint", V(0, 0.08f, 0), V(0.24f, 0.14f, 0.16f), Collider: true)],
            Mass: 9, Joint: JointKind.Ball, Axis: Up, Twist: 20, Swing: 25);
        yield return new("Chest", "Spine", V(0, 0.18f, 0),
        [
            new("Cube", "Body", V(0, 0.14f, 0), V(0.4f, 0.3f, 0.22f), Collider: true),
            new("Cube", "Visor", V(0, 0.17f, 0.112f), V(0.16f, 0.08f, 0.01f), "ChestLight"),
            new("Sphere", "Joint", V(-0.25f, 0.26f, 0), V(0.12f, 0.12f, 0.12f), "LeftShoulderBall"),
            new("Sphere", "Joint", V(0.25f, 0.26f, 0), V(0.12f, 0.12f, 0.12f), "RightShoulderBall"),
        ], Mass: 12, Joint: JointKind.Ball, Axis: Up, Twist: 20, Swing: 25);
        yield return new("Neck", "Chest", V(0, 0.3f, 0), [new("Cylinder", "Joint", V(0, 0.04f, 0), V(0.08f, 0.04f, 0.08f))]);
        yield return new("Head", "Neck", V(0, 0.08f, 0),
        [
            new("Cube", "Body", V(0, 0.12f, 0), V(0.24f, 0.24f, 0.24f), Collider: true),
            new("Cube", "Visor", V(0, 0.14f, 0.115f), V(0.18f, 0.06f, 0.02f), "Visor"),
            new("Cylinder", "Joint", V(0.07f, 0.28f, 0), V(0.015f, 0.04f, 0.015f), "Antenna"),
            new("Sphere", "Limb", V(0.07f, 0.33f, 0), V(0.04f, 0.04f, 0.04f), "AntennaTip"),
        ], Mass: 5, Joint: JointKind.Ball, Axis: Up, Twist: 40, Swing: 35);
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            yield return new(side + "UpperArm", "Chest", V(0.25f * s, 0.26f, 0), [new("Cube", "Limb", V(0, -0.14f, 0), V(0.1f, 0.28f, 0.1f), Collider: true)],
                Mass: 2.2f, Joint: JointKind.Ball, Axis: Down, Twist: 60, Swing: 120);
            yield return new(side + "LowerArm", side + "UpperArm", V(0, -0.28f, 0),
            [
                new("Cube", "Joint", V(0, -0.13f, 0), V(0.09f, 0.26f, 0.09f), Collider: true),
                new("Sphere", "Body", V(0, 0, 0), V(0.1f, 0.1f, 0.1f), "ElbowBall"),
            ], Mass: 1.6f, Joint: JointKind.Hinge, Axis: Side, Low: -140, High: 5);
            yield return new(side + "Hand", side + "LowerArm", V(0, -0.26f, 0), [new("Cube", "Body", V(0, -0.05f, 0), V(0.1f, 0.1f, 0.1f), Collider: true)]);
            yield return new(side + "UpperLeg", "Hips", V(0.1f * s, -0.05f, 0), [new("Cube", "Limb", V(0, -0.21f, 0), V(0.13f, 0.42f, 0.13f), Collider: true)],
                Mass: 8, Joint: JointKind.Ball, Axis: Down, Twist: 30, Swing: 100);
            yield return new(side + "LowerLeg", side + "UpperLeg", V(0, -0.42f, 0),
            [
                new("Cube", "Joint", V(0, -0.21f, 0), V(0.11f, 0.42f, 0.11f), Collider: true),
                new("Sphere", "Body", V(0, 0, 0), V(0.13f, 0.13f, 0.13f), "KneeBall"),
            ], Mass: 3.8f, Joint: JointKind.Hinge, Axis: Side, Low: -5, High: 140);
            yield return new(side + "Foot", side + "LowerLeg", V(0, -0.42f, 0), [new("Cube", "Body", V(0, -0.03f, 0.05f), V(0.12f, 0.06f, 0.24f), Collider: true)],
                Mass: 1.1f, Joint: JointKind.Ball, Axis: Down, Twist: 10, Swing: 30);
        }
    }

    // --- the animation rig ----------------------------------------------------------------------

    public static string BuildAnimationRig()
    {
        var b = new Builder();
        var root = b.Obj("RobotAnimationRig", null);
        root["layer"] = CharactersLayer;
        var objects = new Dictionary<string, JsonObject>();
        foreach (var bone in Skeleton())
            objects[bone.Name] = b.Obj(bone.Name, bone.Parent == null ? root : objects[bone.Parent], bone.Position);
        root["components"] = new JsonArray
        {
            b.Component(Engine + "Animation.Animator", new JsonObject
            {
                ["_controller"] = Asset(Controller),
                ["_avatar"] = Asset(Avatar),
                ["_cullingMode"] = "AlwaysAnimate",
            }),
        };
        // No foot planting here: the animated copy follows the physical body, so in physics mode planted feet would
        // bend the legs the body sags on, and the drives would follow them down.
        return Write(root,
            "// The robot's animated copy, taken from its pool by each robot's active ragdoll: the skeleton without parts\n" +
            "// (it is never seen and has no colliders) and the robot controller.\n");
    }

    // --- the enemy --------------------------------------------------------------------------------

    public static string BuildEnemy()
    {
        var b = new Builder();
        var root = BuildRobot(b, new RobotOptions());
        return Write(root,
            "// A walking melee robot: the character and its modules on the root, the walker's body and capsule there\n" +
            "// too, and the physical body under PhysicsRig (13 bodies with box colliders and configurable joints; the neck\n" +
            "// and the hands are parts of the head's and the lower arms' bodies). Its animated copy comes from the\n" +
            "// robot_rigs pool. Drives, break limits and masses were calibrated on the game's physics settings.\n");
    }

    /// <summary>What a robot variant changes: its name, parts added to its bones, a weapon in its right hand, more modules.</summary>
    public sealed class RobotOptions
    {
        public string Name = "RobotEnemy";
        /// <summary>Adds objects under the bones (given by name) once the skeleton is built.</summary>
        public Action<Builder, IReadOnlyDictionary<string, JsonObject>>? Decorate;
        /// <summary>The template of the weapon the right hand is given.</summary>
        public string? RightHandWeapon;
        /// <summary>More components for the root, made after the decoration (so they may refer to it).</summary>
        public Func<Builder, IEnumerable<JsonObject>>? ExtraComponents;
    }

    /// <summary>The robot enemy's object tree, built with <paramref name="b"/> (ids shared with whatever else the file holds).</summary>
    public static JsonObject BuildRobot(Builder b, RobotOptions options)
    {
        var root = b.Obj(options.Name, null);
        root["layer"] = CharactersLayer;
        var physicsRig = b.Obj("PhysicsRig", root);
        var objects = new Dictionary<string, JsonObject>();
        var bodies = new Dictionary<string, int>();
        var defs = Skeleton().ToList();
        foreach (var bone in defs)
        {
            var o = b.Obj(bone.Name, bone.Parent == null ? physicsRig : objects[bone.Parent], bone.Position);
            objects[bone.Name] = o;
            foreach (var part in bone.Parts) b.Children(o).Add(b.Part(part.Primitive, part.Material, part.Offset, part.Scale, part.Name));
            foreach (var part in bone.Parts.Where(p => p.Collider))
                b.Components(o).Add(b.Component(Engine + "BoxCollider", new JsonObject { ["_center"] = Vec(part.Offset), ["_size"] = Vec(part.Scale) }));
            if (bone.Joint == JointKind.None) continue;
            var body = b.Component(Engine + "RigidBody", new JsonObject { ["_mass"] = bone.Mass, ["_angularDrag"] = 0.05f, ["_maxAngularVelocity"] = 30, ["_interpolation"] = "Interpolate" });
            b.Components(o).Add(body);
            bodies[bone.Name] = (int)body["id"]!;
        }
        foreach (var bone in defs.Where(d => d.Joint != JointKind.None))
            b.Components(objects[bone.Name]).Add(b.Component(Engine + "ConfigurableJoint", Joint(bone, ParentBody(bone, defs, bodies))));
        b.Components(physicsRig).Add(b.Component(Engine + "Animation.Animator", new JsonObject { ["_avatar"] = Asset(Avatar) }));
        options.Decorate?.Invoke(b, objects);

        var health = new JsonObject { ["id"] = b.NextId(), ["template"] = "templates/health_bar.template.json", ["name"] = "HealthBar" };
        b.Children(root).Add(health);

        int capsule = b.NextId();
        root["components"] = new JsonArray
        {
            b.Component(Game + "Characters.Character", new JsonObject()),
            b.Component(Game + "Ragdoll.ActiveRagdoll", new JsonObject
            {
                ["_animationRigPool"] = new JsonObject { ["_pool"] = Asset("pools/robot_rigs.asset.json") },
                ["_animationRigSettings"] = RigSettings(false, [], animatorEnabled: true),
                ["_feetsFrictionAdapterSettings"] = new JsonObject
                {
                    ["ActiveFeetMaterial"] = Asset(PhysicsMaterials, "FeetActive"),
                    ["InactiveFeetMaterial"] = Asset(PhysicsMaterials, "FeetInactive"),
                },
                ["_physicsRigRoot"] = b.Ref("PhysicsRig"),
                ["_physicsRigSettings"] = RigSettings(true, ["Hips"], animatorEnabled: false),
                ["_rigDriveSettings"] = Drives(),
                ["_referencePose"] = Asset(Clips + "robot_idle.asset.json"),
                ["_referencePoseTime"] = 0,
            }),
            b.Component(Game + "Characters.DamagableCharacter", new JsonObject
            {
                ["_team"] = Asset("teams/robots.asset.json"),
                ["_ignoredBones"] = new JsonArray("Hips"),
                ["_maxHealth"] = 100,
                ["_headShotEnabled"] = true,
                ["_headBoneForce"] = BreakLimits(HeadLimits),
                // The third rope shot into a robot kills it, whatever it tore off.
                ["_killHitsCount"] = new JsonObject { ["_mode"] = "Value", ["_value"] = 3 },
                // Gear a robot wears (a helmet, a shield) goes dark with it.
                ["_equipmentMaterial"] = Asset(Materials, "Dead"),
            }),
            b.Component(Game + "Characters.AnimationsController", new JsonObject { ["_controller"] = Asset(Controller) }),
            b.Component(Game + "Ragdoll.CharacterKinematicRagdoll", new JsonObject
            {
                ["_maxKinematicMagnitude"] = 1.4f,
                ["_originalWalkingClip"] = Asset(Clips + "robot_walk.asset.json"),
                ["_kinematicWalking"] = new JsonObject { ["OverrideClip"] = Asset(Clips + "robot_kinematic_walk.asset.json"), ["OverrideSpeed"] = true, ["Speed"] = 1 },
                // A roped robot staggers on slowly: a brisk walk in physics mode shakes the body more than a rope pulls.
                ["_physicsWalkingClip"] = new JsonObject { ["OverrideClip"] = Asset(Clips + "robot_walk.asset.json"), ["OverrideSpeed"] = true, ["Speed"] = 0.4f },
                ["_kinematicCollider"] = new JsonObject { ["$ref"] = capsule },
            }),
            b.Component(Game + "Ragdoll.CharacterDismembering", new JsonObject { ["_ropesCountToConfig"] = BreakTable() }),
            b.Component(Game + "Enemies.CharacterFollower", new JsonObject()),
            b.Component(Game + "Enemies.CharacterCombat", new JsonObject
            {
                ["_leftHandConfig"] = new JsonObject { ["attackWithoutWeapon"] = false },
                ["_rightHandConfig"] = options.RightHandWeapon == null
                    ? new JsonObject { ["attackWithoutWeapon"] = true }
                    : new JsonObject { ["spawnWeapon"] = true, ["defaultWeapon"] = Asset(options.RightHandWeapon), ["attackWithoutWeapon"] = true },
                ["_attackCloseToTarget"] = true,
                ["_attackRadius"] = 1.0f,
            }),
            b.Component(Game + "Enemies.Enemy", new JsonObject()),
            b.Component(Game + "Ragdoll.RagdollDeathLook", new JsonObject
            {
                ["_body"] = b.Ref("PhysicsRig"),
                ["_swaps"] = new JsonArray(
                    Swap(null, "Dead"), Swap("Joint", "Dead"), Swap("Limb", "Dead"), Swap("Visor", "DeadVisor")),
            }),
            b.Component(Engine + "RigidBody", new JsonObject { ["_mass"] = 5, ["_drag"] = 0.5f, ["_angularDrag"] = 5, ["_interpolation"] = "Interpolate" }),
        };
        // The walker's capsule carries the kinematic robot. It sits apart, on the layer casts leave out, so shots and
        // rays go through it to the bones.
        var walker = b.Obj("Walker", root);
        walker["layer"] = IgnoreRaycastLayer;
        b.Components(walker).Add(new JsonObject
        {
            ["id"] = capsule,
            ["type"] = Engine + "CapsuleCollider",
            ["fields"] = new JsonObject { ["_radius"] = 0.3f, ["_height"] = 1.8f, ["_center"] = Vec(V(0, 0.9f, 0)), ["_material"] = Asset(PhysicsMaterials) },
        });
        if (options.ExtraComponents != null)
            foreach (var c in options.ExtraComponents(b)) b.Components(root).Add(c);
        return root;
    }

    static JsonObject Swap(string? living, string dead) => new()
    {
        ["Living"] = living == null ? Asset(Materials) : Asset(Materials, living),
        ["Dead"] = Asset(Materials, dead),
    };

    static int? ParentBody(BoneDef bone, List<BoneDef> defs, Dictionary<string, int> bodies)
    {
        for (var p = bone.Parent; p != null; p = defs.First(d => d.Name == p).Parent)
            if (bodies.TryGetValue(p, out int id)) return id;
        return null;
    }

    static JsonObject Joint(BoneDef bone, int? connected)
    {
        var f = new JsonObject();
        if (connected != null) f["_connectedBody"] = new JsonObject { ["$ref"] = connected.Value };
        f["_enableCollision"] = false;
        f["_rotationDriveMode"] = "Slerp";
        switch (bone.Joint)
        {
            case JointKind.Hips:
                // The balance joint: tied to the world, free to move, only its drive turns it (world-space target).
                f["_configuredInWorldSpace"] = true;
                break;
            case JointKind.Ball:
                f["_axis"] = Vec(bone.Axis!);
                f["_secondaryAxis"] = Vec(V(0, 0, 1));
                Locked(f);
                f["_angularXMotion"] = "Limited";
                f["_angularYMotion"] = "Limited";
                f["_angularZMotion"] = "Limited";
                f["_lowAngularXLimit"] = Limit(-bone.Twist);
                f["_highAngularXLimit"] = Limit(bone.Twist);
                f["_angularYLimit"] = Limit(bone.Swing);
                f["_angularZLimit"] = Limit(bone.Swing);
                break;
            case JointKind.Hinge:
                f["_axis"] = Vec(bone.Axis!);
                f["_secondaryAxis"] = Vec(V(0, 1, 0));
                Locked(f);
                f["_angularXMotion"] = "Limited";
                f["_angularYMotion"] = "Locked";
                f["_angularZMotion"] = "Locked";
                f["_lowAngularXLimit"] = Limit(bone.Low);
                f["_highAngularXLimit"] = Limit(bone.High);
                break;
        }
        return f;
    }

    static void Locked(JsonObject f)
    {
        f["_xMotion"] = "Locked";
        f["_yMotion"] = "Locked";
        f["_zMotion"] = "Locked";
    }

    static JsonObject Limit(float degrees) => new() { ["Limit"] = degrees };

    static JsonObject RigSettings(bool attach, string[] ignore, bool animatorEnabled) => new()
    {
        ["AttachBoneComponents"] = attach,
        ["PhysicsMimicingIgnoreList"] = new JsonArray(ignore.Select(i => (JsonNode)JsonValue.Create(i)!).ToArray()),
        ["AnimatorSettings"] = new JsonObject { ["Enabled"] = animatorEnabled, ["ApplyRootMotion"] = false, ["CullingMode"] = "AlwaysAnimate" },
    };

    const float NoLimit = 3.4028235E+38f;

    /// <summary>Drives damped for two substeps: stiff trunk, soft neck and arms, firm legs.</summary>
    static JsonObject Drives()
    {
        JsonObject D(float k, float c) => new() { ["positionSpring"] = k, ["positionDamper"] = c, ["maximumForce"] = NoLimit };
        JsonObject O(float k, float c, params string[] bones) => new() { ["_forBones"] = new JsonArray(bones.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray()), ["_config"] = D(k, c) };
        return new JsonObject
        {
            ["_defaultConfig"] = D(1500, 80),
            ["_overrides"] = new JsonArray(
                O(3000, 150, "Spine", "Chest"),
                O(300, 15, "Head"),
                O(300, 15, "LeftUpperArm", "RightUpperArm"),
                O(150, 8, "LeftLowerArm", "RightLowerArm"),
                O(1500, 80, "LeftUpperLeg", "RightUpperLeg"),
                O(800, 40, "LeftLowerLeg", "RightLowerLeg"),
                O(200, 20, "LeftFoot", "RightFoot")),
        };
    }

    // Break limits (N, N·m), measured on the game's physics settings (2 substeps, 8 iterations) with the game's ropes (their pull grows with
    // their span: about 50 N for a rope 3.5 m long). A robot walking in physics mode already loads its shoulders
    // with 30 to 55 N·m, more than one rope adds, so one rope never tears anything and two make the arms tear at
    // 40 N·m: two ropes pulling an arm towards a wall 2 to 6 m away tear it in 1 to 2.3 s, walking or standing,
    // while two ropes on the legs tear nothing. The head's limits hold a head on a rope against walking (which
    // reaches 40 to 50 N·m at the neck); trunk and legs never tear.
    static readonly (float force, float torque) ArmLimits = (600, 40), HeadLimits = (600, 60);

    static JsonObject BreakLimits((float force, float torque) l) => new() { ["breakForce"] = l.force, ["breakTorque"] = l.torque };

    static JsonObject Unbreakable() => new() { ["breakForce"] = "Infinity", ["breakTorque"] = "Infinity" };

    /// <summary>No finite rope or one: nothing tears (the head aside). Two or more: the arms tear at their limits.</summary>
    static JsonArray BreakTable()
    {
        JsonObject Entry(bool arms) => new()
        {
            ["_defaultConfig"] = Unbreakable(),
            ["_overrides"] = arms
                ? new JsonArray(new JsonObject
                {
                    ["_forBones"] = new JsonArray("LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm"),
                    ["_config"] = BreakLimits(ArmLimits),
                })
                : new JsonArray(),
        };
        return new JsonArray(Entry(false), Entry(false), Entry(true));
    }

    internal static JsonObject Asset(string path, string? sub = null) => sub == null
        ? new JsonObject { ["$asset"] = path }
        : new JsonObject { ["$asset"] = path, ["sub"] = sub };

    internal static JsonArray Vec(float[] v) => new(R(v[0]), R(v[1]), R(v[2]));

    static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;

    internal static string Write(JsonObject root, string header)
    {
        var text = new JsonObject { ["root"] = root }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\[\s+(-?[\d.E+-]+),\s+(-?[\d.E+-]+),\s+(-?[\d.E+-]+)\s+\]", "[$1, $2, $3]");
        return "// Generated by tools/ClipGen; edit the generator, not this file.\n" + header + text + "\n";
    }

    /// <summary>Objects and components with ids unique in one file, and references to objects by name.</summary>
    internal sealed class Builder
    {
        int _id;
        readonly Dictionary<string, int> _ids = new();

        public int NextId() => ++_id;

        public JsonObject Obj(string name, JsonObject? parent, float[]? position = null)
        {
            int id = NextId();
            _ids[name] = id;
            var o = new JsonObject { ["id"] = id, ["name"] = name };
            if (position != null && (position[0] != 0 || position[1] != 0 || position[2] != 0))
                o["transform"] = new JsonObject { ["position"] = Vec(position) };
            if (parent != null) Children(parent).Add(o);
            return o;
        }

        /// <summary>A primitive, offset and scaled to its part of the bone; parts carry no bone names, so clip paths stay clean.</summary>
        public JsonObject Part(string primitive, string material, float[] offset, float[] scale, string name) =>
            Part(primitive, material == "Body" ? Asset(Materials) : Asset(Materials, material), offset, scale, name);

        /// <summary>A primitive in any material, offset, scaled and (optionally) turned by Euler degrees.</summary>
        public JsonObject Part(string primitive, JsonObject material, float[] offset, float[] scale, string name, float[]? euler = null)
        {
            var transform = new JsonObject { ["position"] = Vec(offset) };
            if (euler != null) transform["rotation"] = Vec(euler);
            transform["scale"] = Vec(scale);
            return new JsonObject
            {
                ["id"] = NextId(),
                ["name"] = name,
                ["transform"] = transform,
                ["components"] = new JsonArray
                {
                    Component(Engine + "Rendering.MeshFilter", new JsonObject { ["_primitive"] = primitive }),
                    Component(Engine + "Rendering.MeshRenderer", new JsonObject { ["_materials"] = new JsonArray(material) }),
                },
            };
        }

        /// <summary>The id of a component or object made by this builder.</summary>
        public static int IdOf(JsonObject o) => (int)o["id"]!;

        public JsonObject Component(string type, JsonObject fields) => new() { ["id"] = NextId(), ["type"] = type, ["fields"] = fields };

        public JsonObject Ref(string name) => new() { ["$ref"] = _ids[name] };

        public JsonArray Children(JsonObject o) => (JsonArray)(o["children"] ??= new JsonArray());

        public JsonArray Components(JsonObject o) => (JsonArray)(o["components"] ??= new JsonArray());
    }
}
