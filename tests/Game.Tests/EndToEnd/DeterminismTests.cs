using corvane.SceneManagement.Runtime;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// The same seed and the same input reproduce a level exactly: played twice from the same data folder, every body
/// is in the same pose every 60 frames, the player injects the same input, and the save files left are the same
/// byte for byte. A difference names the first frame and the body (or file) that differ.
/// </summary>
public class DeterminismTests
{
    static readonly int Level = 3;

    sealed record Run(PoseTrace Trace, List<string> Inputs, SortedDictionary<string, byte[]> Saves);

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
            using (var p = new ScriptedPlayer(dir))
            {
                trace = new PoseTrace(p.Play);
                p.StartLevel();
                Assert.True(p.PlayToWin(), $"level {Level} was not won: {p.Describe()}");
                Assert.True(p.MoveOnAfterWin(), $"the next level did not come after the win: {p.Describe()}");
                p.Step(PoseTrace.Every);
                trace.Detach();
                inputs = p.Inputs;
            }
            return new Run(trace, inputs, SaveFolder.Files(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_level_played_twice_with_the_same_seed_and_input_moves_every_body_alike_and_leaves_the_same_save_files()
    {
        var start = Directory.CreateTempSubdirectory("tf-determinism-start-").FullName;
        try
        {
            if (Level > 1) ScriptedPlayer.ReturningPlayerAt(start, Level);
            else File.WriteAllText(Path.Combine(start, "prefs.json"), """{"GantrelGDPR":{"t":"int","v":1}}""");
            var a = Play(start);
            var b = Play(start);

            Assert.True(a.Trace.Samples.Count > 10, $"only {a.Trace.Samples.Count} samples");
            var difference = PoseTrace.FirstDifference(a.Trace, b.Trace);
            Assert.True(difference == null, difference);
            int input = Enumerable.Range(0, Math.Min(a.Inputs.Count, b.Inputs.Count)).FirstOrDefault(i => a.Inputs[i] != b.Inputs[i], -1);
            Assert.True(input < 0 && a.Inputs.Count == b.Inputs.Count,
                input < 0 ? $"{a.Inputs.Count} inputs in the first run, {b.Inputs.Count} in the second" : $"input {input}: {a.Inputs[input]} in the first run, {b.Inputs[input]} in the second");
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
}
