/*
 * Moves a crosshair image in answer to the static pointer events of AimInputPanel. Enabling caches
 * the camera and parent rectangle and subscribes; disabling unsubscribes, so the class-wide events
 * stop calling into a disabled crosshair. A press shows the image and places it, a drag places it
 * again, and a release hides it.
 */
using System.Numerics;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>The crosshair: shown under the finger while it is down, following its drag.</summary>
public sealed class AimUI : Behaviour
{
    [Authored] Image? _aim = null;
    [Authored] ComponentReference<Camera> _uiCamera = default;

    RectTransform? _parent;
    Camera? _camera;

    public Image? Aim => _aim;

    protected override void OnEnable()
    {
        _camera = _uiCamera.Reference;
        // The cast gives null when the parent is not a RectTransform; ScreenPosToLocalInRect then
        // hands back the screen pixels unconverted.
        _parent = (_aim != null ? _aim.Transform.Parent : Transform.Parent) as RectTransform;
        // Starts hidden whatever state the image was left in; the next press shows it.
        _aim?.SceneObject.SetActive(false);
        AimInputPanel.PointerDown += OnPointerDown;
        AimInputPanel.PointerUp += OnPointerUp;
        AimInputPanel.PointerDrag += OnPointerDrag;
    }

    protected override void OnDisable()
    {
        AimInputPanel.PointerDown -= OnPointerDown;
        AimInputPanel.PointerUp -= OnPointerUp;
        AimInputPanel.PointerDrag -= OnPointerDrag;
    }

    /// <summary>A screen point (pixels) in the crosshair's parent rectangle.</summary>
    public Vector2 ScreenPosToLocalInRect(Vector2 screenPosition)
    {
        if (_parent == null) return screenPosition;
        _parent.ScreenPointToLocal(screenPosition, _camera, out var local);
        return local;
    }

    void Place(PointerEventData e)
    {
        if (_aim == null) return;
        var local = ScreenPosToLocalInRect(e.Position);
        _aim.Transform.LocalPosition = new Vector3(local, 0f);
    }

    void OnPointerDown(PointerEventData e)
    {
        _aim?.SceneObject.SetActive(true);
        Place(e);
    }

    void OnPointerDrag(PointerEventData e) => Place(e);

    void OnPointerUp(PointerEventData e) => _aim?.SceneObject.SetActive(false);
}
