/*
 * Boots an EngineHost from JSON files written to a temporary folder, and checks that settings,
 * subsystems and pools come up from them. The files form a chain: the settings assets name a
 * subsystem and a pool container, the container names a pool, and the pool names a row template.
 * After ContentSystem and FrameworkBoot are installed, the boot and one frame run, and the
 * recorded calls, the log and the object hierarchy are compared. One settings file is broken on
 * purpose, to show that it does not stop the rest.
 */
using corvane.Pooling.Runtime;
using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Core;

/// <summary>Boots a host from content files, as the application does.</summary>
public sealed class BootFromContentTests
{
    /// <summary>
    /// The path is relative to root and may name subfolders, which are created first because
    /// File.WriteAllText does not create them.
    /// </summary>
    static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void Settings_from_content_publish_and_drive_the_start_up()
    {
        var content = Directory.CreateTempSubdirectory("tf-fw-content-").FullName;
        try
        {
            // The pool asset stores its element type as a type name plus an assembly name, so the
            // name is read from the running assembly instead of being written by hand.
            var asm = typeof(PooledRow).Assembly.FullName;
            Write(content, "systems/recorder.asset.json", """{ "type": "corvane.Tests.Core.RecordingSubSystem", "name": "rec" }""");
            Write(content, "settings/subsystems.asset.json", """
                { "type": "corvane.ProjectSettings.Runtime.SubSystemsProjectSettings",
                  "fields": { "_subSystems": [ { "$asset": "systems/recorder.asset.json" } ] } }
                """);
            Write(content, "templates/row.template.json", """
                { "root": { "id": 1, "name": "Row", "components": [ { "id": 2, "type": "corvane.Tests.PooledRow" } ] } }
                """);
            // The doubled dollar sign makes {{asm}} the interpolation, so the single braces of the
            // JSON stay literal.
            Write(content, "pools/rows.asset.json", $$"""
                { "type": "corvane.Pooling.Runtime.UniversalPoolObject",
                  "fields": { "_serializedTargetType": { "_type": "corvane.Tests.PooledRow", "_assembly": "{{asm}}" },
                              "_elementPrefab": { "$asset": "templates/row.template.json" } } }
                """);
            Write(content, "pools/main.asset.json", """
                { "type": "corvane.Pooling.Runtime.PoolObjectsContainer",
                  "fields": { "_poolObjects": [ { "$asset": "pools/rows.asset.json" } ] } }
                """);
            Write(content, "settings/pooling.asset.json", """
                { "type": "corvane.Pooling.Runtime.PoolingProjectSettings",
                  "fields": { "_containers": [ { "$asset": "pools/main.asset.json" } ] } }
                """);
            Write(content, "settings/broken.asset.json", """{ "type": "corvane.NoSuchSettings" }""");
            Write(content, "scenes/boot.scene.json", """{ "objects": [ { "id": 1, "name": "Boot" } ] }""");

            // This test builds its EngineHost directly and not through FrameworkTestHost, so it
            // has to reset the framework's statics itself, here and again at the end.
            FrameworkTestHost.ResetStatics();
            using var host = new EngineHost(new HostOptions { ContentRoot = content, DataDir = content, LogToConsole = false });
            var logs = new List<(string text, LogSeverity severity)>();
            // Subscribed ahead of the installs and the boot, so that errors raised while content
            // loads are collected too.
            Log.MessageReceived += (t, _, s) => logs.Add((t, s));
            ContentSystem.Install(host);
            FrameworkBoot.Install(host);
            // Calls is a static list, and the check below compares it whole, so entries from an
            // earlier test would break it.
            RecordingSubSystem.Calls.Clear();
            host.Boot("scenes/boot.scene.json");
            host.Step(1);

            Assert.True(SubSystemsProjectSettings.Get() != null, string.Join("\n", logs.Select(l => $"{l.severity}: {l.text}")));
            Assert.Equal("settings/subsystems.asset.json", SubSystemsProjectSettings.Get()!.AssetPath);
            // The order is the contract: Init comes before the first scene, SetupRefrences after
            // it has loaded, then onStart and onUpdate in frame 1, which is the single frame
            // stepped.
            Assert.Equal(new[] { "rec.Init@BeforeFirstScene", "rec.SetupRefrences@AfterFirstSceneLoaded", "rec.onStart@1", "rec.onUpdate@1" },
                RecordingSubSystem.Calls);
            var pool = Assets.Load<UniversalPoolObject>("pools/rows.asset.json");
            var row = new PoolObjectReference<PooledRow>(pool).Get();
            Assert.NotNull(row);
            Assert.Equal("Row_pool", row!.Transform.Parent!.Name);
            Assert.Equal("pools_v2", row.Transform.Parent.Parent!.Name);
            Assert.NotNull(SceneObject.Find("subsystems_updater"));
            // The broken file is reported by name; the others loaded all the same.
            Assert.Contains(logs, l => l.severity == LogSeverity.Error && l.text.Contains("settings/broken.asset.json"));
            // Exactly one error in the whole run means that the subsystem, the pools and the scene
            // logged none of their own.
            Assert.Single(logs, l => l.severity is LogSeverity.Error or LogSeverity.Exception);
        }
        finally
        {
            FrameworkTestHost.ResetStatics();
            // The host is declared inside the try block, so it is already disposed when this runs.
            // A folder that still cannot be deleted is left behind and does not fail the test.
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }
}
