/*
 * Pays a fixed amount into the bound currency whenever the RewardAdButton on the same object
 * grants its reward. OnCreate registers OnRewarded under the authored placement and writes the
 * amount into the label; OnRewarded then makes the payment and plays the effect.
 */
using System.Globalization;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Integrations;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Shop;

/// <summary>A rewarded offer of money: each rewarded video (or free click, or skip ticket) adds a fixed amount.</summary>
public sealed class AddCurrencyAdButton : Behaviour
{
    [Authored] string _adPlacement = RewardAdButton.DEFAULT_PLACEMENT_NAME;
    [Authored] ValueProvider<int> _addAmount = new(300);
    [Authored] Property<int> _currency = new();
    [Authored] UIParticles? _onClickFX = null;
    [Authored] LocalizationParameters? _localizationParamsManager = null;
    RewardAdButton? _button;

    public int AddAmount => _addAmount.Value;
    public RewardAdButton? Button => _button;

    protected override void OnCreate()
    {
        _button = GetComponent<RewardAdButton>();
        if (_button == null)
        {
            Log.Error($"AddCurrencyAdButton on '{SceneObject.Name}' needs a RewardAdButton on its object.", this);
            // With no button there is nothing to earn the reward, so the label is left as authored
            // too.
            return;
        }
        _button.SetRewardAdCallback(_adPlacement, OnRewarded);
        if (_localizationParamsManager.IsAlive() && _localizationParamsManager!.Parameters.Count > 0)
        {
            // The first parameter takes the amount whatever its name is; 300 is shown as "+300".
            var first = _localizationParamsManager.Parameters[0];
            _localizationParamsManager.SetParameterValue(first.Name, "+" + AddAmount.ToString(CultureInfo.InvariantCulture), false);
        }
    }

    void OnRewarded()
    {
        // An unbound currency ends the reward here, so the effect plays only after money was
        // added.
        if (!_currency.HasReference) return;
        _currency.Value = Money.Add(_currency.Value, AddAmount);
        if (_onClickFX.IsAlive()) _onClickFX!.Play();
    }
}
