using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Tetherfall.Game.Demos;

/// <summary>
/// The game screen's demo: every interval a kill is paid (a regular one, then a headshot), a key is found now and
/// then, and the praise plays, so the money counter, the popups and the key counter can be seen at work.
/// </summary>
public sealed class HudDemo : Behaviour
{
    [Authored] Property<int> _levelMoney = new();
    [Authored] Property<int> _levelKeys = new();
    [Authored] KillPraise? _praise = null;
    [Authored] float _interval = 0.6f;
    float _next;
    int _step;

    protected override void OnStart()
    {
        if (_levelMoney.HasReference) _levelMoney.Value = 0;
        if (_levelKeys.HasReference) _levelKeys.Value = 0;
        _next = Time.CurrentTime + 0.3f;
    }

    protected override void OnUpdate()
    {
        if (Time.CurrentTime < _next) return;
        _next = Time.CurrentTime + _interval;
        _step++;
        bool headshot = _step % 3 == 0;
        int income = headshot ? 25 : 10;
        if (_levelMoney.HasReference) _levelMoney.Value += income;
        IncomeProcessorsUI.EnqueuePopup(new IncomeProcessorsUI.PopupData(headshot ? "INCOME_HEADSHOT" : "INCOME_KILL", income));
        if (headshot && _praise.IsAlive()) _praise!.Play();
        if (_step % 4 == 2 && _levelKeys.HasReference && _levelKeys.Value < 3) _levelKeys.Value += 1;
    }
}
