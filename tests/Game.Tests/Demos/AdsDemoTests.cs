/*
 * Boots the ads demo headless in its own data folder, waits for a visible banner, then has the
 * demo show an interstitial and closes it with an injected press, stepping the host so that each
 * change can take effect.
 */
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Game.Demos;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Demos;

/// <summary>The ads demo drives the mediation stand-in through its buttons, and the overlay takes the clicks.</summary>
public class AdsDemoTests
{
    [Fact]
    public void The_demo_shows_the_banner_and_an_interstitial_that_the_close_button_ends()
    {
        var dir = Directory.CreateTempSubdirectory("tf-ads-").FullName;
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/ads.scene.json")).Start();
        try
        {
            var m = SdkServices.Current.Mediation;
            Assert.True(host.StepUntil(() => m.Banner.All.Any(b => b.IsVisible), 600));
            var banner = m.Banner.All.First(b => b.IsVisible);
            // The banner's bottom edge must lie within the screen; half a pixel is left for
            // rounding.
            Assert.True(banner.Rect.Height > 0 && banner.Rect.Y + banner.Rect.Height <= Screen.Height + 0.5f, $"banner at {banner.Rect}");

            var demo = SceneObject.Find("Ads Demo")!.GetComponent<AdsDemo>()!;
            demo.ShowInterstitial();
            Assert.True(host.StepUntil(() => m.CurrentAd != null, 600));
            var ad = m.CurrentAd!;
            Assert.True(host.StepUntil(() => ad.CloseButtonVisible, 1200));
            // A tap on the close button, through input as a player would (input counts from the bottom-left).
            var c = ad.CloseButtonRect;
            // The rectangle counts from the top, so the height is flipped: on a screen 960 high, a
            // button at Y 20 and 40 high has its centre at 40, and the tap goes in at 920.
            var at = new System.Numerics.Vector2(c.X + c.Width / 2, Screen.Height - (c.Y + c.Height / 2));
            Input.InjectPointerDown(0, at);
            // Frames between down and up let the press be seen before the release.
            host.Step(2);
            Input.InjectPointerUp(0, at);
            host.Step(2);
            Assert.Null(m.CurrentAd);
        }
        finally
        {
            host.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
