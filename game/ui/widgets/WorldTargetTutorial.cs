using corvane.Core.Runtime;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>A world-space hint over a level prop, switched on and off by the prop; shown only up to a level.</summary>
public sealed class WorldTargetTutorial : Behaviour
{
    [Authored] Canvas? _canvas;
    [Authored] bool _activateAtStart;
    [Authored] Optional<int> _maxLevelForShow = new();

    public Canvas? Canvas { get => _canvas; set => _canvas = value; }
    public bool ActivateAtStart { get => _activateAtStart; set => _activateAtStart = value; }
    public Optional<int> MaxLevelForShow { get => _maxLevelForShow; set => _maxLevelForShow = value ?? new(); }

    protected override void OnStart()
    {
        Deactivate();
        if (_activateAtStart) Activate();
    }

    public void Activate()
    {
        if (_maxLevelForShow.Enabled && _maxLevelForShow.Value < CurrentLevelNumber()) return;
        if (_canvas.IsAlive()) _canvas!.SceneObject.SetActive(true);
    }

    public void Deactivate()
    {
        if (_canvas.IsAlive()) _canvas!.SceneObject.SetActive(false);
    }

    // Outside the level flow (a prop in a demo scene) there is no level number; the hint then shows.
    static int CurrentLevelNumber() => WorldGraphManager.CurrentManager is { } manager ? manager.Data.CurrentLevelNumber.Value : 0;
}
