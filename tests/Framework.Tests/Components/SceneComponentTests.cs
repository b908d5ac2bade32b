/*
 * Checks several scene components: singletons that keep one holder, labels that turn with a
 * camera, a safe-area fitter and a frame-rate setter. Each test builds its objects on a fresh host
 * and asserts on the outcome. Frames are stepped where a component works per frame or where a
 * destroyed object has to be gone first. Components that read their settings on activation are
 * configured on an inactive object, which is then activated.
 */
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace corvane.Tests.Components;

public sealed class SceneComponentTests : IDisposable
{
    readonly ComponentsTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static members of a generic type exist once per type argument, so this private type keeps
    /// its instance apart from other singletons.
    /// </summary>
    sealed class Director : SceneSingleton<Director> { }

    static ModularSingleton CreateModular(string name, ComponentProperty member, List<string> log)
    {
        var obj = new SceneObject(name);
        // The property is claimed on activation. On an active object the component would start
        // before it had an identifier and before the listener could hear OnInitialize.
        obj.SetActive(false);
        var s = obj.AddComponent<ModularSingleton>();
        s.Identifier.Reference = member;
        s.OnInitialize.AddListener(() => log.Add(name));
        obj.AddComponent<Camera>(); // another component that goes with its object
        obj.SetActive(true);
        return s;
    }

    [Fact]
    public void Modular_singletons_compete_for_their_property()
    {
        var member = DataAsset.Create<ComponentProperty>("Director");
        var log = new List<string>();
        var first = CreateModular("First", member, log);
        var second = CreateModular("Second", member, log);
        // Second was activated while First held the property, so it neither replaces the value nor
        // raises OnInitialize.
        Assert.Same(first, member.Value);
        Assert.Equal(new[] { "First" }, log);

        // Destruction takes effect with the step, and it removes the loser's whole object, not
        // just the component.
        _host.Step();
        Assert.False(second.SceneObject.IsAlive());
        Assert.Same(first, member.Value);

        // Destroying the holder empties the property, which lets Third claim it and initialize.
        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(member.Value);
        var third = CreateModular("Third", member, log);
        Assert.Same(third, member.Value);
        Assert.Equal(new[] { "First", "Third" }, log);
    }

    [Fact]
    public void A_modular_singleton_without_a_property_reports_it()
    {
        // The object is active, so the component starts as soon as it is added, without an
        // identifier. The error must name the object so that it can be found in a scene.
        new SceneObject("Lonely").AddComponent<ModularSingleton>();
        Assert.Contains(_host.Errors, e => e.Contains("Lonely") && e.Contains("identifier"));
    }

    [Fact]
    public void Scene_singletons_keep_the_first_and_release_on_destroy()
    {
        var a = new SceneObject("A").AddComponent<Director>();
        var b = new SceneObject("B").AddComponent<Director>();
        Assert.Same(a, Director.instance);
        // The later instance loses together with its object, which is gone once the frame has run.
        _host.Step();
        Assert.False(b.SceneObject.IsAlive());
        Assert.True(Director.IsOnScene);
        EngineObject.Destroy(a.SceneObject);
        _host.Step();
        Assert.False(Director.IsOnScene);
        var c = new SceneObject("C").AddComponent<Director>();
        Assert.Same(c, Director.instance);
    }

    static Camera CreateCamera(Vector3 position, Vector3 euler)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // The tag lets a WorldUI with default settings find this camera.
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(-7f, 3f, 4f)]
    [InlineData(12f, -5f, 30f)]
    public void Billboard_on_the_camera_plane_mode_faces_along_the_camera_axis(float x, float y, float z)
    {
        var cam = CreateCamera(new Vector3(1, 2, -3), new Vector3(10, 30, 0));
        var ui = new SceneObject("Label").AddComponent<WorldUI>();
        // The offsets are in camera space, so each label is in front of the camera at a different
        // place. The closest point on the camera plane lies straight back along the camera's axis,
        // so facing away from it gives the camera's forward direction wherever the label is.
        ui.Transform.Position = cam.Transform.TransformPoint(new Vector3(x, y, z));
        _host.Step(2);
        Assert.True(Vector3.Distance(cam.Transform.Forward, ui.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Billboard_look_at_camera_mode_points_away_from_the_camera_and_stays_finite_on_the_plane()
    {
        var cam = CreateCamera(Vector3.Zero, Vector3.Zero);
        var ui = new SceneObject("Label").AddComponent<WorldUI>();
        ui.LookMode = WorldUI.Mode.LookAtCamera;
        ui.Transform.Position = new Vector3(5, 0, 5);
        _host.Step(2);
        // From the camera at the origin to (5, 0, 5) the direction is (1, 0, 1), normalized to
        // about (0.707, 0, 0.707).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), ui.Transform.Forward) < 1e-4f);

        // At the camera itself (and, in the other mode, on the camera plane) there is no direction: rotation kept.
        var before = ui.Transform.Rotation;
        ui.Transform.Position = Vector3.Zero;
        _host.Step();
        Assert.Equal(before, ui.Transform.Rotation);
        ui.LookMode = WorldUI.Mode.LookAtClosestPointAtCameraPlane;
        // At z 0 the label is on the camera's plane, so the closest point is the label itself and
        // the direction has zero length. Normalizing that would put NaN into the rotation.
        ui.Transform.Position = new Vector3(4, 1, 0);
        _host.Step();
        Assert.Equal(before, ui.Transform.Rotation);
        Assert.False(float.IsNaN(ui.Transform.Rotation.X));
    }

    [Fact]
    public void Billboard_with_a_referenced_camera_and_without_any_camera()
    {
        var other = new SceneObject("Side").AddComponent<Camera>();
        // A yaw of 90 degrees turns the camera's forward axis to +X, which the label must copy.
        other.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ui = new SceneObject("Label").AddComponent<WorldUI>();
        ui.UseMainCamera = false;
        ui.SetCameraReference(other);
        ui.Transform.Position = new Vector3(10, 0, 0);
        var lonely = new SceneObject("NoCamera").AddComponent<WorldUI>();
        // With the main camera switched off and no reference set there is nothing to face, so the
        // label must keep its own 45 degrees.
        lonely.UseMainCamera = false;
        lonely.Transform.Rotation = Quat.Euler(0, 45, 0);
        _host.Step(2);
        Assert.True(Vector3.Distance(Vector3.UnitX, ui.Transform.Forward) < 1e-4f);
        Assert.Equal(Quat.Euler(0, 45, 0), lonely.Transform.Rotation);
    }

    [Fact]
    public void Safe_area_fitter_on_a_window_without_cut_outs_spans_the_screen()
    {
        var obj = new SceneObject("Safe");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        // Anchors away from the corners show that the fitter moves them. With no cut-outs the safe
        // area is the whole screen, so they go to 0 and 1 while the lower offset keeps its value.
        rect.AnchorMin = new Vector2(0.2f, 0.3f);
        rect.AnchorMax = new Vector2(0.4f, 0.5f);
        rect.OffsetMin = new Vector2(3, 4);
        obj.AddComponent<SafeAreaFitter>();
        obj.SetActive(true);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(new Vector2(3, 4), rect.OffsetMin);
    }

    /// <summary>
    /// Values from 12 to 144 pass unchanged; 500 is lowered to 144 and 0 is raised to 12.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    [InlineData(500, 144)]
    [InlineData(0, 12)]
    public void Frame_rate_adjuster_sets_the_target_in_its_range(int authored, int expected)
    {
        var obj = new SceneObject("Rate");
        obj.SetActive(false);
        obj.AddComponent<FramerateAdjuster>().targetFramerate = authored;
        // No frame is stepped afterwards, so activation itself has to apply the target, and the
        // value must be set before it.
        obj.SetActive(true);
        Assert.Equal(expected, App.TargetFrameRate);
    }
}
