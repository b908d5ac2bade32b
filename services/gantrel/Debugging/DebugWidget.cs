using System.Numerics;
using GantrelSDK.Utilities;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace GantrelSDK.Debugging;

/// <summary>
/// A small button over the game that opens the layer's debug panel. It can be dragged anywhere; where it was left
/// is kept in the preferences. It exists only in development builds.
/// </summary>
public sealed class DebugWidget : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string POSITION_X = "Gantrel.DebugWidgetPositionX";
    public const string POSITION_Y = "Gantrel.DebugWidgetPositionY";
    public const string TemplateName = "GantrelDebugWidget";

    [Authored] SceneObject? _debugPanel = null;
    [Authored] RectTransform? _panel = null;
    [Authored] Vector2 _defaultPosition = default;
    bool _isDrag;
    SceneObject? _openPanel;

    public RectTransform? Panel => _panel;
    public bool IsDragging => _isDrag;
    /// <summary>The debug panel this widget opened, while it is open.</summary>
    public SceneObject? OpenPanel => _openPanel.IsAlive() ? _openPanel : null;

    /// <summary>Places the widget in a development build (none otherwise); it keeps itself across scene loads.</summary>
    public static DebugWidget? Spawn()
    {
        if (!App.IsDevelopmentBuild) return null;
        var canvas = EngineResourcesUtility.LoadAndInstantiateTemplate<Canvas>(TemplateName, null);
        if (canvas == null) return null;
        if (canvas.Transform.Parent == null) canvas.SceneObject.KeepAcrossScenes();
        return canvas.SceneObject.GetComponentInChildren<DebugWidget>(true);
    }

    protected override void OnEnable()
    {
        Transform.SetAsFirstSibling();
        if (_panel == null) return;
        _panel.AnchoredPosition = Prefs.HasKey(POSITION_X) && Prefs.HasKey(POSITION_Y)
            ? new Vector2(Prefs.GetFloat(POSITION_X), Prefs.GetFloat(POSITION_Y))
            : _defaultPosition;
    }

    // The window can change size; the canvas is laid out only once the frame runs.
    protected override void OnUpdate() => KeepOnScreen();

    public void OnPointerDown(PointerEventData e) => _isDrag = false;

    public void OnBeginDrag(PointerEventData e) => _isDrag = true;

    public void OnDrag(PointerEventData e)
    {
        if (_panel == null) return;
        _isDrag = true;
        float scale = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        _panel.AnchoredPosition += e.Delta / MathF.Max(1e-3f, scale);
        KeepOnScreen();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_panel == null) return;
        Prefs.SetFloat(POSITION_X, _panel.AnchoredPosition.X);
        Prefs.SetFloat(POSITION_Y, _panel.AnchoredPosition.Y);
    }

    /// <summary>A release that was no drag opens the debug panel (once).</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (_isDrag) { _isDrag = false; return; }
        OpenDebugPanel();
    }

    public SceneObject? OpenDebugPanel()
    {
        if (_openPanel.IsAlive()) return _openPanel;
        if (_debugPanel == null) { Gantrel.LogError("The debug widget has no debug panel template"); return null; }
        _openPanel = SceneObject.Instantiate(_debugPanel);
        _openPanel.Name = _debugPanel.Name;
        _openPanel.KeepAcrossScenes();
        return _openPanel;
    }

    // A position kept from a larger window must not leave the widget out of reach.
    void KeepOnScreen()
    {
        if (_panel?.Parent is not RectTransform parent) return;
        var area = parent.Rect;
        var size = _panel.Rect.Size;
        var p = _panel.AnchoredPosition;
        var anchor = (_panel.AnchorMin + _panel.AnchorMax) * 0.5f;
        // Anchored positions count from the anchor; the panel's pivot sits there.
        float minX = -anchor.X * area.Width + _panel.Pivot.X * size.X, maxX = (1 - anchor.X) * area.Width - (1 - _panel.Pivot.X) * size.X;
        float minY = -anchor.Y * area.Height + _panel.Pivot.Y * size.Y, maxY = (1 - anchor.Y) * area.Height - (1 - _panel.Pivot.Y) * size.Y;
        if (maxX >= minX) p.X = Math.Clamp(p.X, minX, maxX);
        if (maxY >= minY) p.Y = Math.Clamp(p.Y, minY, maxY);
        if (p != _panel.AnchoredPosition) _panel.AnchoredPosition = p;
    }
}
