/*
 * Computes positions and sizes for the children of a layout object and writes them into their
 * RectTransforms. ApplyLayout collects the children that take part, then hands the parent's rect
 * to the subclass's Arrange, which works in top-left coordinates with y downwards and finishes
 * each child through Place. Linear groups ask Sizes for what a child wants and share out spare
 * room along their main axis; the grid ignores those wishes and gives out equal cells. Children is
 * the shared list between collecting and arranging, so Arrange relies on ApplyLayout having filled
 * it.
 */
using Tetherfall.Engine.Content;
using System.Numerics;

namespace Tetherfall.Engine.UI;

/// <summary>
/// Padding per side. Horizontal and Vertical are the totals taken off a rect's width and height
/// before children are placed.
/// </summary>
[Serializable]
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Sizes a child of a layout group asks for; -1 = not set.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Counts only while this component is enabled; a disabled element is treated as if it were
    /// absent.
    /// </summary>
    [Authored] bool _ignoreLayout;
    [Authored] float _minWidth = -1, _minHeight = -1;
    /// <summary>
    /// A negative value passes the choice on to the child's graphic and then to its current rect,
    /// whereas zero is a real size of nothing.
    /// </summary>
    [Authored] float _preferredWidth = -1, _preferredHeight = -1;
    [Authored] float _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    public float MinWidth { get => _minWidth; set => _minWidth = value; }
    public float MinHeight { get => _minHeight; set => _minHeight = value; }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = value; }
}

/// <summary>
/// Places the active children of its object (in sibling order, skipping those whose layout element ignores
/// layout). Children are anchored at the parent's top-left corner; the canvas applies the layout each frame
/// before it draws the children.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    [Authored] protected RectOffset _padding;
    [Authored] protected float _spacing;
    [Authored] protected TextAnchor _childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Rebuilt in sibling order by each ApplyLayout, and kept afterwards so sizes can be queried
    /// between layouts.
    /// </summary>
    protected readonly List<RectTransform> Children = new();

    public RectOffset Padding { get => _padding; set => _padding = value; }
    public float Spacing { get => _spacing; set => _spacing = value; }
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }

    /// <summary>
    /// Throws if the object has a plain Transform, while ApplyLayout just returns in that case.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Places the children now (the canvas calls this once a frame).</summary>
    public void ApplyLayout()
    {
        if (Transform is not RectTransform rt) return;
        Children.Clear();
        for (int i = 0; i < rt.ChildCount; i++)
        {
            // Checks only the child's own active flag, not that of its ancestors.
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveSelf) continue;
            var le = c.SceneObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            Children.Add(c);
        }
        Arrange(rt.Rect);
    }

    protected abstract void Arrange(Rect rect);

    /// <summary>Puts a child's rect at (x, y) from the parent's top-left corner (y downwards) with a size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // Local y points up, so the top-left corner is (0, 1). With both anchors on one point the
        // parent's size drops out and the size delta is the child's size.
        var tl = new Vector2(0, 1);
        // Each setter recomputes the local position, so unchanged values are not written again.
        if (child.AnchorMin != tl) child.AnchorMin = tl;
        if (child.AnchorMax != tl) child.AnchorMax = tl;
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var p = child.Pivot;
        // The anchored position locates the pivot, not the corner, and y is negated to point down.
        // A 100 by 40 child at (10, 20) with a centred pivot gets (60, -40). It is set last, so it
        // has the final say over any position the earlier setters wrote.
        var pos = new Vector2(x + w * p.X, -(y + h * (1 - p.Y)));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    /// <summary>
    /// Share of the free space to put before the content: 0, 0.5 or 1. Value 5 gives 1 horizontally
    /// (5 % 3 = 2) and 0.5 vertically (5 / 3 = 1).
    /// </summary>
    protected static float AlignFactor(TextAnchor a, bool horizontal) =>
        horizontal ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;

    /// <summary>Minimum, preferred and flexible size of a child along an axis.</summary>
    protected static void Sizes(RectTransform child, bool horizontal, out float min, out float preferred, out float flexible)
    {
        var le = child.SceneObject.GetComponent<LayoutElement>();
        if (le != null && !le.Enabled) le = null;
        min = le == null ? 0 : Math.Max(0, horizontal ? le.MinWidth : le.MinHeight);
        float pref = le == null ? -1 : horizontal ? le.PreferredWidth : le.PreferredHeight;
        // The preferred size is the first non-negative one of the layout element, the graphic and
        // the current rect. That rect may hold a size an earlier layout wrote.
        if (pref < 0)
        {
            var g = child.SceneObject.GetComponent<Graphic>();
            var gp = g != null ? g.PreferredSize : new Vector2(-1);
            pref = horizontal ? gp.X : gp.Y;
        }
        if (pref < 0) pref = horizontal ? child.Rect.Width : child.Rect.Height;
        // The minimum acts as a floor: minimum 50 with preferred 30 gives 50.
        preferred = Math.Max(min, pref);
        flexible = le == null ? 0 : Math.Max(0, horizontal ? le.FlexibleWidth : le.FlexibleHeight);
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// With control on, the group sets the child's size on that axis from Sizes; with it off, the
    /// child keeps its own size and is only moved.
    /// </summary>
    [Authored] bool _childControlWidth;
    [Authored] bool _childControlHeight;
    /// <summary>
    /// Along the main axis this gives each child a flexible weight of at least 1. Across it, it
    /// stretches children to the full space, but only where the group controls that size.
    /// </summary>
    [Authored] bool _childForceExpandWidth;
    [Authored] bool _childForceExpandHeight;
    [Authored] bool _reverseArrangement;

    public bool ChildControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
    public bool ChildControlHeight { get => _childControlHeight; set => _childControlHeight = value; }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }
    public bool ReverseArrangement { get => _reverseArrangement; set => _reverseArrangement = value; }

    protected abstract bool IsHorizontal { get; }

    /// <summary>The size the children need along each axis, padding included.</summary>
    public Vector2 PreferredSize
    {
        // Sums preferred sizes along the main axis and takes the largest across it, whatever the
        // control flags say. A row of 100 by 30 and 50 by 40 with spacing 10 and no padding needs
        // 160 by 40.
        get
        {
            ApplyLayoutChildrenOnly();
            bool h = IsHorizontal;
            float main = 0, cross = 0;
            for (int i = 0; i < Children.Count; i++)
            {
                Sizes(Children[i], h, out _, out var pm, out _);
                Sizes(Children[i], !h, out _, out var pc, out _);
                main += pm + (i > 0 ? _spacing : 0);
                cross = MathF.Max(cross, pc);
            }
            return h ? new(main + _padding.Horizontal, cross + _padding.Vertical) : new(cross + _padding.Horizontal, main + _padding.Vertical);
        }
    }

    void ApplyLayoutChildrenOnly()
    {
        // ApplyLayout also places what it collects, so reading PreferredSize before the first
        // layout can move children.
        if (Children.Count == 0 && Transform.ChildCount > 0) ApplyLayout();
    }

    /// <summary>
    /// Two passes: the first adds up sizes and flexible weights, the second hands out slots. With
    /// 300 available, spacing 10, preferred sizes 100 and 50 and weights 1 and 3, the total is 160
    /// and 140 is spare; the slots become 135 and 155, and the second starts at 145 and ends at
    /// 300.
    /// </summary>
    protected override void Arrange(Rect rect)
    {
        bool h = IsHorizontal;
        bool controlMain = h ? _childControlWidth : _childControlHeight, controlCross = h ? _childControlHeight : _childControlWidth;
        bool expandMain = h ? _childForceExpandWidth : _childForceExpandHeight, expandCross = h ? _childForceExpandHeight : _childForceExpandWidth;
        float availMain = (h ? rect.Width - _padding.Horizontal : rect.Height - _padding.Vertical);
        float availCross = (h ? rect.Height - _padding.Vertical : rect.Width - _padding.Horizontal);
        int n = Children.Count;
        if (n == 0) return;
        float total = _spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            var c = Children[i];
            float size;
            if (controlMain)
            {
                Sizes(c, h, out _, out var pref, out var flex);
                size = pref;
                if (expandMain) flex = Math.Max(flex, 1);
                flexTotal += flex;
            }
            else
            {
                size = h ? c.Rect.Width : c.Rect.Height;
                if (expandMain) flexTotal += 1;
            }
            total += size;
        }
        // Never negative: children that don't fit keep their preferred size and run past the far
        // edge.
        float extra = MathF.Max(0, availMain - total);
        // Flexible slots use up the spare room, so alignment shifts the whole run only when there
        // are none.
        float pos = flexTotal > 0 ? 0 : extra * AlignFactor(_childAlignment, h);
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only the visiting order; the run still starts at the same edge.
            var c = Children[_reverseArrangement ? n - 1 - k : k];
            float size, flex = 0;
            if (controlMain)
            {
                // Size and weight must follow the same rules as in the first pass, or the slots
                // would not add up to the available space.
                Sizes(c, h, out _, out size, out flex);
                if (expandMain) flex = Math.Max(flex, 1);
            }
            else
            {
                size = h ? c.Rect.Width : c.Rect.Height;
                if (expandMain) flex = 1;
            }
            float slot = size + (flexTotal > 0 ? extra * flex / flexTotal : 0);
            // A child whose size isn't controlled keeps it and is aligned inside its wider slot:
            // 50 in a slot of 120, centred, is moved in by 35.
            float drawn = controlMain ? slot : size;
            float mainPos = pos + (slot - drawn) * AlignFactor(_childAlignment, h);
            float crossSize;
            if (controlCross)
            {
                Sizes(c, !h, out _, out var pref, out var cflex);
                // Any flexible weight across the axis means fill; otherwise the preferred size is
                // used, cut to the space there is.
                crossSize = expandCross || cflex > 0 ? availCross : MathF.Min(pref, availCross);
            }
            else crossSize = h ? c.Rect.Height : c.Rect.Width;
            float crossPos = (availCross - crossSize) * AlignFactor(_childAlignment, !h);
            if (h) Place(c, _padding.Left + mainPos, _padding.Top + crossPos, drawn, crossSize);
            else Place(c, _padding.Left + crossPos, _padding.Top + mainPos, crossSize, drawn);
            pos += slot + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool IsHorizontal => true; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool IsHorizontal => false; }

/// <summary>
/// Flexible fits columns to the width; the two fixed modes take their number from ConstraintCount.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Authored] Vector2 _cellSize = new(100, 100);
    [Authored] Vector2 _gridSpacing;
    [Authored] GridConstraint _constraint;
    [Authored] int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    /// <summary>
    /// Hides the base's single-number Spacing. Through a LayoutGroup reference the base value is
    /// reached instead, which the grid does not read.
    /// </summary>
    public new Vector2 Spacing { get => _gridSpacing; set => _gridSpacing = value; }
    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }
    /// <summary>
    /// GridSize clamps again, so a smaller value held in the field itself still yields a valid
    /// grid.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <summary>Columns and rows for a number of children in a rect.</summary>
    public (int columns, int rows) GridSize(int count, Rect rect)
    {
        int cols;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount: cols = Math.Max(1, _constraintCount); break;
            // Rounds up: 7 children in 3 rows need 3 columns.
            case GridConstraint.FixedRowCount: cols = Math.Max(1, (count + Math.Max(1, _constraintCount) - 1) / Math.Max(1, _constraintCount)); break;
            default:
                // N columns have only N - 1 gaps, so one gap is added before dividing: width 320
                // with cells of 100 and gaps of 10 gives 330 / 110 = 3. The small tolerance stops
                // rounding error from losing a column that just fits, and the lower bound keeps
                // the divisor positive.
                float w = rect.Width - _padding.Horizontal + _gridSpacing.X;
                cols = Math.Max(1, (int)MathF.Floor((w + 0.001f) / MathF.Max(1e-3f, _cellSize.X + _gridSpacing.X)));
                break;
        }
        int rows = Math.Max(1, (count + cols - 1) / cols);
        // Drops empty columns so that alignment uses the real content width: 2 children with room
        // for 5 give 2 columns. A fixed column count keeps its empty columns in that width.
        if (count > 0 && cols > count && _constraint == GridConstraint.Flexible) cols = count;
        return (cols, rows);
    }

    protected override void Arrange(Rect rect)
    {
        int n = Children.Count;
        if (n == 0) return;
        var (cols, rows) = GridSize(n, rect);
        float usedW = cols * _cellSize.X + (cols - 1) * _gridSpacing.X, usedH = rows * _cellSize.Y + (rows - 1) * _gridSpacing.Y;
        // The whole grid is aligned as one block, so a partly filled last row still starts at the
        // block's left edge.
        float ox = _padding.Left + (rect.Width - _padding.Horizontal - usedW) * AlignFactor(_childAlignment, true);
        float oy = _padding.Top + (rect.Height - _padding.Vertical - usedH) * AlignFactor(_childAlignment, false);
        for (int i = 0; i < n; i++)
        {
            // Row by row: with 3 columns, child 4 lands in column 1 of row 1, counting from 0.
            int col = i % cols, row = i / cols;
            Place(Children[i], ox + col * (_cellSize.X + _gridSpacing.X), oy + row * (_cellSize.Y + _gridSpacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}
