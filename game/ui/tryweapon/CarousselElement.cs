/*
 * Holds the visuals of one carousel card and decides nothing itself. ItemsCaroussel deals it with
 * SetItem, turns it face down with SetOpenState, and on every placement dims all cards before
 * highlighting the front one.
 */
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.TryWeapon;

/// <summary>One pooled card of the try-weapon carousel: a weapon face up or face down, bright in front, dimmed behind.</summary>
public sealed class CarousselElement : PoolElementBehaviour
{
    [Authored] Image? _itemIcon = null;
    [Authored] LocalizedText? _itemName = null;
    [Authored] SceneObject? _openedPanel = null;
    [Authored] SceneObject? _closedPanel = null;
    [Authored] CanvasGroup? _canvasGroup = null;
    [Authored] float _highlightAlpha = 1f;
    [Authored] float _hiddenAlpha = 0.5f;

    Item? _item;
    RectTransform? _rectTransform;

    public Item? Item => _item;

    /// <summary>
    /// Resolved on first use if OnCreate has not run yet. The cast throws on another kind of
    /// transform, whereas OnCreate would just leave the field null.
    /// </summary>
    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    public bool IsOpened => _openedPanel.IsAlive() && _openedPanel!.ActiveSelf;
    public bool IsHighlighted { get; private set; }
    public float Alpha => _canvasGroup.IsAlive() ? _canvasGroup!.Alpha : 1f;

    protected override void OnCreate() => _rectTransform = Transform as RectTransform;

    public void SetItem(Item item)
    {
        _item = item;
        if (_itemIcon.IsAlive()) _itemIcon!.Sprite = item?.GetIcon();
        // A null item clears the icon but leaves the last name standing. An item named "Axe" gets
        // the term "ITEM_AXE".
        if (_itemName.IsAlive() && item != null) _itemName!.Term = ItemTerms.NameTerm(item);
    }

    /// <summary>Face up exactly when <paramref name="opened"/>.</summary>
    public void SetOpenState(bool opened)
    {
        if (_openedPanel.IsAlive()) _openedPanel!.SetActive(opened);
        if (_closedPanel.IsAlive()) _closedPanel!.SetActive(!opened);
    }

    public void SetHighligthState(bool highlighted)
    {
        // Recorded even without a canvas group, in which case Alpha keeps reporting 1.
        IsHighlighted = highlighted;
        if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = highlighted ? _highlightAlpha : _hiddenAlpha;
    }
}
