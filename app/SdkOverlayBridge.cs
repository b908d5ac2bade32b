using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.App;

/// <summary>
/// Shows what the SDK stand-ins put over the game (banners, the test advertisement, the mediation debugger) in
/// the window, above the game's own UI, and hands them the clicks. While the overlay covers the game, and until
/// a press it took (an advertisement's, a banner's) is released, a transparent screen above every canvas keeps the
/// game's UI and world from getting the same press: closing an advertisement must not also press the button beneath.
/// Nothing is drawn until something has used the stand-ins.
/// </summary>
public sealed class SdkOverlayBridge : EngineSystem
{
    public const string BlockerName = "sdk_overlay_blocker";
    public const int BlockerSortingOrder = 32767;

    readonly HashSet<int> _takenPresses = new();
    SceneObject? _blocker;

    // After input is applied and before the UI's event dispatch, so an advertisement sees a press first.
    public override int Order => -100;

    public static void Install(EngineHost host)
    {
        host.GetOrAddSystem<SdkOverlayBridge>();
        // Drawn in the immediate-mode pass, which the window draws over every canvas.
        var view = new SceneObject("sdk_overlay");
        view.KeepAcrossScenes();
        view.AddComponent<SdkOverlayView>();
    }

    public override void OnEarlyUpdate()
    {
        var services = Host.GetSystem<SdkServices>();
        if (services == null) return;
        var overlay = services.Overlay;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _takenPresses.Remove(t.FingerId); continue; }
            if (t.Phase != TouchPhase.Began) continue;
            // Input counts from the bottom-left corner; the overlay from the top-left. A press on a banner is the banner's too.
            if (overlay.Click(t.Position.X, Screen.Height - t.Position.Y)) _takenPresses.Add(t.FingerId);
        }
        if (Input.TouchCount == 0) _takenPresses.Clear();
        SetBlocking(overlay.IsBlocking || _takenPresses.Count > 0);
    }

    void SetBlocking(bool blocking)
    {
        if (!blocking && !_blocker.IsAlive()) return;
        if (!_blocker.IsAlive()) _blocker = CreateBlocker();
        if (_blocker!.ActiveSelf != blocking) _blocker.SetActive(blocking);
    }

    static SceneObject CreateBlocker()
    {
        var o = new SceneObject(BlockerName);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().SortingOrder = BlockerSortingOrder;
        o.KeepAcrossScenes();
        var screen = new SceneObject("Screen");
        var rt = screen.AddComponent<RectTransform>();
        rt.SetParent(o.Transform, false);
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = rt.OffsetMax = System.Numerics.Vector2.Zero;
        var image = screen.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        image.RaycastTarget = true;
        return o;
    }
}

/// <summary>Draws the SDK overlay through the immediate-mode GUI.</summary>
public sealed class SdkOverlayView : Behaviour, ISdkOverlayRenderer
{
    readonly GuiStyle _text = new() { Padding = 0f };

    protected override void OnGui() => EngineHost.Current?.GetSystem<SdkServices>()?.Overlay.Draw(this);

    public void DrawRect(Rect rect, Color32 color) => Gui.DrawRect(rect, color);

    public void DrawText(string text, float x, float y, float size, Color32 color)
    {
        _text.FontSize = size;
        _text.TextColor = color;
        Gui.Label(new Rect(x, y, Screen.Width, size * 1.4f), text, _text);
    }
}
