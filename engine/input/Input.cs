/*
 * Turns input events, which arrive at arbitrary moments, into a steady per-frame picture that game
 * code can poll. The Inject calls append to a locked queue, and Update drains it once per frame
 * through Apply, which changes the static pointer, key, button and text state behind the getters.
 * An event that would hide an earlier press or release of the same frame is put back with
 * everything after it. InputSystem runs Update at the start of the frame, so the getters hold the
 * same answers until the next Update or Reset.
 */
using System.Numerics;
using System.Text;

namespace Tetherfall.Engine.Input;

/// <summary>
/// A pointer reports Began for one frame, then Moved or Stationary, then Ended or Canceled for one
/// frame before Update drops it.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer this frame. Positions are screen pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>
    /// Movement since the previous frame. It is zero in the Began frame, even when the pointer was
    /// pressed and moved within it.
    /// </summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>
/// The values index the three-element button arrays, so a new button needs larger arrays and wider
/// range checks.
/// </summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The values index the key arrays. KeyCount is taken from PageDown, so that member must stay last,
/// and None must stay 0 because AnyKey starts its scan at 1.
/// </summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    BackQuote, Minus, Equals, Comma, Period, Slash, Home, End, PageUp, PageDown,
}

/// <summary>
/// Pointers, touches, mouse buttons, keys and typed text for the current frame. The window backend feeds it
/// through the same injection calls tests use; events are applied at the start of each frame. The mouse's left
/// button is touch 0.
/// </summary>
public static class Input
{
    public const int MouseFingerId = 0;
    const int KeyCount = (int)KeyCode.PageDown + 1;

    enum EventKind : byte { PointerDown, PointerMove, PointerUp, PointerCancel, Key, MouseButton, MousePosition, Text }

    /// <summary>
    /// One queued input. Id holds a finger id, a key code or a button index depending on Kind. Down
    /// matters for keys and buttons, Char for text, and fields a kind does not use keep their
    /// defaults.
    /// </summary>
    struct Event
    {
        public EventKind Kind;
        public int Id;
        public Vector2 Position;
        public bool Down;
        public char Char;
    }

    sealed class Pointer
    {
        public int Id;
        /// <summary>
        /// Previous is the position at the start of the frame; subtracting it from Position gives
        /// the touch's delta.
        /// </summary>
        public Vector2 Position, Previous;
        public TouchPhase Phase;
        public bool Down;
        /// <summary>
        /// Kept apart from Phase so that a move in the Began frame does not overwrite Began; Update
        /// turns it into Moved for stationary pointers.
        /// </summary>
        public bool MovedThisFrame;
    }

    /// <summary>
    /// Filled by the Inject calls and drained by Update, both under s_lock. After Update it holds
    /// the events carried over to the next frame.
    /// </summary>
    static readonly List<Event> s_queue = new();
    static readonly List<Event> s_deferred = new();
    static readonly List<Pointer> s_pointers = new();
    /// <summary>
    /// Ended pointers are kept here for reuse, so a press allocates only when the stack is empty.
    /// PointerDown sets every field again, so no old state leaks through.
    /// </summary>
    static readonly Stack<Pointer> s_free = new();
    /// <summary>
    /// This frame's snapshot, which GetTouch and TryGetTouchById read. Pointers beyond the first 16
    /// are still tracked but not reported.
    /// </summary>
    static readonly Touch[] s_touchBuffer = new Touch[16];
    static int s_touchCount;
    /// <summary>
    /// Held state, pressed this frame and released this frame. Apply never sets both edges of one
    /// key in the same frame.
    /// </summary>
    static readonly bool[] s_keys = new bool[KeyCount], s_keysDown = new bool[KeyCount], s_keysUp = new bool[KeyCount];
    static readonly bool[] s_buttons = new bool[3], s_buttonsDown = new bool[3], s_buttonsUp = new bool[3];
    static readonly StringBuilder s_text = new();
    static string s_textString = "";
    static Vector2 s_mouse, s_mousePrevious;
    /// <summary>
    /// Guards s_queue and s_scrollPending only. The getters read the rest without it, so they
    /// belong on the thread that runs Update.
    /// </summary>
    static readonly object s_lock = new();

    public static Vector2 MousePosition => s_mouse;
    /// <summary>
    /// Net mouse movement of this frame, since Update copies s_mouse to s_mousePrevious before it
    /// applies events.
    /// </summary>
    public static Vector2 MouseDelta => s_mouse - s_mousePrevious;
    public static float MouseScrollDelta { get; private set; }
    static float s_scrollPending;

    public static int TouchCount => s_touchCount;
    public static Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)index >= (uint)s_touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist ({s_touchCount} touches).");
        return s_touchBuffer[index];
    }

    public static bool TryGetTouchById(int fingerId, out Touch touch)
    {
        // A finger that was lifted is still found, with phase Ended or Canceled, during the frame
        // that reports its end.
        for (int i = 0; i < s_touchCount; i++)
            if (s_touchBuffer[i].FingerId == fingerId) { touch = s_touchBuffer[i]; return true; }
        touch = default;
        return false;
    }

    /// <summary>
    /// An out-of-range button reads as not pressed instead of throwing; the unsigned cast covers
    /// negative values too.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && s_buttonsUp[button];
    public static bool GetMouseButton(MouseButton button) => GetMouseButton((int)button);
    public static bool GetMouseButtonDown(MouseButton button) => GetMouseButtonDown((int)button);
    public static bool GetMouseButtonUp(MouseButton button) => GetMouseButtonUp((int)button);

    public static bool GetKey(KeyCode key) => (uint)key < KeyCount && s_keys[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && s_keysDown[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && s_keysUp[(int)key];
    public static bool AnyKey
    {
        get
        {
            // Starts at 1 to skip KeyCode.None. Held keys and mouse buttons both count, not just
            // fresh presses.
            for (int i = 1; i < KeyCount; i++) if (s_keys[i]) return true;
            return s_buttons[0] || s_buttons[1] || s_buttons[2];
        }
    }

    /// <summary>Text typed this frame.</summary>
    public static string InputString => s_textString;

    // --- injection (the backend, tests and tools) -------------------------------------------------

    public static void InjectPointerDown(int id, Vector2 position) => Enqueue(new Event { Kind = EventKind.PointerDown, Id = id, Position = position });
    public static void InjectPointerMove(int id, Vector2 position) => Enqueue(new Event { Kind = EventKind.PointerMove, Id = id, Position = position });
    public static void InjectPointerUp(int id, Vector2 position) => Enqueue(new Event { Kind = EventKind.PointerUp, Id = id, Position = position });
    public static void InjectPointerCancel(int id) => Enqueue(new Event { Kind = EventKind.PointerCancel, Id = id });
    public static void InjectKey(KeyCode key, bool down) => Enqueue(new Event { Kind = EventKind.Key, Id = (int)key, Down = down });

    /// <summary>A mouse button; the left one also drives touch 0 at the mouse position.</summary>
    public static void InjectMouseButton(MouseButton button, bool down) => Enqueue(new Event { Kind = EventKind.MouseButton, Id = (int)button, Down = down });

    /// <summary>Moves the mouse; while the left button is held, touch 0 moves with it.</summary>
    public static void InjectMousePosition(Vector2 position) => Enqueue(new Event { Kind = EventKind.MousePosition, Position = position });

    /// <summary>
    /// Scroll is summed outside the queue, so several steps in a frame add up (1 and 1 give 2) and
    /// deferred events never delay it.
    /// </summary>
    public static void InjectScroll(float delta) { lock (s_lock) s_scrollPending += delta; }

    public static void InjectText(string text)
    {
        // Queued one character at a time, so text keeps its order relative to key events and is
        // held back along with them.
        foreach (var ch in text) Enqueue(new Event { Kind = EventKind.Text, Char = ch });
    }

    public static void InjectChar(char ch) => Enqueue(new Event { Kind = EventKind.Text, Char = ch });

    /// <summary>A tap: down this frame, up the next.</summary>
    public static void InjectTap(int id, Vector2 position)
    {
        // Both events are queued at once. Apply refuses the release while the pointer is in Began,
        // which moves it to the next Update.
        InjectPointerDown(id, position);
        InjectPointerUp(id, position);
    }

    static void Enqueue(Event e)
    {
        lock (s_lock) s_queue.Add(e);
    }

    /// <summary>Applies the queued events and computes this frame's phases (the input system calls it first in each frame).</summary>
    public static void Update()
    {
        // The edge arrays describe a single frame and start empty; the held arrays s_keys and
        // s_buttons carry over.
        Array.Clear(s_keysDown); Array.Clear(s_keysUp);
        Array.Clear(s_buttonsDown); Array.Clear(s_buttonsUp);
        s_text.Clear();
        // Must come before the events are applied, or MouseDelta would lose this frame's movement.
        s_mousePrevious = s_mouse;
        lock (s_lock)
        {
            MouseScrollDelta = s_scrollPending;
            s_scrollPending = 0;
        }

        // Pointers that ended last frame go away; the others start as stationary.
        for (int i = s_pointers.Count - 1; i >= 0; i--)
        {
            var p = s_pointers[i];
            if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) { s_pointers.RemoveAt(i); s_free.Push(p); continue; }
            p.Previous = p.Position;
            p.MovedThisFrame = false;
            p.Phase = TouchPhase.Stationary;
        }

        // The lock is held while events are applied, so an injection from another thread waits and
        // lands behind the deferred events.
        lock (s_lock)
        {
            // Events after a same-frame press and release of one pointer or key wait for the next frame,
            // so every press is seen for at least one frame.
            s_deferred.Clear();
            foreach (var e in s_queue)
            {
                // Once one event waits, all later ones wait as well, which preserves their order.
                // For A down, A up, B down, the first applies now; A up and B down both apply in
                // the next frame.
                if (s_deferred.Count > 0 || !Apply(e)) s_deferred.Add(e);
            }
            s_queue.Clear();
            s_queue.AddRange(s_deferred);
        }

        s_touchCount = 0;
        foreach (var p in s_pointers)
        {
            if (s_touchCount == s_touchBuffer.Length) break;
            // Began, Ended and Canceled take precedence; a pointer that moved and was released in
            // one frame reports Ended, with the movement in its delta.
            if (p.Phase == TouchPhase.Stationary && p.MovedThisFrame) p.Phase = TouchPhase.Moved;
            s_touchBuffer[s_touchCount++] = new Touch
            {
                FingerId = p.Id, Position = p.Position, DeltaPosition = p.Phase == TouchPhase.Began ? Vector2.Zero : p.Position - p.Previous,
                Phase = p.Phase, TapCount = 1,
            };
        }
        s_textString = s_text.Length == 0 ? "" : s_text.ToString();
    }

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    static bool Apply(in Event e)
    {
        switch (e.Kind)
        {
            case EventKind.PointerDown:
            {
                var p = Find(e.Id);
                if (p != null)
                {
                    // The ended pointer keeps its id until the next Update. Adding a second one
                    // now would give two pointers the same id and hide the end.
                    if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
                    return true; // already down
                }
                p = s_free.Count > 0 ? s_free.Pop() : new Pointer();
                p.Id = e.Id; p.Position = p.Previous = e.Position; p.Phase = TouchPhase.Began; p.Down = true; p.MovedThisFrame = false;
                s_pointers.Add(p);
                if (e.Id == MouseFingerId) s_mouse = e.Position;
                return true;
            }
            case EventKind.PointerMove:
            {
                var p = Find(e.Id);
                // Moves of a finger that is not down are consumed without effect, so for finger 0
                // they do not move the mouse either.
                if (p == null || p.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
                if (p.Position != e.Position) { p.Position = e.Position; p.MovedThisFrame = true; }
                if (e.Id == MouseFingerId) s_mouse = e.Position;
                return true;
            }
            case EventKind.PointerUp:
            case EventKind.PointerCancel:
            {
                var p = Find(e.Id);
                // An up or cancel without a live press must return true. With false it would be
                // retried every frame and block all events behind it.
                if (p == null || p.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
                if (p.Phase == TouchPhase.Began) return false; // seen as began this frame, ends next frame
                if (e.Kind == EventKind.PointerUp && p.Position != e.Position) p.Position = e.Position;
                p.Phase = e.Kind == EventKind.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                p.Down = false;
                return true;
            }
            case EventKind.Key:
            {
                int k = e.Id;
                if ((uint)k >= KeyCount) return true;
                if (e.Down)
                {
                    // A press after a release in the same frame waits, so the release is seen with
                    // the key up.
                    if (s_keysUp[k]) return false;
                    // A repeated down while the key is held changes nothing, so key repeat from a
                    // backend does not raise GetKeyDown again.
                    if (!s_keys[k]) { s_keys[k] = true; s_keysDown[k] = true; }
                }
                else
                {
                    if (s_keysDown[k]) return false;
                    if (s_keys[k]) { s_keys[k] = false; s_keysUp[k] = true; }
                }
                return true;
            }
            case EventKind.MouseButton:
            {
                int b = e.Id;
                if ((uint)b >= 3) return true;
                if (e.Down)
                {
                    if (s_buttonsUp[b]) return false;
                    if (!s_buttons[b]) { s_buttons[b] = true; s_buttonsDown[b] = true; }
                    // Touch 0 starts at the last known mouse position, so a position event must be
                    // queued before the press it belongs to.
                    if (b == 0) return Apply(new Event { Kind = EventKind.PointerDown, Id = MouseFingerId, Position = s_mouse });
                }
                else
                {
                    if (s_buttonsDown[b]) return false;
                    if (s_buttons[b]) { s_buttons[b] = false; s_buttonsUp[b] = true; }
                    if (b == 0) Apply(new Event { Kind = EventKind.PointerUp, Id = MouseFingerId, Position = s_mouse });
                }
                return true;
            }
            case EventKind.MousePosition:
                s_mouse = e.Position;
                // The result can be ignored because PointerMove returns true on every path.
                if (s_buttons[0]) Apply(new Event { Kind = EventKind.PointerMove, Id = MouseFingerId, Position = e.Position });
                return true;
            case EventKind.Text:
                s_text.Append(e.Char);
                return true;
        }
        return true;
    }

    static Pointer? Find(int id)
    {
        foreach (var p in s_pointers) if (p.Id == id) return p;
        return null;
    }

    /// <summary>Forgets every pointer, key and queued event (a new host, or focus lost).</summary>
    public static void Reset()
    {
        // Held keys and live pointers are dropped silently: no GetKeyUp, Ended or Canceled is
        // reported. A key still physically held reads as up until another down event arrives.
        lock (s_lock) { s_queue.Clear(); s_scrollPending = 0; }
        foreach (var p in s_pointers) s_free.Push(p);
        s_pointers.Clear();
        s_touchCount = 0;
        Array.Clear(s_keys); Array.Clear(s_keysDown); Array.Clear(s_keysUp);
        Array.Clear(s_buttons); Array.Clear(s_buttonsDown); Array.Clear(s_buttonsUp);
        s_text.Clear();
        s_textString = "";
        // Set together so that MouseDelta reads zero after the reset.
        s_mouse = s_mousePrevious = Vector2.Zero;
        MouseScrollDelta = 0;
    }
}

/// <summary>Applies the input of each frame first thing in the frame. Attach with <see cref="Ensure"/>.</summary>
public sealed class InputSystem : EngineSystem
{
    public override int Order => -1000;

    public override void OnEarlyUpdate() => Input.Update();

    /// <summary>Attaches the input system to the current host (once), starting from a clean state.</summary>
    public static InputSystem Ensure()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        var existing = host.GetSystem<InputSystem>();
        if (existing != null) return existing;
        // Input's state is static and outlives a host, so it is cleared before a new system is
        // added. When the system already exists, the early return leaves live input untouched.
        Input.Reset();
        return host.GetOrAddSystem<InputSystem>();
    }
}
