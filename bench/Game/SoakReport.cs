using System.Diagnostics;
using corvane.SceneManagement.Runtime;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Bench.Game;

/// <summary>
/// A long session on one data folder: the scripted player plays the levels as the game brings them, in loops of six,
/// for a span of simulated time (30 minutes by default). Each level is won, or first lost (the revive declined, the
/// level played again) and then won, or lost and revived and then won, in turn. Every frame is checked by the
/// player's guard (no exception, no body that is not a number, no soft-lock), and the errors logged are counted.
/// Reports what was played and the managed memory after each loop (after full collections, the player's own records
/// let go); the memory of later loops must stay within 10% of the first's. Run with
/// <c>dotnet run -c Release --project bench -- soak [minutes]</c>; exit code 1 when a level did not end, an error was
/// logged or the memory grew.
/// </summary>
public static class SoakReport
{
    enum Outcome { Win, FailThenWin, ReviveThenWin }

    public static int Run(double minutes = 30)
    {
        var dir = Directory.CreateTempSubdirectory("tf-soak-").FullName;
        var wall = Stopwatch.StartNew();
        int frames = (int)(minutes * 60 * 60);
        var memory = new List<long>();
        int levels = 0, wins = 0, fails = 0, revives = 0, unlocks = 0, errors = 0;
        string? firstError = null;
        string? problem = null;
        try
        {
            using var p = new ScriptedPlayer(dir);
            if (!p.Play.StepUntil(() => WorldGraphManager.Level.Loaded && p.Manager != null, 600)) throw new InvalidOperationException("the first level did not load");
            while (p.Frames < frames && problem == null)
            {
                for (int i = 0; i < 6 && problem == null; i++)
                {
                    var outcome = (Outcome)(levels++ % 3);
                    if (outcome == Outcome.ReviveThenWin && !p.CanRevive) outcome = Outcome.FailThenWin;
                    string level = WorldGraphManager.Level.Handle?.Name ?? "?";
                    p.StartLevel();
                    if (outcome != Outcome.Win)
                    {
                        if (!p.WaitToBeKilled()) { problem = $"{level}: the robots never killed the player"; break; }
                        if (outcome == Outcome.FailThenWin)
                        {
                            if (!p.DeclineRevive() || !p.RetryAfterFail()) { problem = $"{level}: the failed level was not played again"; break; }
                            fails++;
                            p.StartLevel();
                        }
                        else
                        {
                            if (!p.AcceptRevive()) { problem = $"{level}: the revive did not bring the player back"; break; }
                            revives++;
                        }
                    }
                    if (!p.PlayToWin()) { problem = $"{level}: not won: {p.Describe()}"; break; }
                    wins++;
                    if (!p.MoveOnAfterWin()) { problem = $"{level}: the next level did not come after the win"; break; }
                    unlocks += p.UnlockWhatTheShopOffers();
                }
                // The player's own records of the loop are checked and let go: the memory measured is the game's.
                var logged = p.ForgetRecords();
                errors += logged.Count;
                firstError ??= logged.FirstOrDefault();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memory.Add(GC.GetTotalMemory(forceFullCollection: true));
                Console.WriteLine($"  loop {memory.Count}: {p.Frames / 3600.0:F1} simulated minutes, {memory[^1] / (1024.0 * 1024.0):F1} MB managed after collection");
            }
        }
        catch (RunCheckException e) { problem = e.Message; }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        Console.WriteLine($"soak: {levels} levels, {wins} wins, {fails} fails, {revives} revives, {unlocks} shop unlocks in {wall.Elapsed.TotalMinutes:F1} minutes of wall time");
        double worst = memory.Count > 1 ? memory.Skip(1).Max(m => Math.Abs(m - memory[0]) / (double)memory[0]) : 0;
        if (memory.Count > 0)
            Console.WriteLine($"  memory after the first loop {memory[0] / (1024.0 * 1024.0):F1} MB; later loops within {worst:P1} of it (limit 10%)");
        if (errors > 0) Console.WriteLine($"  {errors} errors logged, the first: {firstError}");
        if (problem != null) Console.WriteLine($"  FAILED: {problem}");
        return problem == null && errors == 0 && worst <= 0.10 ? 0 : 1;
    }
}
