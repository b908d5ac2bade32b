using System.Diagnostics;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Bench.Game;

/// <summary>
/// The cost of a frame of level 1 in play: the real game booted headless as the app boots it, the level started
/// from its prompt, then played as the end-to-end test plays it (a robot tied to the post every 40 frames while the
/// robots walk in). Reports the median and p95 of the whole headless frame and the bytes allocated per frame, once
/// warm (after a warm-up run of the same script). Run with <c>dotnet run -c Release --project bench -- level-frames</c>.
/// </summary>
public static class LevelFrameReport
{
    public static int Run(int frames = 900)
    {
        Measure(300, quiet: true);   // warm-up: JIT, pools, the animation rigs
        Measure(frames, quiet: false);
        return 0;
    }

    static void Measure(int frames, bool quiet)
    {
        using var play = new LevelPlayer();
        play.StartLevel();
        play.Step(30);
        var times = new List<double>(frames);
        long allocated = 0;
        int measured = 0, ties = 0;
        double tick = 1000.0 / Stopwatch.Frequency;
        while (measured < frames)
        {
            // Aiming and tapping are the player's; only the frames stepped in between are timed.
            if (measured % 40 == 0 && play.TieNearestRobotToPost()) ties++;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            play.Host.Step(1, LevelPlayer.Dt);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add((t1 - t0) * tick);
            measured++;
        }
        if (quiet) return;
        times.Sort();
        double median = times[times.Count / 2];
        double p95 = times[Math.Clamp((int)Math.Ceiling(0.95 * times.Count) - 1, 0, times.Count - 1)];
        Console.WriteLine($"level 1 in play, {frames} frames of {LevelPlayer.Dt * 1000:F1} ms, {ties} ropes tied, {play.Manager?.Progress:P0} done:");
        Console.WriteLine($"  frame  median {median:F3} ms  p95 {p95:F3} ms  ({allocated / frames} bytes allocated per frame)");
    }
}
