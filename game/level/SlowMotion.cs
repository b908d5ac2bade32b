using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Level;

/// <summary>A slow-motion run: for <see cref="duration"/> seconds of real time the time scale follows the curve.</summary>
[Serializable]
public struct SlowmoConfig
{
    public float duration;
    public AnimationCurve timescaleOverDuration;

    public SlowmoConfig(float duration, AnimationCurve timescaleOverDuration)
    {
        this.duration = duration;
        this.timescaleOverDuration = timescaleOverDuration;
    }

    /// <summary>Time stops at the start of the run and eases back to normal speed over half a second.</summary>
    public static SlowmoConfig Default => new(0.5f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f));
}

/// <summary>
/// The one owner of the game's time scale. It plays slow-motion runs and stops time completely while anything
/// holds a time lock (an open advertisement, a menu over the level). Time stays stopped from the first lock until
/// the last holder lets go, in whatever order they do; a holder that is an engine object and is destroyed while
/// still holding lets go then. Game code sets the time scale only through <see cref="SetTimeScale"/>; while time is
/// locked the engine's time scale is held, so no other writer can start the game under a lock.
/// </summary>
public static class SlowMotion
{
    static TweenHandle _currentSlowmoTween = TweenHandle.Empty;
    static readonly HashSet<object> _lockers = new(ReferenceEqualityComparer.Instance);
    static readonly List<object> _deadLockers = new();

    /// <summary>True while any holder keeps time locked.</summary>
    public static bool Paused => _lockers.Count > 0;

    /// <summary>How many holders keep time locked.</summary>
    public static int LockCount => _lockers.Count;

    /// <summary>True while a slow-motion run is alive (running or paused by a lock).</summary>
    public static bool Running => _currentSlowmoTween.IsAlive;

    internal static void ResetState()
    {
        _currentSlowmoTween.StopIfAlive(false);
        _currentSlowmoTween = TweenHandle.Empty;
        _lockers.Clear();
        _deadLockers.Clear();
        Time.TimeScaleHeld = false;
    }

    /// <summary>Starts a run; a running one is replaced at once. Ignored while time is locked.</summary>
    public static void Start(SlowmoConfig config)
    {
        if (Paused) return;
        Stop();
        var curve = config.timescaleOverDuration;
        // The run's first value applies at once: a kill stops time in its own frame, not in the next.
        Write(Evaluate(curve, 0f));
        var handle = Tween.Create(MathF.Max(0f, config.duration))
            .SetIgnoreTimescale(true)
            .AddOnUpdate((float progress) => Write(Evaluate(curve, progress)))
            .AddOnComplete(() => Write(1f));
        _currentSlowmoTween = handle;
        handle.Push(UpdateType.Update);
    }

    /// <summary>
    /// Stops the running run without its completion. The time scale goes back to 1 (a run stopped half-way would
    /// otherwise leave the game slowed for good), unless time is locked, when it stays stopped.
    /// </summary>
    public static void Stop()
    {
        if (!_currentSlowmoTween.IsAlive) return;
        _currentSlowmoTween.StopIfAlive(false);
        _currentSlowmoTween = TweenHandle.Empty;
        if (!Paused) Write(1f);
    }

    /// <summary>Sets the time scale, unless time is locked: a lock wins over every other wish.</summary>
    public static void SetTimeScale(float scale)
    {
        if (Paused) return;
        Write(scale);
    }

    /// <summary>Adds a lock holder; the first one pauses the running run and stops time.</summary>
    public static void AddTimeLocker(object locker)
    {
        ArgumentNullException.ThrowIfNull(locker);
        if (!_lockers.Add(locker)) return;
        if (locker is EngineObject) EnsureWatcher();
        if (_lockers.Count != 1) return;
        _currentSlowmoTween.SetPauseIfAlive(true);
        Time.TimeScaleHeld = false;
        Time.TimeScale = 0f;
        Time.TimeScaleHeld = true;
    }

    /// <summary>Removes a lock holder; when it was the last one, time runs again at 1 and a paused run resumes.</summary>
    public static void RemoveTimeLocker(object locker)
    {
        if (locker == null || !_lockers.Remove(locker)) return;
        if (_lockers.Count > 0) return;
        Time.TimeScaleHeld = false;
        Time.TimeScale = 1f;
        _currentSlowmoTween.SetPauseIfAlive(false);
    }

    /// <summary>Lets go of holders that were destroyed while holding.</summary>
    internal static void ReleaseDestroyedLockers()
    {
        if (_lockers.Count == 0) return;
        foreach (var locker in _lockers)
            if (locker is EngineObject o && o.IsDestroyed) _deadLockers.Add(locker);
        if (_deadLockers.Count == 0) return;
        foreach (var locker in _deadLockers) RemoveTimeLocker(locker);
        _deadLockers.Clear();
    }

    static float Evaluate(AnimationCurve? curve, float progress)
    {
        if (curve == null || curve.Length == 0) return 1f;
        float v = curve.Evaluate(progress);
        // A curve that dips below zero stops time instead of throwing out of the tween.
        return float.IsNaN(v) ? 1f : MathF.Max(0f, v);
    }

    static void Write(float scale)
    {
        if (Paused) return;
        Time.TimeScale = float.IsNaN(scale) || scale < 0f ? 0f : scale;
    }

    static void EnsureWatcher() => EngineHost.Current?.GetOrAddSystem<TimeLocksWatcher>();

    /// <summary>Looks once a frame for lock holders destroyed without letting go.</summary>
    sealed class TimeLocksWatcher : EngineSystem
    {
        public override void OnEarlyUpdate() => ReleaseDestroyedLockers();
    }
}

/// <summary>Marks kills with a slow-motion run on every Nth death of a damagable character.</summary>
public sealed class KillsSlowmoManager : Behaviour
{
    [Authored] SlowmoConfig _killSlowmoConfig = SlowmoConfig.Default;
    [Authored] int _triggerSlowmoEachNKills = 1;
    int _killCounter;

    public int KillCounter => _killCounter;
    public SlowmoConfig Config { get => _killSlowmoConfig; set => _killSlowmoConfig = value; }
    public int TriggerEachNKills { get => _triggerSlowmoEachNKills; set => _triggerSlowmoEachNKills = value; }

    protected override void OnEnable() => Characters.DamagableCharacter.sDied += OnCharacterDied;

    protected override void OnDisable() => Characters.DamagableCharacter.sDied -= OnCharacterDied;

    void OnCharacterDied(Characters.DamagableCharacter character, Characters.DamageResult result)
    {
        _killCounter++;
        // An N of zero or below would never match (or divide by zero): every kill counts then.
        int n = _triggerSlowmoEachNKills <= 0 ? 1 : _triggerSlowmoEachNKills;
        if (_killCounter % n == 0) SlowMotion.Start(_killSlowmoConfig);
    }
}
