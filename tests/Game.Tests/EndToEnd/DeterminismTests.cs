using corvane.SceneManagement.Runtime;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// The same seed and the same input reproduce a level exactly: played twice from the same data folder, every body
/// is in the same pose every 60 frames, the player injects the same input, and the save files left are the same
/// byte for byte; after the win the player unlocks a weapon in the shop, so its shuffle is drawn too. A difference
/// names the first frame and the body (or file) that differ.
/// </summary>
public class DeterminismTests
{
    static readonly int Level = 3;

    // A returning player with the coins for a weapon unlock after the win, so the unlock's shuffle is drawn too.
    const int Money = 300;

    sealed record Run(PoseTrace Trace, List<string> Inputs, SortedDictionary<string, byte[]> Saves, int Unlocks);

    static Run Play(string start)
    {
        var dir = Directory.CreateTempSubdirectory("tf-determinism-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(start, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(dir, Path.GetRelativePath(start, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            PoseTrace trace;
            List<string> inputs;
            int unlocks;
            using (var p = new ScriptedPlayer(dir))
            {
                trace = new PoseTrace(p.Play);
                p.StartLevel();
                Assert.True(p.PlayToWin(), $"level {Level} was not won: {p.Describe()}");
                Assert.True(p.MoveOnAfterWin(), $"the next level did not come after the win: {p.Describe()}");
                unlocks = p.UnlockWhatTheShopOffers();
                p.Step(PoseTrace.Every);
                trace.Detach();
                inputs = p.Inputs;
            }
            return new Run(trace, inputs, SaveFolder.Files(dir), unlocks);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_level_played_twice_with_the_same_seed_and_input_moves_every_body_alike_and_leaves_the_same_save_files()
    {
        var start = Directory.CreateTempSubdirectory("tf-determinism-start-").FullName;
        try
        {
            if (Level > 1) ScriptedPlayer.ReturningPlayerAt(start, Level, money: Money);
            else File.WriteAllText(Path.Combine(start, "prefs.json"), """{"GantrelGDPR":{"t":"int","v":1}}""");
            var a = Play(start);
            var b = Play(start);

            Assert.True(a.Trace.Samples.Count > 10, $"only {a.Trace.Samples.Count} samples");
            var difference = PoseTrace.FirstDifference(a.Trace, b.Trace);
            Assert.True(difference == null, difference);
            int input = Enumerable.Range(0, Math.Min(a.Inputs.Count, b.Inputs.Count)).FirstOrDefault(i => a.Inputs[i] != b.Inputs[i], -1);
            Assert.True(input < 0 && a.Inputs.Count == b.Inputs.Count,
                input < 0 ? $"{a.Inputs.Count} inputs in the first run, {b.Inputs.Count} in the second" : $"input {input}: {a.Inputs[input]} in the first run, {b.Inputs[input]} in the second");
            Assert.Equal(1, a.Unlocks);
            Assert.Equal(a.Unlocks, b.Unlocks);
            Assert.Equal(a.Saves.Keys, b.Saves.Keys);
            foreach (var (name, bytes) in a.Saves)
            {
                var other = b.Saves[name];
                int at = Enumerable.Range(0, Math.Min(bytes.Length, other.Length)).FirstOrDefault(i => bytes[i] != other[i], -1);
                Assert.True(at < 0 && bytes.Length == other.Length,
                    $"{name} differs: {(at >= 0 ? $"byte {at}" : $"{bytes.Length} bytes against {other.Length}")}");
            }
        }
        finally { Directory.Delete(start, true); }
    }

    [Fact]
    public void Traces_that_part_name_the_first_frame_and_body_that_differ()
    {
        static PoseTrace.Sample At(int frame, params (string body, float x)[] bodies) =>
            new(frame, bodies.Select(b => (b.body, PoseTrace.Hash(new(b.x, 0, 0), System.Numerics.Quaternion.Identity), new System.Numerics.Vector3(b.x, 0, 0), System.Numerics.Quaternion.Identity)).ToList());
        var a = new PoseTrace(new[] { At(60, ("Robot 1/Hips", 1f), ("Robot 2/Hips", 2f)), At(120, ("Robot 1/Hips", 1f), ("Robot 2/Hips", 2f)), At(180, ("Robot 1/Hips", 5f)) });
        var b = new PoseTrace(new[] { At(60, ("Robot 1/Hips", 1f), ("Robot 2/Hips", 2f)), At(120, ("Robot 1/Hips", 1f), ("Robot 2/Hips", 2.0001f)), At(180, ("Robot 1/Hips", 6f)) });
        var difference = PoseTrace.FirstDifference(a, b);
        Assert.NotNull(difference);
        Assert.StartsWith("frame 120: body Robot 2/Hips", difference);
        Assert.Null(PoseTrace.FirstDifference(a, new PoseTrace(a.Samples)));
        Assert.Contains("frame 60: 2 bodies in the first run, 1 in the second (first unmatched: Robot 2/Hips)",
            PoseTrace.FirstDifference(a, new PoseTrace(new[] { At(60, ("Robot 1/Hips", 1f)) })));
    }
}
