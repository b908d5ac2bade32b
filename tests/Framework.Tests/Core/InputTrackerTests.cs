/*
 * Drives the pointer tracker with injected mouse state, one engine frame at a time, and reads
 * positions, deltas and swipes back through its static members. The same tests cover the shared
 * transparent sprite, its use on images and sprite renderers, and the count of cells that fit a
 * grid. Each test opens its own FrameworkTestHost first, since the objects and frames it uses
 * belong to that host.
 */
using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;
using Tracker = corvane.Common.Runtime.Input;
using EngineInput = Tetherfall.Engine.Input.Input;

namespace corvane.Tests.Core;

public sealed class InputTrackerTests
{
    /// <summary>
    /// Injects before stepping, so that the tracker sees the new state in that very frame. A null
    /// button injects nothing, which leaves a held button held.
    /// </summary>
    static void Frame(FrameworkTestHost t, Vector2 at, bool? button = null)
    {
        EngineInput.InjectMousePosition(at);
        if (button.HasValue) EngineInput.InjectMouseButton(MouseButton.Left, button.Value);
        t.Step();
    }

    [Fact]
    public void Tracks_the_pointer_in_viewport_units_and_swipes_only_while_held()
    {
        using var t = new FrameworkTestHost();
        Assert.False(Tracker.PointerPressing());
        Assert.Equal(1, FrameworkTestHost.CountPersistent("input"));
        float w = Screen.Width, h = Screen.Height;

        Frame(t, new Vector2(w / 2, h / 2), button: true);
        Assert.True(Tracker.PointerPressed());
        Assert.Equal(new Vector2(0.5f, 0.5f), Tracker.pointerPosition);
        Assert.Equal(Vector2.Zero, Tracker.pointerOffsetFromCenter);
        Assert.Equal(new Vector2(0.5f, 0.5f), Tracker.lastPointerSwipedPosition);
        Assert.Equal(new Vector2(w / 2, h / 2), Tracker.ViewportPointToScreen(Tracker.ScreenPointToViewport(new Vector2(w / 2, h / 2))));

        Frame(t, new Vector2(w * 0.6f, h / 2));
        Assert.True(Tracker.PointerPressing());
        // Moving from 0.5 to 0.6 of the width is 0.1 in viewport units and w * 0.1 in pixels. The
        // last argument is the number of decimals compared.
        Assert.Equal(0.1f, Tracker.pointerDelta.X, 5);
        Assert.Equal(0.1f, Tracker.pointerSwipeDelta.X, 5);
        Assert.Equal(w * 0.1f, Tracker.pointerSwipeScreenDelta.X, 3);
        Assert.True(Tracker.HorizontalSwipe());
        Assert.True(Tracker.RightSwipe());
        Assert.False(Tracker.LeftSwipe());
        Assert.False(Tracker.VerticalSwipe());
        // The threshold is compared with the 0.1 moved in this frame: 0.2 is too much, while a
        // negative threshold does not block the swipe.
        Assert.False(Tracker.HorizontalSwipe(0.2f));
        Assert.True(Tracker.HorizontalSwipe(-5f));

        Frame(t, new Vector2(w * 0.9f, h / 2), button: false);
        Assert.True(Tracker.PointerUp());
        // The pointer moved another 0.3 in this frame, but the button went up in it, so no swipe
        // is reported.
        Assert.False(Tracker.HorizontalSwipe());
        Assert.Equal(Vector2.Zero, Tracker.pointerSwipeDelta);
        // The offset runs from -1 to 1 across the screen: (0.9 - 0.5) * 2 = 0.8.
        Assert.Equal(new Vector2(0.8f, 0f), Tracker.pointerOffsetFromCenter, new ApproxVector());
        Frame(t, new Vector2(0, 0));
        Assert.False(Tracker.Swipe(Vector3.One, 0f));
        Assert.Equal(1, FrameworkTestHost.CountPersistent("input"));
    }

    sealed class ApproxVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that compare equal within a tolerance must share a hash, and a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Transparent_sprite_is_cached_valid_and_made_again_after_destruction()
    {
        using var t = new FrameworkTestHost();
        var s = GraphicExt.TransparentTexture;
        Assert.Same(s, GraphicExt.TransparentTexture);
        Assert.Equal(new Rect(0, 0, 100, 100), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(0, s.Texture!.GetPixel32(50, 50).A);
        // The cache must notice that its sprite was destroyed; handing out the old reference would
        // give callers a dead object.
        EngineObject.DestroyImmediate(s);
        Assert.NotSame(s, GraphicExt.TransparentTexture);
    }
}

public sealed class UiExtensionTests
{
    /// <summary>
    /// Three columns need 3 * 100 + 2 * 10 + 10 of padding = 330, so 319 gives 2 and 330 gives 3.
    /// Four rows need 4 * 50 + 3 * 5 = 215, so 200 gives 3 and 219.999 gives 4. Where not even one
    /// cell fits, the result is still 1.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, 2, 3)]
    [InlineData(319f, 200f, 2, 3)]
    [InlineData(330f, 219.999f, 3, 4)]
    [InlineData(10f, 10f, 1, 1)]
    public void Grid_fits_whole_cells_with_padding_and_spacing(float width, float height, int x, int y)
    {
        using var t = new FrameworkTestHost();
        var go = new SceneObject("grid");
        var rt = go.AddComponent<Tetherfall.Engine.UI.RectTransform>();
        rt.SizeDelta = new Vector2(width, height);
        var grid = go.AddComponent<Tetherfall.Engine.UI.GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new Tetherfall.Engine.UI.RectOffset(5, 5, 0, 0);
        Assert.Equal(new Vector2(width, height), rt.Rect.Size);
        Assert.Equal((x, y), grid.GetFlexibleDimensions());
    }

    [Fact]
    public void Empty_texture_goes_on_images()
    {
        using var t = new FrameworkTestHost();
        var image = new SceneObject("img").AddComponent<Tetherfall.Engine.UI.Image>();
        image.SetEmptyTexture();
        Assert.Same(GraphicExt.TransparentTexture, image.Sprite);
        var sprite = new SceneObject("sprite").AddComponent<Tetherfall.Engine.Rendering.SpriteRenderer>();
        sprite.SetEmptyTexture();
        Assert.Same(GraphicExt.TransparentTexture, sprite.Sprite);
    }
}
