using System.Numerics;
using System.Text;
using Tetherfall.Engine;
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>A check of the scripted player's run that failed on a frame: what, on which frame, and how it looked.</summary>
public sealed class RunCheckException(string message) : Exception(message);

/// <summary>
/// The checks made after every frame of a scripted run: no exception (or failed assertion) logged, no body whose
/// position, rotation or velocity is not a finite number, and no soft-lock: the state a player sees (the level,
/// its section and progress, the robots left, the player's health, the screens and advertisements shown) must
/// change within a bound of frames. A failed check throws at once, naming the frame.
/// </summary>
public sealed class FrameGuard
{
    readonly LevelPlayer _play;
    readonly Func<string> _state;
    readonly List<RigidBody> _bodies = new();
    readonly List<RigidBody> _found = new();
    readonly List<SceneObject> _roots = new();
    int _logsSeen;
    string _lastState = "";
    int _lastChange;

    /// <summary>Frames the seen state may stay the same before the run counts as stuck (unscaled: a stopped time counts).</summary>
    public int SoftLockFrames { get; set; } = 60 * 45;

    /// <summary>Off while a caller waits on purpose (nothing happens while the checks are held).</summary>
    public bool Enabled { get; set; } = true;

    public FrameGuard(LevelPlayer play, Func<string> state)
    {
        _play = play;
        _state = state;
        _logsSeen = play.Logs.Count;
        _lastChange = play.Frames;
        play.FrameStepped += OnFrame;
    }

    public void Detach() => _play.FrameStepped -= OnFrame;

    /// <summary>The seen state changed (or the caller wants the soft-lock bound to start again now).</summary>
    public void Touch() => _lastChange = _play.Frames;

    /// <summary>Checks the logs not yet seen, then lets the player's log be emptied (a long run's records).</summary>
    public void ForgetLogs()
    {
        CheckLogs();
        _play.Logs.Clear();
        _logsSeen = 0;
    }

    void CheckLogs()
    {
        for (; _logsSeen < _play.Logs.Count; _logsSeen++)
        {
            var (text, severity) = _play.Logs[_logsSeen];
            if (severity is LogSeverity.Exception or LogSeverity.Assert)
                throw new RunCheckException($"frame {_play.Frames}: {severity} logged: {text}");
        }
    }

    void OnFrame()
    {
        if (!Enabled) return;
        CheckLogs();
        CheckBodies();
        var state = _state();
        if (state != _lastState)
        {
            _lastState = state;
            _lastChange = _play.Frames;
        }
        else if (_play.Frames - _lastChange > SoftLockFrames)
            throw new RunCheckException($"frame {_play.Frames}: soft-lock: nothing changed for {SoftLockFrames / 60} s: {state}");
    }

    void CheckBodies()
    {
        _bodies.Clear();
        foreach (var root in AllRoots(_roots))
        {
            root.GetComponentsInChildren(false, _found);
            _bodies.AddRange(_found);
        }
        foreach (var body in _bodies)
        {
            if (!body.IsAlive()) continue;
            var p = body.Position;
            var q = body.Rotation;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            if (Finite(p) && Finite(v) && Finite(w) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) continue;
            throw new RunCheckException($"frame {_play.Frames}: body {PathOf(body.SceneObject)} is not finite: position {p}, rotation {q}, velocity {v}, angular velocity {w}");
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The root objects of every loaded scene and of the persistent scene, in load order.</summary>
    public static List<SceneObject> AllRoots(List<SceneObject> into)
    {
        into.Clear();
        foreach (var scene in Scenes.Loaded) into.AddRange(scene.RootObjects);
        if (!Scenes.Loaded.Contains(Scenes.PersistentScene)) into.AddRange(Scenes.PersistentScene.RootObjects);
        return into;
    }

    /// <summary>Where an object sits: its scene, then each name from the root down with its sibling index.</summary>
    public static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
            parts.Add($"{t.SceneObject.Name}[{t.SiblingIndex}]");
        parts.Reverse();
        var sb = new StringBuilder(o.Scene?.Name ?? "?");
        foreach (var p in parts) sb.Append('/').Append(p);
        return sb.ToString();
    }
}
