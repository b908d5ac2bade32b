/*
 * Boots the real game headless and plays its opening frames with taps on the privacy gate. The
 * main test runs the game twice on one data folder: the first run answers the gate, the second
 * must start from the stored answer without showing it. The other two check that the policy link
 * leaves the question open and that a demo scene starts without the facade. Hosts are disposed
 * before their folder is deleted.
 */
using corvane.SceneManagement.Runtime;
using GantrelSDK;
using Tetherfall.App;
using Tetherfall.Engine;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>The real game's first run: the privacy gate over the level, answered by a tap, and not asked again.</summary>
public class FirstRunTests
{
    static EngineHost Boot(string dir) => new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1")).Start();

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Decline", false)]
    public void The_gate_shows_on_the_first_run_the_answer_lets_start_up_finish_and_is_kept(string button, bool consent)
    {
        var dir = Directory.CreateTempSubdirectory("tf-firstrun-").FullName;
        try
        {
            var host = Boot(dir);
            try
            {
                host.Step(30);
                Assert.True(Screen2D.GateShown);
                Assert.False(Facade.IsInitialized);
                // The level loads behind the gate; the game does not wait on the answer.
                Assert.Equal("level01", WorldGraphManager.Level.Handle!.Name);

                Screen2D.Tap(host, Screen2D.GateButton(button));
                // Tap steps three frames itself, so start-up has to finish within them, whichever
                // button was used.
                Assert.True(Facade.IsInitialized);
                host.Step(2);
                Assert.False(Screen2D.GateShown);
                Assert.Equal(consent, Facade.HasConsent);
                Assert.Equal(!consent, Facade.IsConsentDeclined);
            }
            finally { host.Dispose(); }

            // The same folder carries the answer over; the host variable is reused only after the
            // first host was disposed.
            host = Boot(dir);
            try
            {
                host.Step(2);
                Assert.False(Screen2D.GateShown);
                Assert.True(Facade.IsInitialized);
                Assert.Equal(consent, Facade.HasConsent);
                // Start-up finishes after a decline too, but the analytics service is activated
                // only with consent.
                Assert.Equal(consent, Tetherfall.Sdk.SdkServices.Current.MobileAnalytics.IsActivated);
            }
            finally { host.Dispose(); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_policy_link_opens_the_configured_address()
    {
        var dir = Directory.CreateTempSubdirectory("tf-firstrun-").FullName;
        var host = Boot(dir);
        try
        {
            host.Step(3);
            Screen2D.Tap(host, Screen2D.GateButton("Policy link"));
            // OpenedUrls is compared as a whole, so a second opening or another address would
            // fail.
            Assert.Equal(new[] { Facade.GetPrivatePolicyLink() }, Tetherfall.Engine.App.OpenedUrls);
            Assert.True(Screen2D.GateShown);
            Assert.False(Facade.IsConsentAnswered);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_demo_scene_runs_without_the_layer()
    {
        var dir = Directory.CreateTempSubdirectory("tf-firstrun-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/ads.scene.json")).Start();
        try
        {
            host.Step(3);
            Assert.Null(Facade.Instance);
            Assert.False(Screen2D.GateShown);
        }
        finally { host.Dispose(); Directory.Delete(dir, true); }
    }
}
