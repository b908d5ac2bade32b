namespace Tetherfall.Engine.Extras;

/// <summary>The haptic presets the game plays.</summary>
public enum HapticType { Selection, LightImpact, MediumImpact, HeavyImpact, Success, Warning, Failure }

/// <summary>
/// Haptic feedback. A desktop has no vibration motor, so every play is recorded (for tests and the developer
/// panel) and nothing else happens. The global switch turns plays off without the callers knowing.
/// </summary>
public static class Haptics
{
    public readonly record struct Play(HapticType Type, float Time, long Frame);

    const int MaxRecorded = 256;
    static readonly Queue<Play> s_recorded = new();

    public static bool Enabled { get; set; } = true;

    /// <summary>Raised for every play that the switch let through.</summary>
    public static event Action<HapticType>? Played;

    public static IReadOnlyCollection<Play> Recorded => s_recorded;
    public static int PlayCount { get; private set; }

    /// <summary>Plays a preset; false when haptics are switched off.</summary>
    public static bool PlayPreset(HapticType type)
    {
        if (!Enabled) return false;
        if (s_recorded.Count == MaxRecorded) s_recorded.Dequeue();
        s_recorded.Enqueue(new Play(type, Engine.Time.UnscaledTime, Engine.Time.FrameCount));
        PlayCount++;
        try { Played?.Invoke(type); } catch (Exception e) { Log.Exception(e); }
        return true;
    }

    public static void ClearRecord()
    {
        s_recorded.Clear();
        PlayCount = 0;
    }

    internal static void Reset()
    {
        ClearRecord();
        Enabled = true;
        Played = null;
    }
}
