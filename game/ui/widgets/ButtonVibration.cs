/*
 * Plays the chosen haptic preset on each click of the button found on the same object at creation;
 * without a button it logs an error and nothing triggers the haptic.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>A haptic tap on every click of the button on its object.</summary>
public sealed class ButtonVibration : Behaviour
{
    [Authored] HapticType _presetType = HapticType.LightImpact;

    public HapticType PresetType { get => _presetType; set => _presetType = value; }

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Play);
        else Log.Error($"ButtonVibration on '{SceneObject.Name}' needs a button on its object.", this);
    }

    /// <summary>
    /// Reads the preset at click time, so a change through PresetType applies from the next click.
    /// </summary>
    void Play() => Haptics.PlayPreset(_presetType);
}
