/*
 * Shows one item in an opened or a closed look and keeps that look in step with the item's state.
 * SetItem binds the item and listens to its state event; from then on each change runs
 * UpdateState, until RemoveItem or the next SetItem ends the listening. Selection is set from
 * outside and does not depend on the item. The highlight runs as a timed routine that enabling and
 * disabling the cell both cancel.
 */
using System.Collections;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Shop;

/// <summary>
/// A shop cell: an item's icon when opened, its closed silhouette when not, a selection mark for the equipped
/// item and a highlight the roulette flashes. Cells are pooled; the unlock offer and the try-weapon menu use one
/// as a preview with <see cref="AlwaysShowOpenedItem"/>.
/// </summary>
public sealed class ShopItemUI : PoolElementBehaviour, IPointerClickHandler
{
    [Authored] UIStates.ShopItemState _closedItemState = default;
    [Authored] UIStates.ShopItemState _openedItemState = default;
    [Authored] UIStates.TabColors _highlightColors = default;
    [Authored] Image? _selectionImage = null;
    [Authored] Sprite? _defaultClosedIcon = null;

    Item? _currentItem;
    Routine? _highlightRoutine;
    bool _alwaysShowOpenedItem;

    public event UIDelegates.ShopItemUIPointerCallback? Clicked;

    public Item? CurrentItem => _currentItem;

    /// <summary>Shows the opened look whatever the item's state (previews of an item being offered).</summary>
    public bool AlwaysShowOpenedItem
    {
        get => _alwaysShowOpenedItem;
        set
        {
            _alwaysShowOpenedItem = value;
            // With no item bound the flag is only stored; the next SetItem applies it through
            // UpdateState.
            if (_currentItem != null) UpdateState();
        }
    }

    public bool IsSelected => _selectionImage.IsAlive() && _selectionImage!.SceneObject.ActiveSelf;
    public bool IsHighlighted => _highlightRoutine != null;
    public bool ShowsOpened => _openedItemState.RootObject.IsAlive() && _openedItemState.RootObject!.ActiveSelf;
    public UIStates.TabColors HighlightColors => _highlightColors;

    /// <summary>
    /// Rebinding goes through RemoveItem first, so the cell listens to one item at a time, and
    /// setting the same item twice still leaves a single subscription.
    /// </summary>
    public void SetItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_currentItem != null) RemoveItem();
        _currentItem = item;
        if (_openedItemState.Icon.IsAlive()) _openedItemState.Icon!.Sprite = item.GetIcon();
        if (_closedItemState.Icon.IsAlive()) _closedItemState.Icon!.Sprite = item.GetClosedIcon() ?? _defaultClosedIcon;
        item.PersistenStateChanged += OnItemStateChanged;
        UpdateState();
    }

    /// <summary>
    /// Throws when nothing is bound, so callers test the field first. Sprites and look stay as they
    /// were until the next SetItem.
    /// </summary>
    public void RemoveItem()
    {
        if (_currentItem == null) throw new InvalidOperationException("No item!");
        _currentItem.PersistenStateChanged -= OnItemStateChanged;
        _currentItem = null;
    }

    void OnItemStateChanged(Item item, ItemPersistentState oldState, ItemPersistentState newState) => UpdateState();

    public void UpdateState()
    {
        // With no item and the flag off this is false, so an empty cell shows the closed look.
        bool opened = _alwaysShowOpenedItem || (_currentItem != null && _currentItem.GetOpenedState());
        _openedItemState.SetActive(opened);
        _closedItemState.SetActive(!opened);
    }

    public void Select() => SetSelection(true);

    public void Deselect() => SetSelection(false);

    void SetSelection(bool selected)
    {
        if (_selectionImage.IsAlive()) _selectionImage!.SceneObject.SetActive(selected);
    }

    /// <summary>Applies the highlight colour for <paramref name="duration"/> seconds of game time, replacing a running highlight.</summary>
    public void Highlight(float duration)
    {
        CancelHighlight();
        // Checked after the cancel, so a disabled cell still gets its normal colours back but
        // starts no routine.
        if (!IsActiveAndEnabled) return;
        _highlightRoutine = StartRoutine(HighlightRoutine(duration));
    }

    IEnumerator HighlightRoutine(float duration)
    {
        _highlightColors.Apply(true);
        yield return Wait.Seconds(duration);
        _highlightColors.Apply(false);
        // IsHighlighted reads this field, so it must be cleared when the time runs out, not only
        // on a cancel.
        _highlightRoutine = null;
    }

    /// <summary>
    /// Resets the colours even when no routine is running, so a cell comes back from OnEnable
    /// unhighlighted.
    /// </summary>
    void CancelHighlight()
    {
        if (_highlightRoutine != null) StopRoutine(_highlightRoutine);
        _highlightRoutine = null;
        _highlightColors.Apply(false);
    }

    protected override void OnEnable() => CancelHighlight();

    protected override void OnDisable() => CancelHighlight();

    protected override void OnDestroy()
    {
        if (_currentItem != null) RemoveItem();
    }

    public override void OnReleaseInPool()
    {
        // Unbinds before reuse, or the pooled cell would go on reacting to its old item.
        if (_currentItem != null) RemoveItem();
    }

    public void OnPointerClick(PointerEventData e) => Clicked?.Invoke(this, e);
}
