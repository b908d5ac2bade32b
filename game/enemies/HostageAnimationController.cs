using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>The hostage's three animation triggers: calling for help, cheering, running.</summary>
public sealed class HostageAnimationController : CharacterModule
{
    [Authored] Animator? _controller;
    [Authored] string _helpTrigger = "Help";
    [Authored] string _happyTrigger = "Happy";
    [Authored] string _runTrigger = "Run";

    public Animator? Controller => _controller;

    // Left unset, the first animator on the object or below is used.
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!_controller.IsAlive()) _controller = GetComponentInChildren<Animator>(true);
    }

    protected override void Init() { }

    public void StartHelp() => SetTrigger(_helpTrigger);
    public void StartHappy() => SetTrigger(_happyTrigger);
    public void StartRun() => SetTrigger(_runTrigger);

    public void SetTrigger(string trigger)
    {
        if (_controller.IsAlive()) _controller!.SetTrigger(trigger);
    }
}
