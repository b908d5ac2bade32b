using corvane.Core.Runtime.Debugging.Binding;
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// The developer panel's settings: the statically bound methods an authoring step collected, and whether a
/// player's build may show the panel (off: it carries cheats and the whole log).
/// </summary>
[ProjectSettings("DebugPanel", HideInEditor = true)]
public sealed class DebugPanelProjectSettings : ProjectSettingsAsset<DebugPanelProjectSettings>
{
    [Authored] SerializableMethodInfo[] _staticBindedMethods = Array.Empty<SerializableMethodInfo>();
    [Authored] bool _availableInPlayerBuilds;

    public IReadOnlyList<SerializableMethodInfo> StaticBindedMethods => _staticBindedMethods ?? Array.Empty<SerializableMethodInfo>();

    public bool AvailableInPlayerBuilds { get => _availableInPlayerBuilds; set => _availableInPlayerBuilds = value; }

    public void SetStaticBindedMethods(IEnumerable<SerializableMethodInfo> methods) => _staticBindedMethods = methods.ToArray();
}
