/*
 * Checks NrbfWriter and NrbfReader against BinaryFormatter on each graph in SaveGraphs.Cases. Both
 * theories find a graph by name, turn it into codec values with ClrToNrbf and serialize the same
 * objects with BinaryFormatter. One then compares bytes; the other reads the reference bytes back
 * and compares values.
 */
#pragma warning disable SYSLIB0011 // the reference formatter is used here only, to check our own writer and reader
using System.Runtime.Serialization.Formatters.Binary;
using Tetherfall.Engine.Serialization;

namespace Tetherfall.Engine.Tests.Serialization;

public class ReferenceAgreementTests
{
    public static TheoryData<string> CaseNames() => new(SaveGraphs.Cases().Select(c => c.Name));

    /// <summary>
    /// Cases() runs again for each lookup, so a test gets freshly built graphs. First takes the
    /// first match, so a duplicate name would hide the later case.
    /// </summary>
    private static object Graph(string name) => SaveGraphs.Cases().First(c => c.Name == name).Graph;

    private static byte[] Reference(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Writer_matches_the_reference_bytes(string name)
    {
        var graph = Graph(name);
        var (value, _) = ClrToNrbf.Convert(graph);

        byte[] expected = Reference(graph);
        byte[] actual = NrbfWriter.ToArray(value);

        if (!expected.AsSpan().SequenceEqual(actual))
        {
            // Stops at the shorter length when one output is a prefix of the other. The dump
            // starts up to 16 bytes earlier: a difference at 40 shows bytes from 24, one at 5
            // shows them from 0.
            int at = 0;
            while (at < Math.Min(expected.Length, actual.Length) && expected[at] == actual[at]) at++;
            Assert.Fail($"{name}: first difference at byte {at} (reference {expected.Length} bytes, ours {actual.Length}).\n" +
                $"reference: {Convert.ToHexString(expected.AsSpan(Math.Max(0, at - 16), Math.Min(48, expected.Length - Math.Max(0, at - 16))))}\n" +
                $"ours:      {Convert.ToHexString(actual.AsSpan(Math.Max(0, at - 16), Math.Min(48, actual.Length - Math.Max(0, at - 16))))}");
        }
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Reader_reads_the_reference_output_back(string name)
    {
        var graph = Graph(name);
        var (value, schema) = ClrToNrbf.Convert(graph);
        byte[] reference = Reference(graph);

        NrbfAssert.Equal(value, NrbfReader.Read(reference, schema));
        NrbfAssert.Equal(value, NrbfReader.Read(new MemoryStream(reference), schema));
        NrbfAssert.Equal(value, NrbfReader.Read(reference, NrbfSchema.Permissive) is { } loose ? Reload(loose, schema) : null);
    }

    // A permissive read describes classes from the file; writing that back must give a file the strict schema accepts.
    private static NrbfValue Reload(NrbfValue loose, NrbfSchema schema) =>
        NrbfReader.Read(NrbfWriter.ToArray(loose), schema);
}
