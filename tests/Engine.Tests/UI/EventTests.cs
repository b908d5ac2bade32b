/*
 * Checks how pointer input finds its target in the UI and which events and state changes follow. A
 * test builds canvases and widgets through UIKit, injects input, and calls Step so that the system
 * handles it; several injections before one Step would not show the states in between. Rects are
 * given as x, y, width and height from the parent's lower-left corner, and pointer positions also
 * count from the lower left. EventRecorder notes the events in order, with an x position after
 * begindrag and an x distance after drag and move.
 */
using Tetherfall.Engine.UI;
using In = Tetherfall.Engine.Input.Input;

namespace Tetherfall.Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void Raycast_takes_the_topmost_by_sort_order_then_sibling_order_and_skips_what_does_not_block()
    {
        using var kit = new UIKit();
        var low = kit.Canvas("Low", sortingOrder: 0);
        var high = kit.Canvas("High", sortingOrder: 5);
        var a = UIKit.Add<Image>(low, "A", 100, 100, 200, 200);
        var b = UIKit.Add<Image>(low, "B", 150, 150, 200, 200);
        var top = UIKit.Add<Image>(high, "Top", 0, 0, 120, 120);
        kit.Step();
        var ui = kit.System;
        // A covers 100 to 300 on both axes, B 150 to 350 and Top 0 to 120. (160, 160) is in A and
        // B, and the later sibling wins. (110, 130) is too high for Top, so A gets it. (110, 110)
        // is in A and Top, and the higher canvas wins.
        Assert.Same(b, ui.Raycast(new(160, 160)));
        Assert.Same(a, ui.Raycast(new(110, 130)));
        Assert.Same(top, ui.Raycast(new(110, 110)));
        Assert.Null(ui.Raycast(new(500, 500)));

        // Sibling order is the draw order; canvases with a higher sort order stay above.
        b.Transform.SetAsFirstSibling();
        high.SortingOrder = -1;
        kit.Step();
        // A is now the last sibling, so it beats B, and its canvas at order 0 beats the one at -1,
        // so it also beats Top.
        Assert.Same(a, ui.Raycast(new(160, 160)));
        Assert.Same(a, ui.Raycast(new(110, 110)));

        // A group that does not block lets the pointer through; so does a graphic that is no raycast target.
        a.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // The group sits on A alone, so its sibling B can still be hit.
        kit.Step();
        Assert.Same(b, ui.Raycast(new(160, 160)));
        b.RaycastTarget = false;
        kit.Step();
        // A and Top both cover this point. A lets the pointer through, so Top gets it although its
        // canvas is now the lower one.
        Assert.Same(top, ui.Raycast(new(110, 110)));
        top.SceneObject.SetActive(false);
        kit.Step();
        Assert.Null(ui.Raycast(new(110, 110)));
    }

    [Fact]
    public void Mask_clips_raycasts_to_its_padded_rect()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var mask = UIKit.Add<RectMask>(canvas, "Mask", 100, 100, 100, 100);
        // Padding shrinks the mask from 100 to 200 down to 110 to 190 on both axes. The content is
        // larger, reaching from 50 to 450.
        mask.Padding = new Vector4(10, 10, 10, 10);
        var inner = UIKit.Add<Image>(mask, "Content", -50, -50, 400, 400);
        kit.Step();
        Assert.Same(inner, kit.System.Raycast(new(150, 150)));
        // (105, 150) lies in the mask's rect but inside the padding, and (60, 60) lies in the
        // content but outside the mask, so both miss.
        Assert.Null(kit.System.Raycast(new(105, 150)));
        Assert.Null(kit.System.Raycast(new(60, 60)));
    }

    [Fact]
    public void Tap_sends_enter_down_up_click_and_a_release_elsewhere_no_click()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var img = UIKit.Add<Image>(canvas, "Target", 100, 100, 100, 100);
        var rec = img.SceneObject.AddComponent<EventRecorder>();
        kit.Tap(new(150, 150), id: 4);
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
        // Index 1 is the down event. The pointer id and the press position must arrive as they
        // were injected.
        var d = rec.Data[1];
        Assert.Equal(4, d.PointerId);
        Assert.Equal(new Vector2(150, 150), d.PressPosition);

        rec.Events.Clear();
        // The move leaves the target, so exit comes at once and the release gives no click. The
        // recorded distance is the x part alone: 152 - 150 = 2, although y moved by 250. No second
        // exit follows the release, as the pointer had already left.
        In.InjectPointerDown(4, new(150, 150));
        kit.Step();
        In.InjectPointerMove(4, new(152, 400));
        kit.Step();
        In.InjectPointerUp(4, new(152, 400));
        kit.Step();
        // The recorder also handles drags, so leaving it is a drag too.
        Assert.Equal(["enter", "down", "exit", "begindrag@152", "drag2", "up", "enddrag"], rec.Events);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_then_drags_and_ends_without_a_click()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var parent = UIKit.Rect(canvas, "Panel", 0, 0, 600, 600);
        var rec = parent.SceneObject.AddComponent<EventRecorder>();
        UIKit.Add<Image>(parent, "Handle", 100, 100, 100, 100); // the hit bubbles up to the panel's handlers
        In.InjectPointerDown(1, new(150, 150));
        kit.Step();
        // Five pixels from the press stay within the threshold, so this step records nothing. The
        // next move, 20 pixels from the press, starts the drag.
        In.InjectPointerMove(1, new(155, 150));
        kit.Step();
        In.InjectPointerMove(1, new(170, 150));
        kit.Step();
        In.InjectPointerMove(1, new(180, 150));
        kit.Step();
        In.InjectPointerUp(1, new(180, 150));
        kit.Step();
        // Drag distances count from the previous move, not from the press: 170 - 155 = 15, then
        // 180 - 170 = 10. The drag also takes the place of the click.
        Assert.Equal(["enter", "down", "begindrag@170", "drag15", "drag10", "up", "enddrag", "exit"], rec.Events);
        Assert.All(rec.Data, d => Assert.Equal(1, d.PointerId));
    }

    [Fact]
    public void Button_clicks_through_injected_input_unless_a_group_or_a_blocker_stops_it()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var button = UIKit.Add<Button>(canvas, "Button", 100, 100, 200, 80);
        button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Tap(new(200, 140));
        Assert.Equal(1, clicks);

        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas, an ancestor of the button, and still disables it. It is
        // switched back on below so that the next part tests the blocker alone.
        group.Interactable = false;
        kit.Tap(new(200, 140));
        Assert.Equal(1, clicks);
        Assert.False(button.IsInteractable());
        group.Interactable = true;

        // A full-screen, invisible blocker on a higher canvas takes the pointer from the button and the world.
        var overlay = kit.Canvas("Overlay", sortingOrder: 10);
        var blocker = overlay.SceneObject.AddComponent<Image>();
        blocker.Color = Color.Clear;
        int world = 0;
        // This event reports presses that land on no UI, so a count of 0 shows that the blocker
        // used up the press as well as hiding the button.
        kit.System.Events.WorldPointerDown += _ => world++;
        kit.Tap(new(200, 140));
        Assert.Equal(1, clicks);
        Assert.Equal(0, world);

        // A disabled graphic no longer catches the pointer. The tap reaches the button again and
        // still does not count as a world press, as the total of 1 below confirms.
        blocker.Enabled = false;
        kit.Tap(new(200, 140));
        Assert.Equal(2, clicks);
        kit.Tap(new(800, 1500));
        Assert.Equal(1, world);
        // The pointer is checked while still held, over a spot with no graphic, and is released
        // afterwards so that no press is left open.
        In.InjectPointerDown(0, new(800, 1500));
        kit.Step();
        Assert.False(kit.System.Events.IsPointerOverUI(0));
        In.InjectPointerUp(0, new(800, 1500));
        kit.Step();
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_through_nesting_and_ignore_parent_groups_resets_it()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var outer = UIKit.Rect(canvas, "Outer", 0, 0, 500, 500);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIKit.Rect(outer, "Inner", 0, 0, 500, 500);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = UIKit.Add<Image>(inner, "Image", 0, 0, 10, 10);
        img.Color = new Color(1, 1, 1, 0.8f);
        var button = UIKit.Add<Button>(inner, "Button", 20, 20, 10, 10);
        button.SceneObject.AddComponent<Image>();
        kit.Step();
        // The alphas along the chain multiply: 0.5 * 0.5 * 0.8 = 0.2. The image comes before the
        // button among its siblings, so its quad is the first in the list.
        Assert.Equal(0.2f, kit.System.DrawList.Quads[0].Color.A, 5);

        innerGroup.IgnoreParentGroups = true;
        kit.Step();
        // With the outer group ignored, 0.5 * 0.8 = 0.4 is left.
        Assert.Equal(0.4f, kit.System.DrawList.Quads[0].Color.A, 5);

        // No Step runs between these changes and the checks, so IsInteractable has to read the
        // groups at the time of the call.
        outer.SceneObject.GetComponent<CanvasGroup>()!.Interactable = false;
        innerGroup.IgnoreParentGroups = false;
        Assert.False(button.IsInteractable());
        innerGroup.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
    }

    [Fact]
    public void Toggle_and_slider_change_through_the_pointer_and_set_without_notifying()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas();
        var toggle = UIKit.Add<Toggle>(canvas, "Toggle", 0, 0, 50, 50);
        toggle.SceneObject.AddComponent<Image>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        kit.Tap(new(25, 25));
        Assert.True(toggle.IsOn);
        // The silent setter changes the state but adds nothing to the list, which still holds only
        // the value from the tap.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([true], seen);

        var slider = UIKit.Add<Slider>(canvas, "Slider", 100, 100, 400, 40);
        slider.SceneObject.AddComponent<Image>();
        var fill = UIKit.Rect(slider, "Fill", 0, 0, 0, 0);
        slider.FillRect = fill;
        slider.MinValue = 0; slider.MaxValue = 10;
        fill.Stretch();
        // The fill shows the value as an anchor: 2.5 in a range of 0 to 10 puts the right edge at
        // 0.25 of the slider's width. No Step is needed for it to move.
        slider.Value = 2.5f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.AnchorMax);
        // The slider is 400 wide, so a press 300 from its left edge means 300 / 400 = 0.75 of the
        // range, or 7.5. The press alone sets it, before any release.
        In.InjectPointerDown(2, new(100 + 300, 120));
        kit.Step();
        Assert.Equal(7.5f, slider.Value, 3);
        In.InjectPointerUp(2, new(100 + 300, 120));
        kit.Step();
        // A value past the maximum is clamped, not rejected.
        slider.Value = 99;
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void Moves_reach_the_hovered_panel_with_and_without_a_press_and_screen_points_map_to_its_rect()
    {
        using var kit = new UIKit();
        var canvas = kit.Canvas(scaler: true);
        // The recorder sits on the canvas while the transparent image inside it takes the hit, so
        // events must bubble up to arrive here.
        var panel = canvas.SceneObject.AddComponent<EventRecorder>();
        panel.RecordMoves = true;
        var blocker = UIKit.Add<Image>(canvas, "Full", 0, 0, 10, 10);
        blocker.RectTransform.Stretch();
        blocker.Color = Color.Clear;
        // The first position brings only enter; a move is reported once there is an earlier
        // position to measure from.
        In.InjectMousePosition(new(100, 100));
        kit.Step();
        In.InjectMousePosition(new(110, 100));
        kit.Step();
        Assert.Equal(["enter", "move10"], panel.Events);
        In.InjectPointerDown(0, new(110, 100));
        kit.Step();
        In.InjectPointerMove(0, new(125, 100));
        kit.Step();
        In.InjectPointerUp(0, new(125, 100));
        kit.Step();
        // During a press the move is reported before the drag it starts. The list ends without
        // exit because the mouse still rests over the panel.
        Assert.Equal(["enter", "move10", "down", "move15", "begindrag@125", "drag15", "up", "enddrag"], panel.Events);

        // The canvas is scaled by 1 at 1080 x 1920; the child's pivot is its lower-left corner.
        Assert.True(blocker.RectTransform.ScreenPointToLocal(new(540, 960), null, out var local));
        Assert.Equal(new Vector2(540, 960), local);
        Assert.True(blocker.RectTransform.ScreenPointToLocal(new(0, 0), null, out local));
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void World_canvas_is_hit_where_the_camera_sees_it()
    {
        using var kit = new UIKit(540, 960);
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Tetherfall.Engine.Rendering.Camera>();
        var world = kit.Canvas("World");
        world.RenderMode = RenderMode.WorldSpace;
        world.WorldCamera = cam;
        var rt = world.RectTransform;
        // At a scale of 0.01 the 200 by 100 canvas measures 2 by 1 units. It stands 5 units in
        // front of the camera, so the screen centre (270, 480) hits its middle and the screen
        // corner misses it.
        rt.SizeDelta = new Vector2(200, 100);
        rt.LocalPosition = new Vector3(0, 0, 5);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var img = world.SceneObject.AddComponent<Image>();
        kit.Step();
        Assert.Same(img, kit.System.Raycast(new(270, 480)));
        Assert.Null(kit.System.Raycast(new(10, 10)));
        // The screen point is converted through the camera onto the canvas plane, so the result is
        // nearly zero but need not be exactly so.
        Assert.True(rt.ScreenPointToLocal(new(270, 480), cam, out var local));
        Assert.True(local.Length() < 0.01f, local.ToString());
        var q = kit.System.DrawList.Quads[0];
        // P0 is the lower-left corner and P2 the upper-right. In the draw list y grows downwards,
        // so the lower corner has the larger y.
        Assert.True(q.P2.X > q.P0.X && q.P0.Y > q.P2.Y, "the quad is upright on screen");
    }
}
