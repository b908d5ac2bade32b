using System.Globalization;
using corvane.Components.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// The revive offer: a rewarded advertisement ("revive") against a countdown in game time, and a decline button.
/// The reward brings the player back, kills the active section's enemies and closes the whole fail screen; a
/// decline or the end of the countdown rejects the revive (which fails the level) and opens the fail panel.
/// While a reward flow is under way (an advertisement asked for or showing, or the skip-ticket choice open) the
/// countdown stands still and a decline is not taken, so the level never fails under a choice the player made.
/// </summary>
public sealed class RevivePanel : Behaviour
{
    public const string Placement = "revive";

    [Authored] float _reviveTimer = 10f;
    [Authored] Image? _reviveImage = null;
    [Authored] RewardAdButton? _reviveButton = null;
    [Authored] Button? _noThanksButton = null;
    [Authored] Menu? _failGroup;
    [Authored] Menu? _rootMenu;
    /// <summary>Optional: the whole seconds left, shown inside the countdown ring.</summary>
    [Authored] Text? _secondsText = null;

    float _timeElapsed;
    bool _finished;
    int _shownSeconds = -1;

    public float ReviveTimer { get => _reviveTimer; set => _reviveTimer = value; }
    public float TimeElapsed => _timeElapsed;
    public Menu? FailGroup { get => _failGroup; set => _failGroup = value; }
    public Menu? RootMenu { get => _rootMenu; set => _rootMenu = value; }

    /// <summary>The offer of this opening has ended (revived, declined or run out).</summary>
    public bool Finished => _finished;

    /// <summary>A rewarded advertisement is asked for or showing, or the skip-ticket choice is open.</summary>
    public static bool RewardFlowPending =>
        (AdsManager.Instance is { } ads && ads.IsRewardedVideoPending) || (SkipRVPanel.Instance is { } panel && panel.HasPendingChoice);

    protected override void OnCreate()
    {
        if (_reviveButton.IsAlive()) _reviveButton!.SetRewardAdCallback(Placement, ReviveCallback);
        else Log.Error($"RevivePanel on '{SceneObject.Name}' has no revive button.", this);
        _noThanksButton?.OnClick.AddListener(OnNoThanksClicked);
    }

    protected override void OnDestroy() => _noThanksButton?.OnClick.RemoveListener(OnNoThanksClicked);

    protected override void OnEnable()
    {
        _timeElapsed = 0f;
        _finished = false;
        _shownSeconds = -1;
        ShowTimeLeft();
    }

    protected override void OnUpdate()
    {
        if (_finished) return;
        if (!RewardFlowPending) _timeElapsed += Time.DeltaTime;
        ShowTimeLeft();
        if (_timeElapsed >= _reviveTimer) NoThanksCallback();
    }

    void ShowTimeLeft()
    {
        float t = _reviveTimer == 0f ? 0f : Math.Clamp(_timeElapsed / _reviveTimer, 0f, 1f);
        if (_reviveImage.IsAlive()) _reviveImage!.FillAmount = 1f - t;
        if (!_secondsText.IsAlive()) return;
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, _reviveTimer - _timeElapsed));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _secondsText!.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    void OnNoThanksClicked()
    {
        // The player is choosing the reward (or watching for it): the decline waits for that to end.
        if (RewardFlowPending) return;
        NoThanksCallback();
    }

    void ReviveCallback()
    {
        if (_finished)
        {
            Log.Warning($"RevivePanel on '{SceneObject.Name}': a revive reward came after the offer had ended; it is not given.", this);
            return;
        }
        _finished = true;
        var player = Player.Instance.GetValue();
        if (player.IsAlive())
        {
            player!.Revive();
            Enemy.KillAllOnPlayerRevive(LevelSection.ActiveEnemies, player);
        }
        else Log.Warning($"RevivePanel on '{SceneObject.Name}': there is no player to revive.", this);
        if (_rootMenu.IsAlive()) _rootMenu!.Close();
    }

    void NoThanksCallback()
    {
        if (_finished) return;
        _finished = true;
        var player = Player.Instance.GetValue();
        if (player.IsAlive()) player!.RejectRevive();
        // Opening the fail group closes the revive group, which disables this panel.
        if (_failGroup.IsAlive()) _failGroup!.Open();
        else Log.Error($"RevivePanel on '{SceneObject.Name}' has no fail group: the revive was rejected and no fail panel opens.", this);
    }
}
