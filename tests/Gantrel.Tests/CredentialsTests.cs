/*
 * Runs the real game headless on a temporary data folder, accepts the privacy gate, walks the
 * debug panel, and then searches what was left behind for the configured keys. KeyValues supplies
 * the values to search for, and VisibleTexts reads the texts showing under a panel. Panel texts
 * are gathered while the host runs; the folder is searched after the host is disposed. Checks that
 * the keys were really in use, and that the expected files and texts exist, keep the search from
 * passing on nothing.
 */
using GantrelSDK;
using GantrelSDK.Debugging;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>Configured keys and tokens reach the SDKs but never a log line, a file of the data folder or a panel.</summary>
public class CredentialsTests
{
    /// <summary>Every credential value the settings hold (the empty ones are not configured).</summary>
    public static IEnumerable<string> KeyValues(Settings s) => new[]
    {
        s.AppLovinSdkSettings.SdkKey,
        s.AppsFlyerSettings.AppsFlyerDevKey, s.AppsFlyerSettings.AppsFlyerAndroidDevKey,
        s.AppMetricaSettings.AppMetricaApiKey,
        s.GameAnalyticsSettings.AndroidGameAnalyticsGameKey, s.GameAnalyticsSettings.AndroidGameAnalyticsSecretKey,
        s.GameAnalyticsSettings.IosGameAnalyticsGameKey, s.GameAnalyticsSettings.IosGameAnalyticsSecretKey,
        s.FacebookSDKSettings.FacebookClientToken,
        s.IronSourceSettings.IronSourceAndroidAppKey, s.IronSourceSettings.IronSourceIosAppKey,
    }.Where(v => !string.IsNullOrEmpty(v));

    [Fact]
    public void A_development_run_with_every_service_and_every_panel_leaves_no_key_value_in_the_log_or_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tf-keys-").FullName;
        string[] keys;
        var shown = new List<string>();
        try
        {
            var host = new Boot(AppArguments.Parse("--headless", "--dev", "--data-dir", dir, "--seed", "1")).Start();
            try
            {
                // ToArray reads the values now, so the searches after the host is disposed work on
                // a fixed list.
                keys = KeyValues(Facade.Settings!).ToArray();
                // KeyValues lists eleven settings and drops the empty ones. With fewer than eight
                // left the later loops would prove little, so the test stops here.
                Assert.True(keys.Length >= 8);
                host.Step(5);
                Screen2D.Tap(host, Screen2D.GateButton("Accept"));
                host.Step(240);
                Assert.True(Facade.IsInitialized);
                // The keys did reach the SDKs.
                Assert.True(Tetherfall.Sdk.SdkServices.Current.MobileAnalytics.IsActivated);
                Assert.Equal(Facade.Settings!.GameAnalyticsSettings.AndroidGameAnalyticsSecretKey,
                    Tetherfall.Sdk.SdkServices.Current.GameAnalytics.Keys.GetSecretKey("Android"));

                // A developer opens the debug panel and looks at every module's settings.
                Screen2D.Tap(host, Screen2D.Find(DebugWidget.TemplateName, "Widget"));
                Screen2D.Tap(host, Screen2D.Find("GantrelDebugPanel", "Tabs/Settings tab"));
                var modules = Screen2D.Find("GantrelDebugPanel", "Settings/Modules");
                for (int i = 0; i < modules.Transform.ChildCount; i++)
                {
                    Screen2D.Tap(host, modules.Transform.GetChild(i).SceneObject);
                    // The texts are collected inside the loop, after each tap, since the one
                    // Module panel is looked up again for every module.
                    shown.AddRange(VisibleTexts(Screen2D.Find("GantrelDebugPanel", "Settings/Module panel")));
                }
                Screen2D.Tap(host, Screen2D.Find("GantrelDebugPanel", "Tabs/Console tab"));
                shown.AddRange(VisibleTexts(Screen2D.Find("GantrelDebugPanel", "Console")));
            }
            finally { host.Dispose(); }

            Assert.Contains("configured: yes", shown);
            Assert.Contains(shown, s => s.Contains("Initialize Firebase"));
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Assert.Contains(files, f => f.EndsWith("tetherfall.log"));
            Assert.Contains(files, f => f.EndsWith("mobile-analytics.jsonl"));
            foreach (var file in files)
            {
                // Latin-1 turns each byte into exactly one character, so a file that is not valid
                // text still decodes and an ASCII key in it stays findable.
                var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file));
                foreach (var key in keys) Assert.False(text.Contains(key, StringComparison.Ordinal), $"'{key}' is in {file}");
            }
            foreach (var key in keys) Assert.DoesNotContain(shown, s => s.Contains(key));
        }
        finally { Directory.Delete(dir, true); }
    }

    static IEnumerable<string> VisibleTexts(SceneObject root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(false, texts);
        // ToArray copies the strings out at once, so later taps that change the panel do not alter
        // what was collected.
        return texts.Where(t => t.IsActiveAndEnabled).Select(t => t.Value).ToArray();
    }
}
