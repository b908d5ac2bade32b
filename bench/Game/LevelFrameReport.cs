using System.Diagnostics;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Bench.Game;

/// <summary>
/// The cost of a frame of level 1: the real game booted headless as the app boots it, first waiting at the start
/// prompt (four robots standing), then in play from the prompt's tap as the end-to-end test plays it (a robot tied
/// to the post every 90 frames while the robots walk in, until the level completes). Reports the median and p95 of
/// the whole headless frame and the bytes allocated per frame (on average, and how many frames allocated nothing: a
/// shot's rope comes from its pool, but a hit still makes its records), once warm (after a warm-up run of the same
/// script and 300 frames of the level).
/// Run with <c>dotnet run -c Release --project bench -- level-frames</c>.
/// </summary>
public static class LevelFrameReport
{
    public static int Run()
    {
        Measure(idleFrames: 120, playFrames: 300, quiet: true);   // warm-up: JIT, pools, the animation rigs
        Measure(idleFrames: 300, playFrames: 1800, quiet: false);
        return 0;
    }

    static void Measure(int idleFrames, int playFrames, bool quiet)
    {
        using var play = new LevelPlayer();
        if (!play.StepUntil(() => play.Manager != null, 600)) throw new InvalidOperationException("level 1 did not load");
        play.Step(300);   // once warm: the first frames of a level allocate as its parts start
        var idle = Frames(play, idleFrames, tieEvery: 0, out _);
        play.StartLevel();
        var inPlay = Frames(play, playFrames, tieEvery: 90, out int ties);
        if (quiet) return;
        Console.WriteLine($"level 1, headless frames of {LevelPlayer.Dt * 1000:F1} ms:");
        Print("at the start prompt", idle, "four robots standing");
        Print("in play", inPlay, $"{ties} ropes tied, {play.Manager?.Progress ?? 1f:P0} done{(play.Manager is { LevelCompleted: true } ? ", completed" : "")}");
    }

    sealed record Sample(List<double> Times, List<long> Bytes)
    {
        public long Allocated => Bytes.Sum();
    }

    // Frames until the count is reached or the level has completed; the player's taps step frames of their own,
    // which are not timed.
    static Sample Frames(LevelPlayer play, int count, int tieEvery, out int ties)
    {
        ties = 0;
        var times = new List<double>(count);
        var bytes = new List<long>(count);
        double tick = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            if (play.Manager is null or { LevelCompleted: true }) break;
            if (tieEvery > 0 && i % tieEvery == 0 && play.TieNearestRobotToPost()) ties++;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            play.Host.Step(1, LevelPlayer.Dt);
            long t1 = Stopwatch.GetTimestamp();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            times.Add((t1 - t0) * tick);
        }
        return new Sample(times, bytes);
    }

    static void Print(string what, Sample s, string note)
    {
        if (s.Times.Count == 0)
        {
            Console.WriteLine($"  {what}: no frames");
            return;
        }
        var sorted = s.Times.OrderBy(t => t).ToArray();
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
        var perFrame = s.Bytes.OrderBy(b => b).ToArray();
        int quiet = perFrame.Count(b => b == 0);
        Console.WriteLine($"  {what,-20} {sorted.Length,5} frames  median {median:F3} ms  p95 {p95:F3} ms  {s.Allocated / sorted.Length,6} bytes allocated per frame on average, {quiet} frames allocating nothing  ({note})");
    }
}
