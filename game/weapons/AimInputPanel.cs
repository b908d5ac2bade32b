using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// The touch panel over the play view: press and drag to aim, release to shoot. It turns the UI's pointer events into
/// four class-wide events; drags are moves while the panel is pressed. There is one live panel at a time.
/// </summary>
public sealed class AimInputPanel : Behaviour, IPointerDownHandler, IPointerMoveHandler, IPointerUpHandler
{
    public delegate void PointerEventCallback(PointerEventData eventData);

    static AimInputPanel? _instance;

    public static event PointerEventCallback? PointerDown;
    public static event PointerEventCallback? PointerMove;
    public static event PointerEventCallback? PointerDrag;
    public static event PointerEventCallback? PointerUp;

    bool _pointerDown;

    internal static void ResetStatics()
    {
        _instance = null;
        PointerDown = PointerMove = PointerDrag = PointerUp = null;
    }

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && _instance != this)
            throw new InvalidOperationException("AimInputPanel can't exist in more than one instance");
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerDown = true;
        PointerDown?.Invoke(eventData);
    }

    public void OnPointerMove(PointerEventData eventData)
    {
        PointerMove?.Invoke(eventData);
        if (_pointerDown) PointerDrag?.Invoke(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        PointerUp?.Invoke(eventData);
        _pointerDown = false;
    }
}
