using corvane.Core.Runtime.Debugging.Binding;
using Tetherfall.Engine.Content;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// The developer panel's settings: the statically bound methods an authoring step collected, and whether a
/// player's build may show the panel (off: it carries cheats and the whole log).
/// </summary>
public sealed class DebugPanelProjectSettings : DataAsset
{
    static DebugPanelProjectSettings? instance;

    [Authored] SerializableMethodInfo[] _staticBindedMethods = Array.Empty<SerializableMethodInfo>();
    [Authored] bool _availableInPlayerBuilds;

    public IReadOnlyList<SerializableMethodInfo> StaticBindedMethods => _staticBindedMethods ?? Array.Empty<SerializableMethodInfo>();

    public bool AvailableInPlayerBuilds { get => _availableInPlayerBuilds; set => _availableInPlayerBuilds = value; }

    public void SetStaticBindedMethods(IEnumerable<SerializableMethodInfo> methods) => _staticBindedMethods = methods.ToArray();

    /// <summary>The published settings, or none when no asset was loaded.</summary>
    public static DebugPanelProjectSettings? Get() => instance;

    protected override void OnEnable() => instance = this;

    internal static void ResetInstance() => instance = null;
}
