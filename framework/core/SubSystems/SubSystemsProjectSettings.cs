using System.Collections;
using corvane.Common.Runtime;
using Tetherfall.Engine.Content;

namespace corvane.ProjectSettings.Runtime;

/// <summary>The sub-systems of the application, in start order.</summary>
[ProjectSettings("SubSystems")]
public sealed class SubSystemsProjectSettings : ProjectSettingsAsset<SubSystemsProjectSettings>, IEnumerable<SubSystem?>
{
    [Authored] internal SubSystem?[] _subSystems = Array.Empty<SubSystem?>();

    public IEnumerator<SubSystem?> GetEnumerator() => ((IEnumerable<SubSystem?>)_subSystems).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Replaces the list (run-time set-up and tests).</summary>
    public void SetSubSystems(params SubSystem?[] subSystems) => _subSystems = subSystems ?? Array.Empty<SubSystem?>();
}
