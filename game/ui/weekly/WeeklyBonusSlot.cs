using System.Globalization;
using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime.WeeklyBonus;

/// <summary>One day of the weekly bonus: its day number, its look (waiting, today's, claimed) and its reward.</summary>
public sealed class WeeklyBonusSlot : Behaviour
{
    public enum Status
    {
        NotSelected = 0,
        Selected = 1,
        Claimed = 2,
    }

    [Authored] TweenRunnerBase? _selectedStatus = null;
    [Authored] TweenRunnerBase? _claimedStatus = null;
    [Authored] TweenRunnerBase? _closedStatus = null;
    [Authored] TweenRunnerBase? _enablePlaceholder = null;
    [Authored] TweenRunnerBase? _disablePlaceholder = null;
    [Authored] LocalizationParameters? _localizationParamsManager = null;
    [Authored] string _paramName = "DAY";

    IWeeklyReward? _weeklyReward;
    ITweenHandle? _statusHandle;
    ITweenHandle? _placeholderHandle;

    /// <summary>The reward on this slot's own object, looked up on first use.</summary>
    public IWeeklyReward? Reward => _weeklyReward ??= GetComponent<IWeeklyReward>();

    public Status CurrentStatus { get; private set; }
    public int Day { get; private set; }

    public bool IsCanMultiply => Reward?.IsCanMultiply ?? false;

    public void UpdateUI(int day, Status status)
    {
        Day = day;
        if (_localizationParamsManager.IsAlive())
            _localizationParamsManager!.SetParameterValue(_paramName, day.ToString(CultureInfo.InvariantCulture), true);
        SetStatus(status, true);
        Reward?.UpdateUI();
    }

    /// <summary>Shows a status: at once (<paramref name="isInstance"/>) or animated.</summary>
    public void SetStatus(Status status, bool isInstance)
    {
        CurrentStatus = status;
        var statusRunner = status switch
        {
            Status.Selected => _selectedStatus,
            Status.Claimed => _claimedStatus,
            _ => _closedStatus,
        };
        var placeholderRunner = status == Status.Claimed ? _enablePlaceholder : _disablePlaceholder;
        if (isInstance)
        {
            _statusHandle = CompleteAtOnce(_statusHandle, statusRunner);
            _placeholderHandle = CompleteAtOnce(_placeholderHandle, placeholderRunner);
        }
        else
        {
            if (statusRunner.IsAlive()) statusRunner!.Run();
            if (placeholderRunner.IsAlive()) placeholderRunner!.Run();
        }
    }

    static ITweenHandle? CompleteAtOnce(ITweenHandle? previous, TweenRunnerBase? runner)
    {
        previous?.CompleteIfAlive();
        if (!runner.IsAlive()) return null;
        var handle = runner!.ConstructTween();
        handle.Push(UpdateType.Update);
        handle.CompleteIfAlive();
        return handle;
    }

    /// <summary>
    /// Claims the reward with a multiplier. <paramref name="rewardGranted"/> runs when the reward is given;
    /// <paramref name="onCompleted"/> once it has been shown, after the slot turned to claimed.
    /// </summary>
    public void Claim(float multiply, Action onCompleted, Action? rewardGranted = null)
    {
        var reward = Reward;
        if (reward == null)
        {
            Log.Error($"Weekly bonus slot '{SceneObject.Name}' has no reward on its object; the day is claimed without one.", this);
            rewardGranted?.Invoke();
            SetStatus(Status.Claimed, false);
            onCompleted?.Invoke();
            return;
        }
        reward.ClaimReward(multiply, () =>
        {
            SetStatus(Status.Claimed, false);
            onCompleted?.Invoke();
        }, rewardGranted);
    }
}
