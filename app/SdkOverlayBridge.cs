using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;
using Tetherfall.Sdk;

namespace Tetherfall.App;

/// <summary>
/// Shows what the SDK stand-ins put over the game (banners, the test advertisement, the mediation debugger) in
/// the window, above the game's own UI, and hands them the clicks. Nothing is drawn until something has used
/// the stand-ins.
/// </summary>
public sealed class SdkOverlayBridge : EngineSystem
{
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
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            // Input counts from the bottom-left corner; the overlay from the top-left.
            services.Overlay.Click(t.Position.X, Screen.Height - t.Position.Y);
        }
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
