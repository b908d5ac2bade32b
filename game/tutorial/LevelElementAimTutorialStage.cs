using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime.Tutorial;

/// <summary>
/// The tutorial's second stage: the marker on the first enabled level element, whose translated name goes into
/// the hint's first parameter ("tie it to the post").
/// </summary>
public sealed class LevelElementAimTutorialStage : Behaviour
{
    [Authored] DynamicAimTutorial? _dynamicAim;
    [Authored] LocalizationParameters? _localizationParamsManager;
    public LevelElementTutorialPoint? targetPoint;

    public DynamicAimTutorial? DynamicAim { get => _dynamicAim; set => _dynamicAim = value; }
    public LocalizationParameters? LocalizationParams { get => _localizationParamsManager; set => _localizationParamsManager = value; }

    protected override void OnEnable()
    {
        var points = LevelElementTutorialPoint.CurrentPoints;
        targetPoint = points.Count > 0 ? points[0] : null;
        if (targetPoint == null || _localizationParamsManager == null) return;
        var parameters = _localizationParamsManager.Parameters;
        // Already translated: the name must not be looked up again as a term.
        if (parameters.Count > 0) _localizationParamsManager.SetParameterValue(parameters[0].Name, targetPoint.Name, localize: false);
        else Log.Warning("The tutorial hint has no parameter to name the level element in.", this);
    }

    protected override void OnUpdate()
    {
        if (targetPoint.IsAlive() && _dynamicAim != null) _dynamicAim.Aim(targetPoint!.Position);
    }
}
