/*
 * Exercises the save system end to end against real files in temporary folders. SaveRig boots an
 * engine host, builds the same model and units each time and runs the system's start-up; a test
 * changes values, saves, and often starts a second rig on the same folder to see what comes back.
 * SaveSystem.Container is static, so tests reach the container through the class and not through
 * the rig. Much of the checking goes through log text, which makes the wording of the messages
 * part of what is tested.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Saving.Runtime;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Saving;

/// <summary>A save system over a temporary data folder, with one data-model save and room for more units.</summary>
sealed class SaveRig : IDisposable
{
    public readonly string DataDir;
    /// <summary>
    /// True only when the constructor made the folder itself. A folder given by the caller outlives
    /// the rig, which is what lets a test restart on it.
    /// </summary>
    readonly bool _ownsDir;
    public EngineHost Host = null!;
    /// <summary>
    /// Filled by the handler that Start attaches, and still readable after Stop.
    /// </summary>
    public readonly List<(string text, LogSeverity severity)> Logs = new();
    public SaveSystem System = null!;
    public DataModel Model = null!;
    public IntProperty Coins = null!;
    public StringProperty Name = null!;
    public DataModelSave ModelSave = null!;

    public SaveRig(string? dataDir = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("tf-save-").FullName;
    }

    /// <summary>Boots a host, builds the units (the same identities every time) and runs the system's start-up.</summary>
    public SaveRig Start(Action<SaveRig>? configure = null, params SaveableBase[] extra)
    {
        // The order matters: the host comes first, the log handler is attached before any unit
        // exists, and Init comes last because it loads the saves into the units configured by
        // then.
        Host = new EngineHost(new HostOptions { DataDir = DataDir, Seed = 7, LogToConsole = false });
        Log.MessageReceived += (t, _, s) => Logs.Add((t, s));
        Tetherfall.Engine.Scenes.Scenes.CreateScene("test");
        Model = Models.Create("PlayerData");
        // A model's saved state is keyed by its GUID, so a fixed one lets a later rig find what an
        // earlier rig wrote.
        SetGuid(Model, "11111111-0000-4000-8000-000000000001");
        Coins = Model.Add<IntProperty>("coins", 1, save: true);
        Name = Model.Add<StringProperty>("name", 2, save: true);
        ModelSave = Unit<DataModelSave>("models");
        ModelSave.Models.Add(Model);
        System = DataAsset.Create<SaveSystem>("SaveSystem");
        System.Configure(new SaveableBase[] { ModelSave }.Concat(extra));
        // Runs after the default configuration and before Init, so a test can replace the units,
        // add models or disable the system and still have start-up see the change.
        configure?.Invoke(this);
        System.Init();
        return this;
    }

    /// <summary>
    /// The id becomes both the asset name and the save identifier, and FileOf derives the file name
    /// from it: "models" is stored as models.save.
    /// </summary>
    public static T Unit<T>(string id) where T : SaveableBase, new()
    {
        var u = DataAsset.Create<T>(id);
        u.SetSaveID(new SaveID(id));
        return u;
    }

    static void SetGuid(DataModel m, string guid) => m.GUID = guid;

    /// <summary>
    /// "save" is the sub-folder that is current at start-up. After ChangeSubFolder this path still
    /// points to the first one.
    /// </summary>
    public string SaveDir => Path.Combine(DataDir, "saves", "save");
    public string FileOf(string id) => Path.Combine(SaveDir, id + ".save");
    /// <summary>
    /// Warnings are left out, so an empty result does not mean a silent run.
    /// </summary>
    public IEnumerable<string> Errors => Logs.Where(l => l.severity is LogSeverity.Error or LogSeverity.Exception).Select(l => l.text);
    /// <summary>
    /// Takes the latest match, since loads and saves can each be logged several times in a run. It
    /// throws when no message contains the text.
    /// </summary>
    public string LastSummary(string head) => Logs.Last(l => l.text.Contains(head)).text;

    /// <summary>
    /// Ends the host as quitting the game does, while the folder and the collected log stay
    /// available for assertions.
    /// </summary>
    public void Stop() => Host.Dispose();

    public void Dispose()
    {
        // The host is null when the rig was built but never started.
        Host?.Dispose();
        // Only an IOException is ignored, for example when a file is still open; other failures
        // surface in the test.
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Covers start-up, restart, damaged files, sub-folders, the container and packages, with saving
/// triggered by explicit SaveAll calls.
/// </summary>
public class SaveSystemTests
{
    static readonly string NL = Environment.NewLine;

    [Fact]
    public void A_first_run_takes_defaults_then_writes_the_container_first_and_one_file_per_unit()
    {
        using var rig = new SaveRig().Start();
        // The container heads the list although the rig never configures it: the system adds it by
        // itself, ahead of the given units.
        Assert.Equal($"SaveSystem: Next Saves is loaded: {NL}STATIC_CONTAINER WITH DEFAULT VALUE{NL}models WITH DEFAULT VALUE{NL}",
            rig.LastSummary("Next Saves is loaded"));
        // Loading alone must not create the folder; it appears with the first save.
        Assert.False(Directory.Exists(rig.SaveDir));
        rig.System.SaveAll();
        Assert.True(File.Exists(rig.FileOf("STATIC_CONTAINER")));
        Assert.True(File.Exists(rig.FileOf("models")));
        Assert.Equal($"SaveSystem: Next Saves is saved: {NL}STATIC_CONTAINER{NL}models{NL}", rig.LastSummary("Next Saves is saved"));
        Assert.Equal(2, Directory.GetFiles(rig.SaveDir).Length); // no temporary files left behind
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 42;
            rig.Name.Value = "Ada";
            SaveSystem.Container!.SetInt("level", 3);
            SaveSystem.Container.SetString("who", "me");
            SaveSystem.Container.SetFloat("f", 0.5f);
            SaveSystem.Container.SetBool("b", true);
            rig.System.SaveAll();
        }
        using (var rig = new SaveRig(dir).Start())
        {
            Assert.Equal(42, rig.Coins.Value);
            Assert.Equal("Ada", rig.Name.Value);
            Assert.Equal(3, SaveSystem.Container!.GetInt("level"));
            Assert.Equal("me", SaveSystem.Container.GetString("who"));
            Assert.Equal(0.5f, SaveSystem.Container.GetFloat("f"));
            Assert.True(SaveSystem.Container.GetBool("b"));
            // A missing key yields the fallback passed by the caller, here 9.
            Assert.Equal(9, SaveSystem.Container.GetInt("absent", 9));
            Assert.DoesNotContain("WITH DEFAULT VALUE", rig.LastSummary("Next Saves is loaded"));
        }
        Directory.Delete(dir, true);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "models", "garbage" },
        { "models", "truncated" },
        { "STATIC_CONTAINER", "garbage" },
        { "STATIC_CONTAINER", "empty" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_unit_is_moved_aside_and_defaulted_while_the_others_load(string damagedId, string damage)
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 5;
            SaveSystem.Container!.SetInt("k", 11);
            rig.System.SaveAll();
        }
        var path = Path.Combine(dir, "saves", "save", damagedId + ".save");
        var good = File.ReadAllBytes(path);
        // The three kinds fail at different points: bytes that were never a save, a real save cut
        // in half, and no bytes whatever. An unknown name throws, so a typing slip in the data
        // cannot pass as a case.
        byte[] bad = damage switch
        {
            "garbage" => "not a save file at all"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "empty" => Array.Empty<byte>(),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(path, bad);

        using (var rig = new SaveRig(dir).Start())
        {
            // Exactly one error, naming the damaged path, shows that the healthy unit was loaded
            // without complaint.
            var err = Assert.Single(rig.Errors);
            Assert.Contains(path, err);
            Assert.Contains("moved to", err);
            Assert.Single(Directory.GetFiles(rig.SaveDir, damagedId + ".save.corrupt-*"));
            Assert.Contains($"{damagedId} WITH DEFAULT VALUE", rig.LastSummary("Next Saves is loaded"));
            if (damagedId == "models")
            {
                Assert.Equal(0, rig.Coins.Value);
                Assert.Equal(11, SaveSystem.Container!.GetInt("k"));
            }
            else
            {
                Assert.Equal(5, rig.Coins.Value);
                // HasValue tells an absent key from a stored 0, which GetInt alone could not.
                Assert.False(SaveSystem.Container!.HasValue("k"));
            }
            // The rest of the run saves as usual, the damaged unit included.
            rig.System.SaveAll();
            Assert.True(File.Exists(path));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_save_readable()
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 7;
            rig.System.SaveAll();
        }
        // A crash mid-write leaves a partial temporary file beside the real one, at any length.
        var real = Path.Combine(dir, "saves", "save", "models.save");
        var bytes = File.ReadAllBytes(real);
        // Cuts at about eight evenly spaced lengths, starting with an empty file: 700 bytes give
        // 0, 100, 200 and so on up to 600. Math.Max keeps the step at 1 or more, as a file under 7
        // bytes would otherwise give step 0 and an endless loop.
        for (int cut = 0; cut < bytes.Length; cut += Math.Max(1, bytes.Length / 7))
        {
            File.WriteAllBytes(Path.Combine(dir, "saves", "save", $".models.save.{cut}.tmp"), bytes[..cut]);
            using var rig = new SaveRig(dir).Start();
            Assert.Equal(7, rig.Coins.Value);
            Assert.Empty(rig.Errors);
        }
        Directory.Delete(dir, true);
    }

    sealed class Exploding : AdaptableSave
    {
        public override void LoadDefault() { }
        /// <summary>
        /// Fails on saving only; its LoadDefault does nothing, so start-up passes and the error can
        /// come only from writing.
        /// </summary>
        public override Entry[] Serialize() => throw new IOException("disk full");
    }

    [Fact]
    public void One_unit_failing_to_save_does_not_stop_the_others()
    {
        using var rig = new SaveRig().Start(null, SaveRig.Unit<Exploding>("exploding"));
        rig.Coins.Value = 3;
        rig.System.SaveAll();
        Assert.True(File.Exists(rig.FileOf("models")));
        Assert.True(File.Exists(rig.FileOf("STATIC_CONTAINER")));
        Assert.Contains(rig.Errors, e => e.Contains("exploding") && e.Contains("disk full"));
    }

    [Fact]
    public void A_duplicate_identifier_is_reported_and_the_second_unit_refused()
    {
        var twin = SaveRig.Unit<DataModelSave>("models");
        // The rig's own ModelSave is configured ahead of the extra units, so the twin is the
        // second to claim "models" and the one refused.
        using var rig = new SaveRig().Start(null, twin);
        Assert.Contains(rig.Errors, e => e.StartsWith("SaveSystem: The saveID models of ") && e.EndsWith("are already exists, it must be unique!"));
        Assert.DoesNotContain(twin, rig.System.GetTopLevelSaves());
        // Looking the id up must still give the first unit, so the refused twin has not replaced
        // it in the registry.
        Assert.True(rig.System.GetSavedItem<DataModelSave>("models", out var registered));
        Assert.Same(rig.ModelSave, registered);
    }

    [Theory]
    [InlineData("slot2", true)]
    [InlineData("slot2/", true)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Sub_folder_names_must_stay_inside_the_save_root(string name, bool accepted)
    {
        using var rig = new SaveRig().Start();
        Assert.Equal(accepted, rig.System.AddSubFolder(name));
        // Both accepted spellings end in the same path, so a trailing slash is not doubled. The
        // new folder is the last in the list, hence Count - 1.
        if (accepted) Assert.EndsWith("/saves/slot2/", rig.System.GetSubFolderPath(rig.System.SubFolders.Count - 1));
    }

    [Fact]
    public void Copying_a_sub_folder_lists_the_copy_only_when_it_was_made()
    {
        using var rig = new SaveRig().Start();
        rig.System.AddSubFolder("never-written");
        // Index 1 is listed but has no directory on disk, and index 7 does not exist. Both copies
        // fail and must leave the list as it was.
        Assert.False(rig.System.CopySubFolder(1));
        Assert.False(rig.System.CopySubFolder(7));
        Assert.Equal(new[] { "save", "never-written" }, rig.System.SubFolders.Select(f => f.Name));

        rig.Coins.Value = 6;
        rig.System.SaveAll();
        Assert.True(rig.System.CopySubFolder(0));
        Assert.Equal(3, rig.System.SubFolders.Count);
        // Clears the value in memory, so the 6 read after switching can come only from the copied
        // files. The copy is appended, which gives it index 2.
        rig.Coins.Value = 0;
        rig.System.ChangeSubFolder(2);
        Assert.Equal(6, rig.Coins.Value);
    }

    [Theory]
    [InlineData(0, "b", 12)]   // below the current folder: the same folder stays current
    [InlineData(1, "b", 12)]
    [InlineData(2, "c", 13)]   // the current folder itself: the one after it takes its place
    [InlineData(3, "b", 12)]   // above it: nothing moves
    public void Deleting_a_sub_folder_keeps_the_current_folder_current(int deleted, string currentAfter, int coinsAfter)
    {
        using var rig = new SaveRig().Start();
        foreach (var name in new[] { "a", "b", "c" }) rig.System.AddSubFolder(name);
        // Folders: save, a, b, c; each holds the coins 10 + its index. "b" is current.
        for (int i = 0; i < 4; i++)
        {
            // Switching comes before the value is set, because it loads that folder's saves and
            // would overwrite the coins.
            rig.System.ChangeSubFolder(i);
            rig.Coins.Value = 10 + i;
            rig.System.SaveAll();
        }
        // Makes "b" current with coins 12. Deleting index 0 or 1 then shifts "b" down to index 1,
        // deleting 3 leaves it at 2, and deleting 2 moves "c" into its place, so coins 13 must be
        // loaded.
        rig.System.ChangeSubFolder(2);

        rig.System.DeleteSubFolder(deleted);

        Assert.Equal(currentAfter, rig.System.SubFolders[rig.System.CurrentSubFolderId].Name);
        Assert.Equal(coinsAfter, rig.Coins.Value);
        Assert.Equal(3, rig.System.SubFolders.Count);
    }

    [Fact]
    public void Deletes_outside_the_save_root_are_refused()
    {
        using var rig = new SaveRig().Start();
        var outside = Directory.CreateTempSubdirectory("tf-keep-").FullName;
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "x");
        rig.System.DeleteSavesAt(outside);
        // This path begins with the root's own text, so a plain prefix comparison would let it
        // through.
        rig.System.DeleteSavesAt(rig.System.RootSavePath + "../");
        Assert.True(File.Exists(Path.Combine(outside, "precious.txt")));
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("Delete refused")));
        rig.System.SaveAll();
        // The counterpart to the refusals: a folder inside the root can still be deleted.
        rig.System.DeleteCurrentSave();
        Assert.False(Directory.Exists(rig.SaveDir));
        Directory.Delete(outside, true);
    }

    [Fact]
    public void The_container_stores_only_the_kinds_a_save_holds()
    {
        using var rig = new SaveRig().Start();
        var c = SaveSystem.Container!;
        Assert.Throws<ArgumentException>(() => c.SetValue("v", new Vector3(1, 2, 3)));
        Assert.Throws<ArgumentException>(() => c.SetValue("l", new List<int>()));
        // The suffix matters: a long is stored as a long, so GetValue with 0L returns it while
        // GetInt throws instead of converting.
        c.SetValue("n", 5L);
        Assert.Equal(5L, c.GetValue("n", 0L));
        Assert.Throws<InvalidCastException>(() => c.GetInt("n"));
        Assert.False(c.DeleteValue("absent"));
    }

    [Fact]
    public void A_model_missing_from_the_file_takes_its_defaults_and_the_others_restore()
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 9;
            rig.System.SaveAll();
        }
        using (var rig = new SaveRig(dir).Start(r =>
        {
            var other = Models.Create("Other");
            other.GUID = "22222222-0000-4000-8000-000000000002";
            var p = other.Add<IntProperty>("x", 10, save: true);
            // Set before Init runs, so that reading 0 afterwards proves the model was reset to its
            // default and not merely left untouched.
            p.Value = 77;
            r.ModelSave.Models.Add(other);
        }))
        {
            Assert.Equal(9, rig.Coins.Value);
            var other = rig.ModelSave.Models[1];
            Assert.Equal(0, (int)other.Members[0].State!);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_package_restores_its_sub_units_and_defaults_a_missing_one()
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        // Both runs build the package with the same id and the model save first; the flag adds a
        // second sub-unit that the first run never wrote.
        SavePackage MakePackage(SaveRig r, bool withExtra)
        {
            var pack = SaveRig.Unit<SavePackage>("pack");
            pack.AddSubSave(r.ModelSave);
            if (withExtra)
            {
                var extra = SaveRig.Unit<DataModelSave>("extra");
                pack.AddSubSave(extra);
            }
            return pack;
        }
        // Configure replaces the rig's default units, so the model save is reached only through
        // the package.
        using (var rig = new SaveRig(dir).Start(r => r.System.Configure(new[] { MakePackage(r, false) })))
        {
            rig.Coins.Value = 4;
            rig.System.SaveAll();
            // A sub-unit's data lives inside the package's file, so it gets no file of its own.
            Assert.False(File.Exists(rig.FileOf("models")));
            Assert.True(File.Exists(rig.FileOf("pack")));
        }
        using (var rig = new SaveRig(dir).Start(r => r.System.Configure(new[] { MakePackage(r, true) })))
        {
            Assert.Equal(4, rig.Coins.Value);
            var pack = (SavePackage)rig.System.Saves[0];
            // The extra unit is absent from the stored package, yet taking its defaults still
            // counts as loaded.
            Assert.All(pack.SubSaves, s => Assert.True(s.SuccessfulyLoaded));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Disabled_system_registers_and_creates_the_autosaver_but_reads_and_writes_nothing()
    {
        // Disabled in the callback, before Init, so that start-up itself already skips loading.
        using var rig = new SaveRig().Start(r => r.System.Enabled = false);
        rig.System.SaveAll();
        Assert.False(Directory.Exists(rig.SaveDir));
        Assert.True(rig.System.ContainsSave("models"));
        Assert.NotNull(SceneObject.Find("autosaver"));
        Assert.DoesNotContain(rig.Logs, l => l.text.Contains("Next Saves"));
    }
}

/// <summary>
/// Covers the saves nobody asks for directly: the timer, focus loss, pausing, quitting and trigger
/// events.
/// </summary>
public class AutosaveTests
{
    /// <summary>
    /// Each completed SaveAll logs one such summary, so the number of lines is the number of saves.
    /// </summary>
    static int CountSaves(SaveRig rig) => rig.Logs.Count(l => l.text.Contains("Next Saves is saved"));

    [Fact]
    public void The_default_timer_saves_every_120_seconds_of_game_time_and_stops_at_time_scale_zero()
    {
        using var rig = new SaveRig().Start();
        // 1190 steps of 0.1 s make 119 s, just short of the interval; the 15 steps below reach
        // 120.5 s, which leaves room for rounding in the summed floats.
        rig.Host.Step(119 * 10, 0.1f);
        Assert.Equal(0, CountSaves(rig));
        rig.Host.Step(15, 0.1f);
        Assert.Equal(1, CountSaves(rig));
        Time.TimeScale = 0f;
        // 300 s of unscaled time would be enough for two more saves, so an unchanged count shows
        // that the timer follows scaled time.
        rig.Host.Step(3000, 0.1f);
        Assert.Equal(1, CountSaves(rig));
    }

    public static TheoryData<bool, bool, int> FocusAndPause => new()
    {
        // focus-loss setting, pause setting, saves after losing focus, regaining it, pausing and resuming
        { false, false, 0 },
        { true, false, 1 },
        { false, true, 1 },
        { true, true, 2 },
    };

    [Theory]
    [MemberData(nameof(FocusAndPause))]
    public void Focus_loss_and_pause_save_only_when_configured_and_never_on_return(bool onFocus, bool onPause, int expected)
    {
        // Reuses the units already configured and changes only the settings; null means no trigger
        // events.
        using var rig = new SaveRig().Start(r => r.System.Configure(r.System.Saves, null,
            new AutosavingSettings { onApplicationLooseFocus = onFocus, onApplicationPause = onPause }));
        rig.Host.Step();
        rig.Host.SetFocus(false);
        rig.Host.SetFocus(true);
        rig.Host.SetPaused(true);
        rig.Host.SetPaused(false);
        // With both settings on, losing focus gives one save and pausing another, hence 2. Counted
        // before the rig is disposed, because quitting saves as well.
        Assert.Equal(expected, CountSaves(rig));
    }

    [Fact]
    public void Quitting_saves_once_and_the_value_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("tf-save-").FullName;
        using (var rig = new SaveRig(dir).Start())
        {
            rig.Coins.Value = 123;
            // SaveAll is never called here, so the 123 found by the next rig must have been
            // written by the shutdown.
            rig.Stop();
            Assert.Equal(1, CountSaves(rig));
        }
        using (var rig = new SaveRig(dir).Start())
            Assert.Equal(123, rig.Coins.Value);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_authored_trigger_event_saves_all_units()
    {
        var trigger = DataAsset.Create<VoidEvent>("save_now");
        // The reference is how the system finds the trigger: it subscribes to the asset that is
        // pointed to here, so the link has to exist before start-up.
        var reference = new Event();
        ((DataModelMemberReference)reference).Reference = trigger;
        using var rig = new SaveRig().Start(r => r.System.Configure(r.System.Saves, new[] { reference }));
        trigger.Invoke();
        Assert.Equal(1, CountSaves(rig));
        // After this the system must no longer listen, so the second Invoke leaves the count at 1.
        rig.System.Destory();
        trigger.Invoke();
        Assert.Equal(1, CountSaves(rig));
    }
}
