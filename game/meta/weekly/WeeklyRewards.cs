using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;
using Image = Tetherfall.Engine.UI.Image;

namespace Game.Scripts.Runtime.WeeklyBonus;

/// <summary>What a day slot of the weekly bonus gives.</summary>
public interface IWeeklyReward
{
    /// <summary>Whether a rewarded advertisement may double the reward.</summary>
    bool IsCanMultiply { get; }

    /// <summary>Shows the reward as it stands now.</summary>
    void UpdateUI();

    /// <summary>
    /// Gives the reward. <paramref name="rewardGranted"/> runs in the same frame as the balance or the item changes
    /// (the claim is stored with it); <paramref name="claimedCallback"/> runs once the reward has been shown.
    /// </summary>
    void ClaimReward(float multiply, Action claimedCallback, Action? rewardGranted = null);
}

/// <summary>An amount of a currency: where it goes, how much, its label and the particles played on a claim.</summary>
[Serializable]
public sealed class CurrencyRewardContainer
{
    public Property<int> currency = new();
    public int rewardAmount;
    public Text? rewardText;
    public UIParticles? attractor;

    /// <summary>What a claim adds: ceil(amount × multiply), counted in single precision.</summary>
    public static int AmountFor(int rewardAmount, float multiply)
    {
        float scaled = MathF.Ceiling(rewardAmount * multiply);
        if (!float.IsFinite(scaled)) return 0;
        return scaled >= int.MaxValue ? int.MaxValue : scaled <= int.MinValue ? int.MinValue : (int)scaled;
    }

    public void UpdateUI()
    {
        if (rewardText.IsAlive()) rewardText!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}", rewardAmount);
    }

    /// <summary>Adds the amount to the currency (never wrapping past the largest int) and plays the particles.</summary>
    public void Claim(float multiply, Component context)
    {
        if (currency?.GetMember() is DataModelProperty<int> balance)
            balance.Value = Money.Add(balance.Value, AmountFor(rewardAmount, multiply));
        else
            Log.Error($"The weekly reward on '{context.SceneObject.Name}' has no currency bound; nothing was added.", context);
        if (attractor.IsAlive()) attractor!.Play();
    }
}

/// <summary>A day of the weekly bonus that gives an amount of a currency; a rewarded advertisement may double it.</summary>
public sealed class WeeklyCurrencyReward : Behaviour, IWeeklyReward
{
    [Authored] CurrencyRewardContainer _rewardContainer = new();

    public CurrencyRewardContainer RewardContainer => _rewardContainer;

    public bool IsCanMultiply => true;

    public void UpdateUI() => _rewardContainer.UpdateUI();

    public void ClaimReward(float multiply, Action claimedCallback, Action? rewardGranted = null)
    {
        _rewardContainer.Claim(multiply, this);
        rewardGranted?.Invoke();
        claimedCallback?.Invoke();
    }
}

/// <summary>
/// A day of the weekly bonus that gives a random closed weapon, opened and equipped; once every weapon is open it
/// gives its fallback currency amount instead (which may be doubled). The authored reveal animation calls
/// <see cref="OpenAndClaimRandomItem"/> at its reveal moment; should it never do so, the weapon is given when the
/// animation ends, so a claim always completes.
/// </summary>
public sealed class WeeklyItemReward : Behaviour, IWeeklyReward
{
    [Authored] ItemsSave? _itemsSave = null;
    [Authored] InventorySave? _inventorySave = null;
    [Authored] SceneObject? _itemParent = null;
    [Authored] CanvasGroup? _closedItemImage = null;
    [Authored] Image? _rewardItemImage = null;
    [Authored] float _claimDelayAfterOpened = 0.5f;
    [Authored] TweenRunnerBase? _beginAwardIssuance = null;
    [Authored] SceneObject? _alternativeParent = null;
    [Authored] CurrencyRewardContainer _alternativeReward = new();

    Action? _onClaimed;
    Action? _onGranted;
    bool _isAvailableItem;
    bool _claimPending;
    bool _opened;
    bool _revealSubscribed;

    public bool IsCanMultiply => !_isAvailableItem;
    public bool IsAvailableItem => _isAvailableItem;
    public CurrencyRewardContainer AlternativeReward => _alternativeReward;
    public Item? LastOpenedItem { get; private set; }

    protected override void OnCreate() => SubscribeReveal();

    void SubscribeReveal()
    {
        if (_revealSubscribed || !_beginAwardIssuance.IsAlive()) return;
        _beginAwardIssuance!.TweenCompleted.AddListener(OnRevealEnded);
        _revealSubscribed = true;
    }

    public void UpdateUI()
    {
        if (_rewardItemImage.IsAlive()) _rewardItemImage!.SceneObject.SetActive(false);
        _isAvailableItem = ClosedWeapons().Any();
        if (_itemParent.IsAlive()) _itemParent!.SetActive(_isAvailableItem);
        if (_alternativeParent.IsAlive()) _alternativeParent!.SetActive(!_isAvailableItem);
        if (!_isAvailableItem) _alternativeReward.UpdateUI();
        else if (_closedItemImage.IsAlive())
        {
            _closedItemImage!.Alpha = 1f;
            _closedItemImage.Transform.LocalScale = Vector3.One;
        }
    }

    public void ClaimReward(float multiply, Action claimedCallback, Action? rewardGranted = null)
    {
        _onClaimed = claimedCallback;
        _onGranted = rewardGranted;
        if (!_isAvailableItem)
        {
            ClaimAlternative(multiply);
            return;
        }
        _claimPending = true;
        _opened = false;
        SubscribeReveal();
        if (!_beginAwardIssuance.IsAlive())
        {
            OpenAndClaimRandomItem();
            return;
        }
        try { _beginAwardIssuance!.Run(); }
        catch (Exception e)
        {
            Log.Exception(e, this);
            OpenAndClaimRandomItem();
        }
    }

    void ClaimAlternative(float multiply)
    {
        _alternativeReward.Claim(multiply, this);
        Finish(granted: true);
    }

    void OnRevealEnded(ITween tween) => OpenAndClaimRandomItem();

    /// <summary>Opens a random closed weapon, shows it and equips it; the claim completes a moment later.</summary>
    public void OpenAndClaimRandomItem()
    {
        // The reveal may call this and then end: the weapon is given once per claim.
        if (!_claimPending || _opened) return;
        _opened = true;
        var closed = ClosedWeapons().ToList();
        if (closed.Count == 0)
        {
            // Every weapon was opened meanwhile: the fallback amount takes the weapon's place.
            _claimPending = false;
            ClaimAlternative(1f);
            return;
        }
        var item = closed[EngineRandom.Range(0, closed.Count)];
        LastOpenedItem = item;
        if (_rewardItemImage.IsAlive())
        {
            _rewardItemImage!.Sprite = item.GetIcon();
            _rewardItemImage.SceneObject.SetActive(true);
        }
        item.SetOpenedState(true);
        if (_inventorySave != null) item.Equip(_inventorySave);
        else Log.Error($"The weekly item reward on '{SceneObject.Name}' has no inventory; the weapon is opened but not equipped.", this);
        Log.Info("Weekly bonus opened item: " + item.Name);
        var granted = _onGranted;
        _onGranted = null;
        granted?.Invoke();
        corvane.Common.Runtime.DelayedCall.WaitForSeconds(this, _claimDelayAfterOpened, () =>
        {
            _claimPending = false;
            Finish(granted: false);
        });
    }

    void Finish(bool granted)
    {
        var onGranted = _onGranted;
        var onClaimed = _onClaimed;
        _onGranted = null;
        _onClaimed = null;
        if (granted) onGranted?.Invoke();
        onClaimed?.Invoke();
    }

    IEnumerable<Item> ClosedWeapons()
    {
        if (_itemsSave == null) return Array.Empty<Item>();
        return _itemsSave.QueryAll<WeaponItem>().Where(w => !w.GetOpenedState());
    }
}
