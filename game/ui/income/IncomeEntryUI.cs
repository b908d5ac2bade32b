/*
 * Shows one income popup and runs its tween once per activation. IncomeProcessorsUI takes an entry
 * from its pool and hands it the popup through SetPopup; enabling starts the tween, and its
 * completion returns the entry to the pool. Disabling cancels whatever tween is still held.
 */
using System.Globalization;
using corvane.Pooling.Runtime;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>One income popup: the translation of its term directly followed by the amount; it animates and returns to its pool.</summary>
public sealed class IncomeEntryUI : PoolElementBehaviour
{
    [Authored] Text? _text;
    [Authored] TweenRunnerBase? _tweenSource;
    [Authored] LocalizedText? _localize;
    ITweenHandle? _tweenHandle;
    IncomeProcessorsUI.PopupData _popup;

    public Text? Label { get => _text; set => _text = value; }
    public TweenRunnerBase? TweenSource { get => _tweenSource; set => _tweenSource = value; }
    public LocalizedText? Localize { get => _localize; set => _localize = value; }
    public IncomeProcessorsUI.PopupData Popup => _popup;
    public string Text => _text.IsAlive() ? _text!.Value : "";

    protected override void OnEnable()
    {
        // With no tween, nothing here returns the entry, so it keeps its place until the list
        // releases it.
        if (!_tweenSource.IsAlive()) return;
        _tweenHandle = _tweenSource!.ConstructTween();
        _tweenHandle.AddOnCompleteIfAlive(OnTweenCompleted);
        _tweenHandle.Push(UpdateType.Update);
    }

    protected override void OnDisable()
    {
        var handle = _tweenHandle;
        _tweenHandle = null;
        if (handle == null) return;
        // Undoes the animated values, so a reused entry does not start from a half-played state.
        handle.ResetValuesIfAlive();
        handle.StopIfAlive(false);
    }

    void OnTweenCompleted(ITween tween)
    {
        tween.ResetValues();
        ReturnToPool();
    }

    public void SetPopup(IncomeProcessorsUI.PopupData popup)
    {
        // Stored first because Write reads the amount from it, and the assignments below may
        // already trigger Write.
        _popup = popup;
        if (_localize.IsAlive())
        {
            _localize!.ApplyParameters = false;
            _localize.FixRightToLeft = true;
            // The translation arrives here, now and at every change of language, and the amount goes after it.
            _localize.Target = Write;
            _localize.Term = popup.Prefix ?? "";
        }
        // Falls back to the term itself when there is no translation, and to no text before the
        // amount when the prefix is null.
        Write(Localization.GetTranslation(popup.Prefix ?? "", fixRightToLeft: true, applyParameters: false) ?? popup.Prefix ?? "");
    }

    void Write(string translation)
    {
        // No separator is added: "Bonus" with 50 reads "Bonus50", so any space must come from the
        // translation.
        if (_text.IsAlive()) _text!.Value = translation + _popup.Income.ToString(CultureInfo.InvariantCulture);
    }
}
