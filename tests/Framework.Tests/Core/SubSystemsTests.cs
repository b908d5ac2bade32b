/*
 * Follows sub-systems from loading the settings to shutdown, using a recorder that notes each call
 * with its boot phase or frame. Init runs before the first scene; SpawnInstance then creates a
 * persistent updater, which hands itself to every living sub-system and later drives onStart,
 * onUpdate and Destory. Some tests run the whole boot through FrameworkBoot.Install and Host.Boot,
 * others call the two SubSystemsInitializer steps directly. Both ways read the currently published
 * settings, so these must be enabled first. The call list is static and has to be cleared by each
 * test that reads it.
 */
using corvane.Common.Runtime;
using corvane.Pooling.Runtime;
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace corvane.Tests.Core;

/// <summary>Records every call with the boot phase it ran in.</summary>
public sealed class RecordingSubSystem : SubSystem
{
    public static readonly List<string> Calls = new();
    public bool SubscribeOnSetup = true;
    public bool ThrowOnInit;

    /// <summary>
    /// The phase is empty when a test calls the initializer outside a boot, which gives entries
    /// such as "a.Init@". The entry is written before the throw, so a failed Init is recorded too.
    /// </summary>
    public override void Init()
    {
        Calls.Add($"{Name}.Init@{EngineHost.Current?.Bootstrap.CurrentPhase}");
        if (ThrowOnInit) throw new InvalidOperationException($"{Name} refused to start");
    }

    public override void SetupRefrences(SubSystemsInitializer.IUpdater updater)
    {
        Calls.Add($"{Name}.SetupRefrences@{EngineHost.Current?.Bootstrap.CurrentPhase}");
        // Lets a test keep onStart and onUpdate entries out of the list when it looks at set-up
        // and shutdown alone.
        if (!SubscribeOnSetup) return;
        updater.onStart += () => Calls.Add($"{Name}.onStart@{Time.FrameCount}");
        updater.onUpdate += () => Calls.Add($"{Name}.onUpdate@{Time.FrameCount}");
    }

    public override void Destory() => Calls.Add($"{Name}.Destory");
}

/// <summary>A component of the first scene: its creation hook marks when the scene was created.</summary>
public sealed class FirstSceneProbe : Behaviour
{
    protected override void OnCreate() => RecordingSubSystem.Calls.Add($"scene.OnCreate@{EngineHost.Current?.Bootstrap.CurrentPhase}");
}

public sealed class SubSystemsTests
{
    static RecordingSubSystem Sub(string name, bool throwOnInit = false)
    {
        var s = DataAsset.Create<RecordingSubSystem>(name);
        s.ThrowOnInit = throwOnInit;
        return s;
    }

    /// <summary>
    /// Create enables the asset, and that publishes it as the current settings, so callers may
    /// ignore the return value. Null entries are accepted in order to test a missing sub-system.
    /// </summary>
    static SubSystemsProjectSettings Settings(params SubSystem?[] subs)
    {
        var settings = DataAsset.Create<SubSystemsProjectSettings>();
        settings.SetSubSystems(subs);
        return settings;
    }

    [Fact]
    public void Boot_runs_the_start_up_in_phase_order_and_leaves_the_persistent_objects()
    {
        // The boot creates the first scene itself, so the host must not bring one.
        using var t = new FrameworkTestHost(createScene: false);
        RecordingSubSystem.Calls.Clear();
        // Settings as the loader hands them over: not yet enabled, so loading is what publishes them.
        var subs = new SubSystemsProjectSettings();
        subs.SetSubSystems(Sub("save"));
        var pooling = new PoolingProjectSettings();
        var template = SceneObject.CreateDetached("Bullet");
        var bullet = template.AddComponent<PooledRow>();
        var asset = DataAsset.Create<ComponentPoolObject>("bullets");
        asset.Setup(bullet, PoolConfig.Default);
        var container = DataAsset.Create<PoolObjectsContainer>("main");
        container.SetPoolObjects(asset);
        pooling.SetContainers(container);
        string? loadedFolder = null;
        // Replaces reading from disk with two assets built in memory, and records the phase in
        // which loading happens.
        FrameworkBoot.LoadFolder = folder =>
        {
            loadedFolder = folder;
            RecordingSubSystem.Calls.Add($"settings.Load@{EngineHost.Current?.Bootstrap.CurrentPhase}");
            return new DataAsset[] { subs, pooling };
        };
        // Supplies the scene's root objects directly, so the path given to Boot needs no real
        // file.
        Scenes.Builder = path =>
        {
            var root = SceneObject.CreateDetached("boot root");
            root.AddComponent<FirstSceneProbe>();
            return new[] { root };
        };

        // Must run before Boot, which walks through the phases and calls the hooks installed here.
        FrameworkBoot.Install(t.Host);
        t.Host.Boot("scenes/boot.scene.json");
        t.Step(2);
        Assert.Equal("settings", loadedFolder);
        Assert.Same(subs, SubSystemsProjectSettings.Get());
        Assert.Same(pooling, PoolingProjectSettings.Get());

        // save.Init and the scene's creation share one phase, so their order in this list is what
        // proves that sub-systems are ready before scene objects are.
        Assert.Equal(new[]
        {
            "settings.Load@SettingsLoaded",
            "save.Init@BeforeFirstScene",
            "scene.OnCreate@BeforeFirstScene",
            "save.SetupRefrences@AfterFirstSceneLoaded",
            "save.onStart@1", "save.onUpdate@1", "save.onUpdate@2",
        }, RecordingSubSystem.Calls);
        // Entries have the form "phase:hook" and stand in the order they ran.
        var ran = t.Host.Bootstrap.Ran;
        Assert.True(ran.IndexOf("SettingsLoaded:ProjectSettings.LoadAll") < ran.IndexOf("BeforeFirstScene:SubSystemsInitializer.InitializeSubsystems"));
        Assert.True(ran.IndexOf("BeforeFirstScene:PoolingProjectSettings.Init") < ran.IndexOf("AfterFirstSceneLoaded:SubSystemsInitializer.SpawnInstance"));
        Assert.Equal(1, FrameworkTestHost.CountPersistent("subsystems_updater"));
        Assert.Equal(1, FrameworkTestHost.CountPersistent("pools_v2"));
        Assert.NotNull(asset.Pool);
        Assert.Equal("Bullet_pool", asset.Pool!.Parent.Name);
        Assert.Empty(t.Errors);

        // Shutdown takes the updater down as well, which passes Destory on to the sub-system.
        t.Host.Shutdown();
        Assert.Equal("save.Destory", RecordingSubSystem.Calls[^1]);
    }

    [Fact]
    public void A_missing_entry_stops_the_start_at_its_index_and_the_later_passes_skip_it()
    {
        using var t = new FrameworkTestHost();
        RecordingSubSystem.Calls.Clear();
        var dead = Sub("dead");
        // A destroyed asset is still a non-null reference, but start-up has to treat it like a
        // missing entry.
        EngineObject.DestroyImmediate(dead);
        Settings(Sub("a"), Sub("b"), null, Sub("d"), Sub("e"));

        var e = Assert.Throws<Exception>(SubSystemsInitializer.InitializeSubsystems);
        Assert.Equal("SubSystem at index 2 is null! Check your project settings.", e.Message);
        // a and b were started before the gap at index 2 was reached; they are not rolled back,
        // and d and e are never reached.
        Assert.Equal(new[] { "a.Init@", "b.Init@" }, RecordingSubSystem.Calls);

        Settings(Sub("x"), dead);
        RecordingSubSystem.Calls.Clear();
        var e2 = Assert.Throws<Exception>(SubSystemsInitializer.InitializeSubsystems);
        Assert.Equal("SubSystem at index 1 is null! Check your project settings.", e2.Message);

        // Spawning skips the dead entry instead of throwing, so x still gets its full life cycle.
        var updater = SubSystemsInitializer.SpawnInstance();
        t.Step();
        // DestroyImmediate acts within the call, so x.Destory is in the list without another step.
        EngineObject.DestroyImmediate(updater.SceneObject);
        Assert.Equal(new[] { "x.Init@", "x.SetupRefrences@", "x.onStart@1", "x.onUpdate@1", "x.Destory" }, RecordingSubSystem.Calls);
    }

    [Fact]
    public void An_init_error_inside_the_boot_is_logged_and_start_up_goes_on()
    {
        using var t = new FrameworkTestHost(createScene: false);
        RecordingSubSystem.Calls.Clear();
        var settings = new SubSystemsProjectSettings();
        settings.SetSubSystems(Sub("a"), Sub("bad", throwOnInit: true), Sub("c"));
        FrameworkBoot.LoadFolder = _ => new DataAsset[] { settings };
        FrameworkBoot.Install(t.Host);
        t.Host.Boot(null);

        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("bad refused to start"));
        Assert.DoesNotContain("c.Init@BeforeFirstScene", RecordingSubSystem.Calls);
        // c is set up although its Init never ran, because the failed Init pass does not cancel
        // the later phase. SetupRefrences must therefore not count on Init having succeeded.
        Assert.Contains("c.SetupRefrences@AfterFirstSceneLoaded", RecordingSubSystem.Calls);
        Assert.Equal(1, FrameworkTestHost.CountPersistent("subsystems_updater"));
    }

    [Fact]
    public void OnStart_reaches_only_subscribers_from_before_the_first_frame()
    {
        using var t = new FrameworkTestHost();
        RecordingSubSystem.Calls.Clear();
        Settings(Sub("a"));
        var updater = SubSystemsInitializer.SpawnInstance();
        int late = 0, lateUpdates = 0;
        // onStart fires in this first frame, before the two late handlers below exist.
        t.Step();
        SubSystemsInitializer.IUpdater u = updater;
        u.onStart += () => late++;
        u.onUpdate += () => lateUpdates++;
        t.Step(3);
        Assert.Equal(0, late);
        // The late handler sees the three frames after it subscribed; the sub-system below sees
        // four, as it was there from the first.
        Assert.Equal(3, lateUpdates);
        Assert.Single(RecordingSubSystem.Calls, c => c.StartsWith("a.onStart"));
        Assert.Equal(4, RecordingSubSystem.Calls.Count(c => c.StartsWith("a.onUpdate")));
    }

    [Fact]
    public void Empty_settings_start_nothing_but_the_updater_still_exists_and_survives_scene_loads()
    {
        using var t = new FrameworkTestHost();
        RecordingSubSystem.Calls.Clear();
        Settings();
        SubSystemsInitializer.InitializeSubsystems();
        var updater = SubSystemsInitializer.SpawnInstance();
        Assert.Same(Scenes.PersistentScene, updater.SceneObject.Scene);
        Assert.Equal("subsystems_updater", updater.SceneObject.Name);
        // The new scene is empty, so the updater can only be alive afterwards because it sits in
        // the persistent scene.
        Scenes.Builder = _ => Array.Empty<SceneObject>();
        Scenes.LoadNow("scenes/other.scene.json");
        t.Step(2);
        Assert.True(updater.IsAlive());
        Assert.Empty(RecordingSubSystem.Calls);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Destroying_the_updater_by_hand_shuts_every_sub_system_down_in_order()
    {
        using var t = new FrameworkTestHost();
        RecordingSubSystem.Calls.Clear();
        var a = Sub("a");
        a.SubscribeOnSetup = false;
        var b = Sub("b");
        b.SubscribeOnSetup = false;
        Settings(a, b);
        var updater = SubSystemsInitializer.SpawnInstance();
        // Destroy is deferred: nothing is shut down until the next step, as the check below
        // confirms.
        EngineObject.Destroy(updater.SceneObject);
        Assert.DoesNotContain("a.Destory", RecordingSubSystem.Calls);
        t.Step();
        Assert.Equal(new[] { "a.SetupRefrences@", "b.SetupRefrences@", "a.Destory", "b.Destory" }, RecordingSubSystem.Calls);
        // The updater is already gone, so shutting the host down must not call Destory a second
        // time.
        t.Host.Shutdown();
        Assert.Equal(2, RecordingSubSystem.Calls.Count(c => c.EndsWith("Destory")));
    }

    [Fact]
    public void Settings_publish_when_enabled_and_the_last_enabled_wins()
    {
        using var t = new FrameworkTestHost();
        // The published settings are reached statically, so this relies on none being left over
        // from an earlier test.
        Assert.Null(SubSystemsProjectSettings.Get());
        var first = DataAsset.Create<SubSystemsProjectSettings>("first");
        Assert.Same(first, SubSystemsProjectSettings.Get());
        // Plain construction does not publish; Enable does.
        var second = new SubSystemsProjectSettings { Name = "second" };
        Assert.Same(first, SubSystemsProjectSettings.Get());
        second.Enable();
        Assert.Same(second, SubSystemsProjectSettings.Get());
        EngineObject.DestroyImmediate(second);
        // Destroying the published settings neither clears them nor brings the first ones back.
        Assert.Same(second, SubSystemsProjectSettings.Get());
        // Publishing one kind of settings leaves the other kind unset.
        Assert.Null(PoolingProjectSettings.Get());
    }

    [Fact]
    public void Without_settings_the_hooks_warn_and_do_nothing()
    {
        using var t = new FrameworkTestHost();
        SubSystemsInitializer.InitializeSubsystems();
        PoolingProjectSettings.Init();
        // The updater is created even without settings and simply has no sub-systems to drive.
        var updater = SubSystemsInitializer.SpawnInstance();
        Assert.Empty(updater.SubSystems);
        Assert.Equal(2, t.Logs.Count(l => l.severity == LogSeverity.Warning));
    }
}
