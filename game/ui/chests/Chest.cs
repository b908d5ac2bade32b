using System.Globalization;
using corvane.Common.Runtime;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// One chest of the chests screen as the player touches it: it reports clicks, and once opened shows what it held
/// (the amount and icon of a currency, an item's icon, or "EMPTY") with its opening tween.
/// </summary>
public sealed class Chest : Behaviour, IPointerClickHandler
{
    public const string EmptyText = "EMPTY";
    /// <summary>Seconds from the click to the content showing (the 3D lid is opening meanwhile).</summary>
    public const float ContentDelay = 0.2f;

    [Authored] SceneObject? _contentPanel = null;
    [Authored] TweenRunnerBase? _openTween = null;
    [Authored] Sprite? _emptySpriteIcon = null;
    [Authored] SceneObject? _itemPanel = null;
    [Authored] Image? _itemIcon = null;
    [Authored] SceneObject? _currencyPanel = null;
    [Authored] Text? _currencyAmountText = null;
    [Authored] Image? _currencyIcon = null;

    bool _opened;
    int _index;
    ChestContent _content = new();
    ITweenHandle? _tweenHandle;

    public event Action<Chest, int>? Clicked;

    public ChestContent Content { get => _content; set => SetContent(value); }
    public int Index => _index;
    public bool Opened => _opened;
    public SceneObject? ContentPanel => _contentPanel;

    protected override void OnCreate()
    {
        if (GetComponent<Graphic>() == null) Log.Error($"Chest on '{SceneObject.Name}' needs a UI graphic on its object to be touched.", this);
    }

    public void Init(int index)
    {
        _index = index;
        SetPanelShown(false);
    }

    protected override void OnEnable() => SetPanelShown(false);

    protected override void OnDisable()
    {
        _tweenHandle?.StopIfAlive(false);
        _tweenHandle = null;
    }

    /// <summary>Closed, empty, its content hidden.</summary>
    public void ResetState()
    {
        _tweenHandle?.StopIfAlive(false);
        _tweenHandle = null;
        _opened = false;
        Content = new ChestContent();
        SetPanelShown(false);
    }

    /// <summary>
    /// Opens a closed chest: its content shows a moment later with the opening tween, and <paramref name="onComplete"/>
    /// runs when that ends. False (and nothing happens) for an opened chest.
    /// </summary>
    public bool Open(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_opened) return false;
        _opened = true;
        this.WaitForSeconds(ContentDelay, () => ShowOpening(onComplete));
        return true;
    }

    void ShowOpening(Action onComplete)
    {
        SetPanelShown(true);
        _tweenHandle?.CompleteIfAlive();
        if (!_openTween.IsAlive())
        {
            onComplete();
            return;
        }
        var handle = _openTween!.ConstructTween();
        _tweenHandle = handle;
        handle.AddOnCompleteIfAlive(_ =>
        {
            _tweenHandle = null;
            onComplete();
        });
        handle.Push(UpdateType.Update);
    }

    public void OnPointerClick(PointerEventData e) => Clicked?.Invoke(this, _index);

    void SetContent(ChestContent? content)
    {
        _content = content ?? new ChestContent();
        SetActive(_itemPanel, false);
        SetActive(_currencyPanel, false);
        switch (_content.ContentMode)
        {
            case ChestContent.Mode.Empty:
                ShowCurrency(_emptySpriteIcon, EmptyText);
                break;
            case ChestContent.Mode.Currency:
                ShowCurrency(_content.Icon, _content.CurrencyAmount.ToString(CultureInfo.InvariantCulture));
                break;
            case ChestContent.Mode.Item:
                SetActive(_itemPanel, true);
                if (_itemIcon.IsAlive()) _itemIcon!.Sprite = _content.Icon;
                break;
        }
    }

    void ShowCurrency(Sprite? icon, string text)
    {
        SetActive(_currencyPanel, true);
        if (_currencyIcon.IsAlive()) _currencyIcon!.Sprite = icon;
        if (_currencyAmountText.IsAlive()) _currencyAmountText!.Value = text;
    }

    void SetPanelShown(bool shown) => SetActive(_contentPanel, shown);

    static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }
}
