using System.Collections;
using Tetherfall.Engine;

namespace GantrelSDK.Utilities;

/// <summary>Small routine helpers for the layer's components.</summary>
public static class EngineRoutinesUtility
{
    /// <summary>Runs <paramref name="action"/> on <paramref name="host"/> after this many seconds of real time.</summary>
    public static Routine StartRoutineWithDelay(Behaviour host, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        return host.StartRoutine(Delayed(seconds, action));
    }

    static IEnumerator Delayed(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    /// <summary>A routine that ends at once.</summary>
    public static IEnumerator Skip()
    {
        yield break;
    }
}
