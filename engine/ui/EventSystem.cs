using System.Numerics;
using Tetherfall.Engine.Input;

namespace Tetherfall.Engine.UI;

/// <summary>What a pointer event carries. Positions are screen pixels from the bottom-left, like the input's.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The graphic's object that was hit at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsPressed { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
/// <summary>The pointer moved over the object (pressed or not).</summary>
public interface IPointerMoveHandler : IEventHandler { void OnPointerMove(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Sends pointer events to the topmost graphic under each pointer and up its parents to the first object
/// that handles them: down, up, click (up over the object that took the down, without a drag), enter and
/// exit, begin drag (after <see cref="DragThreshold"/> pixels), drag and end drag. Pointers that began over
/// no graphic belong to the world: <see cref="IsPointerOverUI"/> is false for them and the world events fire.
/// </summary>
public sealed class EventSystem
{
    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Active;
        public bool PressedOverUI;
        public bool OverUI;
        public long LastSeenFrame;
    }

    readonly UISystem _ui;
    readonly Dictionary<int, PointerState> _pointers = new();
    readonly PointerState _mouse = new();
    Vector2 _lastMouse = new(float.NaN);

    public float DragThreshold { get; set; } = 10f;

    /// <summary>Pointers nothing in the UI took (world input: aiming, camera...).</summary>
    public event Action<PointerEventData>? WorldPointerDown, WorldPointerDrag, WorldPointerUp;

    internal EventSystem(UISystem ui) => _ui = ui;

    public static EventSystem? Current => UISystem.Current?.Events;

    internal bool NeedsRaycasts => Input.Input.TouchCount > 0 || Input.Input.MousePosition != _lastMouse;

    /// <summary>True when the pointer (finger id; the mouse is 0) is over a graphic or its press began on one.</summary>
    public bool IsPointerOverUI(int pointerId = Input.Input.MouseFingerId)
    {
        if (Toolkit.UIDocument.IsCaptured(pointerId)) return true;
        if (_pointers.TryGetValue(pointerId, out var p) && p.Active) return p.PressedOverUI || p.OverUI;
        return pointerId == Input.Input.MouseFingerId && _mouse.OverUI;
    }

    internal void Process()
    {
        long frame = Time.FrameCount;
        bool mouseTouching = false;
        for (int i = 0; i < Input.Input.TouchCount; i++)
        {
            var t = Input.Input.GetTouch(i);
            if (t.FingerId == Input.Input.MouseFingerId) mouseTouching = true;
            if (!_pointers.TryGetValue(t.FingerId, out var s)) { s = new PointerState(); _pointers[t.FingerId] = s; }
            s.LastSeenFrame = frame;
            // Documents draw over the canvases, so they see the pointer first.
            if (!s.Active && Toolkit.UIDocument.HandleTouch(t)) { s.OverUI = true; continue; }
            ProcessTouch(s, t);
        }
        // Pointers that vanished without an end (focus lost, input reset) are cancelled.
        foreach (var kv in _pointers)
            if (kv.Value.Active && kv.Value.LastSeenFrame != frame) Release(kv.Value, kv.Value.Data.Position, cancel: true);

        var m = Input.Input.MousePosition;
        Toolkit.UIDocument.HandleScroll(m, Input.Input.MouseScrollDelta);
        if (!mouseTouching && m != _lastMouse)
        {
            var d = _mouse.Data;
            d.PointerId = Input.Input.MouseFingerId;
            d.Delta = float.IsNaN(_lastMouse.X) ? Vector2.Zero : m - _lastMouse;
            d.Position = m;
            var hit = Toolkit.UIDocument.IsOver(m) ? null : _ui.Raycast(m);
            _mouse.OverUI = hit != null || Toolkit.UIDocument.IsOver(m);
            d.CurrentRaycast = hit;
            Hover(d, hit?.SceneObject);
            if (!float.IsNaN(_lastMouse.X)) Execute<IPointerMoveHandler>(hit?.SceneObject, d, static (h, e) => h.OnPointerMove(e));
        }
        _lastMouse = m;
    }

    void ProcessTouch(PointerState s, Touch t)
    {
        var d = s.Data;
        d.PointerId = t.FingerId;
        d.Delta = t.Phase == TouchPhase.Began ? Vector2.Zero : t.Position - d.Position;
        d.Position = t.Position;
        d.ResetUsed();
        var hit = _ui.Raycast(t.Position);
        d.CurrentRaycast = hit;
        s.OverUI = hit != null;
        var hitObj = hit?.SceneObject;
        Hover(t.FingerId == Input.Input.MouseFingerId ? _mouse.Data : d, hitObj);
        if (t.FingerId == Input.Input.MouseFingerId) { _mouse.OverUI = s.OverUI; CopyHover(_mouse.Data, d); }

        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (s.Active) Release(s, t.Position, cancel: true);
                Press(s, hitObj);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!s.Active) Press(s, hitObj);
                if (t.Phase == TouchPhase.Moved && d.Delta != Vector2.Zero) Execute<IPointerMoveHandler>(hitObj, d, static (h, e) => h.OnPointerMove(e));
                Drag(s);
                break;
            case TouchPhase.Ended:
                if (!s.Active) Press(s, hitObj);
                Drag(s);
                Release(s, t.Position, cancel: false);
                break;
            case TouchPhase.Canceled:
                if (s.Active) Release(s, t.Position, cancel: true);
                break;
        }
    }

    static void CopyHover(PointerEventData from, PointerEventData to) => to.PointerEnter = from.PointerEnter;

    void Press(PointerState s, SceneObject? hit)
    {
        var d = s.Data;
        s.Active = true;
        s.PressedOverUI = hit != null;
        d.PressPosition = d.Position;
        d.IsPressed = true;
        d.Dragging = false;
        d.EligibleForClick = true;
        d.RawPointerPress = hit;
        var down = Execute<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        d.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        if (hit == null) Guard(WorldPointerDown, d);
    }

    void Drag(PointerState s)
    {
        var d = s.Data;
        if (!s.PressedOverUI)
        {
            if (d.Delta != Vector2.Zero) Guard(WorldPointerDrag, d);
            return;
        }
        if (d.PointerDrag == null) return;
        if (!d.Dragging && (d.Position - d.PressPosition).Length() >= DragThreshold)
        {
            d.Dragging = true;
            d.EligibleForClick = false;
            ExecuteOn<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.Dragging && d.Delta != Vector2.Zero && d.PointerDrag.IsAlive())
            ExecuteOn<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    void Release(PointerState s, Vector2 position, bool cancel)
    {
        var d = s.Data;
        d.Position = position;
        d.IsPressed = false;
        if (d.PointerPress.IsAlive()) ExecuteOn<IPointerUpHandler>(d.PointerPress!, d, static (h, e) => h.OnPointerUp(e));
        if (!cancel && d.EligibleForClick && d.PointerPress.IsAlive())
        {
            var under = FindHandler<IPointerClickHandler>(d.CurrentRaycast?.SceneObject);
            if (under == d.PointerPress)
            {
                d.ClickCount++;
                ExecuteOn<IPointerClickHandler>(d.PointerPress!, d, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (d.Dragging && d.PointerDrag.IsAlive()) ExecuteOn<IEndDragHandler>(d.PointerDrag!, d, static (h, e) => h.OnEndDrag(e));
        if (!s.PressedOverUI) Guard(WorldPointerUp, d);
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.RawPointerPress = null;
        s.Active = false;
        s.PressedOverUI = false;
        // A finger that lifts leaves what it was over; the mouse stays where it is.
        if (d.PointerId != Input.Input.MouseFingerId) { Hover(d, null); s.OverUI = false; }
    }

    /// <summary>Sends exit to what the pointer left and enter to what it entered, along both parent chains.</summary>
    void Hover(PointerEventData d, SceneObject? target)
    {
        var old = d.PointerEnter;
        if (old == target) return;
        if (!old.IsAlive()) old = null;
        // The nearest common ancestor of the old and new objects stays hovered.
        SceneObject? common = null;
        if (old != null && target != null)
            for (var t = target.Transform; t != null && common == null; t = t.Parent)
                if (old.Transform.IsChildOf(t)) common = t.SceneObject;
        for (var t = old?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            CallAll<IPointerExitHandler>(t.SceneObject, d, static (h, e) => h.OnPointerExit(e));
        d.PointerEnter = target;
        for (var t = target?.Transform; t != null && t.SceneObject != common; t = t.Parent)
            CallAll<IPointerEnterHandler>(t.SceneObject, d, static (h, e) => h.OnPointerEnter(e));
    }

    // --- dispatch -----------------------------------------------------------------------------

    /// <summary>The first object from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour b && b.IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    static SceneObject? Execute<T>(SceneObject? start, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target != null) ExecuteOn(target, d, call);
        return target;
    }

    static void ExecuteOn<T>(SceneObject target, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventHandler =>
        CallAll(target, d, call);

    static void CallAll<T>(SceneObject obj, PointerEventData d, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(h, d); }
            catch (Exception e) { Log.Exception(e, comps[i]); }
        }
    }

    static void Guard(Action<PointerEventData>? handler, PointerEventData d)
    {
        if (handler == null) return;
        try { handler(d); }
        catch (Exception e) { Log.Exception(e); }
    }
}
