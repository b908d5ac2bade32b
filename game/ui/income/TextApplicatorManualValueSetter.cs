using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Applicators;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.UI;

/// <summary>Makes a bound number text run from a fixed value to a model property's current value each time it is enabled.</summary>
[ExecutionOrder(200)]
public sealed class TextApplicatorManualValueSetter : Behaviour
{
    [Authored] int _initialValue;
    [Authored] Property _targetValue = new();

    public int InitialValue { get => _initialValue; set => _initialValue = value; }
    public Property TargetValue { get => _targetValue; set => _targetValue = value ?? new(); }

    protected override void OnEnable()
    {
        var applicator = GetComponent<TextApplicator>();
        if (applicator?.Template == null) return;
        applicator.SetValue(0, _initialValue, true);
        if (_targetValue.HasReference) applicator.SetValue(0, _targetValue.ObjectValue, false);
    }
}
