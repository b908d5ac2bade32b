using System.Diagnostics;
using corvane.Saving.Runtime;
using Tetherfall.Engine.Serialization;
using Tetherfall.Testing;

namespace Tetherfall.Bench.Serialization;

/// <summary>
/// What a hostile save file costs the game to turn away, beside what loading a real save of the same length costs:
/// for each shape of hostile file, at growing lengths up to the reader's size limit, the median time and the bytes
/// allocated to reject it through the global container's load (the file read through the allow-list, then taken
/// by the unit), and the same for a container save of plain values of that length.
/// Run with <c>dotnet run -c Release --project bench -- hostile-saves</c>.
/// </summary>
public static class HostileSaveReport
{
    static readonly int[] Sizes = [1_400, 33_000, 1_000_000, 8_000_000];

    static StaticContainer s_container = null!;

    public static int Run()
    {
        var dir = Directory.CreateTempSubdirectory("tf-bench-").FullName;
        try
        {
            using var host = new Tetherfall.Engine.EngineHost(new Tetherfall.Engine.HostOptions { DataDir = dir, LogToConsole = false });
            // The model save registers its member records with the allow-list when first touched.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DataModelSave).TypeHandle);
            s_container = Tetherfall.Engine.Content.DataAsset.Create<StaticContainer>("STATIC_CONTAINER");
            return Report();
        }
        finally { Directory.Delete(dir, true); }
    }

    static int Report()
    {
        Console.WriteLine($"{"file",-16} {"bytes",10} {"reject ms",10} {"reject alloc",13} {"x file",7} {"normal ms",10} {"normal alloc",13} {"x file",7}");
        int failures = 0;
        foreach (var shape in HostileSaves.Shapes)
        {
            foreach (int size in Sizes)
            {
                byte[] hostile = HostileSaves.Create(shape, size);
                byte[] normal = NormalSave(hostile.Length);
                var (rejectMs, rejectBytes, rejected) = Measure(hostile);
                var (loadMs, loadBytes, failed) = Measure(normal);
                if (!rejected || failed) failures++;
                Console.WriteLine($"{shape,-16} {hostile.Length,10} {rejectMs,10:F3} {rejectBytes,13:N0} {(double)rejectBytes / hostile.Length,7:F1} " +
                                  $"{loadMs,10:F3} {loadBytes,13:N0} {(double)loadBytes / normal.Length,7:F1}" +
                                  (rejected ? "" : "   NOT REJECTED") + (failed ? "   NORMAL SAVE FAILED" : ""));
            }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Median milliseconds and the bytes allocated by one read; whether it was rejected.</summary>
    static (double ms, long bytes, bool rejected) Measure(byte[] file)
    {
        bool rejected = Read(file); // warm-up
        int runs = file.Length > 2_000_000 ? 5 : file.Length > 100_000 ? 15 : 51;
        var times = new double[runs];
        long bytes = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Read(file);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        Array.Sort(times);
        return (times[runs / 2], bytes, rejected);
    }

    static bool Read(byte[] file)
    {
        try
        {
            s_container.Deserialize((AdaptableSave.Entry[])SaveTypes.Decode(file, typeof(AdaptableSave.Entry[]))!);
            return false;
        }
        catch (SaveFormatException)
        {
            return true;
        }
    }

    /// <summary>A container save of about <paramref name="length"/> bytes: keys with numbers, flags and short texts.</summary>
    static byte[] NormalSave(int length)
    {
        AdaptableSave.Entry Value(int i) => new("setting_" + i, (i % 4) switch
        {
            0 => (object)(i * 1000),
            1 => i * 0.5f,
            2 => "value " + i,
            _ => i % 2 == 0,
        });
        byte[] Make(int count) => SaveTypes.Encode(Enumerable.Range(0, count).Select(Value).ToArray());

        int perEntry = Math.Max(1, (Make(200).Length - Make(100).Length) / 100);
        int entries = Math.Max(1, length / perEntry);
        byte[] file = Make(entries);
        while (file.Length > length && entries > 1) file = Make(entries = Math.Max(1, entries - Math.Max(1, (file.Length - length) / perEntry)));
        return file;
    }
}
