using System.Collections;
using Tetherfall.Engine;

namespace corvane.Common.Runtime;

/// <summary>
/// Runs a callback later: next frame, after some frames, at the end of the frame or after scaled seconds.
/// Each request is a routine on a host: the persistent "delayed_calls" object or a component the caller gives;
/// it dies with its host's object (destroyed or deactivated), not when only the host component is disabled.
/// </summary>
public static class DelayedCall
{
    public const string EngineObjectName = "delayed_calls";

    /// <summary>The routine host on "delayed_calls".</summary>
    public sealed class Engine : Behaviour { }

    static Engine? _engine;

    /// <summary>The shared host, created at the first use of any operation.</summary>
    internal static Engine SharedHost
    {
        get
        {
            // A host that shut down took the old object with it: a new run gets a new one.
            if (!_engine.IsAlive()) _engine = CreateEngine();
            return _engine!;
        }
    }

    static Engine CreateEngine()
    {
        var go = new SceneObject(EngineObjectName);
        var engine = go.AddComponent<Engine>();
        go.KeepAcrossScenes();
        return engine;
    }

    /// <summary>Forgets the shared host (between test cases).</summary>
    internal static void ResetStatics() => _engine = null;

    public static void WaitForFrame(Action action) => WaitForFrame(SharedHost, action);
    public static void WaitForFrames(int frames, Action action) => WaitForFrames(SharedHost, frames, action);
    public static void WaitEndOfFrame(Action action) => WaitEndOfFrame(SharedHost, action);
    public static void WaitForSeconds(float seconds, Action action) => WaitForSeconds(SharedHost, seconds, action);

    public static void WaitForFrame(this Behaviour host, Action action)
    {
        _ = SharedHost;
        Start(host, action, Run(action, null, waitSeconds: false));
    }

    public static void WaitEndOfFrame(this Behaviour host, Action action)
    {
        _ = SharedHost;
        Start(host, action, Run(action, Wait.EndOfFrame, waitSeconds: false));
    }

    public static void WaitForSeconds(this Behaviour host, float seconds, Action action)
    {
        _ = SharedHost;
        Start(host, action, Run(action, Wait.Seconds(seconds), waitSeconds: true));
    }

    /// <summary>Runs the callback <paramref name="frames"/> frames later; 0 or fewer runs it inside this call.</summary>
    public static void WaitForFrames(this Behaviour host, int frames, Action action)
    {
        _ = SharedHost;
        Start(host, action, RunFrames(action, frames));
    }

    static void Start(Behaviour host, Action action, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (host is null)
        {
            Log.Error("DelayedCall: the host component is missing; the call is dropped.");
            return;
        }
        host.StartRoutine(routine);
    }

    static IEnumerator Run(Action action, object? instruction, bool waitSeconds)
    {
        long requestFrame = Time.FrameCount;
        yield return instruction;
        // A zero wait may come due in the frame of the request; the call never runs in that frame.
        if (waitSeconds && Time.FrameCount == requestFrame) yield return null;
        action();
    }

    static IEnumerator RunFrames(Action action, int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        action();
    }
}
