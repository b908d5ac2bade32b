using GantrelSDK.Debugging;
using GantrelSDK.Module.Advertising.AppLovin;
using GantrelSDK.Module.RemoteConfig;
using GantrelSDK.Utilities;
using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>
/// The layer's start-up steps: its class-wide state starts clean with every host; with the game's own start
/// scenes, remote configuration is hooked before the first scene, the facade is placed once the first scene
/// exists (it starts the layer on its first frame), the mediation's service registers after the first scene has
/// loaded, and in a development build the debug widget follows.
/// </summary>
public static class GantrelBoot
{
    /// <summary>The template of the facade's object.</summary>
    public const string FacadeTemplate = "Gantrel";

    public static void Install(EngineHost host, bool startFacade = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Gantrel.ResetState", Gantrel.ResetState);
        if (!startFacade) return;
        // Remote configuration waits for the app services' dependency check, which the facade's start-up runs.
        host.Bootstrap.Add(BootPhase.BeforeFirstScene, "Gantrel.RemoteConfig", RemoteConfigService.BeforeSceneLoaded);
        host.Bootstrap.Add(BootPhase.FirstSceneCreated, "Gantrel.SpawnFacade", () => SpawnFacade());
        // The mediation's service registers itself before the facade's first frame, where advertising starts.
        host.Bootstrap.Add(BootPhase.AfterFirstSceneLoaded, "Gantrel.Advertising", () => AppLovinAdvertisingConfiguration.Configure());
        host.Bootstrap.Add(BootPhase.AfterFirstSceneLoaded, "Gantrel.DebugWidget", () => DebugWidget.Spawn());
    }

    /// <summary>Places the facade from its template; a missing template is logged and the game runs without the layer.</summary>
    public static Gantrel? SpawnFacade() => Gantrel.Instance ?? EngineResourcesUtility.LoadAndInstantiateTemplate<Gantrel>(FacadeTemplate, null);
}
