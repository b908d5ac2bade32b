using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.MVVM.Runtime.Demo;

/// <summary>
/// Drives the views demo scene: earns money on a fixed interval, keeps the progress towards a goal in the model,
/// and presses a button once so that its model event and the hub's answer show without a player.
/// </summary>
public sealed class ViewsDemoScript : DataModelApplicator
{
    [Authored] Property<long> _money = new();
    [Authored] Property<float> _progress = new();
    [Authored] long _earnPerStep = 125_000;
    [Authored] long _goal = 2_000_000;
    [Authored] float _interval = 0.25f;
    [Authored] Button? _pressButton;
    [Authored] float _pressAt = 0.5f;
    [Authored] long _bonus = 1_000_000;

    float _elapsed;
    float _sinceStep;
    bool _pressed;

    public Button? PressButton { get => _pressButton; set => _pressButton = value; }

    public override void BeforeModelBinded() { }
    public override void AfterModelBinded() => ShowProgress();

    public override IEnumerable<DataModel.IMemberReference> GetUsedMembers()
    {
        if (_money.HasReference) yield return _money.GetReference();
        if (_progress.HasReference) yield return _progress.GetReference();
    }

    /// <summary>An authored answer: adds the bonus at once.</summary>
    public void AddBonus() => Earn(_bonus);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _elapsed += dt;
        _sinceStep += dt;
        if (_interval > 0 && _sinceStep >= _interval)
        {
            _sinceStep -= _interval;
            Earn(_earnPerStep);
        }
        if (!_pressed && _elapsed >= _pressAt && _pressButton.IsAlive())
        {
            _pressed = true;
            _pressButton!.Press();
        }
    }

    void Earn(long amount)
    {
        if (!_money.HasReference) return;
        _money.Value += amount;
        ShowProgress();
    }

    void ShowProgress()
    {
        if (_money.HasReference && _progress.HasReference && _goal > 0)
            _progress.Value = (float)(_money.Value % _goal) / _goal;
    }
}
