/*
 * Builds the text of a humanoid robot template as a JSON tree and returns it; nothing here writes
 * it to disk. Build creates the bones, their visible parts and the foot rig through small helpers,
 * adds the root's components last, then serialises the tree. The helpers share a running id
 * counter and a name-to-id table, which Build resets first. An object must therefore be created
 * before anything refers to it by name, and changing the order of creation renumbers the output.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The robot humanoid template: 17 bones named as the avatar maps them, a primitive part on each, the animator with
/// the robot controller, and a foot rig (a multi-parent reference of the animated left foot and a two-bone IK that
/// plants it, off until a scene turns its weight up).
/// </summary>
static class RobotTemplate
{
    const string Materials = "animation/robot/robot.materials.asset.json";
    static int s_id;
    /// <summary>
    /// Filled by Obj and read by Ref; parts and components take ids from the same counter but are
    /// not entered here.
    /// </summary>
    static readonly Dictionary<string, int> s_ids = new();

    public static string Build()
    {
        // Starting from zero makes repeated builds yield the same ids: the root is 1 and its four
        // components are 2 to 5.
        s_id = 0;
        s_ids.Clear();
        var root = Obj("Robot", null);
        // Reserved before any bone exists, so these ids stay put when bones or parts are added;
        // the components that carry them are built at the end.
        int animatorId = ++s_id, loggerId = ++s_id, timelineId = ++s_id, builderId = ++s_id;

        // Positions are relative to the parent, so heights add up: hips 0.95, spine 1.05, chest
        // 1.23, neck 1.53, head 1.61.
        var hips = Bone(root, "Hips", 0, 0.95f, 0, Part("Cube", "Body", 0, 0, 0, 0.32f, 0.16f, 0.2f));
        var spine = Bone(hips, "Spine", 0, 0.1f, 0, Part("Cube", "Joint", 0, 0.08f, 0, 0.24f, 0.14f, 0.16f));
        var chest = Bone(spine, "Chest", 0, 0.18f, 0, Part("Cube", "Body", 0, 0.14f, 0, 0.4f, 0.3f, 0.22f));
        var neck = Bone(chest, "Neck", 0, 0.3f, 0, Part("Cylinder", "Joint", 0, 0.04f, 0, 0.08f, 0.04f, 0.08f));
        var head = Bone(neck, "Head", 0, 0.08f, 0, Part("Cube", "Body", 0, 0.12f, 0, 0.24f, 0.24f, 0.24f));
        Children(head).Add(Part("Cube", "Visor", 0, 0.14f, 0.115f, 0.18f, 0.06f, 0.02f, "Visor"));
        // The sign s mirrors only the sideways offsets: the left upper arm sits at x = -0.25, the
        // right at 0.25. Leg heights run 0.95 - 0.05 = 0.9 at the hip, 0.48 at the knee and 0.06
        // at the foot. The side prefix also forms names such as LeftFoot, which the rig below
        // looks up.
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var upperArm = Bone(chest, side + "UpperArm", 0.25f * s, 0.26f, 0, Part("Cube", "Limb", 0, -0.14f, 0, 0.1f, 0.28f, 0.1f));
            var lowerArm = Bone(upperArm, side + "LowerArm", 0, -0.28f, 0, Part("Cube", "Joint", 0, -0.13f, 0, 0.09f, 0.26f, 0.09f));
            Bone(lowerArm, side + "Hand", 0, -0.26f, 0, Part("Cube", "Body", 0, -0.05f, 0, 0.1f, 0.1f, 0.1f));
            var upperLeg = Bone(hips, side + "UpperLeg", 0.1f * s, -0.05f, 0, Part("Cube", "Limb", 0, -0.21f, 0, 0.13f, 0.42f, 0.13f));
            var lowerLeg = Bone(upperLeg, side + "LowerLeg", 0, -0.42f, 0, Part("Cube", "Joint", 0, -0.21f, 0, 0.11f, 0.42f, 0.11f));
            Bone(lowerLeg, side + "Foot", 0, -0.42f, 0, Part("Cube", "Body", 0, -0.03f, 0.05f, 0.12f, 0.06f, 0.24f));
        }

        // The foot rig: the reference follows the animated foot; the IK plants it on its target.
        var rigs = Obj("Rigs", root);
        var footRef = Obj("LeftFootRef", rigs);
        // Rigs sits at the root's origin, so these are root-space positions: x and y match the
        // left foot bone at rest (-0.1, 0.06). The hint below lies near knee height, one unit
        // forward in z.
        var target = Obj("LeftFootTarget", rigs, -0.1f, 0.06f, 0.05f);
        var hint = Obj("LeftKneeHint", rigs, -0.1f, 0.5f, 1f);
        Components(rigs).Add(Component("Tetherfall.Engine.Animation.Rig", new JsonObject { ["_weight"] = 1 }));
        Components(footRef).Add(Component("Tetherfall.Engine.Animation.MultiParentConstraint", new JsonObject
        {
            ["_weight"] = 1,
            ["_constrainedObject"] = Ref("LeftFootRef"),
            ["_sources"] = new JsonArray(new JsonObject { ["Transform"] = Ref("LeftFoot"), ["Weight"] = 1 }),
        }));
        var ik = Obj("LeftFootIK", rigs);
        Components(ik).Add(Component("Tetherfall.Engine.Animation.TwoBoneIKConstraint", new JsonObject
        {
            ["_weight"] = 0,
            ["_root"] = Ref("LeftUpperLeg"),
            ["_mid"] = Ref("LeftLowerLeg"),
            ["_tip"] = Ref("LeftFoot"),
            ["_target"] = Ref("LeftFootTarget"),
            ["_hint"] = Ref("LeftKneeHint"),
        }));
        // Obj has already attached both objects to the rig and recorded their names, so the locals
        // themselves are not needed.
        _ = target;
        _ = hint;

        var rootComponents = new JsonArray
        {
            new JsonObject
            {
                ["id"] = animatorId,
                ["type"] = "Tetherfall.Engine.Animation.Animator",
                ["fields"] = new JsonObject
                {
                    ["_controller"] = new JsonObject { ["$asset"] = "animation/robot/robot.controller.asset.json" },
                    ["_avatar"] = new JsonObject { ["$asset"] = "animation/robot/robot.avatar.asset.json" },
                    ["_cullingMode"] = "AlwaysAnimate",
                },
            },
            new JsonObject
            {
                ["id"] = loggerId,
                ["type"] = "Tetherfall.Engine.Animation.AnimationEventLogger",
                ["fields"] = new JsonObject { ["_functions"] = new JsonArray("OnAttack") },
            },
            new JsonObject
            {
                ["id"] = timelineId,
                ["type"] = "Tetherfall.Engine.Animation.AnimatorParameterTimeline",
                ["fields"] = new JsonObject { ["_steps"] = new JsonArray() },
            },
            new JsonObject { ["id"] = builderId, ["type"] = "Tetherfall.Engine.Animation.RigBuilder" },
        };
        // This sets the whole array, so anything added earlier through Components(root) would be
        // lost.
        root["components"] = rootComponents;

        var doc = new JsonObject { ["root"] = root };
        // Indenting puts each array element on its own line; the pattern then folds arrays of
        // exactly three numbers, so a position spread over five lines becomes [0, 0.95, 0]. Other
        // arrays keep their layout.
        var text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        // Vectors on one line.
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\[\s+(-?[\d.E-]+),\s+(-?[\d.E-]+),\s+(-?[\d.E-]+)\s+\]", "[$1, $2, $3]");
        // The header lines are // comments, so whatever parses the result must accept comments in
        // JSON.
        return "// Generated by tools/ClipGen; edit the generator, not this file.\n" +
               "// The robot humanoid: bones named as robot.avatar maps them, primitive parts, the robot controller,\n" +
               "// an event logger for attacks, a parameter timeline (empty: scenes fill it) and a left-foot rig.\n" + text + "\n";
    }

    static JsonObject Obj(string name, JsonObject? parent, float x = 0, float y = 0, float z = 0)
    {
        int id = ++s_id;
        // A repeated name overwrites the earlier id, so Ref would then find the latest object.
        s_ids[name] = id;
        var o = new JsonObject { ["id"] = id, ["name"] = name };
        // An object at the origin gets no transform entry at all, as with Rigs.
        if (x != 0 || y != 0 || z != 0) o["transform"] = new JsonObject { ["position"] = Vec(x, y, z) };
        if (parent != null) Children(parent).Add(o);
        return o;
    }

    /// <summary>
    /// The part argument is evaluated before this body runs, so a part has lower ids than its bone:
    /// for the hips, part 6, its components 7 and 8, bone 9. The part is also the bone's first
    /// child, ahead of child bones.
    /// </summary>
    static JsonObject Bone(JsonObject parent, string name, float x, float y, float z, JsonObject part)
    {
        var o = Obj(name, parent, x, y, z);
        Children(o).Add(part);
        return o;
    }

    /// <summary>A primitive under a bone, offset and scaled to the bone's size (parts carry no bone names, so animation paths stay clean).</summary>
    static JsonObject Part(string primitive, string material, float x, float y, float z, float sx, float sy, float sz, string name = "Part")
    {
        // Not recorded in s_ids, so the many objects called "Part" do not clash, and Ref cannot
        // reach them.
        int id = ++s_id;
        // "Body" selects the materials asset itself, while other names select a sub-asset of it.
        return new JsonObject
        {
            ["id"] = id,
            ["name"] = name,
            ["transform"] = new JsonObject { ["position"] = Vec(x, y, z), ["scale"] = Vec(sx, sy, sz) },
            ["components"] = new JsonArray
            {
                new JsonObject { ["id"] = ++s_id, ["type"] = "Tetherfall.Engine.Rendering.MeshFilter", ["fields"] = new JsonObject { ["_primitive"] = primitive } },
                new JsonObject
                {
                    ["id"] = ++s_id,
                    ["type"] = "Tetherfall.Engine.Rendering.MeshRenderer",
                    ["fields"] = new JsonObject
                    {
                        ["_materials"] = new JsonArray(material == "Body"
                            ? new JsonObject { ["$asset"] = Materials }
                            : new JsonObject { ["$asset"] = Materials, ["sub"] = material }),
                    },
                },
            },
        };
    }

    static JsonObject Component(string type, JsonObject fields) => new() { ["id"] = ++s_id, ["type"] = type, ["fields"] = fields };

    /// <summary>
    /// Throws KeyNotFoundException if the name has not been created yet. Each call returns a new
    /// node, which matters because a JsonNode can have only one parent.
    /// </summary>
    static JsonObject Ref(string name) => new() { ["$ref"] = s_ids[name] };

    static JsonArray Vec(float x, float y, float z) => new(R(x), R(y), R(z));

    /// <summary>
    /// Rounds to four decimals, so 0.12346 is written as 0.1235 and offsets below 0.00005 become
    /// zero.
    /// </summary>
    static JsonNode R(float v) => JsonValue.Create(MathF.Round(v, 4))!;

    /// <summary>
    /// Creates and attaches the array on first use, so adding to the result changes the tree
    /// directly and objects without children have no such key.
    /// </summary>
    static JsonArray Children(JsonObject o) => (JsonArray)(o["children"] ??= new JsonArray());

    static JsonArray Components(JsonObject o) => (JsonArray)(o["components"] ??= new JsonArray());
}
