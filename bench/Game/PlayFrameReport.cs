using System.Diagnostics;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Bench.Game;

/// <summary>
/// The cost of a frame of one level in play (level 6, the finale, by default): the real game booted headless for a
/// player who has reached the level, played from its start to its win by the end-to-end tests' scripted player
/// (tests/Game.Tests/EndToEnd/ScriptedPlayer.cs). Reports the median and p95 of the whole headless frame and the
/// bytes allocated per frame (on average, and how many frames allocated nothing), over the frames of play, after a
/// warm-up play of the same level. The player's own looking and aiming runs between frames and is not counted.
/// Run with <c>dotnet run -c Release --project bench -- play-frames [level]</c>.
/// </summary>
public static class PlayFrameReport
{
    public static int Run(int level = 6)
    {
        Measure(level, quiet: true);   // warm-up: JIT, pools, the animation rigs
        return Measure(level, quiet: false) ? 0 : 1;
    }

    static bool Measure(int level, bool quiet)
    {
        using var p = new ScriptedPlayer(level);
        p.Guard.Enabled = false;   // its checks allocate between frames; a collection they cause would land in a frame
        if (!p.Play.StepUntil(() => p.Manager != null, 600)) throw new InvalidOperationException($"level {level} did not load");
        p.Step(120);
        p.StartLevel();
        var times = new List<double>();
        var bytes = new List<long>();
        void OnFrame()
        {
            times.Add(p.Play.LastFrameTicks * 1000.0 / Stopwatch.Frequency);
            bytes.Add(p.Play.LastFrameBytes);
        }
        p.Play.FrameStepped += OnFrame;
        bool won = p.PlayToWin();
        p.Play.FrameStepped -= OnFrame;
        if (quiet) return won;
        var sorted = times.OrderBy(t => t).ToArray();
        if (sorted.Length == 0)
        {
            Console.WriteLine($"level {level}: no frames of play");
            return false;
        }
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Clamp((int)Math.Ceiling(0.95 * sorted.Length) - 1, 0, sorted.Length - 1)];
        int none = bytes.Count(b => b == 0);
        Console.WriteLine($"level {level} in play, headless frames of {LevelPlayer.Dt * 1000:F1} ms, {(won ? "won" : "NOT won")} after {sorted.Length} frames, {p.Shots} shots, ties {string.Join(", ", p.Ties.Select(t => $"{t.Key} {t.Value}"))}:");
        Console.WriteLine($"  median {median:F3} ms  p95 {p95:F3} ms  max {sorted[^1]:F3} ms  {bytes.Sum() / sorted.Length} bytes allocated per frame on average, {none} of {sorted.Length} frames allocating nothing");
        return won;
    }
}
