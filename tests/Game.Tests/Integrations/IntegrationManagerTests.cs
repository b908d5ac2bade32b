/*
 * Checks how the integration manager collects, initialises and publishes the integrations below
 * it, and how small scene components react to settings. The manager tests use either the real
 * Integrations object or a tree built by hand with the two fake integrations. Objects whose
 * components act on activation are built inactive, configured and then activated, so the component
 * finds its settings in place. The other tests change a content property and check the camera,
 * label or object that follows it.
 */
using Game.Scripts.Runtime.Integrations;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Tetherfall.Game.Tests.Integrations;

/// <summary>
/// Notes the name of its object on each Init, so a test can read both which were initialised and in
/// what order. The list is static and outlives a test, so it must be cleared before use.
/// </summary>
public sealed class RecordingIntegration : IntegrationInstance<RecordingIntegration>
{
    public static readonly List<string> Inits = new();
    public override void Init(IntegrationManager root) => Inits.Add(SceneObject.Name);
}

/// <summary>
/// Throws from Init to show that the manager logs the exception and carries on with the
/// integrations after it.
/// </summary>
public sealed class BrokenIntegration : IntegrationInstance<BrokenIntegration>
{
    public override void Init(IntegrationManager root) => throw new InvalidOperationException("broken integration");
}

/// <summary>The integration manager and the small scene components around the services.</summary>
public class IntegrationManagerTests
{
    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void The_game_starts_with_every_integration_initialised_and_published()
    {
        using var h = new GameHost().Ready();
        var manager = SceneObject.Find("Integrations")!.GetComponent<IntegrationManager>()!;
        // The order matters as well as the set: Assert.Equal compares the sequences element by
        // element.
        Assert.Equal(new[] { "AdsManager", "ABTestsManager", "ZornmetricsIntegration", "AnalyticsManager", "AppsflyerAdrevenueReporter" },
            manager.Instances.Select(i => i.GetType().Name));
        Assert.True(manager.GetIntegration<AdsManager>(out var ads));
        Assert.Same(AdsManager.Instance, ads);
        Assert.NotNull(AnalyticsManager.Instance);
        Assert.NotNull(ABTestsManager.Instance);
        Assert.NotNull(AppsflyerAdrevenueReporter.Instance);
        Assert.True(ZornmetricsIntegration.Instance!.ClientStarted);
        Assert.False(manager.GetIntegration<RecordingIntegration>(out _));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Inactive_integrations_are_left_out_and_a_broken_one_stops_no_other()
    {
        using var h = new GameHost();
        RecordingIntegration.Inits.Clear();
        var root = new SceneObject("Root");
        // Kept inactive until the tree is complete; otherwise the manager could start before its
        // settings and children are in place.
        root.SetActive(false);
        Child(root, "First").AddComponent<RecordingIntegration>();
        var off = Child(root, "Off");
        off.AddComponent<RecordingIntegration>();
        off.SetActive(false);
        Child(root, "Broken").AddComponent<BrokenIntegration>();
        Child(Child(root, "Group"), "Last").AddComponent<RecordingIntegration>();
        var manager = root.AddComponent<IntegrationManager>();
        root.SetActive(true);

        Assert.Equal(new[] { "First", "Last" }, RecordingIntegration.Inits);
        // First, Broken and Last: a failing Init does not remove an integration from the list,
        // while the inactive one never enters it.
        Assert.Equal(3, manager.Instances.Count);
        Assert.Contains(h.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("broken integration"));
        Assert.Equal("Last", RecordingIntegration.Instance!.SceneObject.Name); // the last one created
        // This manager was given no level reference, and its level number then reads as 0 instead
        // of throwing.
        Assert.Equal(0, manager.LevelNumber);
    }

    /// <summary>
    /// The offset is the banner's height over the screen's: 50 dp at 320 dpi is 50 * 320 / 160 =
    /// 100 px, and 100 / 2000 = 0.05, which leaves the camera a height of 0.95.
    /// </summary>
    [Theory]
    [InlineData(320f, 0.05f)] // a 2000 px screen, a banner of 50 dp = 100 px
    [InlineData(0f, 0.025f)]  // no density reported: the nominal one, 50 px
    public void The_view_starts_above_the_banner_while_it_shows(float dpi, float expectedY)
    {
        using var h = new GameHost().Ready();
        Screen.SetSize(540, 2000);
        Screen.SetDpi(dpi);
        h.Advance(0.1);
        var camera = Camera.Main!;
        Assert.True(GameHost.Ads.IsShowingBanner);
        Assert.Equal(expectedY, camera.Rect.Y, 4);
        Assert.Equal(1 - expectedY, camera.Rect.Height, 4);

        GameHost.NoAds.Value = true; // the banner goes
        h.Advance(0.1);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
    }

    [Fact]
    public void Small_scene_components_hide_on_the_platform_open_the_policy_and_fill_a_text_parameter()
    {
        using var h = new GameHost().Ready();
        var hidden = new SceneObject("Android only off");
        hidden.SetActive(false);
        hidden.AddComponent<DisableAtPlatform>().Android = true;
        hidden.SetActive(true);
        Assert.False(hidden.ActiveSelf);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        // Above the game's screens (the lobby covers the level), below the skip-ticket panel.
        canvas.AddComponent<Canvas>().SortingOrder = 300;
        var policy = Child(canvas, "Policy");
        // Tap() aims at the centre of the object's corners, so the button needs a real size to be
        // hit.
        policy.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
        policy.AddComponent<Image>();
        policy.AddComponent<Button>();
        policy.AddComponent<PrivacyPolicyButton>();
        h.Advance(0.1);
        h.Tap(policy);
        Assert.Contains("https://example.com/tetherfall/privacy", Tetherfall.Engine.App.OpenedUrls);

        var label = new SceneObject("Label");
        label.SetActive(false);
        var parameters = label.AddComponent<LocalizationParameters>();
        label.AddComponent<SetLocalizeValue>().Configure(parameters, "tickets", GameHost.Ref(GameHost.Tickets));
        // Set before activation, so the 2 must be read when the label is enabled; the later 5
        // arrives with no new activation and so proves that it listens for changes.
        GameHost.Tickets.Value = 2;
        label.SetActive(true);
        Assert.Equal("2", parameters.GetParameterValue("tickets"));
        GameHost.Tickets.Value = 5;
        Assert.Equal("5", parameters.GetParameterValue("tickets"));

        var buildings = new SceneObject("Buildings");
        var test = buildings.AddComponent<BGBuildingsTest>();
        test.Switch = GameHost.Ref(GameHost.InfiniteSkips);
        h.Advance(0.1);
        Assert.False(buildings.ActiveSelf);
        GameHost.InfiniteSkips.Value = true;
        // No frame is stepped after the switch turns on, so the component has to keep listening
        // while its own object is inactive.
        Assert.True(buildings.ActiveSelf);
    }
}
