namespace Tetherfall.Engine;

/// <summary>The frame clock. Inside fixed hooks <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    internal static double s_time, s_unscaledTime, s_fixedTime, s_realtime;
    internal static float s_deltaTime, s_unscaledDeltaTime;
    internal static bool s_inFixed;
    static float s_timeScale = 1f;

    /// <summary>Seconds of scaled time since start.</summary>
    public static float CurrentTime => s_inFixed ? (float)s_fixedTime : (float)s_time;
    internal static double CurrentTimeAsDouble => s_time;
    public static float UnscaledTime => (float)s_unscaledTime;
    internal static double UnscaledTimeAsDouble => s_unscaledTime;
    public static float DeltaTime => s_inFixed ? FixedDeltaTime : s_deltaTime;
    public static float UnscaledDeltaTime => s_unscaledDeltaTime;
    public static float FixedDeltaTime { get; set; } = 0.02f;
    public static float FixedTime => (float)s_fixedTime;
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;
    public static long FrameCount { get; internal set; }
    /// <summary>Seconds of real time since the host started (the clock the host was given in tests).</summary>
    public static float RealtimeSinceStartup => (float)s_realtime;
    public static bool InFixedTimeStep => s_inFixed;

    /// <summary>Multiplies scaled time; 0 stops it (and with it the physics steps). Writes are ignored while <see cref="TimeScaleHeld"/>.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            if (TimeScaleHeld) return;
            s_timeScale = value;
        }
    }

    /// <summary>
    /// While set, the time scale keeps its value and every write of <see cref="TimeScale"/> is ignored: whoever
    /// stops the game's time (an open advertisement, a pause) clears it before letting time run again, so no
    /// other writer can start the game under it.
    /// </summary>
    public static bool TimeScaleHeld { get; set; }

    internal static void Reset()
    {
        s_time = s_unscaledTime = s_fixedTime = s_realtime = 0;
        s_deltaTime = s_unscaledDeltaTime = 0;
        s_inFixed = false;
        s_timeScale = 1f;
        TimeScaleHeld = false;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
    }
}
