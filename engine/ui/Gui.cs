/*
 * Draws debug controls straight into a UIDrawList and decides button clicks in the same call,
 * keeping no object per control. BeginFrame supplies the list and restarts the control numbering;
 * Box, Label and Button then append a background and text in call order, so later calls land after
 * earlier ones in the list. Buttons are told apart by their position in the call sequence, and the
 * one being held is remembered in static state across frames. Styles carry the look, with a shared
 * default per control kind.
 */
using System.Numerics;
using Tetherfall.Engine.Input;

namespace Tetherfall.Engine.UI;

/// <summary>How an immediate-mode control looks: font size, colours, alignment and padding.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 16f;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Clear = no background.</summary>
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color ActiveBackground { get; set; } = Color.Clear;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public float Padding { get; set; } = 4f;

    /// <summary>
    /// Shallow copy, the way to vary a default: setting a property on the copy leaves the source
    /// style unchanged.
    /// </summary>
    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    /// <summary>
    /// Shared mutable instance used when a caller passes no style, so changing it restyles those
    /// callers too.
    /// </summary>
    public static GuiStyle Label { get; } = new();
    public static GuiStyle Button { get; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.28f, 0.9f), HoverBackground = new Color(0.35f, 0.35f, 0.4f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.18f, 1f), Alignment = TextAnchor.MiddleCenter,
    };
    public static GuiStyle Box { get; } = new() { Background = new Color(0f, 0f, 0f, 0.6f) };
}

/// <summary>
/// The immediate-mode GUI, for debug overlays: call it from <c>OnGui</c>. Rectangles are pixels with a top-left
/// origin. A button returns true in the pass after the pointer was pressed and released inside it.
/// </summary>
public static class Gui
{
    static UIDrawList? s_list;
    static int s_controlId;
    /// <summary>
    /// Id of the button holding the press, or -1 for none. BeginFrame leaves it alone because a
    /// press and its release usually fall in different frames.
    /// </summary>
    static int s_active = -1;

    internal static void Reset()
    {
        s_list = null;
        s_active = -1;
        s_controlId = 0;
    }

    internal static void BeginFrame(UIDrawList list)
    {
        s_list = list;
        s_controlId = 0;
    }

    /// <summary>
    /// Before the first BeginFrame, or after Reset, drawing falls back to the UI system's own list.
    /// </summary>
    static UIDrawList List => s_list ?? (UISystem.Ensure().GuiDrawList);

    /// <summary>A coloured rectangle.</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        if (color.A > 0) List.AddRect(rect, color);
    }

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        style ??= GuiStyle.Box;
        DrawRect(rect, style.Background);
        if (!string.IsNullOrEmpty(text)) DrawLabel(rect, text, style);
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Label;
        DrawRect(rect, style.Background);
        DrawLabel(rect, text, style);
    }

    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= GuiStyle.Button;
        // The id is the call order, so the buttons called before this one must stay the same in
        // number between press and release, or the press passes to another button.
        int id = s_controlId++;
        bool clicked = false;
        bool hover = PointerTopLeft(out var p, out var phase) && rect.Contains(p);
        if (hover && phase == TouchPhase.Began) s_active = id;
        if (phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // Needs the press to have begun here and the release to be inside. Releasing outside,
            // or a cancelled touch, only drops the press.
            if (s_active == id && hover && phase == TouchPhase.Ended) clicked = true;
            if (s_active == id) s_active = -1;
        }
        var bg = s_active == id ? style.ActiveBackground : hover ? style.HoverBackground : style.Background;
        // A style without a hover or active colour keeps its normal background.
        if (bg.A <= 0) bg = style.Background;
        DrawRect(rect, bg);
        DrawLabel(rect, text, style);
        return clicked;
    }

    /// <summary>Width and height of a single line at a font size.</summary>
    public static Vector2 MeasureText(string text, float fontSize) =>
        new(Font.Default.MeasureWidth(text, fontSize), Font.Default.LineHeight(fontSize));

    static void DrawLabel(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Font.Default;
        float size = style.FontSize, pad = style.Padding;
        float w = font.MeasureWidth(text, size), h = font.LineHeight(size);
        int ha = (int)style.Alignment % 3, va = (int)style.Alignment / 3;
        // The alignment value splits into column (% 3) and row (/ 3), each scaled to 0, 0.5 or 1
        // of the free space. Width 100, padding 4 and text 40 wide, centred, start at 4 + 0.5 * 52
        // = 30. Text that is too wide makes the free space negative and spills over.
        float x = rect.X + pad + ha * 0.5f * (rect.Width - 2 * pad - w);
        float top = rect.Y + pad + va * 0.5f * (rect.Height - 2 * pad - h);
        List.AddText(new UITextRun
        {
            Text = text, Start = 0, Length = text.Length, Origin = new Vector2(x, top + font.Ascent(size)),
            Size = size, Color = style.TextColor, Font = font,
        });
    }

    /// <summary>The primary pointer in top-left pixels and its phase this frame (Stationary when only hovering).</summary>
    static bool PointerTopLeft(out Vector2 p, out TouchPhase phase)
    {
        if (Input.Input.TouchCount > 0)
        {
            var t = Input.Input.GetTouch(0);
            // The mouse's touch wins over other fingers; without one, the first touch is used.
            for (int i = 0; i < Input.Input.TouchCount; i++)
                if (Input.Input.GetTouch(i).FingerId == Input.Input.MouseFingerId) { t = Input.Input.GetTouch(i); break; }
            // Input counts y from the bottom, so it is flipped: 1000 on a 1080 screen becomes 80.
            p = new Vector2(t.Position.X, Screen.Height - t.Position.Y);
            phase = t.Phase;
            return true;
        }
        var m = Input.Input.MousePosition;
        p = new Vector2(m.X, Screen.Height - m.Y);
        phase = TouchPhase.Stationary;
        return true;
    }
}
