/*
 * Drives the engine's input state through injected pointer, mouse, key and text events and checks
 * what game code reads back. A test injects, steps the host one frame, then asserts on the static
 * input class, so the number of steps between asserts is part of the expected result. Phases and
 * edge flags such as key down hold for a single step, while held state lasts until the release is
 * injected. The last test leaves input aside and checks how the host's focus and pause changes
 * reach the app events.
 */
using Tetherfall.Engine.Input;
using In = Tetherfall.Engine.Input.Input;

namespace Tetherfall.Engine.Tests.Touches;

public class InputTests
{
    static TestHost NewHost()
    {
        // The host is created before the input system is ensured, and the caller owns it: tests
        // take it with using so that it is disposed at the end.
        var t = new TestHost();
        InputSystem.Ensure();
        return t;
    }

    [Fact]
    public void Injected_pointer_goes_through_began_moved_stationary_ended_and_then_is_gone()
    {
        using var t = NewHost();
        In.InjectPointerDown(3, new Vector2(10, 20));
        t.Step();
        var touch = Assert.Single(Enumerable.Range(0, In.TouchCount).Select(In.GetTouch));
        Assert.Equal((3, TouchPhase.Began, new Vector2(10, 20)), (touch.FingerId, touch.Phase, touch.Position));

        In.InjectPointerMove(3, new Vector2(15, 25));
        t.Step();
        touch = In.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        // The delta is measured from the position of the previous step: (15, 25) minus (10, 20) is
        // (5, 5).
        Assert.Equal(new Vector2(5, 5), touch.DeltaPosition);

        // A step without a new event turns a held finger Stationary and zeroes its delta.
        t.Step();
        Assert.Equal(TouchPhase.Stationary, In.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, In.GetTouch(0).DeltaPosition);

        In.InjectPointerUp(3, new Vector2(15, 25));
        t.Step();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);
        // Ended must stay readable for one full step, so the touch leaves the list only on the
        // next one.
        t.Step();
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void A_tap_within_one_frame_is_seen_as_began_then_ended()
    {
        using var t = NewHost();
        // Down and up both arrive before the first step, yet the phases are spread over two, so
        // code that polls once a frame still sees the tap.
        In.InjectTap(1, new Vector2(5, 5));
        t.Step();
        Assert.Equal(TouchPhase.Began, In.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, In.TouchCount);
    }

    [Fact]
    public void Several_touches_at_once_and_the_mouse_is_touch_zero()
    {
        using var t = NewHost();
        In.InjectMousePosition(new Vector2(100, 200));
        // The held left button counts as a touch with finger id 0, which makes three together with
        // fingers 7 and 8.
        In.InjectMouseButton(MouseButton.Left, true);
        In.InjectPointerDown(7, new Vector2(1, 1));
        In.InjectPointerDown(8, new Vector2(2, 2));
        t.Step();
        Assert.Equal(3, In.TouchCount);
        Assert.True(In.TryGetTouchById(0, out var mouse));
        Assert.Equal(new Vector2(100, 200), mouse.Position);
        Assert.True(In.GetMouseButtonDown(MouseButton.Left));
        Assert.True(In.GetMouseButton(0));

        // One step now has to yield three different phases: the mouse moved, finger 7 was lifted
        // and finger 8 had no event.
        In.InjectMousePosition(new Vector2(110, 200));
        In.InjectPointerUp(7, new Vector2(1, 1));
        t.Step();
        Assert.False(In.GetMouseButtonDown(MouseButton.Left));
        Assert.True(In.TryGetTouchById(0, out mouse));
        Assert.Equal(TouchPhase.Moved, mouse.Phase);
        Assert.True(In.TryGetTouchById(7, out var seven));
        Assert.Equal(TouchPhase.Ended, seven.Phase);
        Assert.True(In.TryGetTouchById(8, out var eight));
        Assert.Equal(TouchPhase.Stationary, eight.Phase);

        In.InjectMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.True(In.GetMouseButtonUp(0));
        Assert.True(In.TryGetTouchById(0, out mouse));
        Assert.Equal(TouchPhase.Ended, mouse.Phase);
        // Moving the mouse without a button makes no touch.
        t.Step();
        // The step just before has already dropped the Ended mouse touch, so finger 8, down since
        // the first step, is the one left.
        In.InjectMousePosition(new Vector2(0, 0));
        t.Step();
        Assert.Equal(1, In.TouchCount);
        // GetTouch takes a list index, not a finger id: finger 8 now sits at index 0.
        Assert.Equal(8, In.GetTouch(0).FingerId);
    }

    [Fact]
    public void Keys_are_down_for_one_frame_held_while_pressed_and_up_once_and_text_arrives()
    {
        using var t = NewHost();
        In.InjectKey(KeyCode.Space, true);
        In.InjectText("hé");
        t.Step();
        Assert.True(In.GetKeyDown(KeyCode.Space));
        Assert.True(In.GetKey(KeyCode.Space));
        Assert.Equal("hé", In.InputString);
        t.Step();
        Assert.False(In.GetKeyDown(KeyCode.Space));
        Assert.True(In.GetKey(KeyCode.Space));
        // Text belongs to the step it arrived in and is not carried over.
        Assert.Equal("", In.InputString);
        In.InjectKey(KeyCode.Space, false);
        t.Step();
        Assert.True(In.GetKeyUp(KeyCode.Space));
        Assert.False(In.GetKey(KeyCode.Space));

        // Pressed and released between two frames: down one frame, up the next.
        In.InjectKey(KeyCode.Escape, true);
        In.InjectKey(KeyCode.Escape, false);
        t.Step();
        Assert.True(In.GetKeyDown(KeyCode.Escape));
        t.Step();
        Assert.True(In.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Input_is_applied_before_the_frame_hooks()
    {
        using var t = NewHost();
        var probe = new SceneObject("probe").AddComponent<Probe>();
        In.InjectKey(KeyCode.A, true);
        // Only one step runs, so the probe sees the key only if input is applied before OnUpdate.
        t.Step();
        Assert.True(probe.SawKeyDown);
    }

    sealed class Probe : Behaviour
    {
        public bool SawKeyDown;
        /// <summary>
        /// The OR keeps a sighting from being erased by a later update.
        /// </summary>
        protected override void OnUpdate() => SawKeyDown |= In.GetKeyDown(KeyCode.A);
    }

    [Fact]
    public void Window_focus_and_minimising_raise_the_app_events_once_per_change()
    {
        using var t = NewHost();
        var focus = new List<bool>();
        var pause = new List<bool>();
        App.FocusChanged += focus.Add;
        App.PauseChanged += pause.Add;
        // Five calls give two events per list, because the repeated SetFocus(false) changes
        // nothing and must stay silent.
        t.Host.SetFocus(false);
        t.Host.SetFocus(false);
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        t.Host.SetFocus(true);
        Assert.Equal([false, true], focus);
        Assert.Equal([true, false], pause);
    }
}
