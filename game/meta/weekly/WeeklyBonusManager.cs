using corvane.Common.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Tuning;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.WeeklyBonus;

/// <summary>
/// The weekly bonus's claim cycle: one day slot per calendar day, in order, cycle after cycle. It keeps the last
/// claim (invariant ISO text) and the claim count in the data model; a claim is stored in the same frame as its
/// reward is given, so quitting while the reward is being shown never lets the same day be claimed twice.
/// </summary>
public sealed class WeeklyBonusManager : Behaviour
{
    [Authored] Property<string> _claimDate = new();
    [Authored] Property<int> _claimedCount = new();
    [Authored] Event _subtractClaimedDayEvent = new();
    [Authored] float _delayToCloseAfterClaimed = 0.3f;
    [Authored] string _placement = "weekly_bonus";
    [Authored] SceneObject? _multiplyButtonsGroup = null;
    [Authored] RewardAdButton? _rewardButton = null;
    [Authored] Button? _regularReceiveButton = null;
    [Authored] Button? _itemReceiveButton = null;

    DateTime _lastClaimDate;
    WeeklyBonusSlot[] _slots = [];
    WeeklyBonusMenu? _menu;
    IReadOnlyEvent? _subtractSubscribed;
    ABParams? _paramsSubscribed;
    bool _claiming;
    bool _claimStored;

    /// <summary>Raised a moment after a claim completed (the menu's closing animation).</summary>
    public event Action? onClaimedReward;

    public bool IsInitialized => _menu != null;
    public IReadOnlyList<WeeklyBonusSlot> Slots => _slots;
    public DateTime LastClaimDate => _lastClaimDate;
    public bool IsClaiming => _claiming;
    public string Placement => _placement;

    bool IsFirstOpen => string.IsNullOrEmpty(ClaimDateText);
    string ClaimDateText => _claimDate?.GetMember() is DataModelProperty<string> p ? p.Value ?? "" : "";
    int ClaimedCount => _claimedCount?.GetMember() is DataModelProperty<int> p ? p.Value : 0;

    /// <summary>Whole calendar days from the last claim to today, in local time (negative while the clock is behind it).</summary>
    public int DaysLeft => (App.LocalNow.Date - _lastClaimDate.Date).Days;

    /// <summary>Nothing was ever claimed, or a calendar day has begun since the last claim.</summary>
    public bool IsAvailable => IsFirstOpen || DaysLeft > 0;

    /// <summary>The slot due now: the claim count wrapped into the slots.</summary>
    public int GetClaimIndex(int maxNumber)
    {
        if (maxNumber <= 0) return 0;
        int count = ClaimedCount;
        double wrapped = count - Math.Floor((double)count / maxNumber) * maxNumber;
        return (int)Math.Clamp(wrapped, 0, maxNumber);
    }

    /// <summary>How many whole cycles were claimed.</summary>
    public int GetLoopIndex(int maxNumber) => maxNumber <= 0 ? 0 : (int)((float)ClaimedCount / maxNumber);

    public void Init(WeeklyBonusMenu menu)
    {
        _menu = menu;
        if (_subtractClaimedDayEvent is DataModelMemberReference r && r.HasReference)
        {
            _subtractClaimedDayEvent.Invoked += SubtractClaimedDay;
            _subtractSubscribed = _subtractClaimedDayEvent;
        }
        ReadLastClaimDate();
        _slots = SceneObject.GetComponentsInChildren<WeeklyBonusSlot>(true).ToArray();
        _regularReceiveButton?.OnClick.AddListener(ClaimRegular);
        _itemReceiveButton?.OnClick.AddListener(ClaimRegular);
        _rewardButton?.SetRewardAdCallback(_placement, ClaimDoubled);
        _paramsSubscribed = menu.Params;
        menu.Params.Parsed += OnParamsParsed;
        if (menu.ParamsValid) OnParamsParsed(menu.Params);
    }

    protected override void OnDestroy()
    {
        if (_subtractSubscribed != null) _subtractSubscribed.Invoked -= SubtractClaimedDay;
        _subtractSubscribed = null;
        if (_paramsSubscribed != null) _paramsSubscribed.Parsed -= OnParamsParsed;
        _paramsSubscribed = null;
    }

    void OnParamsParsed(ABParams set)
    {
        if (_rewardButton.IsAlive() && set is AdFeatureParams p) _rewardButton!.MaxFreeClicksCount = p.FreeTries;
    }

    void ReadLastClaimDate()
    {
        var now = App.LocalNow;
        var text = ClaimDateText;
        if (WeeklyClaimDate.TryParse(text, now, out var claim, WeeklyClaimDate.LanguageCultures()))
        {
            _lastClaimDate = claim;
            // Text of an earlier build (the device's culture) is rewritten in the stored format.
            if (!WeeklyClaimDate.IsStoredFormat(text)) WriteClaimDate(claim);
            return;
        }
        _lastClaimDate = now;
        if (text.Length == 0) return;
        // Unreadable text counts as a claim now, and is stored as one: were it kept, every later start would read
        // it as "now" again and the bonus would never be due.
        Log.Warning($"The weekly bonus's last claim \"{text}\" cannot be read; it counts as claimed now.", this);
        WriteClaimDate(now);
    }

    void WriteClaimDate(DateTime localTime)
    {
        if (_claimDate?.GetMember() is DataModelProperty<string> p) p.Value = WeeklyClaimDate.ToText(localTime);
    }

    /// <summary>Shows the cycle: days r × n + 1 … r × n + n, today's slot selected, the earlier ones claimed.</summary>
    public void UpdateUI()
    {
        _claiming = false;
        int n = _slots.Length;
        if (n == 0)
        {
            Log.Error($"The weekly bonus '{SceneObject.Name}' has no day slots.", this);
            return;
        }
        int c = GetClaimIndex(n), r = GetLoopIndex(n);
        for (int i = 0; i < n; i++)
        {
            var status = i == c ? WeeklyBonusSlot.Status.Selected : i < c ? WeeklyBonusSlot.Status.Claimed : WeeklyBonusSlot.Status.NotSelected;
            _slots[i].UpdateUI(r * n + i + 1, status);
        }
        bool canMultiply = _slots[Math.Min(c, n - 1)].IsCanMultiply;
        if (_multiplyButtonsGroup.IsAlive()) _multiplyButtonsGroup!.SetActive(canMultiply);
        if (_itemReceiveButton.IsAlive()) _itemReceiveButton!.SceneObject.SetActive(!canMultiply);
    }

    void ClaimRegular() => Claim(1f);

    void ClaimDoubled() => Claim(2f);

    /// <summary>Claims today's slot with a multiplier (2 after the rewarded advertisement, else 1).</summary>
    public void Claim(float multiply)
    {
        if (_claiming) return;
        int n = _slots.Length;
        if (n == 0 || !IsAvailable)
        {
            // A late reward (an advertisement closing after the day was claimed) claims nothing more.
            Log.Warning($"The weekly bonus has nothing to claim now (claimed {ClaimedCount} times, last on {ClaimDateText}).", this);
            return;
        }
        _claiming = true;
        _claimStored = false;
        if (_multiplyButtonsGroup.IsAlive()) _multiplyButtonsGroup!.SetActive(false);
        if (_itemReceiveButton.IsAlive()) _itemReceiveButton!.SceneObject.SetActive(false);
        var slot = _slots[Math.Min(GetClaimIndex(n), n - 1)];
        slot.Claim(multiply, OnClaimCompleted, StoreClaim);
    }

    // Stored with the reward: the count and the date change in the frame the balance or the weapon does.
    void StoreClaim()
    {
        if (_claimStored) return;
        _claimStored = true;
        var now = App.LocalNow;
        _lastClaimDate = now;
        WriteClaimDate(now);
        if (_claimedCount?.GetMember() is DataModelProperty<int> count) count.Value = count.Value + 1;
        else Log.Error($"The weekly bonus '{SceneObject.Name}' has no claim count bound; the claim is not counted.", this);
    }

    void OnClaimCompleted()
    {
        StoreClaim();
        _claiming = false;
        this.WaitForSeconds(_delayToCloseAfterClaimed, () => onClaimedReward?.Invoke());
    }

    /// <summary>Moves the last claim to the day before it (midnight); nothing before the first claim.</summary>
    public void SubtractClaimedDay()
    {
        if (IsFirstOpen) return;
        _lastClaimDate = _lastClaimDate.Date.AddDays(-1);
        WriteClaimDate(_lastClaimDate);
    }
}
