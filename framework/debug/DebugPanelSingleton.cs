using corvane.Components.Runtime;

namespace corvane.Core.Runtime.Debugging;

/// <summary>Keeps one developer panel for the whole run: it survives scene loads, and a second copy removes itself.</summary>
public sealed class DebugPanelSingleton : SceneSingleton<DebugPanelSingleton>
{
    public DebugPanelSingleton() => persistent = true;
}
