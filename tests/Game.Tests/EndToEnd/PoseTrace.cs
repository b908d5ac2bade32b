using System.Numerics;
using Tetherfall.Engine;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// A run's trace for the determinism test: every <see cref="Every"/> frames, each body of the loaded scenes (by its
/// place in them) with a hash of its pose (the bits of its position and rotation); and every pointer event the
/// player injected, with its frame. Two runs of the same seed and input must give the same trace.
/// </summary>
public sealed class PoseTrace
{
    public const int Every = 60;

    readonly LevelPlayer? _play;
    readonly List<SceneObject> _roots = new();
    readonly List<RigidBody> _found = new();

    public sealed record Sample(int Frame, List<(string Body, ulong Hash, Vector3 Position, Quaternion Rotation)> Bodies);

    public List<Sample> Samples { get; } = new();

    public PoseTrace(LevelPlayer play)
    {
        _play = play;
        play.FrameStepped += OnFrame;
    }

    /// <summary>A trace of given samples, watching no run.</summary>
    public PoseTrace(IEnumerable<Sample> samples) => Samples.AddRange(samples);

    public void Detach()
    {
        if (_play != null) _play.FrameStepped -= OnFrame;
    }

    void OnFrame()
    {
        if (_play!.Frames % Every != 0) return;
        var bodies = new List<(string, ulong, Vector3, Quaternion)>();
        foreach (var root in FrameGuard.AllRoots(_roots))
        {
            root.GetComponentsInChildren(false, _found);
            foreach (var b in _found)
            {
                var p = b.Position;
                var q = b.Rotation;
                bodies.Add((FrameGuard.PathOf(b.SceneObject), Hash(p, q), p, q));
            }
        }
        Samples.Add(new Sample(_play.Frames, bodies));
    }

    // FNV-1a over the bits: the same pose gives the same hash in every process.
    public static ulong Hash(Vector3 p, Quaternion q)
    {
        ulong h = 14695981039346656037UL;
        foreach (float f in stackalloc[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            for (int i = 0; i < 4; i++)
            {
                h ^= (bits >> (8 * i)) & 0xFF;
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>The first sample where the runs differ, naming the frame and the body; none when they agree.</summary>
    public static string? FirstDifference(PoseTrace a, PoseTrace b)
    {
        int n = Math.Min(a.Samples.Count, b.Samples.Count);
        for (int i = 0; i < n; i++)
        {
            var (sa, sb) = (a.Samples[i], b.Samples[i]);
            if (sa.Frame != sb.Frame) return $"sample {i}: frame {sa.Frame} in the first run, {sb.Frame} in the second";
            int m = Math.Min(sa.Bodies.Count, sb.Bodies.Count);
            for (int j = 0; j < m; j++)
            {
                var (x, y) = (sa.Bodies[j], sb.Bodies[j]);
                if (x.Body != y.Body) return $"frame {sa.Frame}: body {j} is {x.Body} in the first run, {y.Body} in the second";
                if (x.Hash != y.Hash)
                    return $"frame {sa.Frame}: body {x.Body} is at {x.Position} {x.Rotation} in the first run, {y.Position} {y.Rotation} in the second";
            }
            if (sa.Bodies.Count != sb.Bodies.Count)
            {
                var extra = sa.Bodies.Count > m ? sa.Bodies[m].Body : sb.Bodies[m].Body;
                return $"frame {sa.Frame}: {sa.Bodies.Count} bodies in the first run, {sb.Bodies.Count} in the second (first unmatched: {extra})";
            }
        }
        return a.Samples.Count != b.Samples.Count ? $"{a.Samples.Count} samples in the first run, {b.Samples.Count} in the second" : null;
    }
}
