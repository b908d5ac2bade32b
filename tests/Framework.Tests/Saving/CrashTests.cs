using System.Diagnostics;

namespace corvane.Tests.Saving;

/// <summary>Killing the game in the middle of its save loop never leaves a save that cannot be read.</summary>
public class CrashTests
{
    static Process Start(string dataDir, bool check)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "SaveStress.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(tool);
        psi.ArgumentList.Add(dataDir);
        if (check) psi.ArgumentList.Add("check");
        return Process.Start(psi)!;
    }

    [Fact]
    public void A_kill_at_any_point_of_the_save_loop_leaves_the_last_pass_or_an_earlier_one()
    {
        var dir = Directory.CreateTempSubdirectory("tf-crash-").FullName;
        var random = new Random(20261227);
        int lastSeen = 0;
        for (int round = 0; round < 4; round++)
        {
            // Let it complete a seeded number of passes, then kill it wherever it is in the next one.
            int passes = random.Next(1, 40);
            using (var p = Start(dir, check: false))
            {
                for (int i = 0; i < passes; i++)
                {
                    var line = p.StandardOutput.ReadLine();
                    Assert.NotNull(line);
                    lastSeen = int.Parse(line!);
                }
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            using var c = Start(dir, check: true);
            var report = c.StandardOutput.ReadToEnd();
            c.WaitForExit();
            Assert.True(c.ExitCode == 0, report);
            int loaded = int.Parse(report.Split(' ')[0]["counter=".Length..]);
            // The child runs on past the line we read, so the file may be newer, never older or damaged.
            Assert.True(loaded >= lastSeen, $"loaded {loaded}, but pass {lastSeen} had been written");
            // A write cut short leaves its temporary file; the next start-up clears it.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "saves", "save"), "*.tmp"));
        }
        Directory.Delete(dir, true);
    }
}
