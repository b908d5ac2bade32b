using corvane.Core.Runtime.Debugging.Binding;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// The developer panel's start-up steps: the static buttons are resolved from the settings before the first scene,
/// and in a development build the panel's scene is loaded next to the first one (it keeps itself across loads).
/// A player's build loads nothing. A game gives the scene of its own panel (the same panel with its command provider).
/// </summary>
public static class DebugPanelBoot
{
    public const string PanelScene = "scenes/devpanel.scene.json";

    public static void Install(EngineHost host, string panelScene = PanelScene)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrEmpty(panelScene);
        DebugPanelStaticBinder.Install(host.Bootstrap);
        host.Bootstrap.Add(BootPhase.AfterFirstSceneLoaded, "DebugPanel.LoadScene", () =>
        {
            if (DebugPanel.IsAvailable) Scenes.LoadAsync(panelScene, LoadSceneMode.Additive);
        });
    }
}
