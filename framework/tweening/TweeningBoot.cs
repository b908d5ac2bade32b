/*
 * Hands the host's bootstrap two named steps as delegates, without calling them here: easing
 * functions fill in the after-code-loaded phase, and runtime engines initialise before the first
 * scene.
 */
using corvane.Tweening.Runtime;
using Tetherfall.Engine;

namespace corvane.Tweening;

/// <summary>Adds the tweening package's start-up steps to the host's bootstrap.</summary>
public static class TweeningBoot
{
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Easing.FillAllEasingFunctions", Easing.FillAllEasingFunctions);
        host.Bootstrap.Add(BootPhase.BeforeFirstScene, "TweenEngines.InitRuntimeEngines", TweenEngines.InitRuntimeEngines);
    }
}
