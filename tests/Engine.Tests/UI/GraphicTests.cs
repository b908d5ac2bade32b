/*
 * Checks the draw lists that the UI builds on a Step: quads, text runs, their order and the marks
 * a graphic puts on its mesh. Layout counts y from the bottom of the screen while the draw list
 * counts it from the top, so on the default 1080 by 1920 screen an edge at layout y is expected at
 * 1920 - y. In a quad, P0 is the lower-left corner and P2 the upper-right; a triangle is stored as
 * a quad whose P3 repeats P2. MarkingImage is a test graphic that rewrites its mesh during the
 * Step. The last tests map canvas points to camera viewport points.
 */
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using In = Tetherfall.Engine.Input.Input;

namespace Tetherfall.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Uses the shoelace formula: cross products of neighbouring corners are summed and halved. The
    /// absolute value makes it work for either winding, and a repeated corner adds zero, so
    /// triangles stored as quads are measured correctly. The corners must go round the outline in
    /// order. A 10 by 10 square sums to 200, giving 100.
    /// </summary>
    static float Area(UIQuad q)
    {
        ReadOnlySpan<Vector2> p = [q.P0, q.P1, q.P2, q.P3];
        float a = 0;
        for (int i = 0; i < 4; i++) { var u = p[i]; var v = p[(i + 1) % 4]; a += u.X * v.Y - v.X * u.Y; }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// The rows include the empty and the full fill, where a wedge collapses or closes on itself.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 0.3f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 3, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.875f)]
    [InlineData(FillMethod.Radial360, 0, 0f)]
    [InlineData(FillMethod.Radial360, 3, 1f)]
    public void Filled_image_covers_its_amount_of_a_square(FillMethod method, int origin, float amount)
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Add<Image>(canvas, "Fill", 100, 100, 200, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // The direction follows from the origin, clockwise for even numbers, so both directions
        // run without another parameter.
        img.FillClockwise = origin % 2 == 0;
        kit.Step();
        float area = 0;
        foreach (var q in kit.System.DrawList.Quads) area += Area(q);
        // Radial 90 and 180 of a square are not linear in the angle; their halves are exact.
        bool exact = method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0 or 0.5f or 1f
            || method == FillMethod.Radial360 && amount is 0.125f or 0.875f;
        // Exact cases compare to whole square pixels: a horizontal 0.25 gives 10,000 of 40,000. A
        // full-circle fill of 0.125 is the wedge from the middle of a side to a corner, a triangle
        // with legs of 100, so 5,000. The remaining cases only need to be neither empty nor full.
        if (exact) Assert.Equal(amount * 200 * 200, area, 0);
        else Assert.InRange(area, 1, 200 * 200 * 0.999f);
        // A correct area could still lie in the wrong place, so each corner must also stay in the
        // image's rect. Layout 100 to 300 becomes 1620 to 1820 in draw-list y, with 0.01 for
        // rounding.
        foreach (var q in kit.System.DrawList.Quads)
            foreach (var p in (ReadOnlySpan<Vector2>)[q.P0, q.P1, q.P2, q.P3])
            {
                Assert.InRange(p.X, 99.99f, 300.01f);
                Assert.InRange(p.Y, 1920 - 300.01f, 1920 - 99.99f);
            }
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_part_and_its_uvs()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Add<Image>(canvas, "Fill", 0, 0, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = 1;
        img.FillAmount = 0.25f;
        kit.Step();
        // A quarter of 200 is 50, so the quad runs from x 150 to 200. The texture is cut in the
        // same way, from u 0.75 to 1, and not squeezed into the smaller quad.
        var q = Assert.Single(kit.System.DrawList.Quads.ToArray());
        Assert.Equal(150, q.P0.X);
        Assert.Equal(200, q.P2.X);
        Assert.Equal(0.75f, q.Uv0.X);
        Assert.Equal(1f, q.Uv2.X);
    }

    [Fact]
    public void Draw_order_follows_canvases_then_siblings_and_text_emits_runs()
    {
        using var kit = new UIKit();
        var top = kit.Canvas("Top", sortingOrder: 3);
        var bottom = kit.Canvas("Bottom", sortingOrder: 1);
        UIKit.Add<Image>(top, "T", 0, 0, 10, 10).Color = Color.Red;
        UIKit.Add<Image>(bottom, "B1", 0, 0, 10, 10).Color = Color.Green;
        var text = UIKit.Add<Text>(bottom, "B2", 0, 0, 300, 100);
        text.Value = "Hi";
        kit.Step();
        var list = kit.System.DrawList;
        // Top was created first but has the higher sort order, so its quad comes last. The text, a
        // later sibling, follows the green image.
        Assert.Equal([UIDrawKind.Quad, UIDrawKind.Text, UIDrawKind.Quad], list.Commands.ToArray().Select(c => c.Kind));
        // Quads are numbered apart from the commands, so the red quad is the second quad although
        // its command is the third.
        Assert.Equal(Color.Green, list.Quads[0].Color);
        Assert.Equal(Color.Red, list.Quads[1].Color);
        // A text run is a slice of a string, given by start and length, so the slice is what must
        // be compared.
        Assert.Equal("Hi", list.Texts[0].Text.Substring(list.Texts[0].Start, list.Texts[0].Length));
    }

    [Fact]
    public void Immediate_mode_button_clicks_once_for_a_press_and_release_inside()
    {
        using var kit = new UIKit(800, 600);
        var gui = new SceneObject("Overlay").AddComponent<GuiProbe>();
        kit.Step();
        // Top-left (20, 30) is bottom-left (20, 570).
        In.InjectPointerDown(0, new(30, 600 - 40));
        kit.Step();
        // The press is 600 - 560 = 40 from the top and 30 from the left, inside the button's 20 to
        // 140 by 30 to 70. A press alone must not click.
        Assert.Equal(0, gui.Clicks);
        In.InjectPointerUp(0, new(30, 600 - 40));
        kit.Step();
        Assert.Equal(1, gui.Clicks);
        // Idle frames call OnGui again, and the finished click must not be reported a second time.
        kit.Step(3);
        Assert.Equal(1, gui.Clicks);
        In.InjectPointerDown(0, new(30, 600 - 40));
        kit.Step();
        In.InjectPointerUp(0, new(500, 100));
        kit.Step();
        // The press began on the button but ended outside it, so the count stays as it was.
        Assert.Equal(1, gui.Clicks);
        var texts = kit.System.GuiDrawList.Texts.ToArray();
        Assert.Contains(texts, t => t.Text == "Press" && t.Size == 20);
        Assert.Contains(texts, t => t.Text == "Label");
    }

    sealed class GuiProbe : Behaviour
    {
        public int Clicks;
        static readonly GuiStyle s_style = new() { FontSize = 20, Background = Color.Gray };
        protected override void OnGui()
        {
            Gui.Label(new Rect(200, 10, 100, 20), "Label");
            // Button both draws and tests the pointer, and returns true for a completed click, so
            // counting its true results counts clicks.
            if (Gui.Button(new Rect(20, 30, 120, 40), "Press", s_style)) Clicks++;
        }
    }
}

public class SlicedAndTransitionTests
{
    [Fact]
    public void Sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var tex = new Tetherfall.Engine.Rendering.Texture2D(40, 40);
        // The last vector sets a border of 10 on each side of a 40-pixel texture, so the cuts fall
        // at 10 / 40 = 0.25 and 0.75 in UV space.
        var sprite = Tetherfall.Engine.Rendering.Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var img = UIKit.Add<Image>(canvas, "Panel", 0, 0, 300, 200);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        kit.Step();
        var quads = kit.System.DrawList.Quads.ToArray();
        // Two cuts on each axis give three columns and three rows.
        Assert.Equal(9, quads.Length);
        // Bottom-left corner patch: 10 x 10 pixels with the texture's corner UVs; the centre stretches.
        Assert.Equal(new Vector2(0, 1920), quads[0].P0);
        Assert.Equal(new Vector2(10, 1910), quads[0].P2);
        Assert.Equal(new Vector2(0.25f, 0.25f), quads[0].Uv2);
        // Index 4 is the centre patch. Its upper-right corner lies one border in from the 300 by
        // 200 panel: x = 300 - 10 = 290 and y = 1920 - (200 - 10) = 1730.
        Assert.Equal(new Vector2(290, 1730), quads[4].P2);
        img.FillCenter = false;
        kit.Step();
        Assert.Equal(8, kit.System.DrawList.Quads.Length);
        // Borders wider than the rect shrink to fit.
        img.RectTransform.SizeDelta = new Vector2(10, 10);
        // Two borders of 10 need 20 pixels where the rect now has 10, so patches at full size
        // would reach past its right edge.
        kit.Step();
        Assert.All(kit.System.DrawList.Quads.ToArray(), q => Assert.InRange(q.P2.X, 0, 10.001f));
    }

    [Fact]
    public void Scale_and_colour_transitions_show_pressed_and_disabled_states_and_restore()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var b = UIKit.Add<Button>(canvas, "B", 0, 0, 100, 100);
        var g = b.SceneObject.AddComponent<Image>();
        b.TargetGraphic = g;
        b.Transition = Transition.Scale;
        Tetherfall.Engine.Input.Input.InjectPointerDown(0, new(50, 50));
        kit.Step();
        // The full effect is expected after a single Step, so the scale is set at once and not
        // eased over several frames.
        Assert.Equal(new Vector3(0.95f, 0.95f, 0.95f), b.Transform.LocalScale);
        Tetherfall.Engine.Input.Input.InjectPointerUp(0, new(50, 50));
        kit.Step();
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        b.Transition = Transition.ColorTint;
        // The tint is checked with no Step in between, so changing Interactable has to update the
        // target graphic immediately.
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, g.Tint);
        b.Interactable = true;
        Assert.Equal(b.HighlightedColor, g.Tint); // the mouse still hovers it
    }
}

/// <summary>A graphic that moves its mesh up by 10 and marks every vertex, to see the mesh path end to end.</summary>
public sealed class MarkingImage : Image
{
    /// <summary>
    /// These hold the counts from the latest ModifyMesh call, taken before the mesh is rewritten,
    /// so a test can see what the engine passed in.
    /// </summary>
    public int Triangles, Vertices;

    // The engine lets this assembly see its internals, so the overrides keep "internal".
    protected internal override bool ModifiesMesh => true;

    /// <summary>
    /// Expands the mesh into a plain list with three vertices per triangle, edits that and writes
    /// it back. Vertices shared by two triangles appear once for each, so a quad's 4 vertices
    /// become 6 entries.
    /// </summary>
    protected internal override void ModifyMesh(UIMesh mesh)
    {
        Triangles = mesh.IndexCount / 3;
        Vertices = mesh.VertexCount;
        var stream = new List<UIVertex>();
        mesh.GetTriangleStream(stream);
        for (int i = 0; i < stream.Count; i++)
        {
            var v = stream[i];
            v.Position.Y += 10;
            // The first triangle is marked 1 and later ones 0.5, so a test can tell them apart in
            // the draw list and see that their order was kept.
            v.Uv0.W = i < 3 ? 1 : 0.5f;
            stream[i] = v;
        }
        mesh.SetTriangleStream(stream);
    }
}

public class GraphicMeshTests
{
    [Fact]
    public void A_graphic_that_modifies_its_mesh_draws_its_triangles_with_their_marks_material_and_alpha_texture()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var texture = new Texture2D(8, 8) { Name = "pic" };
        var field = new Texture2D(8, 8) { Name = "field" };
        var material = new Material(Shader.DistanceFieldUI) { Name = "ui" };
        var img = UIKit.Add<MarkingImage>(canvas, "Img", 100, 100, 200, 100);
        img.Sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        img.Material = material;
        kit.Step();
        // The Step above is what calls ModifyMesh, so the counts can be read only after it.
        Assert.Equal((2, 4), (img.Triangles, img.Vertices)); // a quad comes in as four vertices and two triangles
        var quads = kit.System.DrawList.Quads.ToArray();
        Assert.Equal(2, quads.Length);
        foreach (var q in quads)
        {
            Assert.Equal(q.P2, q.P3); // a triangle
            Assert.Same(texture, q.Texture);
            Assert.Same(material, q.Material);
            Assert.Null(q.AlphaTexture);
            // The image spans layout y 100 to 200, or 110 to 210 once raised. Counted from the
            // top, that is 1710 to 1810.
            Assert.InRange(q.P0.Y, 1920 - 210.01f, 1920 - 109.99f); // moved up by 10
        }
        // UvW gathers the marks of the four corners. The last corner repeats the third, so a
        // triangle's mark fills all four parts.
        Assert.Equal(new Vector4(1, 1, 1, 1), quads[0].UvW);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), quads[1].UvW);

        // A plain image carries its material too, and no marks.
        var plain = UIKit.Add<Image>(canvas, "Plain", 0, 0, 50, 50);
        plain.Material = material;
        kit.Step();
        // The plain image is the later sibling, so its quad is the last one in the list.
        var last = kit.System.DrawList.Quads[^1];
        Assert.Same(material, last.Material);
        Assert.Equal(Vector4.Zero, last.UvW);
        Assert.NotEqual(last.P2, last.P3);
    }

    [Fact]
    public void Mesh_streams_keep_triangle_order_and_reject_unknown_vertices()
    {
        var mesh = new UIMesh();
        // Each vertex has its own index as its x, so the stream's order can be read straight from
        // the positions.
        for (int i = 0; i < 4; i++) mesh.AddVert(new Vector3(i, 0, 0), Color.White, Vector4.Zero);
        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(2, 3, 0);
        // With four vertices the valid indices are 0 to 3. The stream checked below holds just the
        // two good triangles, so the rejected one left nothing behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.AddTriangle(0, 1, 4));
        var stream = new List<UIVertex>();
        mesh.GetTriangleStream(stream);
        Assert.Equal(new float[] { 0, 1, 2, 2, 3, 0 }, stream.Select(v => v.Position.X));
        stream.Add(stream[0]); // a partial triangle is dropped
        mesh.SetTriangleStream(stream);
        // The seventh vertex is gone, and the six that stay are not merged again: the mesh began
        // with 4 shared vertices and now has one per index.
        Assert.Equal((6, 6), (mesh.VertexCount, mesh.IndexCount));
    }

    [Theory]
    // render mode, camera viewport rect x → the viewport point of a canvas point at pixel (270, 480) of 1080×1920
    [InlineData(RenderMode.ScreenSpaceOverlay, 0f, 0.25f, 0.25f, 0f)]
    [InlineData(RenderMode.ScreenSpaceCamera, 0f, 0.25f, 0.25f, 7f)]
    [InlineData(RenderMode.ScreenSpaceOverlay, 0.5f, -0.5f, 0.25f, 0f)]
    public void A_screen_canvas_point_maps_through_its_camera_s_pixel_rect_to_a_viewport_point(RenderMode mode, float cameraX, float vx, float vy, float vz)
    {
        using var ui = new UIKit();
        var canvas = ui.Canvas();
        canvas.RenderMode = mode;
        canvas.PlaneDistance = 7f;
        var camera = new SceneObject("UI camera").AddComponent<Camera>();
        camera.Rect = new Rect(cameraX, 0, 1f - cameraX, 1);
        canvas.WorldCamera = camera;
        // The rect has no size, so its position is exactly the point being tested.
        var point = UIKit.Rect(canvas, "Point", 270, 480, 0, 0);
        ui.Step();
        // The screen fractions are 270 / 1080 = 0.25 and 480 / 1920 = 0.25. A camera on the right
        // half starts at 0.5 and is 0.5 wide, so x becomes (0.25 - 0.5) / 0.5 = -0.5; points
        // outside the camera's rect are not clamped. Depth is the plane distance in camera mode
        // and 0 for an overlay.
        var v = canvas.WorldToViewportPoint(point.Position);
        Assert.Equal(new Vector3(vx, vy, vz), v);
    }

    [Fact]
    public void A_world_canvas_point_is_seen_by_its_camera()
    {
        using var ui = new UIKit();
        var canvas = ui.Canvas();
        canvas.RenderMode = RenderMode.WorldSpace;
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        canvas.WorldCamera = cam.AddComponent<Camera>();
        // The camera stands at z = -10 and looks along positive z, so the origin is in the middle
        // of its view, 10 units away. For a world canvas, z is that distance, not the plane
        // distance.
        var v = canvas.WorldToViewportPoint(Vector3.Zero);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(10f, v.Z, 4);
    }
}

