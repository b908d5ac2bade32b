/*
 * Holds the sizes for four tween engines as authored integers, each starting from a public default
 * constant and exposed through a property that reads and writes its field directly, without
 * clamping.
 */
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine.Content;

namespace corvane.Tweening.Runtime;

/// <summary>Capacities of the tween engines.</summary>
[ProjectSettings("Tweening")]
public sealed class TweeningProjectSettings : ProjectSettingsAsset<TweeningProjectSettings>
{
    /// <summary>
    /// Being constants, these values are compiled into any assembly that uses them, so a change
    /// reaches such code only after it is rebuilt.
    /// </summary>
    public const int DEFAULT_UPDATE_CAPACITY = 500;
    public const int DEFAULT_FIXED_CAPACITY = 500;
    public const int DEFAULT_LATE_CAPACITY = 200;
    public const int DEFAULT_SEGMENTED_CAPACITY = 100;
    /// <summary>
    /// Multiplies with the segment count: the defaults give 100 segments of 50 tweens, 5000 in all.
    /// </summary>
    public const int DEFAULT_SEGMENT_SIZE = 50;

    /// <summary>
    /// The initialisers apply to every new instance, so a field nobody sets keeps its default.
    /// </summary>
    [Authored] int _updateCapacity = DEFAULT_UPDATE_CAPACITY;
    [Authored] int _fixedCapacity = DEFAULT_FIXED_CAPACITY;
    [Authored] int _lateCapacity = DEFAULT_LATE_CAPACITY;
    [Authored] int _segmentedCapacity = DEFAULT_SEGMENTED_CAPACITY;
    [Authored] int _segmentSize = DEFAULT_SEGMENT_SIZE;

    /// <summary>Slots of the per-frame engine.</summary>
    public int UpdateCapacity { get => _updateCapacity; set => _updateCapacity = value; }
    /// <summary>Slots of the physics-step engine.</summary>
    public int FixedCapacity { get => _fixedCapacity; set => _fixedCapacity = value; }
    /// <summary>Slots of the after-update engine.</summary>
    public int LateCapacity { get => _lateCapacity; set => _lateCapacity = value; }
    /// <summary>Segments of the segmented engine.</summary>
    public int SegmentedCapacity { get => _segmentedCapacity; set => _segmentedCapacity = value; }
    /// <summary>Tweens per segment.</summary>
    public int SegmentSize { get => _segmentSize; set => _segmentSize = value; }
}
