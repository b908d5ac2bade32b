/*
 * The Engine behaviour calls Tick on each update, which turns the pointer's pixel position into
 * viewport units and derives movement from the values the previous tick stored. The public methods
 * all reach EnsureEngine first, then ask the engine's input directly or, for swipes, compare the
 * stored deltas with a threshold. Reading a stored property does not start the tracker, so those
 * properties keep their defaults until some method has been called. The state is static, so all
 * callers share one pointer.
 */
using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using EngineInput = Tetherfall.Engine.Input.Input;

namespace corvane.Common.Runtime;

/// <summary>
/// Tracks the primary pointer (mouse or first touch) once a frame, in viewport units (0..1) and screen pixels,
/// with swipe tests. The tracker lives on the persistent object "input", made at the first use.
/// </summary>
public static class Input
{
    public const string EngineObjectName = "input";
    public const float SWIPE_THRESHOLD = 0.01f;

    /// <summary>
    /// Null or no longer alive means there is no tracker, and the next operation makes one.
    /// </summary>
    static Engine? s_engine;

    public static Vector2 lastPointerSwipedPosition { get; private set; }
    public static Vector2 lastPointerSwipedScreenPosition { get; private set; }
    public static float swipeThreshold { get; private set; } = SWIPE_THRESHOLD;
    public static Vector2 lastPointerPosition { get; private set; }
    public static Vector2 lastPointerScreenPosition { get; private set; }
    public static Vector2 pointerDelta { get; private set; }
    public static Vector2 pointerScreenDelta { get; private set; }
    public static Vector2 pointerSwipeDelta { get; private set; }
    public static Vector2 pointerSwipeScreenDelta { get; private set; }
    public static bool pointerPressedLastFrame { get; private set; }
    public static Vector2 pointerOffsetFromCenter { get; private set; }
    public static Vector2 pointerPosition { get; private set; }

    /// <summary>The engine's pointer position in pixels.</summary>
    public static Vector2 pointerScreenPosition => EngineInput.MousePosition;

    /// <summary>The per-frame updater on "input".</summary>
    [ExecutionOrder(-1000)]
    public sealed class Engine : Behaviour
    {
        protected override void OnUpdate() => Tick();
    }

    /// <summary>Makes sure the tracker runs; every operation calls it.</summary>
    internal static void EnsureEngine()
    {
        // Tests for a live object and not just for null, so a destroyed tracker is replaced
        // instead of leaving the values frozen.
        if (s_engine.IsAlive()) return;
        // The engine applies the frame's pointer and key events through its input system.
        if (EngineHost.Current != null) InputSystem.Ensure();
        var go = new SceneObject(EngineObjectName);
        s_engine = go.AddComponent<Engine>();
        go.KeepAcrossScenes();
    }

    /// <summary>
    /// The threshold returns to SWIPE_THRESHOLD, not to zero, and the cleared reference makes the
    /// next operation build a new tracker.
    /// </summary>
    internal static void ResetStatics()
    {
        s_engine = null;
        lastPointerSwipedPosition = lastPointerSwipedScreenPosition = lastPointerPosition = lastPointerScreenPosition = default;
        pointerDelta = pointerScreenDelta = pointerSwipeDelta = pointerSwipeScreenDelta = pointerOffsetFromCenter = pointerPosition = default;
        pointerPressedLastFrame = false;
        swipeThreshold = SWIPE_THRESHOLD;
    }

    static void Tick()
    {
        var p = pointerScreenPosition;
        float w = Screen.Width, h = Screen.Height;
        pointerPosition = new Vector2(p.X / w, p.Y / h);
        // Both deltas must be taken before the last positions are overwritten further down;
        // afterwards they would always be zero.
        pointerDelta = pointerPosition - lastPointerPosition;
        pointerScreenDelta = p - lastPointerScreenPosition;
        if (EngineInput.GetMouseButtonDown(0))
        {
            // A press only sets the starting point, so the first held frame measures from where
            // the pointer went down and not from the previous gesture.
            lastPointerSwipedPosition = pointerPosition;
            lastPointerSwipedScreenPosition = p;
        }
        else if (EngineInput.GetMouseButton(0))
        {
            // The reference point moves along each held frame, so this is the step since the last
            // tick and not the whole drag. Pressing at x 0.50 and moving to 0.52, then 0.55, gives
            // 0.02, then 0.03.
            pointerSwipeDelta = pointerPosition - lastPointerSwipedPosition;
            lastPointerSwipedPosition = pointerPosition;
            pointerSwipeScreenDelta = p - lastPointerSwipedScreenPosition;
            lastPointerSwipedScreenPosition = p;
        }
        else if (EngineInput.GetMouseButtonUp(0))
        {
            // Without this the last step of the drag would remain readable after the release.
            pointerSwipeDelta = Vector2.Zero;
            pointerSwipeScreenDelta = Vector2.Zero;
        }
        lastPointerPosition = pointerPosition;
        lastPointerScreenPosition = p;
        // Maps 0..1 to -1..1 with zero at the screen centre; a viewport x of 0.75 gives 0.5.
        pointerOffsetFromCenter = 2f * lastPointerPosition - Vector2.One;
        pointerPressedLastFrame = EngineInput.GetMouseButton(0);
    }

    public static Vector2 ScreenPointToViewport(Vector2 screenPoint)
    {
        EnsureEngine();
        return new Vector2(screenPoint.X / Screen.Width, screenPoint.Y / Screen.Height);
    }

    public static Vector2 ViewportPointToScreen(Vector2 viewportPoint)
    {
        EnsureEngine();
        return new Vector2(viewportPoint.X * Screen.Width, viewportPoint.Y * Screen.Height);
    }

    public static bool PointerPressed() { EnsureEngine(); return EngineInput.GetMouseButtonDown(0); }
    public static bool PointerPressing() { EnsureEngine(); return EngineInput.GetMouseButton(0); }
    public static bool PointerUp() { EnsureEngine(); return EngineInput.GetMouseButtonUp(0); }

    public static bool GetKeyDown(KeyCode key) { EnsureEngine(); return EngineInput.GetKeyDown(key); }
    public static bool GetKey(KeyCode key) { EnsureEngine(); return EngineInput.GetKey(key); }
    public static bool GetKeyUp(KeyCode key) { EnsureEngine(); return EngineInput.GetKeyUp(key); }

    /// <summary>While the pointer stays held: whether its movement along the axis exceeds the threshold (limited to 0..1).</summary>
    public static bool Swipe(Vector3 axis, float threshold)
    {
        EnsureEngine();
        if (!pointerPressedLastFrame || !EngineInput.GetMouseButton(0)) return false;
        // The axis weights each component, so UnitX drops vertical movement: a delta of (0.03,
        // 0.2) has length 0.03. The length has no sign, which is why the directional tests check
        // the delta again.
        var moved = new Vector3(axis.X * pointerDelta.X, axis.Y * pointerDelta.Y, 0f);
        float limit = threshold < 0f ? 0f : threshold > 1f ? 1f : threshold;
        return moved.Length() > limit;
    }

    public static bool HorizontalSwipe(float threshold) => Swipe(Vector3.UnitX, threshold);
    public static bool VerticalSwipe(float threshold) => Swipe(Vector3.UnitY, threshold);
    public static bool UpSwipe(float threshold) => VerticalSwipe(threshold) && pointerDelta.Y > threshold;
    /// <summary>
    /// Vertical movement has already passed the threshold in size, so being below it leaves only
    /// the downward case. With 0.01, a delta of -0.02 passes both tests, while 0.02 fails the
    /// second.
    /// </summary>
    public static bool BottomSwipe(float threshold) => VerticalSwipe(threshold) && pointerDelta.Y < threshold;
    public static bool LeftSwipe(float threshold) => HorizontalSwipe(threshold) && pointerDelta.X < threshold;
    public static bool RightSwipe(float threshold) => HorizontalSwipe(threshold) && pointerDelta.X > threshold;

    /// <summary>
    /// The overloads without an argument use swipeThreshold, which starts at 0.01: more than one
    /// percent of the screen's width or height in one tick.
    /// </summary>
    public static bool HorizontalSwipe() => HorizontalSwipe(swipeThreshold);
    public static bool VerticalSwipe() => VerticalSwipe(swipeThreshold);
    public static bool UpSwipe() => UpSwipe(swipeThreshold);
    public static bool BottomSwipe() => BottomSwipe(swipeThreshold);
    public static bool LeftSwipe() => LeftSwipe(swipeThreshold);
    public static bool RightSwipe() => RightSwipe(swipeThreshold);
}
