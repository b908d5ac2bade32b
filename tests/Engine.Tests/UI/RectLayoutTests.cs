/*
 * Checks where rects end up in the world for given anchors, pivots, offsets, scales, canvas
 * scaling and layout groups. Tests of bare rects open a TestHost, hang a child under a parent
 * whose bottom-left corner is the world origin, and compare the corners with sums done by hand.
 * Tests of the scaler and the groups open a UIKit instead, set properties on a canvas or group,
 * and step the kit before they read corners. In the corner arrays, index 0 is the bottom-left and
 * index 2 the top-right, with y growing upwards.
 */
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// With a zero pivot the parent extends right and up from its own position, so a child's
    /// corners in the parent are also its world corners and can be compared without conversion.
    /// Callers open a TestHost first.
    /// </summary>
    static RectTransform Parent(float w, float h)
    {
        var p = new SceneObject("Parent").AddComponent<RectTransform>();
        p.Pivot = Vector2.Zero;
        p.SizeDelta = new Vector2(w, h);
        return p;
    }

    /// <summary>
    /// The anchors pick a region of the parent, sizeDelta is added to that region's size, and the
    /// anchored position moves the pivot from its reference point. In the second row the anchors
    /// span 400 x 300, so -20 leaves 380 x 280, centred from 10 to 390 and 10 to 290. In the third
    /// the pivot lands at 400 - 10 and 300 - 10, and the 50 x 50 rect reaches back to 340, 240. In
    /// the last, anchors at 0.25 and 0.75 of 400 give x from 100 to 300 with no sizeDelta.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta, parent -> bottom-left, top-right in the parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 400, 300, 150, 125, 250, 175)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -20, 400, 300, 10, 10, 390, 290)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 50, 50, 400, 300, 340, 240, 390, 290)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 5, 0, 40, 400, 300, 0, 5, 400, 45)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20, -30, 100, 60, 800, 600, 20, 510, 120, 570)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0, 0, 0, 100, 400, 300, 100, 150, 300, 250)]
    public void Anchors_and_pivots_place_the_rect_in_its_parent(float amnx, float amny, float amxx, float amxy, float px, float py,
        float ax, float ay, float sx, float sy, float pw, float ph, float blx, float bly, float trx, float try_)
    {
        using var t = new TestHost();
        var parent = Parent(pw, ph);
        var c = new SceneObject("Child").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        c.AnchorMin = new(amnx, amny);
        c.AnchorMax = new(amxx, amxy);
        c.Pivot = new(px, py);
        c.SizeDelta = new(sx, sy);
        c.AnchoredPosition = new(ax, ay);
        var corners = c.GetWorldCorners();
        Assert.Equal(new Vector3(blx, bly, 0), corners[0]);
        Assert.Equal(new Vector3(trx, try_, 0), corners[2]);
        // Rect.Size is the unscaled size; it equals the corner distance here because neither
        // parent nor child is scaled.
        Assert.Equal(new Vector2(trx - blx, try_ - bly), c.Rect.Size);
    }

    /// <summary>
    /// OffsetMin is measured from the lower-left anchor to the lower-left corner and OffsetMax from
    /// the upper-right anchor to the upper-right corner, so an inset at the top or right is
    /// negative. That gives 400 - 10 - 30 = 360 by 300 - 20 - 40 = 240.
    /// </summary>
    [Fact]
    public void Stretched_child_follows_its_parent_when_the_parent_is_resized_and_offsets_agree()
    {
        using var t = new TestHost();
        var parent = Parent(400, 300);
        var c = new SceneObject("Child").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        c.AnchorMin = Vector2.Zero; c.AnchorMax = Vector2.One;
        c.OffsetMin = new(10, 20);
        c.OffsetMax = new(-30, -40);
        Assert.Equal(new Vector2(360, 240), c.Rect.Size);
        // No step follows the resize, so reading the corners must itself pick up the new parent
        // size. The margins stay fixed while the rect grows: 800 - 30 = 770 and 600 - 40 = 560.
        parent.SizeDelta = new(800, 600);
        var corners = c.GetWorldCorners();
        Assert.Equal(new Vector3(10, 20, 0), corners[0]);
        Assert.Equal(new Vector3(770, 560, 0), corners[2]);
        Assert.Equal(new Vector2(10, 20), c.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), c.OffsetMax);
    }

    [Fact]
    public void Local_position_with_depth_and_local_scale_also_work()
    {
        using var t = new TestHost();
        var parent = Parent(400, 300);
        var c = new SceneObject("Child").AddComponent<RectTransform>();
        c.SetParent(parent, false);
        // Anchors and pivot keep their defaults, which the expected numbers below put at the
        // centre of the parent and of the child.
        c.SizeDelta = new(100, 100);
        // A carousel writes the local position directly, with depth.
        c.LocalPosition = new Vector3(50, 60, 7);
        // The local position counts from the parent's pivot, its bottom-left corner, while the
        // anchored position counts from the anchor at 200, 150. Writing the first must therefore
        // update the second to -150, -90.
        Assert.Equal(new Vector2(50 - 200, 60 - 150), c.AnchoredPosition);
        // Scale works about the pivot: 100 x 100 doubled reaches 100 units each way from 50, 60,
        // giving -50 to 150 and -40 to 160. The depth of 7 is not touched.
        c.LocalScale = new Vector3(2, 2, 1);
        var corners = c.GetWorldCorners();
        Assert.Equal(new Vector3(-50, -40, 7), corners[0]);
        Assert.Equal(new Vector3(150, 160, 7), corners[2]);
        // A parent resize keeps the anchored position, so the depth stays too.
        parent.SizeDelta = new(600, 300);
        // The anchor has moved from x = 200 to x = 300, so the anchored -150 now means a local x
        // of 150. The call brings the parent's resize down to the child before the local position
        // is read.
        c.SyncAncestors();
        Assert.Equal(new Vector3(150, 60, 7), c.LocalPosition);
    }

    /// <summary>
    /// Covers both orders of precedence on a clone that has not been laid out: a local position
    /// written by hand must win over the copied anchored position, and without one the copied
    /// anchored position must decide the place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fresh_clone_placed_before_its_first_layout_keeps_that_place_and_an_unplaced_one_its_anchored_position(bool placed)
    {
        using var t = new TestHost();
        var parent = Parent(400, 300);
        // A prototype that was never laid out (a template's), cloned the way pools clone it.
        var prototype = SceneObject.CreateDetached("Frame");
        var frame = prototype.AddComponent<RectTransform>();
        frame.SizeDelta = new Vector2(400, 300);
        var card = new SceneObject("Card").AddComponent<RectTransform>();
        card.SetParent(frame, false);
        card.AnchoredPosition = new Vector2(30, 40);
        // The whole prototype is cloned, so the card arrives as the first child of the cloned
        // frame and is fetched by index below.
        var cloneFrame = (RectTransform)SceneObject.Instantiate(prototype, parent, false).Transform;
        // Stretching makes the frame fill the 400 x 300 parent, which puts its centre at 200, 150
        // in the world.
        cloneFrame.Stretch();
        var clone = (RectTransform)cloneFrame.GetChild(0);
        // The write must come before the corners are read, since that read is the clone's first
        // layout.
        if (placed) clone.LocalPosition = new Vector3(-120, 75, 9);
        var corners = clone.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2;
        // The midpoint of opposite corners is the card's centre whatever its size. Placed, it is
        // 200 - 120 = 80 and 150 + 75 = 225 at depth 9; unplaced, it is 230, 190 at depth 0.
        Assert.Equal(placed ? new Vector3(200 - 120, 150 + 75, 9) : new Vector3(200 + 30, 150 + 40, 0), centre);
        // Anchor and pivot both sit at a centre, so the x and y of the local position are also the
        // anchored position.
        Assert.Equal(placed ? new Vector2(-120, 75) : new Vector2(30, 40), clone.AnchoredPosition);
    }

    /// <summary>
    /// The rows fit a reference of 1080 x 1920: match 0 takes the width ratio, 1 the height ratio,
    /// and values between blend the two by powers. For 2160 x 1920 the ratios are 2 and 1, and a
    /// match of 0.5 gives the square root of 2, about 1.414, not the plain average of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(720, 1280, 0.5f, 0.6666667f)]
    public void Scaler_matches_width_or_height_and_the_canvas_takes_the_window(int w, int h, float match, float expected)
    {
        using var kit = new UIKit(w, h);
        var canvas = kit.Canvas(scaler: true);
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        kit.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Rect.Size;
        // The canvas rect is in scaled units, so a window 540 wide at factor 0.5 is 1080 units
        // wide, while the world corners below stay in window pixels.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(0, corners[0].X, 3);
        Assert.Equal(h, corners[2].Y, 2);
    }

    [Fact]
    public void Grid_places_cells_row_by_row_with_padding_spacing_and_constraint()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var grid = UIKit.Add<GridLayoutGroup>(canvas, "Grid", 0, 0, 400, 300);
        grid.CellSize = new(100, 50);
        grid.Spacing = new(10, 5);
        // The arguments run left, right, top, bottom; the expected corners depend on 20 at the
        // left and 10 at the top.
        grid.Padding = new RectOffset(20, 0, 10, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = new List<RectTransform>();
        // The 10 x 10 size is a throwaway: the grid overrides it with CellSize, as the size check
        // below shows.
        for (int i = 0; i < 7; i++) cells.Add(UIKit.Rect(grid, $"Cell{i}", 0, 0, 10, 10));
        cells[2].SceneObject.SetActive(false); // inactive children take no cell
        kit.Step();
        Assert.Equal((3, 2), grid.GridSize(6, grid.RectTransform.Rect));
        // Active children in order: 0 1 3 4 5 6 -> cell 4 is the fourth active child (column 0, row 1).
        var c = cells[4].GetWorldCorners();
        // Rows fill from the top while y grows upwards: 300 less the padding of 10, one cell and
        // gap of 55, and the cell's own 50 gives 185.
        Assert.Equal(new Vector3(20, 300 - 10 - 55 - 50, 0), c[0]);
        Assert.Equal(new Vector2(100, 50), cells[4].Rect.Size);
        c = cells[6].GetWorldCorners();
        // Cell 6 is the sixth active child, so it takes column 2 of row 1, two steps of 100 + 10
        // to the right of the padding.
        Assert.Equal(new Vector3(20 + 2 * 110, 300 - 10 - 55 - 50, 0), c[0]);

        // A flexible grid takes as many columns as fit. The padding leaves 380 units; three
        // columns need 3 * 100 + 2 * 10 = 320 and four need 430.
        grid.Constraint = GridConstraint.Flexible;
        Assert.Equal((3, 2), grid.GridSize(6, grid.RectTransform.Rect));
        grid.Padding = default;
        // Without padding, 329 still holds the 320 that three columns need, but 300 holds only
        // two, so six cells then take three rows.
        Assert.Equal((3, 2), grid.GridSize(6, new Rect(0, 0, 329, 300)));
        Assert.Equal((2, 3), grid.GridSize(6, new Rect(0, 0, 300, 300)));
    }

    [Fact]
    public void Vertical_group_stacks_children_with_spacing_and_expands_controlled_widths()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var col = UIKit.Add<VerticalLayoutGroup>(canvas, "Column", 0, 0, 300, 500);
        col.Padding = new RectOffset(10, 10, 20, 0);
        col.Spacing = 5;
        col.ChildControlWidth = true;
        col.ChildForceExpandWidth = true;
        var a = UIKit.Rect(col, "A", 0, 0, 50, 40);
        var b = UIKit.Rect(col, "B", 0, 0, 50, 60);
        // The preferred height equals the rect's own 60, so the expected corner is the same
        // whichever of the two the group uses.
        b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
        kit.Step();
        var ca = a.GetWorldCorners();
        var cb = b.GetWorldCorners();
        Assert.Equal(new Vector3(10, 500 - 20 - 40, 0), ca[0]);
        // The expanded width is the column's 300 less 10 of padding on both sides, replacing the
        // child's own 50.
        Assert.Equal(280, a.Rect.Width);
        Assert.Equal(new Vector3(10, 500 - 20 - 40 - 5 - 60, 0), cb[0]);

        var row = UIKit.Add<HorizontalLayoutGroup>(canvas, "Row", 0, 600, 400, 100);
        row.Spacing = 10;
        row.ChildAlignment = TextAnchor.MiddleRight;
        var x = UIKit.Rect(row, "X", 0, 0, 50, 20);
        var y = UIKit.Rect(row, "Y", 0, 0, 70, 40);
        kit.Step();
        // The children and the gap take 50 + 10 + 70 = 130, so right alignment starts X at 270 and
        // Y at 330. Heights are centred per child: the 20 high one starts 40 above the row's
        // bottom and the 40 high one 30 above it.
        Assert.Equal(new Vector3(400 - 70 - 10 - 50, 600 + 40, 0), x.GetWorldCorners()[0]);
        Assert.Equal(new Vector3(330, 630, 0), y.GetWorldCorners()[0]);
    }
}
