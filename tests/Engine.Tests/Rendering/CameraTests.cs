/*
 * Checks how a camera maps between world, viewport and screen space, which camera counts as the
 * main one, and what it clears its target to. The mapping tests build a camera in a fresh host,
 * some with the screen set to a known size, and compare its conversions with points worked out by
 * hand or sent there and back. The fog test instead attaches the headless renderer, steps one
 * frame and reads a pixel from a render texture. RenderSettings is static, so that test resets it
 * before and after.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<bool, float, float, float, float> Setups => new()
    {
        // orthographic, viewport x, y, w, h
        { false, 0, 0, 1, 1 },
        { true, 0, 0, 1, 1 },
        { false, 0.25f, 0.1f, 0.5f, 0.4f },
        { true, 0.5f, 0.5f, 0.5f, 0.5f },
    };

    /// <summary>
    /// Sets both the field of view and the orthographic size, so one helper serves either
    /// projection. The view is tilted and off-centre, which keeps the test points away from special
    /// cases such as the exact middle.
    /// </summary>
    static Camera MakeCamera(bool ortho, Rect rect)
    {
        var cam = SceneKit.AddCamera("cam", new Vector3(2, 3, -8), new Vector3(0, 0.5f, 1), orthographic: ortho);
        cam.Rect = rect;
        cam.FieldOfView = 50;
        cam.OrthographicSize = 4;
        return cam;
    }

    [Theory, MemberData(nameof(Setups))]
    public void World_to_screen_then_ray_passes_through_the_point(bool ortho, float x, float y, float w, float h)
    {
        using var t = new TestHost();
        Screen.SetSize(540, 960);
        var cam = MakeCamera(ortho, new Rect(x, y, w, h));
        Vector3[] points = [new(0, 0, 0), new(1.5f, 2, 3), new(-2, -1, 6), new(0.3f, 4, -1)];
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, $"{p} should be in front");
            var ray = cam.ScreenPointToRay(s);
            var toPoint = p - ray.Origin;
            // Splits the vector to the point into a part along the ray and a remainder; the length
            // of the remainder is the distance by which the ray misses. This holds only while
            // ray.Direction has unit length.
            var along = Vector3.Dot(toPoint, ray.Direction);
            var miss = (toPoint - ray.Direction * along).Length();
            Assert.True(miss < 1e-3f, $"ray misses {p} by {miss} ({(ortho ? "ortho" : "perspective")})");
            Assert.True(along > 0);
            // The screen point carries its depth in Z, which is what lets a 2D position lead back
            // to one world point.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{p} came back as {back}");
            var vp = cam.WorldToViewportPoint(p);
            Assert.True(Vector3.Distance(cam.ViewportToWorldPoint(vp), p) < 1e-3f);
        }
    }

    [Fact]
    public void Viewport_rect_maps_the_view_centre_into_the_rect_and_is_clipped_to_the_screen()
    {
        using var t = new TestHost();
        Screen.SetSize(500, 1000);
        var cam = MakeCamera(false, new Rect(0.5f, 0.5f, 1f, 1f));
        // The rect asks for 500 x 1000 pixels from (250, 500), but the screen ends at (500, 1000),
        // so 250 x 500 remain. The view centre then lies at 250 + 125 = 375 and 500 + 250 = 750,
        // and the aspect is 250 / 500 = 0.5.
        Assert.Equal(new Rect(250, 500, 250, 500), cam.PixelRect);
        var centre = cam.Transform.Position + cam.Transform.Forward * 10;
        var s = cam.WorldToScreenPoint(centre);
        Assert.Equal(375f, s.X, 2);
        Assert.Equal(750f, s.Y, 2);
        Assert.Equal(10f, s.Z, 3);
        Assert.Equal(0.5f, cam.Aspect, 4);
    }

    [Fact]
    public void Left_handed_view_puts_plus_x_on_the_right_and_plus_y_up()
    {
        using var t = new TestHost();
        var cam = SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var right = cam.WorldToViewportPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToViewportPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 0.5f);
        Assert.Equal(0.5f, right.Y, 4);
        Assert.True(up.Y > 0.5f);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_render_texture_cameras_are_not_the_fallback()
    {
        using var t = new TestHost();
        var rtCam = SceneKit.AddCamera("rt", Vector3.Zero, Vector3.UnitZ);
        rtCam.TargetTexture = new RenderTexture(64, 64);
        var screenCam = SceneKit.AddCamera("screen", Vector3.Zero, Vector3.UnitZ);
        // The render texture camera was created first, so taking simply the first camera would
        // fail here.
        Assert.Same(screenCam, Camera.Main);
        var tagged = SceneKit.AddCamera("tagged", Vector3.Zero, Vector3.UnitZ);
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(screenCam, Camera.Main);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(float.NaN, 0.3f, 0.1f)]
    [InlineData(200f, -1f, 1000f)]
    public void Unusable_lens_values_still_give_finite_projections(float fov, float near, float far)
    {
        using var t = new TestHost();
        var cam = SceneKit.AddCamera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // Writes the private field directly, so the value reaches the projection without passing
        // the property's setter. The lookup is by name: renaming the field makes GetField return
        // null and the test throw.
        typeof(Camera).GetField("_fieldOfView", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(cam, fov);
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        var s = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y), $"{s}");
        var m = cam.ProjectionMatrix;
        // In a standard projection M11 comes from the field of view and aspect, M33 and M43 from
        // the clip planes, so both kinds of bad input are covered.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
    }

    [Theory]
    [InlineData(true, true, "fog")]
    [InlineData(true, false, "background")]
    [InlineData(false, true, "background")]
    public void A_camera_can_clear_to_the_fog_colour_while_the_fog_is_on(bool fromFog, bool fog, string expected)
    {
        using var t = new TestHost();
        var rec = HeadlessRenderer.Attach();
        RenderSettings.Reset();
        try
        {
            var cam = SceneKit.AddCamera("cam", Vector3.Zero, Vector3.UnitZ);
            var target = new RenderTexture(4, 4);
            cam.TargetTexture = target;
            cam.BackgroundColor = new Color(0, 0, 1);
            cam.BackgroundFromFog = fromFog;
            RenderSettings.Fog = fog;
            RenderSettings.FogColor = new Color(1, 0.5f, 0, 0.2f);
            t.Step();
            var px = new Color32[16];
            Assert.True(rec.ReadPixels(target, px));
            // Half green becomes 128 (0.5 x 255 = 127.5, rounded up), and the clear is opaque
            // although the fog colour has alpha 0.2. Nothing else is in the scene, so pixel 5,
            // inside the 4 x 4 image, shows the clear colour.
            Assert.Equal(expected == "fog" ? new Color32(255, 128, 0, 255) : new Color32(0, 0, 255, 255), px[5]);
        }
        finally { RenderSettings.Reset(); }
    }
}
