/*
 * Walks the active canvases each frame and turns their graphics into draw commands and pointer
 * targets. Build clears both lists, sorts the root canvases and lets Visit descend through each
 * tree, handing alpha, raycast blocking and the clip index down; UI documents are drawn after all
 * canvases. Targets are stored in drawing order, so the raycasts read them backwards to find the
 * topmost first. Each target refers to a clip by its index in DrawList, so the two lists are valid
 * only together, until the next Build.
 */
using System.Numerics;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.UI;

/// <summary>
/// Lays out and draws the canvases, and dispatches pointer events to what they show. Before the frame hooks
/// it raycasts the pointers against the graphics of the last layout; at render it lays every canvas out again
/// and fills <see cref="DrawList"/> (the immediate-mode GUI fills <see cref="GuiDrawList"/> during its pass).
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>
    /// The corners are the rect's lower left, upper left, upper right and lower right. LocalPoint
    /// relies on this order: P3 - P0 is the width edge and P1 - P0 the height edge.
    /// </summary>
    internal struct Hit
    {
        public Graphic Graphic;
        public Vector2 P0, P1, P2, P3; // top-left screen pixels
        public int Clip;
        public bool Blocks;
    }

    /// <summary>
    /// One geometry and one mesh serve every graphic, so Visit sets their state again for each
    /// object.
    /// </summary>
    readonly UIGeometry _geometry = new();
    readonly UIMesh _mesh = new();
    readonly List<Hit> _hits = new(128);
    readonly List<Graphic> _graphicBuffer = new(4);
    Canvas[] _sorted = new Canvas[8];
    long _layoutFrame = -1;

    public UIDrawList DrawList { get; } = new();
    public UIDrawList GuiDrawList { get; } = new();
    public EventSystem Events { get; }

    public UISystem()
    {
        // These registries are static, so entries left from an earlier system would otherwise be
        // drawn by this one.
        Canvas.All.Clear();
        Toolkit.UIDocument.All.Clear();
        Toolkit.UIDocument.ResetInput();
        Events = new EventSystem(this);
        Gui.Reset();
    }

    public override int Order => 100;

    public static UISystem Ensure()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        return host.GetOrAddSystem<UISystem>();
    }

    public static UISystem? Current => EngineHost.Current?.GetSystem<UISystem>();

    public override void OnBeforeUpdate()
    {
        // A layout already built in this frame is reused, and with no raycasts needed the walk is
        // skipped.
        if (Events.NeedsRaycasts && _layoutFrame != Time.FrameCount) Build();
        Events.Process();
    }

    public override void OnRender()
    {
        Build();
        // Emptied before the GUI gets it, so that last frame's commands are not drawn again.
        GuiDrawList.Clear();
        Gui.BeginFrame(GuiDrawList);
    }

    /// <summary>Lays out every canvas and rebuilds the draw list and the raycast targets now.</summary>
    public void Build()
    {
        _layoutFrame = Time.FrameCount;
        DrawList.Clear();
        _hits.Clear();
        int n = 0;
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Nested canvases are left out here because Visit reaches them through their root's
            // tree; adding them would draw them twice.
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (n == _sorted.Length) Array.Resize(ref _sorted, n * 2);
            _sorted[n++] = c;
        }
        // Insertion sort: stable and allocation-free for the few canvases there are.
        for (int i = 1; i < n; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Compare(_sorted[j], c) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        var g = _geometry;
        g.List = DrawList;
        g.ScreenHeight = Screen.Height;
        for (int i = 0; i < n; i++)
        {
            var canvas = _sorted[i];
            canvas.FitToScreen();
            g.World = canvas.RenderMode == RenderMode.WorldSpace;
            g.WorldCamera = g.World ? canvas.CameraForDrawing : null;
            // A world canvas without a camera has no projection to the screen, so it neither draws
            // nor takes the pointer.
            if (g.World && g.WorldCamera == null) continue;
            Visit(canvas.Transform, 1f, true, 0);
        }
        // The array outlives the call; clearing it keeps removed canvases from being held in
        // memory.
        Array.Clear(_sorted, 0, n);
        DrawDocuments();
    }

    Toolkit.UIDocument[] _docs = new Toolkit.UIDocument[4];

    void DrawDocuments()
    {
        var all = Toolkit.UIDocument.All;
        int n = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].IsActiveAndEnabled) continue;
            if (n == _docs.Length) Array.Resize(ref _docs, n * 2);
            _docs[n++] = all[i];
        }
        for (int i = 1; i < n; i++)
        {
            var d = _docs[i];
            int j = i - 1;
            // The strict comparison leaves documents of equal SortingOrder in the order of the
            // registry.
            while (j >= 0 && _docs[j].SortingOrder > d.SortingOrder) { _docs[j + 1] = _docs[j]; j--; }
            _docs[j + 1] = d;
        }
        for (int i = 0; i < n; i++)
        {
            // Caught per document, so one that throws does not stop those after it.
            try { _docs[i].Draw(DrawList); }
            catch (Exception e) { Log.Exception(e, _docs[i]); }
        }
        Array.Clear(_docs, 0, n);
    }

    /// <summary>
    /// The render mode decides first and SortingOrder only within a mode: a world canvas with order
    /// 100 is still drawn below a screen canvas with order -5.
    /// </summary>
    static int Compare(Canvas a, Canvas b)
    {
        int ma = ModeRank(a.RenderMode), mb = ModeRank(b.RenderMode);
        if (ma != mb) return ma.CompareTo(mb);
        return a.SortingOrder.CompareTo(b.SortingOrder);
    }

    static int ModeRank(RenderMode m) => m switch { RenderMode.WorldSpace => 0, RenderMode.ScreenSpaceCamera => 1, _ => 2 };

    /// <summary>
    /// Visits parent before children, so children are drawn on top. alpha, blocks and clip are
    /// passed by value: a change made here reaches this object's descendants but not its siblings.
    /// </summary>
    void Visit(Transform t, float alpha, bool blocks, int clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var rt = t as RectTransform;
        rt?.SyncLayout();
        var comps = obj.Components;
        // A pass of its own before the graphics, so a CanvasGroup affects graphics on the same
        // object wherever it stands in the component list, and a LayoutGroup is applied before the
        // children are visited.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
            switch (c)
            {
                case CanvasGroup cg:
                    // Groups multiply: 0.5 inside 0.5 gives 0.25, while a group that ignores its
                    // parents stays at 0.5. Blocking, once off, stays off until such a group sets
                    // it anew.
                    if (cg.IgnoreParentGroups) { alpha = cg.Alpha; blocks = cg.BlocksRaycasts; }
                    else { alpha *= cg.Alpha; blocks &= cg.BlocksRaycasts; }
                    break;
                case LayoutGroup lg when rt != null:
                    lg.ApplyLayout();
                    break;
            }
        }
        // A plain transform has no rect to draw or mask with, but its children still inherit the
        // state.
        if (rt == null)
        {
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), alpha, blocks, clip);
            return;
        }
        var g = _geometry;
        // Visiting a child overwrites these fields, so the hit corners and the mask below must be
        // converted before the recursion.
        g.LocalToWorld = rt.LocalToWorldMatrix;
        g.Clip = clip;
        g.Alpha = alpha;
        var rect = rt.Rect;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            g.QuadCount = 0;
            try
            {
                gr.RefreshMaterial();
                g.Material = gr.Material;
                g.AlphaTexture = gr.AlphaTexture;
                if (gr.ModifiesMesh)
                {
                    _mesh.Clear();
                    // While Capture is set, Populate fills the mesh, which is changed and added
                    // afterwards. The inner finally resets it even on an exception, or the
                    // following graphics would end up in the mesh too.
                    g.Capture = _mesh;
                    try { gr.Populate(g, rect, gr.Color * gr.Tint); }
                    finally { g.Capture = null; }
                    gr.ModifyMesh(_mesh);
                    g.AddMesh(_mesh);
                }
                else gr.Populate(g, rect, gr.Color * gr.Tint);
            }
            catch (Exception e) { Log.Exception(e, gr); }
            finally { g.Material = null; g.AlphaTexture = null; }
            if (gr.RaycastTarget)
            {
                // Stored even when blocks is false; the raycasts filter on it.
                _hits.Add(new Hit
                {
                    Graphic = gr, Clip = clip, Blocks = blocks,
                    P0 = g.ToScreen(new(rect.XMin, rect.YMin)), P1 = g.ToScreen(new(rect.XMin, rect.YMax)),
                    P2 = g.ToScreen(new(rect.XMax, rect.YMax)), P3 = g.ToScreen(new(rect.XMax, rect.YMin)),
                });
            }
        }
        // Handled after this object's own graphics, so the mask clips only the children.
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var p = mask.Padding;
            var inner = Rect.FromMinMax(rect.XMin + p.X, rect.YMin + p.Y, rect.XMax - p.Z, rect.YMax - p.W);
            var a = g.ToScreen(inner.Min);
            var b2 = g.ToScreen(inner.Max);
            var c1 = g.ToScreen(new(inner.XMin, inner.YMax));
            var c2 = g.ToScreen(new(inner.XMax, inner.YMin));
            // Clip rectangles are axis-aligned, so the box around all four corners is used. A
            // square of side 100 turned by 45 degrees therefore clips to a box about 141 wide.
            var box = Rect.FromMinMax(MathF.Min(MathF.Min(a.X, b2.X), MathF.Min(c1.X, c2.X)), MathF.Min(MathF.Min(a.Y, b2.Y), MathF.Min(c1.Y, c2.Y)),
                MathF.Max(MathF.Max(a.X, b2.X), MathF.Max(c1.X, c2.X)), MathF.Max(MathF.Max(a.Y, b2.Y), MathF.Max(c1.Y, c2.Y)));
            // Intersecting with the inherited clip lets one index stand for all masks above, so a
            // test needs only a single rectangle.
            if (clip != 0) box = Intersect(box, DrawList.Clips[clip]);
            clip = DrawList.AddClip(box);
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), alpha, blocks, clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not meet give an empty one instead of a negative size: 0 to 10 and 20
        // to 30 give 20 to 20.
        return Rect.FromMinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point (bottom-left origin, like the input), or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // The input counts y from the bottom and the hits from the top: at a height of 1080, y
        // 1000 becomes 80.
        var p = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        var clips = DrawList.Clips;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            // The hits date from the last Build, so a graphic may have been destroyed or disabled
            // since.
            if (!h.Blocks || !h.Graphic.IsAlive() || !h.Graphic.IsActiveAndEnabled) continue;
            // The unsigned comparison also covers a negative index; one outside the list skips the
            // clip test instead of throwing.
            if (h.Clip != 0 && (uint)h.Clip < (uint)clips.Length && !clips[h.Clip].Contains(p)) continue;
            if (!InQuad(p, h.P0, h.P1, h.P2, h.P3)) continue;
            if (!h.Graphic.IsRaycastLocationValid(LocalPoint(h, p))) continue;
            return h.Graphic;
        }
        return null;
    }

    /// <summary>Every graphic under a screen point, topmost first (tests and tools).</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var p = new Vector2(screenPoint.X, Screen.Height - screenPoint.Y);
        var clips = DrawList.Clips;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Blocks) continue;
            if (h.Clip != 0 && !clips[h.Clip].Contains(p)) continue;
            if (InQuad(p, h.P0, h.P1, h.P2, h.P3)) results.Add(h.Graphic);
        }
    }

    static Vector2 LocalPoint(in Hit h, Vector2 p)
    {
        // Bilinear-free estimate in the rect: project onto the quad's edges (exact for parallelograms).
        var ex = h.P3 - h.P0; var ey = h.P1 - h.P0;
        var d = p - h.P0;
        // The projection gives the fraction along each edge: u = 0.25 in a rect 200 wide lies 50
        // from its left side. An edge without length gives 0 and avoids a division by zero.
        float u = ex.LengthSquared() > 0 ? Vector2.Dot(d, ex) / ex.LengthSquared() : 0, v = ey.LengthSquared() > 0 ? Vector2.Dot(d, ey) / ey.LengthSquared() : 0;
        var r = h.Graphic.RectTransform.Rect;
        return new Vector2(r.X + u * r.Width, r.Y + v * r.Height);
    }

    static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Inside a convex quad the point lies on the same side of all four edges, so the cross
        // products share a sign, whichever way the corners run. A zero, on an edge, counts as
        // inside; all zeros mean a collapsed quad, which is never hit.
        float s0 = Cross(b - a, p - a), s1 = Cross(c - b, p - b), s2 = Cross(d - c, p - c), s3 = Cross(a - d, p - d);
        bool neg = s0 < 0 || s1 < 0 || s2 < 0 || s3 < 0, pos = s0 > 0 || s1 > 0 || s2 > 0 || s3 > 0;
        return !(neg && pos) && (neg || pos);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public override void OnShutdown()
    {
        Canvas.All.Clear();
        Toolkit.UIDocument.All.Clear();
        Toolkit.UIDocument.ResetInput();
        Gui.Reset();
    }
}
