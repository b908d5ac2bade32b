using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.RateUs;
using Game.Scripts.Runtime.TryWeapon;
using Game.Scripts.Runtime.WeeklyBonus;
using GantrelSDK;
using GantrelSDK.Module.Advertising.AppLovin;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The offers around the levels in the window: the weekly bonus, the try-weapon carousel and the rate-us prompt,
/// with their features switched on. Keys (or the buttons of the bar): W the weekly bonus, T the try-weapon menu,
/// R the rate-us prompt, D a day later for the weekly bonus, K the keep offer for the weapon last tried. A demo scene runs without the game's start scenes, so
/// this places the publisher layer itself (its privacy question comes first on a fresh data folder).
/// </summary>
public sealed class OffersDemo : Behaviour
{
    [Authored] Property<string> _tryWeaponParams = new();
    [Authored] Property<string> _weeklyParams = new();
    [Authored] Property<int> _levelNumber = new();
    [Authored] Event _subtractDay = new();
    [Authored] string _featureOn = "1,1,1";

    protected override void OnCreate()
    {
        InputSystem.Ensure();
        if (Gantrel.Instance != null) return;
        AppLovinAdvertisingConfiguration.Configure();
        GantrelBoot.SpawnFacade();
    }

    protected override void OnStart()
    {
        Set(_tryWeaponParams, _featureOn);
        Set(_weeklyParams, _featureOn);
        if (_levelNumber?.GetMember() is DataModelProperty<int> level) level.Value = 3;
    }

    static void Set(Property<string> p, string value)
    {
        if (p?.GetMember() is DataModelProperty<string> m) m.Value = value;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.W)) OpenWeekly();
        if (Input.GetKeyDown(KeyCode.T)) OpenTryWeapon();
        if (Input.GetKeyDown(KeyCode.R)) OpenRateUs();
        if (Input.GetKeyDown(KeyCode.D)) NextDay();
        if (Input.GetKeyDown(KeyCode.K)) OpenKeepOffer();
    }

    static T? Find<T>() where T : Component
    {
        foreach (var root in Tetherfall.Engine.Scenes.Scenes.Loaded.SelectMany(s => s.RootObjects).ToArray())
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }

    public void OpenWeekly() => Find<WeeklyBonusMenu>()?.GetComponent<corvane.Components.Runtime.Menu>()?.Open();

    public void OpenTryWeapon() => Find<TryWeaponMenu>()?.GetComponent<corvane.Components.Runtime.Menu>()?.Open();

    public void OpenKeepOffer() => Find<TryWeaponGetMenu>()?.GetComponent<corvane.Components.Runtime.Menu>()?.Open();

    public void OpenRateUs() => Find<RateUsMenu>()?.ForceOpen();

    public void NextDay()
    {
        if (_subtractDay is DataModelMemberReference r && r.HasReference) _subtractDay.Invoke();
    }
}
