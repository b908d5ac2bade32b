using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// Keeps the level number a player counts (from 1) one above the scene manager's number, which counts the levels
/// completed before this one. The scene manager writes its number just before the level's after-load event, so
/// whoever dresses or teaches the level on that event reads the new number.
/// </summary>
public sealed class DisplayedLevelNumber : Behaviour
{
    [Authored] Property<int> _currentLevelNumber = new();
    [Authored] Property<int> _displayedLevelNumber = new();
    bool _subscribed;

    public void Configure(Property<int> currentLevelNumber, Property<int> displayedLevelNumber)
    {
        bool was = _subscribed;
        if (was) OnDisable();
        _currentLevelNumber = currentLevelNumber ?? new Property<int>();
        _displayedLevelNumber = displayedLevelNumber ?? new Property<int>();
        if (was) OnEnable();
    }

    protected override void OnEnable()
    {
        if (!_currentLevelNumber.HasReference || !_displayedLevelNumber.HasReference)
        {
            Log.Error($"{SceneObject.Name}: the level numbers to follow and to write are not both set.", this);
            return;
        }
        _currentLevelNumber.ValueChanged += OnChanged;
        _subscribed = true;
        Write();
    }

    protected override void OnDisable()
    {
        if (_subscribed) _currentLevelNumber.ValueChanged -= OnChanged;
        _subscribed = false;
    }

    void OnChanged(int oldValue, int newValue) => Write();

    void Write() => _displayedLevelNumber.Value = _currentLevelNumber.Value + 1;
}
