using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime.Tutorial;

/// <summary>
/// Marks a level element (a post, a crate) that the tutorial's second stage may point at, with the term of its
/// name. Every enabled point is in a class-wide set, in the order the points were enabled.
/// </summary>
[ExecutionOrder(-500)]
public sealed class LevelElementTutorialPoint : Behaviour
{
    static readonly List<LevelElementTutorialPoint> s_currentPoints = new();

    [Authored] Optional<Transform> _overridePosition = new();
    [Authored] string _term = "LEVEL_ELEMENT";

    /// <summary>The enabled points, first enabled first.</summary>
    public static IReadOnlyList<LevelElementTutorialPoint> CurrentPoints => s_currentPoints;

    public string Term { get => _term; set => _term = value ?? ""; }
    public Optional<Transform> OverridePosition { get => _overridePosition; set => _overridePosition = value ?? new(); }

    /// <summary>The element's name in the current language; empty without a term, the term itself without a translation.</summary>
    public new string Name => string.IsNullOrEmpty(_term) ? "" : Localization.GetTranslation(_term) ?? _term;

    /// <summary>Where to point: the override's position when it is on (and alive), else the point's own.</summary>
    public System.Numerics.Vector3 Position =>
        _overridePosition is { Enabled: true } && _overridePosition.Value.IsAlive() ? _overridePosition.Value.Position : Transform.Position;

    internal static void ResetStatics() => s_currentPoints.Clear();

    protected override void OnEnable()
    {
        if (!s_currentPoints.Contains(this)) s_currentPoints.Add(this);
    }

    protected override void OnDisable() => s_currentPoints.Remove(this);
}
