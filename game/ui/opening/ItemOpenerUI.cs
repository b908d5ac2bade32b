using System.Collections;
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.ItemsOpening;

/// <summary>
/// The weapon-unlock bar of the win screen: each time it is shown it runs from the last progress to the current
/// one (the percentage with it), waits, then reports <see cref="BarLerpCompleted"/> and, when this completion
/// finished the unlock, <see cref="ItemOpened"/>. With no weapon to unlock it stays hidden and reports at once.
/// Runs in game time, so an advertisement or a time lock holds it.
/// </summary>
// After the bar's and the text's own views, which set their values when enabled.
[ExecutionOrder(200)]
public sealed class ItemOpenerUI : Behaviour
{
    [Authored] float _menuOpenDelay = 1f;
    [Authored] ItemsOpeningSave? _save;
    [Authored] TextApplicator? _textApplicator;
    [Authored] ProgressBarApplicator? _progressBarApplicator;
    CanvasGroup? _canvasGroup;

    public event Action? ItemOpened;
    public event Action? BarLerpCompleted;

    public float MenuOpenDelay { get => _menuOpenDelay; set => _menuOpenDelay = value; }

    /// <summary>Points the bar at its parts (tools and tests; screens author them).</summary>
    public void Configure(ItemsOpeningSave save, TextApplicator? text, ProgressBarApplicator? bar)
    {
        _save = save;
        _textApplicator = text;
        _progressBarApplicator = bar;
    }

    ItemsOpeningSave.OpenableItem? Opening => _save?.Opening.Weapon;

    /// <summary>The unlock names a weapon to show.</summary>
    public bool HasItemToShow => Opening is { } opening && opening.IsValid();

    protected override void OnCreate() => _canvasGroup = GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        bool valid = HasItemToShow;
        if (_canvasGroup.IsAlive()) _canvasGroup!.Alpha = valid ? 1f : 0f;
        if (!valid)
        {
            BarLerpCompleted?.Invoke();
            return;
        }
        bool opened = Opening!.IsOpened();
        StartRoutine(Fill(Opening, opened));
    }

    protected override void OnDisable() => StopAllRoutines();

    IEnumerator Fill(ItemsOpeningSave.OpenableItem opening, bool opened)
    {
        float last = opening.LastProgress, progress = opening.Progress;
        if (_progressBarApplicator.IsAlive())
        {
            _progressBarApplicator!.SetProgress(last, true);
            _progressBarApplicator.SetProgress(progress, false);
        }
        if (_textApplicator.IsAlive() && _textApplicator!.Template != null)
        {
            if (progress != 0f)
            {
                _textApplicator.SetValue(0, last * 100f, true);
                _textApplicator.SetValue(0, progress * 100f, false);
            }
            else _textApplicator.SetValue(0, 0, true);
        }
        yield return Wait.Seconds(_menuOpenDelay);
        BarLerpCompleted?.Invoke();
        if (opened) ItemOpened?.Invoke();
    }
}

/// <summary>Shows the weapon being unlocked (its closed silhouette, or its icon) in the image on the same object.</summary>
public sealed class UnlockWeaponIcon : Behaviour
{
    [Authored] ItemsOpeningSave? _save = null;
    [Authored] bool _showOpenedIcon = false;
    RuntimeItem? _slot;

    protected override void OnEnable()
    {
        _slot = _save?.Opening.Weapon.RuntimeItem;
        if (_slot != null) _slot.Changed += OnSlotChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_slot != null) _slot.Changed -= OnSlotChanged;
        _slot = null;
    }

    void OnSlotChanged(RuntimeItem slot, Item? previous, Item? now) => Refresh();

    void Refresh()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        var item = _slot?.GetItem();
        image.Sprite = item == null ? null : _showOpenedIcon ? item.GetIcon() : item.GetClosedIcon() ?? item.GetIcon();
        image.Enabled = item != null;
    }
}
