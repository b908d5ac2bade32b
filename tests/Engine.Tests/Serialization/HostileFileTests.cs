/*
 * Tests how the reader and the dump tool treat files that claim far more than they contain.
 * HostileSaves makes the files in several shapes and sizes, and the reader must refuse them with a
 * budget error while allocating little. NullArrays builds honest files whose slot count can change
 * without changing their length, which is used to find the exact edge of the budget. The remaining
 * tests cover a wrong root type and the dump tool's exit code, error text and handling of repeated
 * strings.
 */
using Tetherfall.Engine.Serialization;
using Tetherfall.Testing;
using Tetherfall.Tools.NrbfDump;
using static Tetherfall.Testing.HostileSaves;

namespace Tetherfall.Engine.Tests.Serialization;

/// <summary>Files that declare far more array slots than they hold bytes are refused before the slots exist.</summary>
public class HostileFileTests
{
    private static readonly NrbfClassType Entry = new(EntryClass, SavingLibrary, true,
        new NrbfMemberDef("key", NrbfType.String), new NrbfMemberDef("value", NrbfType.Object));

    /// <summary>
    /// The root must be an array of Entry, and Entry is the one class admitted.
    /// </summary>
    private static readonly NrbfSchema EntrySchema = new(NrbfType.ClassArray(Entry), Entry);

    // What rejecting may cost: the decoder's records, a few dozen bytes per byte of file, plus a fixed amount.
    private static long AllocationBound(int fileBytes) => 64L * fileBytes + 512 * 1024;

    /// <summary>
    /// Pairs the shapes with four file sizes, so that cost growing faster than the file shows up at
    /// the larger ones.
    /// </summary>
    public static TheoryData<Shape, int> ShapesAndSizes()
    {
        var data = new TheoryData<Shape, int>();
        foreach (var shape in Shapes)
            foreach (int size in new[] { 1_400, 3_400, 33_000, 300_000 })
                data.Add(shape, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndSizes))]
    public void Hostile_files_are_rejected_with_memory_in_proportion_to_their_length(Shape shape, int size)
    {
        byte[] file = Create(shape, size);
        // The budget has to hold with a strict schema and with the permissive one, which does not
        // narrow down the types.
        foreach (var schema in new[] { EntrySchema, NrbfSchema.Permissive })
        {
            // The counter is per thread, so tests running in parallel do not disturb it, and the
            // file is built beforehand so that it is not counted. For 1,400 bytes the bound is
            // 89,600 + 524,288 = 613,888 bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var error = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(file, schema));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Contains("over the budget", error.Message);
            Assert.True(allocated < AllocationBound(file.Length), $"{shape}, {file.Length} bytes: {allocated} bytes allocated to reject it");
        }
    }

    // Object arrays that are single runs of nulls, inside one outer array: the lengths do not change the file's length.
    private static byte[] NullArrays(params int[] lengths) => NrbfWriter.ToArray(new NrbfArray(NrbfType.Object,
        lengths.Select(n => (NrbfValue?)new NrbfArray(NrbfType.Object, new NrbfValue?[n])).ToArray()));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_budget_counts_the_slots_of_all_arrays_together_and_admits_exactly_its_size(int arrays)
    {
        // 300 is more than a one-byte count can hold, so this trial file already uses the null-run
        // record with a four-byte count that longer arrays need. Its length, and with it the
        // budget, therefore stays right for the real lengths.
        int fileLength = NullArrays(Enumerable.Repeat(300, arrays).ToArray()).Length;
        long budget = NrbfReaderOptions.Default.ElementBudget(fileLength);
        // The outer array's own slots count too; the rest is shared out between the inner arrays.
        int each = (int)((budget - arrays) / arrays);
        var lengths = Enumerable.Repeat(each, arrays).ToArray();
        // The last array takes what the division left over. With a budget of 10,000 and 3 arrays,
        // 9,997 slots remain: 3,332, 3,332 and 3,333, which with the outer 3 make exactly 10,000.
        lengths[^1] += (int)(budget - arrays - (long)each * arrays);
        Assert.Equal(fileLength, NullArrays(lengths).Length);

        var accepted = Assert.IsType<NrbfArray>(NrbfReader.Read(NullArrays(lengths), NrbfSchema.Permissive));
        Assert.Equal(lengths, accepted.Items.Select(a => ((NrbfArray)a!).Length));
        // One slot more exceeds the budget while the file keeps its length, so the message still
        // names fileLength.
        lengths[0]++;
        var refused = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(NullArrays(lengths), NrbfSchema.Permissive));
        Assert.Contains($"over the budget for a file of {fileLength} bytes", refused.Message);
    }

    [Fact]
    public void A_well_formed_file_of_another_root_type_names_what_it_holds()
    {
        var other = new NrbfClassType("Game.Progress", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", false,
            new NrbfMemberDef("level", NrbfType.Int32));
        byte[] file = NrbfWriter.ToArray(new NrbfClass(other, 3));

        // The file itself is sound, so the reader can name the root it found beside the one it
        // wanted.
        var error = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(file, EntrySchema));

        Assert.Equal("Game.Progress", error.FoundRoot);
        Assert.Equal(EntryClass + "[]", error.ExpectedRoot);
        // A damaged file is not a file of another kind.
        Assert.Null(Assert.Throws<NrbfFormatException>(() => NrbfReader.Read(file[..^3], EntrySchema)).FoundRoot);
    }

    public static TheoryData<Shape> AllShapes() => new(Shapes);

    [Theory]
    [MemberData(nameof(AllShapes))]
    public void The_dump_tool_rejects_hostile_files_with_exit_code_1_and_one_line(Shape shape)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tf-dump-").FullName, "hostile.save");
        File.WriteAllBytes(path, Create(shape, 33_000));
        var output = new MemoryStream();
        var error = new StringWriter();

        // The tool must report through its exit code and the error writer; an exception escaping
        // from Run would fail the test here.
        int code = Dump.Run([path], output, error);

        Assert.Equal(1, code);
        // Standard output stays empty, so nothing half-printed can be taken for a dump.
        Assert.Equal(0, output.Length);
        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(path + ": ", lines[0]);
        Assert.Contains("over the budget", lines[0]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void The_dump_prints_a_long_string_named_many_times_once()
    {
        var text = new NrbfString(new string('x', 10_000));
        var shortText = new NrbfString("short");
        // Two string objects alternate through 4,000 slots. The file holds the long text once and
        // five-byte references after it, about 30 kB in all, which keeps the output limit below
        // near 240 kB.
        var items = Enumerable.Range(0, 4000).Select(i => (NrbfValue?)(i % 2 == 0 ? text : shortText)).ToArray();
        var path = Path.Combine(Directory.CreateTempSubdirectory("tf-dump-").FullName, "strings.save");
        File.WriteAllBytes(path, NrbfWriter.ToArray(new NrbfArray(NrbfType.Object, items)));
        var output = new MemoryStream();

        Assert.Equal(0, Dump.Run([path], output, new StringWriter()));

        // Printed in full, the long string alone would be 20 MB of output.
        Assert.True(output.Length < 8 * new FileInfo(path).Length, $"{output.Length} bytes of output");
        using var json = System.Text.Json.JsonDocument.Parse(output.ToArray());
        var printed = json.RootElement.GetProperty("items");
        Assert.Equal(text.Value, printed[0].GetProperty("$string").GetString());
        // The first use of the long string carries its text and an id; the next one, at index 2,
        // is a reference to that id.
        Assert.Equal(printed[0].GetProperty("$id").GetInt32(), printed[2].GetProperty("$ref").GetInt32());
        // Index 3 is already the second use of the short string, and it is still printed as plain
        // text.
        Assert.Equal("short", printed[3].GetString());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
