/*
 * Checks that a save file which cannot be used costs its own unit and nothing more. The tests
 * write good saves through a SaveRig, replace or add a file on disk, then start a second SaveRig
 * on the same folder, whose start-up does the loading under test. Assertions then read that second
 * rig's log, its save folder and the restored values. The exception for the failing unit travels
 * through a static field, so it must be set after seeding and cleared afterwards.
 */
using corvane.MVVM.Runtime;
using corvane.Saving.Runtime;
using Tetherfall.Engine;
using Tetherfall.Testing;
using static Tetherfall.Testing.HostileSaves;

namespace corvane.Tests.Saving;

/// <summary>A payload class of the game's kind: a unit whose file root is one object.</summary>
[Serializable]
public sealed class Progress
{
    public int level;
}

public sealed class ProgressSave : Saveable<Progress>
{
    /// <summary>
    /// Runs before the first ProgressSave is built, so the payload type is registered by the time a
    /// test encodes or loads a Progress. The foreign-file test relies on this: it seeds with this
    /// unit before it calls SaveTypes.Encode.
    /// </summary>
    static ProgressSave() => SaveTypes.Register(typeof(Progress), "corvane.Tests.Saving.Progress", SaveTypes.GameLibrary);
    public override void LoadDefault() => File = new Progress();
}

/// <summary>A unit whose reading fails with the exception it is given, as a bug or a starved machine would.</summary>
public sealed class Throwing : AdaptableSave
{
    /// <summary>
    /// Static because the units are built inside helpers, out of the test's reach. While it is null
    /// the unit reads normally, which seeding needs.
    /// </summary>
    public static Exception? Next;
    public override void LoadDefault() { }
    /// <summary>
    /// An empty array is still a successful save, so seeding leaves a throwing.save on disk for the
    /// next start to read.
    /// </summary>
    public override Entry[] Serialize() => Array.Empty<Entry>();

    public override void Deserialize(Entry[] saveFileData)
    {
        if (Next != null) throw Next;
    }
}

/// <summary>Save files a hostile or careless user leaves: each costs only its own unit, and is kept.</summary>
public class HostileSaveTests
{
    /// <summary>
    /// Must equal the GUID that SaveRig.Start gives its model, since the expected warning text
    /// quotes it as the key.
    /// </summary>
    const string ModelGuid = "11111111-0000-4000-8000-000000000001";
    const string EntryArray = "corvane.Saving.Runtime.AdaptableSave+Entry[]";

    /// <summary>A data folder whose saves hold coins 5 in the model save and k = 11 in the container.</summary>
    static string SeededDir(params SaveableBase[] extra)
    {
        // The folder is passed in explicitly, so disposing the rig leaves it on disk for the
        // caller to damage and reopen.
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using var rig = new SaveRig(dir).Start(null, extra);
        rig.Coins.Value = 5;
        SaveSystem.Container!.SetInt("k", 11);
        rig.System.SaveAll();
        return dir;
    }

    static string SaveFile(string dir, string id) => Path.Combine(dir, "saves", "save", id + ".save");

    /// <summary>The unit took its defaults, its file was kept aside, and the other unit still loaded.</summary>
    static void AssertOnlyThisUnitLost(SaveRig rig, string id)
    {
        // Expects a folder seeded by SeededDir and a rig already started on it, since the coins 5
        // and k = 11 below come from there.
        Assert.Single(Directory.GetFiles(rig.SaveDir, id + ".save.corrupt-*"));
        Assert.False(File.Exists(rig.FileOf(id)));
        Assert.Contains($"{id} WITH DEFAULT VALUE", rig.LastSummary("Next Saves is loaded"));
        // The two values are mirror images: losing "models" gives coins 0 and k = 11, losing the
        // container gives coins 5 and k = 0.
        Assert.Equal(id == "models" ? 0 : 5, rig.Coins.Value);
        Assert.Equal(id == "models" ? 11 : 0, SaveSystem.Container!.GetInt("k"));
        // The run goes on saving as usual, with the autosaver in place.
        Assert.NotNull(SceneObject.Find("autosaver"));
        // The file was shown to be absent above, so finding it after this call proves the unit was
        // written again from its defaults.
        rig.System.SaveAll();
        Assert.True(File.Exists(rig.FileOf(id)));
    }

    public static TheoryData<Shape, int, string> HostileFiles()
    {
        var data = new TheoryData<Shape, int, string>();
        foreach (var id in new[] { "STATIC_CONTAINER", "models" })
        {
            // Both units get the whole set of shapes, because the container and the model save
            // read their entries differently and either could fail alone.
            foreach (var shape in Shapes) data.Add(shape, 33_000, id);
            // Large enough that the shared array fits the budget: only building it once per use keeps it small.
            data.Add(Shape.SharedArray, 1_200_000, id);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_file_is_set_aside_with_memory_bounded_and_the_other_units_load(Shape shape, int size, string id)
    {
        var dir = SeededDir();
        var file = Create(shape, size);
        File.WriteAllBytes(SaveFile(dir, id), file);

        // This counter is cumulative and covers the current thread only, so memory that was
        // allocated and already collected still counts against the limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var rig = new SaveRig(dir).Start();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Booting the rig itself takes a few megabytes; the file may add a small multiple of its length.
        Assert.True(allocated < 64L * file.Length + 32 * 1024 * 1024, $"{allocated} bytes allocated for a {file.Length}-byte file");
        // Either severity is accepted because the shapes fail in different ways, but there must be
        // exactly one report for the one bad file.
        var report = Assert.Single(rig.Logs, l => l.severity is LogSeverity.Error or LogSeverity.Warning);
        Assert.Contains(SaveFile(dir, id), report.text);
        Assert.Contains("moved to", report.text);
        AssertOnlyThisUnitLost(rig, id);
    }

    public static TheoryData<string> ExceptionKinds() => new()
    {
        nameof(OutOfMemoryException), nameof(NullReferenceException), nameof(KeyNotFoundException), nameof(InvalidCastException),
    };

    [Theory]
    [MemberData(nameof(ExceptionKinds))]
    public void No_exception_from_reading_one_unit_leaves_its_load(string kind)
    {
        var dir = SeededDir(SaveRig.Unit<Throwing>("throwing"));
        // Set only after SeededDir has returned, so the seeding run reads and writes undisturbed.
        // The last arm serves InvalidCastException.
        Throwing.Next = kind switch
        {
            nameof(OutOfMemoryException) => new OutOfMemoryException("no memory left"),
            nameof(NullReferenceException) => new NullReferenceException("a bug"),
            nameof(KeyNotFoundException) => new KeyNotFoundException("a bug"),
            _ => new InvalidCastException("a bug"),
        };
        try
        {
            // The failing unit is read before the model save, which must still load.
            using var rig = new SaveRig(dir).Start(r => r.System.Configure(new SaveableBase[] { SaveRig.Unit<Throwing>("throwing"), r.ModelSave }));
            // A single error shows that the exception was caught and reported once; had it
            // escaped, Start itself would have thrown before this point.
            var error = Assert.Single(rig.Errors);
            Assert.Contains(SaveFile(dir, "throwing"), error);
            Assert.Contains(kind, error);
            Assert.Single(Directory.GetFiles(rig.SaveDir, "throwing.save.corrupt-*"));
            // Coins come from the unit read after the failing one and k from the container, so
            // loading went on past the exception.
            Assert.Equal(5, rig.Coins.Value);
            Assert.Equal(11, SaveSystem.Container!.GetInt("k"));
            Assert.Contains("throwing WITH DEFAULT VALUE", rig.LastSummary("Next Saves is loaded"));
            Assert.NotNull(SceneObject.Find("autosaver"));
        }
        finally { Throwing.Next = null; }
    }

    /// <summary>Payloads of other kinds: (target unit, what is written there, the root it is reported as).</summary>
    public static TheoryData<string, string, string> ForeignFiles => new()
    {
        { "models", "member records", "corvane.MVVM.Runtime.DataModel+MemberSave[]" },
        { "models", "container file", $"{EntryArray} of plain values (key k)" },
        { "models", "other models", $"{EntryArray} of model states (key 22222222-0000-4000-8000-000000000002)" },
        { "models", "progress", "corvane.Tests.Saving.Progress" },
        { "STATIC_CONTAINER", "models file", $"{EntryArray} of model states (key {ModelGuid})" },
        { "STATIC_CONTAINER", "progress", "corvane.Tests.Saving.Progress" },
        { "progress", "container file", EntryArray },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_file_of_another_kind_is_set_aside_with_a_warning_naming_the_unit_and_both_roots(string id, string content, string found)
    {
        var dir = SeededDir(SaveRig.Unit<ProgressSave>("progress"));
        // Each case is a well-formed payload that decodes without trouble but belongs to another
        // unit. The two copied files come from the seeded folder, which is why the container's
        // payload is reported with key k.
        byte[] bytes = content switch
        {
            "member records" => SaveTypes.Encode(new[] { new DataModel.MemberSave("g", 1) }),
            "container file" => File.ReadAllBytes(SaveFile(dir, "STATIC_CONTAINER")),
            "models file" => File.ReadAllBytes(SaveFile(dir, "models")),
            "other models" => SaveTypes.Encode(new[]
            {
                new AdaptableSave.Entry("22222222-0000-4000-8000-000000000002", new[] { new DataModel.MemberSave("m", 3) }),
            }),
            _ => SaveTypes.Encode(new Progress { level = 4 }),
        };
        File.WriteAllBytes(SaveFile(dir, id), bytes);

        using var rig = new SaveRig(dir).Start(null, SaveRig.Unit<ProgressSave>("progress"));

        // A readable file of the wrong kind is a warning, whereas a damaged one is logged as an
        // error.
        Assert.Empty(rig.Errors);
        var warning = Assert.Single(rig.Logs, l => l.severity == LogSeverity.Warning).text;
        // The container's expected text has no key because it accepts arbitrary names, while the
        // model save expects the GUID of its own model.
        string expected = id switch
        {
            "models" => $"{EntryArray} of model states (key {ModelGuid})",
            "STATIC_CONTAINER" => $"{EntryArray} of plain values",
            _ => "corvane.Tests.Saving.Progress",
        };
        Assert.Contains($"'{SaveFile(dir, id)}' of {id} holds a {found}, not the {expected} the unit stores", warning);
        Assert.Contains("moved to", warning);
        // The shared assertion knows two outcomes only: for an id other than "models" it expects k
        // to be lost, yet here the container loads and k stays 11.
        if (id == "progress")
        {
            Assert.Single(Directory.GetFiles(rig.SaveDir, "progress.save.corrupt-*"));
            Assert.Equal(5, rig.Coins.Value);
        }
        else AssertOnlyThisUnitLost(rig, id);
    }

    /// <summary>(what the temporary file holds, its age against the save it was to replace, whether it is kept aside).</summary>
    public static TheoryData<string, string, bool> LeftoverTempFiles => new()
    {
        { "partial", "newer", false },
        { "partial", "no save", false },
        { "complete", "older", false },
        { "complete", "newer", true },
        { "complete", "no save", true },
    };

    [Theory]
    [MemberData(nameof(LeftoverTempFiles))]
    public void Leftover_temporary_files_are_removed_or_kept_aside_but_never_loaded(string content, string age, bool kept)
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        byte[] newer;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 9;
            rig.System.SaveAll();
            // Captured while coins were 9, before the real save is rewritten with 5. Should a
            // temporary file ever be loaded, coins would read 9 and give it away.
            newer = File.ReadAllBytes(rig.FileOf("models"));
            rig.Coins.Value = 5;
            rig.System.SaveAll();
        }
        var save = SaveFile(dir, "models");
        var temp = Path.Combine(Path.GetDirectoryName(save)!, ".models.save.4242.tmp");
        // A partial file is the first half of the same bytes, so it differs from the complete one
        // only in being cut short.
        File.WriteAllBytes(temp, content == "complete" ? newer : newer[..(newer.Length / 2)]);
        var saved = File.GetLastWriteTimeUtc(save);
        // The age is set by hand, one minute either side of the save, so the outcome does not hang
        // on clock resolution.
        File.SetLastWriteTimeUtc(temp, age == "older" ? saved.AddMinutes(-1) : saved.AddMinutes(1));
        // Deleted last, because its write time is needed above.
        if (age == "no save") File.Delete(save);

        using (var rig = new SaveRig(dir).Start())
        {
            Assert.Empty(rig.Errors);
            // Holds for kept files too: they gain an .interrupted- suffix, so they no longer match
            // *.tmp.
            Assert.Empty(Directory.GetFiles(rig.SaveDir, "*.tmp"));
            // The save as it was is what loads, never the interrupted write.
            Assert.Equal(age == "no save" ? 0 : 5, rig.Coins.Value);
            var keptFiles = Directory.GetFiles(rig.SaveDir, ".models.save.4242.tmp.interrupted-*");
            Assert.Equal(kept ? 1 : 0, keptFiles.Length);
            if (kept)
            {
                // The file set aside must be identical to the interrupted write, so that a user
                // could still recover coins 9 from it.
                Assert.Equal(newer, File.ReadAllBytes(keptFiles[0]));
                var warning = Assert.Single(rig.Logs, l => l.severity == LogSeverity.Warning).text;
                Assert.Contains(temp, warning);
                Assert.Contains(save, warning);
                Assert.Contains(keptFiles[0], warning);
            }
            else Assert.DoesNotContain(rig.Logs, l => l.severity == LogSeverity.Warning);
        }
        Directory.Delete(dir, true);
    }
}
