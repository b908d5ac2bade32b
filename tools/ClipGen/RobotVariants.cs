using System.Text.Json.Nodes;
using static RobotRagdoll;

/// <summary>
/// The robot enemy's variants, each the robot enemy with more parts and modules:
/// - robot_glider_rider: a rider with a grenade thrower in its right hand on a hover platform that sways between
///   two points (the platform, its points and the rider in one template);
/// - robot_shield_bearer: a riot shield strapped to the left forearm, the shield clips;
/// - robot_geared: a helmet any rope knocks off and a backpack a finished rope pulls off.
/// Their gear is drawn in content/templates/variants.materials.asset.json.
/// </summary>
static class RobotVariants
{
    const string Mats = "templates/variants.materials.asset.json";
    const string RobotClips = "animation/robot/";
    const string Enemies = Game + "Enemies.";

    static JsonObject M(string sub) => Asset(Mats, sub);
    static JsonObject Clip(string name) => Asset(RobotClips + name + ".asset.json");

    static JsonObject Override(string original, string replacement) => new()
    {
        ["_originalClip"] = Clip(original),
        ["OverrideClip"] = Clip(replacement),
    };

    static JsonObject Body(Builder b, float mass, bool kinematic = true) => b.Component(Engine + "RigidBody", new JsonObject
    {
        ["_mass"] = mass,
        ["_isKinematic"] = kinematic,
        ["_interpolation"] = "Interpolate",
    });

    static JsonObject Box(Builder b, float[] center, float[] size) =>
        b.Component(Engine + "BoxCollider", new JsonObject { ["_center"] = Vec(center), ["_size"] = Vec(size) });

    // --- the glider rider ---------------------------------------------------------------------------

    public static string BuildGliderRider()
    {
        var b = new Builder();
        var root = b.Obj("GliderRider", null);
        b.Obj("PointA", root, V(-2f, 0, 0));
        b.Obj("PointB", root, V(2f, 0, 0));
        var glider = b.Obj("Glider", root);
        var model = b.Obj("Model", glider);
        var deck = b.Children(model);
        // A round hover deck with a bright rim, a front rail to hold on to, and two glowing thrusters below.
        deck.Add(b.Part("Cylinder", M("GliderDeck"), V(0, 0, 0), V(1.3f, 0.05f, 1.1f), "Deck"));
        deck.Add(b.Part("Cylinder", M("GliderTrim"), V(0, -0.02f, 0), V(1.42f, 0.03f, 1.22f), "Rim"));
        deck.Add(b.Part("Cube", M("GliderTrim"), V(0, 0.32f, 0.5f), V(0.05f, 0.6f, 0.05f), "RailPost"));
        deck.Add(b.Part("Cube", M("GliderTrim"), V(0, 0.62f, 0.5f), V(0.5f, 0.05f, 0.05f), "RailBar"));
        foreach (var (side, x) in new[] { ("Left", -0.38f), ("Right", 0.38f) })
        {
            deck.Add(b.Part("Cylinder", M("GliderEngine"), V(x, -0.14f, 0), V(0.3f, 0.12f, 0.3f), side + "Thruster"));
            deck.Add(b.Part("Cylinder", M("Thruster"), V(x, -0.27f, 0), V(0.22f, 0.02f, 0.22f), side + "Glow"));
        }
        var mount = b.Obj("MountPoint", model, V(0, 0.05f, 0));
        _ = mount;
        var gliderComponent = b.Component(Enemies + "Glider", new JsonObject
        {
            ["_characterMountPoint"] = b.Ref("MountPoint"),
            ["_connectionConfig"] = new JsonObject { ["ShowAnchorPoint"] = false, ["Width"] = 0.5f },
            ["_startPositionOnPath"] = 0.5f,
            // A lean that reads at the platform's speeds.
            ["_tiltAngleGrowRate"] = 6,
            ["_yRotationModel"] = b.Ref("Model"),
            ["_pointA"] = b.Ref("PointA"),
            ["_pointB"] = b.Ref("PointB"),
        });
        b.Components(glider).Add(Body(b, 30));
        b.Components(glider).Add(Box(b, V(0, -0.03f, 0), V(1.3f, 0.14f, 1.1f)));
        b.Components(glider).Add(gliderComponent);

        var rider = BuildRobot(b, new RobotOptions
        {
            Name = "Rider",
            RightHandWeapon = "templates/weapons/grenade_thrower.template.json",
            ExtraComponents = bb => [bb.Component(Enemies + "GliderCharacterController", new JsonObject
            {
                ["_attackOverride"] = Override("robot_attack", "robot_throw"),
                ["_idleOverride"] = Override("robot_idle", "robot_ride"),
                ["_walkOverride"] = Override("robot_walk", "robot_ride"),
                // The fall takes the walk's slot: the walker's own clips take it back when the rider stands up.
                ["_fallOverride"] = Override("robot_walk", "robot_fall"),
                ["_glider"] = new JsonObject { ["$ref"] = Builder.IdOf(gliderComponent) },
            })],
        });
        rider["transform"] = new JsonObject { ["position"] = Vec(V(0, 0.05f, 0)) };
        b.Children(root).Add(rider);
        return Write(root,
            "// A glider rider: a robot with a grenade thrower in its right hand, standing on a hover platform that sways\n" +
            "// between PointA and PointB (the template's root is the middle of the path). The rider is mounted on the\n" +
            "// platform's MountPoint when it is set up; a finished rope on the platform or a hit on the rider ends the ride.\n");
    }

    // --- the shield bearer --------------------------------------------------------------------------

    public static string BuildShieldBearer()
    {
        var b = new Builder();
        JsonObject? shieldComponent = null;
        var root = BuildRobot(b, new RobotOptions
        {
            Name = "ShieldBearer",
            Decorate = (bb, bones) =>
            {
                // Strapped to the outside of the forearm, which the guard clips hold upright in front of the chest:
                // the plate faces the forearm's -Z, which the guard turns forwards.
                var shield = bb.Obj("Shield", bones["LeftLowerArm"], V(0.14f, -0.1f, -0.1f));
                var parts = bb.Children(shield);
                parts.Add(bb.Part("Cube", M("Shield"), V(0, 0, 0), V(0.62f, 0.82f, 0.05f), "Plate"));
                parts.Add(bb.Part("Cube", M("ShieldRim"), V(0, 0.42f, -0.005f), V(0.66f, 0.05f, 0.06f), "RimTop"));
                parts.Add(bb.Part("Cube", M("ShieldRim"), V(0, -0.42f, -0.005f), V(0.66f, 0.05f, 0.06f), "RimBottom"));
                parts.Add(bb.Part("Cube", M("ShieldRim"), V(-0.32f, 0, -0.005f), V(0.05f, 0.86f, 0.06f), "RimLeft"));
                parts.Add(bb.Part("Cube", M("ShieldRim"), V(0.32f, 0, -0.005f), V(0.05f, 0.86f, 0.06f), "RimRight"));
                parts.Add(bb.Part("Cube", M("ShieldWindow"), V(0, -0.24f, -0.03f), V(0.4f, 0.1f, 0.01f), "Window"));
                parts.Add(bb.Part("Cube", M("ShieldEmblem"), V(0, 0.08f, -0.03f), V(0.16f, 0.16f, 0.01f), "Emblem", V(0, 0, 45)));
                var components = bb.Components(shield);
                components.Add(Body(bb, 4));
                components.Add(Box(bb, V(0, 0, 0), V(0.66f, 0.86f, 0.07f)));
                components.Add(bb.Component(Enemies + "DetachableEquipment", new JsonObject
                {
                    // The first shot only tethers the shield; the second pulls it off.
                    ["_detachOnFiniteConnection"] = true,
                    ["_connectionConfig"] = new JsonObject { ["ShowAnchorPoint"] = false, ["Width"] = 0.5f },
                }));
                shieldComponent = bb.Component(Enemies + "Shield", new JsonObject());
                components.Add(shieldComponent);
                components.Add(bb.Component(Enemies + "CharacterEquipment", new JsonObject()));
            },
            ExtraComponents = bb => [bb.Component(Enemies + "ShieldCharacterController", new JsonObject
            {
                ["_walkOverride"] = Override("robot_walk", "robot_shield_walk"),
                ["_attackOverride"] = Override("robot_attack", "robot_shield_attack"),
                ["_idleOverride"] = Override("robot_idle", "robot_shield_idle"),
                ["_hitOverride"] = Override("robot_hit", "robot_shield_hit"),
                ["_shield"] = new JsonObject { ["$ref"] = Builder.IdOf(shieldComponent!) },
            })],
        });
        return Write(root,
            "// A shield bearer: the robot enemy with a riot shield on its left forearm (detachable by a finished rope) and\n" +
            "// its shield clips. While the shield is up only the shield takes ropes, and hits do not knock it down.\n");
    }

    // --- the geared robot ---------------------------------------------------------------------------

    public static string BuildGeared()
    {
        var b = new Builder();
        var root = BuildRobot(b, new RobotOptions
        {
            Name = "GearedRobot",
            Decorate = (bb, bones) =>
            {
                // A hard hat over the head: any rope end knocks it off.
                var helmet = bb.Obj("Helmet", bones["Head"], V(0, 0.17f, 0));
                var hp = bb.Children(helmet);
                hp.Add(bb.Part("Sphere", M("Helmet"), V(0, 0.02f, 0), V(0.32f, 0.24f, 0.33f), "Dome"));
                hp.Add(bb.Part("Cylinder", M("Helmet"), V(0, -0.04f, 0.02f), V(0.36f, 0.015f, 0.4f), "Brim"));
                hp.Add(bb.Part("Cube", M("HelmetStripe"), V(0, 0.13f, 0), V(0.05f, 0.02f, 0.3f), "Ridge"));
                hp.Add(bb.Part("Cylinder", M("Lamp"), V(0, 0.03f, 0.165f), V(0.07f, 0.015f, 0.07f), "Lamp", V(90, 0, 0)));
                Gear(bb, helmet, 1.2f, V(0, 0.01f, 0), V(0.34f, 0.2f, 0.35f), finiteOnly: false);

                // A backpack with two tanks on the chest's back: a finished rope pulls it off.
                var pack = bb.Obj("Backpack", bones["Chest"], V(0, 0.15f, -0.17f));
                var pp = bb.Children(pack);
                pp.Add(bb.Part("Cube", M("Backpack"), V(0, 0, 0), V(0.3f, 0.3f, 0.12f), "Pack"));
                pp.Add(bb.Part("Cylinder", M("Tank"), V(-0.08f, 0.02f, -0.09f), V(0.1f, 0.16f, 0.1f), "LeftTank"));
                pp.Add(bb.Part("Cylinder", M("Tank"), V(0.08f, 0.02f, -0.09f), V(0.1f, 0.16f, 0.1f), "RightTank"));
                pp.Add(bb.Part("Cube", M("Lamp"), V(0, 0.1f, -0.065f), V(0.06f, 0.04f, 0.01f), "Light"));
                Gear(bb, pack, 3f, V(0, 0, -0.04f), V(0.32f, 0.34f, 0.22f), finiteOnly: true);
            },
        });
        return Write(root,
            "// A robot in gear: the robot enemy with a helmet that any rope knocks off and a backpack that a finished rope\n" +
            "// pulls off (each detachable, and painted dead with the robot).\n");
    }

    static void Gear(Builder b, JsonObject o, float mass, float[] center, float[] size, bool finiteOnly)
    {
        var c = b.Components(o);
        c.Add(Body(b, mass));
        c.Add(Box(b, center, size));
        c.Add(b.Component(Enemies + "DetachableEquipment", new JsonObject
        {
            ["_detachOnFiniteConnection"] = finiteOnly,
            ["_connectionConfig"] = new JsonObject { ["ShowAnchorPoint"] = false, ["Width"] = 0.4f },
        }));
        c.Add(b.Component(Enemies + "CharacterEquipment", new JsonObject()));
    }
}
