/*
 * Sets up a test host, a screen size, input and the UI system, then lets tests build controls at
 * fixed rectangles and drive them frame by frame. A test constructs the kit, makes a canvas, adds
 * controls below it and calls Step or Tap. An EventRecorder placed on a control keeps what it
 * receives, so the test can assert on the order afterwards. Disposing the kit disposes the host it
 * created.
 */
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using In = Tetherfall.Engine.Input.Input;

namespace Tetherfall.Engine.Tests.UI;

/// <summary>Builds canvases and controls for UI tests on a headless host with a 1080×1920 window.</summary>
public sealed class UIKit : IDisposable
{
    public TestHost Test { get; }
    public UISystem System { get; }

    public UIKit(int width = 1080, int height = 1920)
    {
        Test = new TestHost();
        Screen.SetSize(width, height);
        InputSystem.Ensure();
        System = UISystem.Ensure();
    }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool scaler = false)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        if (scaler) o.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>A child with a rect transform anchored at the parent's lower-left corner, pivot lower-left.</summary>
    public static RectTransform Rect(Component parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        // With both anchors on one point the size delta is the whole size, and with a zero pivot
        // the anchored position is the lower-left corner. So 20, 600, 500, 80 covers x 20 to 520
        // and y 600 to 680 in the parent.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// The rectangle is built first, so the control joins an object that already has its
    /// RectTransform.
    /// </summary>
    public static T Add<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new() =>
        Rect(parent, name, x, y, w, h).SceneObject.AddComponent<T>();

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>A press and release at a screen point (bottom-left origin), one frame each.</summary>
    public void Tap(Vector2 p, int id = 0)
    {
        // Both injections carry the same id, so the release belongs to this press. A tap advances
        // the host by two frames.
        In.InjectPointerDown(id, p);
        Step();
        In.InjectPointerUp(id, p);
        Step();
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>Records the pointer events it receives, in order.</summary>
public sealed class EventRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerMoveHandler
{
    /// <summary>
    /// Off by default, so the expected lists of other tests need not account for moves.
    /// </summary>
    public bool RecordMoves;
    public void OnPointerMove(PointerEventData e) { if (RecordMoves) Rec($"move{e.Delta.X}", e); }
    public List<string> Events { get; } = new();
    public List<PointerEventData> Data { get; } = new();
    /// <summary>
    /// Both lists grow together, so Data[i] belongs to Events[i].
    /// </summary>
    void Rec(string e, PointerEventData d) { Events.Add(e); Data.Add(d); }
    public void OnPointerDown(PointerEventData e) => Rec("down", e);
    public void OnPointerUp(PointerEventData e) => Rec("up", e);
    public void OnPointerClick(PointerEventData e) => Rec("click", e);
    public void OnPointerEnter(PointerEventData e) => Rec("enter", e);
    public void OnPointerExit(PointerEventData e) => Rec("exit", e);
    /// <summary>
    /// Labels with a number hold only the X part: a drag by (12, 5) is recorded as "drag12".
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Rec($"begindrag@{e.Position.X}", e);
    public void OnDrag(PointerEventData e) => Rec($"drag{e.Delta.X}", e);
    public void OnEndDrag(PointerEventData e) => Rec("enddrag", e);
}
