using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Integrations;
using GantrelSDK;
using GantrelSDK.Module.Advertising.AppLovin;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Demos;

/// <summary>
/// Rewarded offers in the window: the rewarded-ad buttons with free clicks and a decline button, the skip-ticket
/// panel, and buttons that add tickets. A demo scene runs without the game's start scenes, so this places the
/// publisher layer itself (its privacy question comes first on a fresh data folder).
/// </summary>
public sealed class RewardedDemo : Behaviour
{
    [Authored] RewardAdButton[] _buttons = Array.Empty<RewardAdButton>();
    [Authored] Text? _status = null;
    [Authored] Property<int> _tickets = new();
    [Authored] Property<bool> _unlimited = new();
    int _rewards;

    protected override void OnCreate()
    {
        if (Gantrel.Instance != null) return;
        AppLovinAdvertisingConfiguration.Configure();
        GantrelBoot.SpawnFacade();
    }

    protected override void OnStart()
    {
        foreach (var button in _buttons ?? Array.Empty<RewardAdButton>())
        {
            if (!button.IsAlive()) continue;
            var name = button.SceneObject.Name;
            button.SetRewardAdCallback(button.Placement, () => Rewarded(name));
        }
        Status("Tap an offer");
    }

    void Rewarded(string offer)
    {
        _rewards++;
        Status($"Reward {_rewards}: {offer}");
    }

    public void AddTicket()
    {
        if (_tickets?.GetMember() is DataModelProperty<int> tickets) tickets.Value = tickets.Value + 1;
    }

    public void ToggleUnlimited()
    {
        if (_unlimited?.GetMember() is DataModelProperty<bool> unlimited) unlimited.Value = !unlimited.Value;
    }

    void Status(string text)
    {
        Log.Info("Rewarded demo: " + text);
        if (_status.IsAlive()) _status!.Value = text;
    }
}
