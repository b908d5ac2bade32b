using System.Collections;
using Tetherfall.Engine;

namespace GantrelSDK.Module.Advertising;

/// <summary>
/// The retry schedule of failed loads: the n-th failure in a row waits 2^min(6, n) seconds (2, 4, ... 64, then 64
/// again) before loading again; a success starts the count anew. The waits are real time, so a stopped game (an
/// advertisement on screen, a time lock) does not stall them.
/// </summary>
public sealed class LoadRetry
{
    public const int MaxExponent = 6;

    readonly Behaviour? _host;
    Routine? _routine;

    public LoadRetry(Behaviour? host) => _host = host;

    /// <summary>Failures since the last successful load.</summary>
    public int Attempt { get; private set; }

    public bool IsPending => _routine is { IsRunning: true };

    public static float DelayFor(int attempt) => MathF.Pow(2, Math.Clamp(attempt, 0, MaxExponent));

    /// <summary>Counts a failure and loads again after its delay (a retry already pending is replaced).</summary>
    public float Schedule(Action load)
    {
        Stop();
        Attempt++;
        float delay = DelayFor(Attempt);
        if (!_host.IsAlive()) Gantrel.LogError("A failed advertisement load cannot be retried: its service object is gone.");
        else _routine = _host!.StartRoutine(LoadAfter(delay, load));
        return delay;
    }

    IEnumerator LoadAfter(float delay, Action load)
    {
        yield return Wait.RealSeconds(delay);
        _routine = null;
        load();
    }

    /// <summary>A load succeeded: the next failure waits the shortest delay again.</summary>
    public void Reset()
    {
        Stop();
        Attempt = 0;
    }

    public void Stop()
    {
        _routine?.Stop();
        _routine = null;
    }
}
