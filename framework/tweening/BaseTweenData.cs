using Tetherfall.Engine;

namespace corvane.Tweening.Runtime;

/// <summary>What happens at the end of a loop.</summary>
public enum LoopType
{
    /// <summary>No looping: the tween ends at the end of its first loop.</summary>
    None = 0,
    /// <summary>The next loop runs backwards, and so on alternately.</summary>
    PingPong = 1,
    /// <summary>The next loop runs from the beginning again.</summary>
    Repeat = 2,
}

/// <summary>A tween's timing: delay, duration, ease, loops and time mode. Authored in tween assets and components.</summary>
[Serializable]
public struct BaseTweenData
{
    public const int MAX_LOOP_COUNT = 2147483647;
    public const LoopType LOOP_TYPE = LoopType.None;
    public const string LOOP_DESC =
        "None: the tween ends after its first loop.\n" +
        "Repeat: every loop runs from the beginning again.\n" +
        "PingPong: every other loop runs backwards.";

    /// <summary>Seconds before the tween starts.</summary>
    public float delay;
    /// <summary>Seconds of one loop.</summary>
    public float duration;
    public EaseAggregator ease;
    /// <summary>Number of loops, the first included; negative means without end.</summary>
    public int maxLoopsCount;
    public LoopType loopType;
    /// <summary>Advance by unscaled time, so the tween runs while the time scale is 0.</summary>
    public bool ignoreTimescale;

    public static BaseTweenData Default => new()
    {
        delay = 0f,
        duration = 3f,
        ease = EaseAggregator.Linear,
        maxLoopsCount = -1,
        loopType = LOOP_TYPE,
        ignoreTimescale = false,
    };
}
