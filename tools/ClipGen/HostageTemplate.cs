/*
 * Builds two template files as JSON text: a hostage figure and the cage around it. Each Build
 * method starts its own Builder, so ids are unique within one file only, and grows a tree of
 * objects under a single root. The root's components are set last because they refer to ids and
 * names registered earlier, and Write then turns the tree into text. The object, component, asset
 * and vector helpers come from RobotRagdoll through the static using.
 */
using System.Text.Json.Nodes;
using static RobotRagdoll;

/// <summary>
/// The hostage, a small person on the robot skeleton (so the hostage clips drive it), and the plain cage it sits in:
/// - hostage.template.json: the character (hostage and animation modules) on the root, the body under Model (scaled
///   down, the animator with the hostage controller), the help and cheer bursts;
/// - cage.template.json: a base, ten bars and a roof around the middle; bars and roof burst outward.
/// Both are drawn in content/templates/hostage.materials.asset.json.
/// </summary>
static class HostageTemplate
{
    const string Mats = "templates/hostage.materials.asset.json";
    /// <summary>
    /// Applies to Model and the bones below it only. Presence and the bursts hang on the root, so
    /// their numbers are in unscaled units.
    /// </summary>
    const float Scale = 0.7f;

    /// <summary>
    /// Without a sub-name the reference is to the asset itself, which serves as the shirt material.
    /// Each call makes a new node, because a JsonNode can have only one parent.
    /// </summary>
    static JsonObject M(string? sub = null) => sub == null ? Asset(Mats) : Asset(Mats, sub);

    public static string BuildHostage()
    {
        var b = new Builder();
        var root = b.Obj("Hostage", null);
        var model = b.Obj("Model", root);
        model["transform"] = new JsonObject { ["scale"] = Vec(V(Scale, Scale, Scale)) };
        // Bones by name, so that a child can find its parent. A parent must be added before its
        // children, or the lookup throws.
        var bones = new Dictionary<string, JsonObject>();
        JsonObject Bone(string name, string? parent, float[] position, params JsonObject[] parts)
        {
            // The position is relative to the parent bone. The parts were numbered before this
            // object, since arguments are evaluated before the call; ids need only be unique, not
            // ordered.
            var o = b.Obj(name, parent == null ? model : bones[parent], position);
            bones[name] = o;
            foreach (var p in parts) b.Children(o).Add(p);
            return o;
        }
        // M returns a JsonObject, so this picks the Part overload that takes any material. The
        // overload taking a string would look the name up in the robot's materials instead.
        JsonObject P(string primitive, string? mat, float[] at, float[] size, string name = "Part", float[]? euler = null) =>
            b.Part(primitive, M(mat), at, size, name, euler);

        // A person in an orange jumpsuit: shirt and trousers, skin-coloured head, neck and hands, dark hair and shoes.
        Bone("Hips", null, V(0, 0.95f, 0), P("Cube", "Trousers", V(0, 0, 0), V(0.3f, 0.16f, 0.2f)));
        Bone("Spine", "Hips", V(0, 0.1f, 0), P("Cube", null, V(0, 0.08f, 0), V(0.28f, 0.16f, 0.18f)));
        Bone("Chest", "Spine", V(0, 0.18f, 0),
            P("Cube", null, V(0, 0.14f, 0), V(0.36f, 0.3f, 0.2f)),
            P("Cube", "Collar", V(0, 0.28f, 0.02f), V(0.2f, 0.04f, 0.16f), "Collar"));
        Bone("Neck", "Chest", V(0, 0.3f, 0), P("Cylinder", "Skin", V(0, 0.04f, 0), V(0.09f, 0.05f, 0.09f)));
        Bone("Head", "Neck", V(0, 0.08f, 0),
            P("Sphere", "Skin", V(0, 0.13f, 0.01f), V(0.24f, 0.28f, 0.25f)),
            P("Sphere", "Hair", V(0, 0.21f, -0.02f), V(0.26f, 0.16f, 0.26f), "Hair"),
            P("Sphere", "Eye", V(-0.05f, 0.15f, 0.12f), V(0.035f, 0.045f, 0.02f), "LeftEye"),
            P("Sphere", "Eye", V(0.05f, 0.15f, 0.12f), V(0.035f, 0.045f, 0.02f), "RightEye"),
            P("Cube", "Mouth", V(0, 0.07f, 0.122f), V(0.07f, 0.015f, 0.01f), "Mouth"));
        // The sign mirrors the x offsets: the shoulders land at -0.23 and 0.23. Bone names must
        // stay equal to those of the robot skeleton, because the animator below uses the robot's
        // avatar.
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            Bone(side + "UpperArm", "Chest", V(0.23f * s, 0.26f, 0), P("Cube", null, V(0, -0.13f, 0), V(0.1f, 0.27f, 0.1f)));
            Bone(side + "LowerArm", side + "UpperArm", V(0, -0.28f, 0), P("Cube", "Skin", V(0, -0.12f, 0), V(0.08f, 0.25f, 0.08f)));
            Bone(side + "Hand", side + "LowerArm", V(0, -0.26f, 0), P("Sphere", "Skin", V(0, -0.05f, 0), V(0.1f, 0.11f, 0.08f)));
            Bone(side + "UpperLeg", "Hips", V(0.09f * s, -0.05f, 0), P("Cube", "Trousers", V(0, -0.21f, 0), V(0.13f, 0.42f, 0.13f)));
            Bone(side + "LowerLeg", side + "UpperLeg", V(0, -0.42f, 0), P("Cube", "Trousers", V(0, -0.21f, 0), V(0.11f, 0.42f, 0.11f)));
            // The ankle rests at 0.95 - 0.05 - 0.42 - 0.42 = 0.06 before scaling, and the shoe
            // reaches 0.065 below it, so the sole is about level with the root.
            Bone(side + "Foot", side + "LowerLeg", V(0, -0.42f, 0), P("Cube", "Shoe", V(0, -0.03f, 0.04f), V(0.11f, 0.07f, 0.22f)));
        }
        b.Components(model).Add(b.Component(Engine + "Animation.Animator", new JsonObject
        {
            ["_controller"] = Asset("animation/hostage/hostage.controller.asset.json"),
            ["_avatar"] = Asset("animation/robot/robot.avatar.asset.json"),
            ["_cullingMode"] = "AlwaysAnimate",
        }));

        // What a section's volume notices of the hostage (the hostage has no body of its own): a trigger on the layer
        // shots and rays leave out, so it never stands between the gun and the cage.
        var presence = b.Obj("Presence", root);
        presence["layer"] = 2;
        b.Components(presence).Add(b.Component(Engine + "RigidBody", new JsonObject { ["_isKinematic"] = true, ["_useGravity"] = false }));
        // The centre is half the height, so the capsule stands on the root's origin and reaches up
        // to 1.2.
        b.Components(presence).Add(b.Component(Engine + "CapsuleCollider", new JsonObject
        {
            ["_isTrigger"] = true,
            ["_radius"] = 0.2f,
            ["_height"] = 1.2f,
            ["_center"] = Vec(V(0, 0.6f, 0)),
        }));

        // Both bursts are made before the root's components, which need the returned ids for their
        // references.
        var help = Burst(b, root, "HelpFX", V(0, 1.45f, 0), count: 10, color1: "#FFE14D", color2: "#FFFFFF", speed: (1.2f, 2.2f), size: (0.05f, 0.1f), cone: 20, gravity: 0.3f);
        var happy = Burst(b, root, "HappyFX", V(0, 1.2f, 0), count: 40, color1: "#5BE37A", color2: "#FFD34D", speed: (2f, 4f), size: (0.04f, 0.09f), cone: 50, gravity: 1.2f);
        root["components"] = new JsonArray
        {
            b.Component(Game + "Characters.Character", new JsonObject()),
            b.Component(Game + "Enemies.Hostage", new JsonObject
            {
                ["_happyParticle"] = new JsonObject { ["Enabled"] = true, ["Value"] = new JsonObject { ["$ref"] = happy } },
                ["_helpParticle"] = new JsonObject { ["Enabled"] = true, ["Value"] = new JsonObject { ["$ref"] = help } },
                ["_runSpeed"] = 3,
            }),
            b.Component(Game + "Enemies.HostageAnimationController", new JsonObject { ["_controller"] = b.Ref("Model") }),
        };
        return Write(root,
            "// A hostage: a small person on the robot skeleton, driven by the hostage controller (help, cheer, run). It must\n" +
            "// sit under a cage; it calls for help when its section starts, and runs to the player when the cage bursts.\n");
    }

    /// <summary>A one-shot burst of particles thrown upwards, played by code.</summary>
    static int Burst(Builder b, JsonObject parent, string name, float[] at, int count, string color1, string color2,
        (float min, float max) speed, (float min, float max) size, float cone, float gravity)
    {
        var o = b.Obj(name, parent, at);
        // Replaces the transform that Obj wrote, so the position has to be given again. The turn
        // of -90 degrees about x points the cone up.
        o["transform"] = new JsonObject { ["position"] = Vec(at), ["rotation"] = Vec(V(-90, 0, 0)) };
        // The steady rate is zero, so particles come only from the single burst at time 0. Keep
        // count within _maxParticles; the callers use 10 and 40.
        var system = b.Component(Engine + "Particles.ParticleSystem", new JsonObject
        {
            ["_duration"] = 0.5f,
            ["_looping"] = false,
            ["_playOnCreate"] = false,
            ["_startLifetime"] = new JsonObject { ["Mode"] = "TwoConstants", ["Min"] = 0.5f, ["Max"] = 0.9f },
            ["_startSpeed"] = new JsonObject { ["Mode"] = "TwoConstants", ["Min"] = speed.min, ["Max"] = speed.max },
            ["_startSize"] = new JsonObject { ["Mode"] = "TwoConstants", ["Min"] = size.min, ["Max"] = size.max },
            ["_startColor"] = new JsonObject { ["Mode"] = "TwoColors", ["ColorMin"] = color1, ["ColorMax"] = color2 },
            ["_gravityModifier"] = gravity,
            ["_simulationSpace"] = "World",
            ["_maxParticles"] = 100,
            ["_emission"] = new JsonObject
            {
                ["RateOverTime"] = new JsonObject { ["Constant"] = 0 },
                ["Bursts"] = new JsonArray(new JsonObject { ["Time"] = 0, ["Count"] = new JsonObject { ["Constant"] = count } }),
            },
            ["_shape"] = new JsonObject { ["ShapeType"] = "Cone", ["Angle"] = cone, ["Radius"] = 0.05f },
            ["_sizeOverLifetime"] = new JsonObject
            {
                ["Enabled"] = true,
                ["Size"] = new JsonObject { ["Mode"] = "Curve", ["Curve"] = new JsonObject { ["Keys"] = new JsonArray(new JsonArray(0, 1), new JsonArray(1, 0.2f)) } },
            },
        });
        b.Components(o).Add(system);
        b.Components(o).Add(b.Component(Engine + "Particles.ParticleSystemRenderer", new JsonObject()));
        // The id of the particle system component, not of its object, which is what Ref(name)
        // would give.
        return Builder.IdOf(system);
    }

    // --- the cage -------------------------------------------------------------------------------------

    public const int Bars = 10;

    public static string BuildCage()
    {
        var b = new Builder();
        var root = b.Obj("Cage", null);
        b.Obj("ForcePoint", root, V(0, 0.6f, 0));
        // The base gets a collider but no rigid body or CageElement, unlike the bars and the roof.
        var floor = b.Obj("Base", root);
        b.Children(floor).Add(b.Part("Cylinder", M("CageBase"), V(0, 0.04f, 0), V(1.4f, 0.04f, 1.4f), "Plate"));
        // The box spans 0 to 0.08 in height, and its top is where the bars begin.
        b.Components(floor).Add(b.Component(Engine + "BoxCollider", new JsonObject { ["_center"] = Vec(V(0, 0.04f, 0)), ["_size"] = Vec(V(1.2f, 0.08f, 1.2f)) }));
        const float radius = 0.62f, height = 1.35f;
        for (int i = 0; i < Bars; i++)
        {
            // Bars stand 36 degrees apart, starting on +z: Bar0 is at x 0, z 0.62, and Bar5 is
            // opposite at z -0.62.
            float a = i * MathF.Tau / Bars;
            var bar = b.Obj("Bar" + i, root, V(MathF.Sin(a) * radius, 0.08f + height / 2, MathF.Cos(a) * radius));
            b.Children(bar).Add(b.Part("Cylinder", M("Bar"), V(0, 0, 0), V(0.045f, height / 2, 0.045f), "Rod"));
            Element(b, bar, 2f, V(0.06f, height, 0.06f));
        }
        // The bars end at 0.08 + 1.35 = 1.43. The extra 0.04 is half the roof's thickness, so its
        // centre is at 1.47 and its underside meets them.
        var roof = b.Obj("Roof", root, V(0, 0.08f + height + 0.04f, 0));
        b.Children(roof).Add(b.Part("Cylinder", M("CageBase"), V(0, 0, 0), V(1.4f, 0.04f, 1.4f), "Plate"));
        b.Children(roof).Add(b.Part("Sphere", M("Bar"), V(0, 0.06f, 0), V(0.18f, 0.12f, 0.18f), "Ring"));
        Element(b, roof, 6f, V(1.2f, 0.08f, 1.2f));
        root["components"] = new JsonArray
        {
            b.Component(Game + "Props.Cage", new JsonObject { ["_forcePoint"] = b.Ref("ForcePoint") }),
        };
        // The header text spells out the number of bars, so change it together with Bars.
        return Write(root,
            "// A cage of ten bars and a roof on a base: the bars hang still until a finished rope ties one of them; then the\n" +
            "// cage bursts (the other bars and the roof are blown outward) and whatever waits inside is free.\n");
    }

    /// <summary>
    /// Gives a bar or the roof its body, collider and cage script. The body starts kinematic, so
    /// gravity and contacts don't move it. The box has no centre offset, so the visible part must
    /// be centred on the object's origin.
    /// </summary>
    static void Element(Builder b, JsonObject o, float mass, float[] size)
    {
        var c = b.Components(o);
        c.Add(b.Component(Engine + "RigidBody", new JsonObject { ["_mass"] = mass, ["_isKinematic"] = true, ["_interpolation"] = "Interpolate" }));
        c.Add(b.Component(Engine + "BoxCollider", new JsonObject { ["_size"] = Vec(size) }));
        c.Add(b.Component(Game + "Props.CageElement", new JsonObject()));
    }
}
