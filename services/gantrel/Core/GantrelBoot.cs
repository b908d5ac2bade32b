using GantrelSDK.Debugging;
using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>
/// The layer's start-up steps: its class-wide state starts clean with every host, and in a development build its
/// debug widget is placed after the first scene. The facade itself is an object of the boot scene.
/// </summary>
public static class GantrelBoot
{
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Gantrel.ResetState", Gantrel.ResetState);
        host.Bootstrap.Add(BootPhase.AfterFirstSceneLoaded, "Gantrel.DebugWidget", () => DebugWidget.Spawn());
    }
}
