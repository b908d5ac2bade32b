/*
 * Checks how JSON templates and scenes become object trees: references, overrides, nesting, hook
 * order and authored transform types. Each test writes its files through a ContentFixture, loads
 * them with Assets or Scenes, then walks the result with Transform.Find and GetComponent.
 * References are compared with Assert.Same, because one that landed on an equal object in another
 * tree would still be wrong. Mover logs its hooks to the static list Mover.Calls, so tests that
 * compare the log need it to start empty.
 */
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Tests.Content;

public class SceneAndTemplateTests
{
    /// <summary>
    /// Type names in the JSON are namespace-qualified, so moving a test component to another
    /// namespace means changing this prefix.
    /// </summary>
    const string T = "Tetherfall.Engine.Tests.Content.";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the static log
    /// before each one runs.
    /// </summary>
    public SceneAndTemplateTests() => Mover.Calls.Clear();

    /// <summary>
    /// Mover 2 on the root points down at Mover 4, and 4 points back at 2, so a reference has to
    /// resolve even when its target comes later in the file. Id 3 is an object rather than a
    /// component. Spine and Off carry no id because nothing refers to them by one. With the $$
    /// prefix single braces are literal JSON and {{T}} is the interpolation.
    /// </summary>
    static string RobotTemplate => $$"""
        {
          "root": {
            "id": 1, "name": "Robot", "layer": 3, "tag": "Enemy",
            "transform": { "position": [0, 1, 0], "scale": [2, 2, 2] },
            "components": [ { "id": 2, "type": "{{T}}Mover", "fields": { "_speed": 3, "Label": "robot", "Partner": { "$ref": 4 }, "Target": { "$ref": 3 } } } ],
            "children": [
              { "id": 3, "name": "Hips", "children": [ { "name": "Spine", "components": [ { "id": 4, "type": "{{T}}Mover", "fields": { "Label": "spine", "Partner": { "$ref": 2 } } } ] } ] },
              { "name": "Off", "active": false }
            ]
          }
        }
        """;

    [Fact]
    public void Template_loads_an_inert_prototype_with_references_inside_it()
    {
        using var f = new ContentFixture();
        f.Write("templates/robot.template.json", RobotTemplate);
        var template = Assets.Load<Template>("templates/robot.template.json");
        // Loads are cached per path, so the prototype is one shared object and changing it would
        // affect later users.
        Assert.Same(template, Assets.Load<Template>("templates/robot.template.json"));
        var root = template.Root;
        Assert.False(root.IsLive);
        Assert.Equal(("Robot", 3, "Enemy"), (root.Name, root.Layer, root.Tag));
        Assert.Equal(new Vector3(0, 1, 0), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var mover = root.GetComponent<Mover>()!;
        var spine = root.Transform.Find("Hips/Spine")!.SceneObject.GetComponent<Mover>()!;
        Assert.Same(spine, mover.Partner);
        Assert.Same(mover, spine.Partner);
        Assert.Same(root.Transform.Find("Hips")!.SceneObject, mover.Target);
        Assert.False(root.Transform.Find("Off")!.SceneObject.ActiveSelf);
        // The after-load callback ran once, and it saw the speed from the file, so fields are
        // filled before it is called.
        Assert.Equal((1, 3f), (mover.AfterLoads, mover.SpeedAtAfterLoad));
        Assert.Empty(Mover.Calls); // prototypes receive no hooks
        // The same path can be asked for as the root object or as a component type, which gives
        // the component on the root, not the one on Spine.
        Assert.Same(root, Assets.Load<SceneObject>("templates/robot.template.json"));
        Assert.Same(mover, Assets.Load<Mover>("templates/robot.template.json"));
    }

    [Fact]
    public void Instantiating_a_template_remaps_references_into_the_clone()
    {
        using var f = new ContentFixture();
        f.Write("templates/robot.template.json", RobotTemplate);
        var template = Assets.Load<Template>("templates/robot.template.json");
        var clone = SceneObject.Instantiate(template.Root, null);
        Assert.True(clone.IsLive);
        var mover = clone.GetComponent<Mover>()!;
        var spine = clone.Transform.Find("Hips/Spine")!.SceneObject.GetComponent<Mover>()!;
        // References inside the tree must lead to the clone's own objects; a plain field copy
        // would still point at the prototype's Spine.
        Assert.Same(spine, mover.Partner);
        Assert.Same(mover, spine.Partner);
        Assert.Same(clone.Transform.Find("Hips")!.SceneObject, mover.Target);
        // The prototype's own count is already 1, so a count copied along and then raised would
        // read 2 here.
        Assert.Equal((1, 3f), (mover.AfterLoads, mover.SpeedAtAfterLoad)); // after the clone, with the copied values
        // Create and enable run as a pair per component, parent before child, and have finished
        // when Instantiate returns.
        Assert.Equal(new[] { "robot.create", "robot.enable", "spine.create", "spine.enable" }, Mover.Calls);
    }

    [Fact]
    public void Scene_loads_objects_template_instances_and_overrides_then_runs_hooks_in_order()
    {
        using var f = new ContentFixture();
        f.Write("templates/robot.template.json", RobotTemplate);
        f.Write("settings/game.asset.json", ContentFixture.Asset(T + "ValuesAsset", "\"Int\": 12"));
        // A $ref names an id in this scene, and the type of the field decides what it yields: id
        // 20 gives a Mover for Partner, while with a path it gives the object found by walking
        // down child names. Ids 20 and 30 are used before they are defined. In overrides an empty
        // path means the root of the instance.
        f.Write("levels/one.scene.json", $$"""
            {
              "objects": [
                { "id": 10, "name": "Manager",
                  "components": [
                    { "id": 11, "type": "{{T}}Mover", "fields": {
                        "Label": "manager", "Partner": { "$ref": 20 }, "Target": { "$ref": 20, "path": "Hips/Spine" },
                        "TargetTransform": { "$ref": 30 }, "Settings": { "$asset": "settings/game.asset.json" } } },
                    { "id": 12, "type": "{{T}}EarlyMover", "enabled": false, "fields": { "Label": "early" } } ] },
                { "id": 20, "template": "templates/robot.template.json", "name": "Robot 1",
                  "transform": { "position": [5, 0, 0] },
                  "overrides": [
                    { "path": "", "component": "{{T}}Mover", "fields": { "_speed": 9, "Label": "r1" } },
                    { "path": "Hips/Spine", "component": "{{T}}Mover", "fields": { "Partner": { "$ref": 11 } } },
                    { "path": "Off", "active": true } ] },
                { "id": 30, "name": "Empty", "active": false, "transform": { "rotation": [0, 90, 0] } }
              ]
            }
            """);
        // Create and enable hooks have run by the time LoadNow returns, since the log is compared
        // below before any Step.
        var op = Scenes.Scenes.LoadNow("levels/one.scene.json");
        Assert.True(op.Succeeded, op.Error);
        var scene = Scenes.Scenes.GetSceneByPath("levels/one.scene.json")!;
        Assert.Equal(new[] { "Manager", "Robot 1", "Empty" }, scene.RootObjects.Select(o => o.Name));

        var manager = scene.RootObjects[0].GetComponent<Mover>()!;
        var robot = scene.RootObjects[1];
        var robotMover = robot.GetComponent<Mover>()!;
        var spine = robot.Transform.Find("Hips/Spine")!.SceneObject;
        Assert.Same(robotMover, manager.Partner);
        Assert.Same(spine, manager.Target);
        Assert.Same(scene.RootObjects[2].Transform, manager.TargetTransform);
        Assert.Same(Assets.Load<ValuesAsset>("settings/game.asset.json"), manager.Settings);
        Assert.Same(manager, spine.GetComponent<Mover>()!.Partner);
        Assert.Same(spine.GetComponent<Mover>(), robotMover.Partner); // the template's own references stay inside the instance
        Assert.Equal((9f, 9f, 1), (robotMover.Speed, robotMover.SpeedAtAfterLoad, robotMover.AfterLoads)); // once, after the overrides
        // The instance gives just a position, which replaces the template's (0, 1, 0).
        Assert.Equal(new Vector3(5, 0, 0), robot.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), robot.Transform.LocalScale); // kept from the template
        Assert.True(robot.Transform.Find("Off")!.SceneObject.ActiveSelf);
        Assert.False(scene.RootObjects[2].ActiveSelf);
        // EarlyMover is found as a Mover and keeps its place in the file, second, although its
        // hooks run first.
        Assert.False(scene.RootObjects[0].GetComponents<Mover>()[1].Enabled);

        // Every create and enable of the load, in execution order, before any start.
        Assert.Equal(new[] { "early.create", "manager.create", "manager.enable", "r1.create", "r1.enable", "spine.create", "spine.enable" }, Mover.Calls);
        // Emptied so that the next comparison holds nothing but what the frame adds.
        Mover.Calls.Clear();
        f.Test.Step();
        // The early mover is missing because it is disabled: it got its create call above, but
        // neither enable nor start.
        Assert.Equal(new[] { "manager.start", "r1.start", "spine.start" }, Mover.Calls);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void A_template_instance_may_add_components_to_its_root_that_refer_into_the_instance()
    {
        using var f = new ContentFixture();
        f.Write("templates/robot.template.json", RobotTemplate);
        // The added Mover joins the one the template already has, so the override needs "index": 1
        // to reach it; index 0 is the template's own. Its Partner goes back into the instance that
        // it is being added to.
        f.Write("levels/one.scene.json", $$"""
            {
              "objects": [
                { "id": 20, "template": "templates/robot.template.json", "name": "Robot 1",
                  "components": [
                    { "id": 21, "type": "{{T}}Mover", "fields": { "Label": "added", "Partner": { "$ref": 20, "path": "Hips/Spine" }, "Target": { "$ref": 30 } } } ],
                  "overrides": [ { "path": "", "component": "{{T}}Mover", "index": 1, "fields": { "_speed": 7 } } ] },
                { "id": 30, "name": "Other", "components": [ { "type": "{{T}}Mover", "fields": { "Label": "other", "Partner": { "$ref": 21 } } } ] }
              ]
            }
            """);
        var op = Scenes.Scenes.LoadNow("levels/one.scene.json");
        Assert.True(op.Succeeded, op.Error);
        var scene = Scenes.Scenes.GetSceneByPath("levels/one.scene.json")!;
        var robot = scene.RootObjects[0];
        var movers = robot.GetComponents<Mover>();
        Assert.Equal(new[] { "robot", "added" }, movers.Select(m => m.Label));
        var added = movers[1];
        Assert.Same(robot.Transform.Find("Hips/Spine")!.SceneObject.GetComponent<Mover>(), added.Partner);
        Assert.Same(scene.RootObjects[1], added.Target);
        // The id of an added component can be used from other objects in the scene, like any other
        // id.
        Assert.Same(added, scene.RootObjects[1].GetComponent<Mover>()!.Partner);
        Assert.Equal(7f, added.Speed); // overrides reach the added component too
        // The override for index 1 left the template's Mover at its authored speed.
        Assert.Equal(3f, movers[0].Speed);
        Assert.Equal(1, added.AfterLoads);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void Templates_nest_and_may_refer_to_themselves()
    {
        using var f = new ContentFixture();
        f.Write("templates/robot.template.json", RobotTemplate);
        // Id 7 sits on a nested template instance, and a Mover field that refers to it gets the
        // Mover on the root of that instance.
        f.Write("templates/squad.template.json", $$"""
            { "root": { "name": "Squad",
                "components": [ { "type": "{{T}}Mover", "fields": { "Label": "squad", "Partner": { "$ref": 7 }, "Settings": null } } ],
                "children": [ { "id": 7, "template": "templates/robot.template.json", "name": "Lead" } ] } }
            """);
        // The spawner names its own file while that file is still loading, so the reference has to
        // resolve to the prototype under construction instead of starting another load.
        f.Write("templates/spawner.template.json", $$"""
            { "root": { "name": "Spawner", "components": [ { "type": "{{T}}PlainComponent" } ],
                "children": [ { "name": "c", "components": [ { "type": "{{T}}Mover", "fields": { "Target": { "$asset": "templates/spawner.template.json" } } } ] } ] } }
            """);
        var squad = Assets.Load<Template>("templates/squad.template.json").Root;
        var lead = squad.Transform.Find("Lead")!.SceneObject;
        Assert.Same(lead.GetComponent<Mover>(), squad.GetComponent<Mover>()!.Partner);
        // The nested robot keeps its internal links after being placed in the squad.
        Assert.Same(lead.Transform.Find("Hips/Spine")!.SceneObject.GetComponent<Mover>(), lead.GetComponent<Mover>()!.Partner);

        var spawner = Assets.Load<Template>("templates/spawner.template.json").Root;
        Assert.Same(spawner, spawner.Transform.GetChild(0).SceneObject.GetComponent<Mover>()!.Target);
    }

    [Fact]
    public void Transform_subclass_and_its_fields_are_authored()
    {
        using var f = new ContentFixture();
        f.Write("levels/ui.scene.json", $$"""
            { "objects": [ { "name": "Panel", "transformType": "{{T}}PanelTransform", "transformFields": { "Width": 120 },
                             "transform": { "position": [1, 2, 3] }, "children": [ { "name": "Child" } ] } ] }
            """);
        Assert.True(Scenes.Scenes.LoadNow("levels/ui.scene.json").Succeeded);
        var panel = Scenes.Scenes.ActiveScene!.RootObjects[0];
        var t = Assert.IsType<PanelTransform>(panel.Transform);
        Assert.Equal((120f, new Vector3(1, 2, 3)), (t.Width, t.LocalPosition));
        // The child hangs from the same PanelTransform instance, so the subclass is not a later
        // replacement that would leave children on an old parent.
        Assert.Same(t, panel.Transform.GetChild(0).Parent);
    }
}

/// <summary>
/// Found by its qualified name in "transformType", so renaming it breaks the JSON in the test
/// above.
/// </summary>
public class PanelTransform : Transform
{
    public float Width;
}
