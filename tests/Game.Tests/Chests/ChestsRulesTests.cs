/*
 * Tests the chests feature at two levels. The draw and camera-size rules are called directly as
 * static functions, with no scene. The screen tests go through Rig, which fills the data models,
 * then instantiates the whole screen template and steps it in a CharacterTestHost. Opening the
 * screen's Menu is what links it to the single WorldChestsController, so tests step once to let
 * things start, open the menu, and step again before checking. Set-up faults are mostly logged
 * rather than thrown, and Rig gathers them in Errors.
 */
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Chests;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;
using static Game.Scripts.Runtime.Chests.ChestsContentGenerator;

namespace Tetherfall.Game.Tests.Chests;

/// <summary>The chests' rules on their own: the weighted draw, the worth of a prize, the world chests' set-up.</summary>
public class ChestsRulesTests
{
    /// <summary>
    /// The entries differ only in weight, so a test can tell them apart by index alone.
    /// </summary>
    static List<WeightedContent?> Weights(params float[] weights) =>
        weights.Select(w => (WeightedContent?)new CurrencyEntry { Weight = w, Amount = 1 }).ToList();

    /// <summary>
    /// For u = 0.51, r = 1.02; taking off 1 leaves 0.02, and taking off 0.6 goes below zero, so
    /// index 1 is drawn. The draws sit on either side of the running shares 0.5, 0.8 and 0.95.
    /// </summary>
    [Theory]
    // weights 1 / 0.6 / 0.3 / 0.1 (total 2): r = u × 2, walked in order until r ≤ 0
    [InlineData(0.0, 0)]
    [InlineData(0.49, 0)]
    [InlineData(0.51, 1)]
    [InlineData(0.79, 1)]
    [InlineData(0.81, 2)]
    [InlineData(0.94, 2)]
    [InlineData(0.96, 3)]
    [InlineData(0.999999, 3)]
    public void The_weighted_pick_walks_the_entries_until_the_draw_is_used_up(double u, int expected) =>
        Assert.Equal(expected, PickIndex(Weights(1f, 0.6f, 0.3f, 0.1f), u));

    [Fact]
    public void Entries_of_no_weight_are_never_drawn_and_a_list_without_weight_draws_nothing()
    {
        // A draw of 0 is already used up before the walk starts, so a zero-weight first entry
        // would win if it were not skipped. Negative and NaN weights must also stay out of the
        // total.
        Assert.Equal(1, PickIndex(Weights(0f, 1f, -2f), 0.0));
        Assert.Equal(1, PickIndex(Weights(0f, 1f, float.NaN), 0.999));
        Assert.Equal(-1, PickIndex(Weights(0f, -1f), 0.5));
        Assert.Equal(-1, PickIndex(new List<WeightedContent?>(), 0.5));
        // Null entries are skipped, while an entry left at its default weight can still be drawn.
        Assert.Equal(1, PickIndex(new List<WeightedContent?> { null, new CurrencyEntry() }, 0.2));
    }

    [Fact]
    public void A_seeded_draw_gives_each_prize_its_share_of_the_weights()
    {
        var entries = Weights(1f, 0.6f, 0.3f, 0.1f);
        // The fixed seed makes the run repeatable. The tolerance of 0.015 allows each count to be
        // 300 draws off out of 20000.
        var random = new Random(36);
        var counts = new int[4];
        const int draws = 20000;
        for (int i = 0; i < draws; i++) counts[PickIndex(entries, random.NextDouble())]++;
        double[] expected = { 0.5, 0.3, 0.15, 0.05 };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], counts[i] / (double)draws, 0.015);
    }

    [Fact]
    public void A_currency_prize_is_worth_the_players_balance_not_its_amount()
    {
        using var host = new CharacterTestHost();
        var money = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json")).AllMoney;
        money.Value = 20;
        // Amounts of 500 and 50 both give 20, the balance. Empty content gives int.MinValue, so it
        // ranks below any real prize.
        Assert.Equal(20, new ChestContent(500, money, null).GetWorth());
        Assert.Equal(20, new ChestContent(50, money, null).GetWorth());
        Assert.Equal(int.MinValue, new ChestContent().GetWorth());
        Assert.True(ChestContent.IsNullOrEmpty(new ChestContent()));
        Assert.True(ChestContent.IsNullOrEmpty(null));
        Assert.False(ChestContent.IsNullOrEmpty(new ChestContent(50, money, null)));
        Assert.Throws<InvalidOperationException>(() => new CurrencyEntry { Amount = 5 }.GenerateContent());
    }

    /// <summary>
    /// The size is half the visible height. In landscape or square it is 700 / 2 = 350; in portrait
    /// it grows by height / width, so 350 × 1920 / 1080 = 622.222, which keeps 700 units across the
    /// width. Only the ratio counts, so 540 × 960 gives the same.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 622.222f)]
    [InlineData(1920, 1080, 350f)]
    [InlineData(540, 960, 622.222f)]
    [InlineData(1000, 1000, 350f)]
    public void The_chests_camera_keeps_the_reference_size_across_the_narrower_side(int width, int height, float expected) =>
        Assert.Equal(expected, WorldChestsController.OrthographicSizeFor(700f, width, height), 0.01f);

    /// <summary>The chests screen's template on its own, with three keys and the feature on.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already exists when the
        /// models below are loaded and written.
        /// </summary>
        public readonly CharacterTestHost Host = new();
        public readonly List<string> Errors = new();

        public Rig()
        {
            Log.MessageReceived += OnLog;
            var data = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json"));
            data.AllKeys.Value = 3;
            new ABTestsModelInterface(Assets.Load<DataModel>("models/ABTestsModel.asset.json")).ChestsParams.Value = ChestsPlayer.FeatureOn;
            // Level 1 is the first level at which the FeatureOn parameters enable the chests.
            new IntegrationsModelInterface(Assets.Load<DataModel>("models/IntegrationsModel.asset.json")).LevelNumber.Value = 1;
        }

        void OnLog(string text, string stack, LogSeverity severity)
        {
            if (severity is LogSeverity.Error or LogSeverity.Exception) Errors.Add(text);
        }

        public static SceneObject NewScreen() => Assets.Load<Template>("ui/chests/chests_screen.template.json").Instantiate();

        public static Menu MenuOf(SceneObject screen) => screen.Transform.Find(ChestsPlayer.Menu)!.SceneObject.GetComponent<Menu>()!;

        public void Dispose()
        {
            // The log event is static, so a rig left subscribed would stay alive and go on
            // collecting errors from later tests.
            Log.MessageReceived -= OnLog;
            Host.Dispose();
        }
    }

    [Fact]
    public void There_is_one_world_chests_controller_and_it_links_one_screen()
    {
        using var rig = new Rig();
        var first = Rig.NewScreen();
        rig.Host.Step(2);
        Assert.Empty(rig.Errors);
        var world = WorldChestsController.Instance!;
        var second = Rig.NewScreen();
        rig.Host.Step(2);
        // The second controller reports itself in the log instead of throwing, and the first one
        // stays the shared instance.
        Assert.Contains(rig.Errors, e => e.Contains(WorldChestsController.SecondInstanceMessage, StringComparison.Ordinal));
        Assert.Same(world, WorldChestsController.Instance);
        // The screen links itself when it is first shown; no other screen can link then.
        Rig.MenuOf(first).Open();
        rig.Host.Step(2);
        Assert.Same(first.GetComponentInChildren<ChestsController>(true), world.LinkedUI);
        var ex = Assert.Throws<InvalidOperationException>(() => world.LinkWithUI(second.GetComponentInChildren<ChestsController>(true)!));
        Assert.Equal(WorldChestsController.AlreadyLinkedMessage, ex.Message);
    }

    [Fact]
    public void A_canvas_without_a_world_camera_is_reported_once_and_the_screen_keeps_working()
    {
        using var rig = new Rig();
        var screen = Rig.NewScreen();
        // The camera is removed before the first step, so the screen never sees one. Single then
        // proves that the message is not repeated on each of the 30 frames.
        screen.GetComponentInChildren<Canvas>(true)!.WorldCamera = null;
        rig.Host.Step(2);
        Rig.MenuOf(screen).Open();
        rig.Host.Step(30);
        Assert.Single(rig.Errors, e => e.Contains(WorldChestsController.NoWorldCameraMessage, StringComparison.Ordinal));
        Assert.NotNull(WorldChestsController.Instance!.RenderTex);
    }

    [Fact]
    public void Showing_the_chests_again_while_they_appear_starts_over_from_the_first_all_hidden()
    {
        using var rig = new Rig();
        var screen = Rig.NewScreen();
        rig.Host.Step(2);
        Rig.MenuOf(screen).Open();
        var world = WorldChestsController.Instance!;
        // Reads the animator's flag rather than the object's active state, since the flag is what
        // marks a chest as having appeared.
        bool Visible(int i) => world.Chests[i].Animator!.GetBool("Visible");
        rig.Host.Step(30);  // half a second: a few have appeared
        Assert.True(Visible(0));
        Assert.True(world.Showing);
        Assert.False(Visible(8));
        world.ShowChests();
        // All nine flags must drop inside the ShowChests call, before any step. The next frame
        // brings back only the first chest, which shows that the sequence restarted instead of
        // carrying on.
        Assert.All(Enumerable.Range(0, 9), i => Assert.False(Visible(i)));
        rig.Host.Step(1);
        Assert.True(Visible(0));
        Assert.False(Visible(1));
        // At 60 steps a second this is over three seconds, enough for all nine chests to appear
        // and for Showing to end.
        rig.Host.Step(200);
        Assert.All(Enumerable.Range(0, 9), i => Assert.True(Visible(i)));
        Assert.False(world.Showing);

        // Closed: the texture is given back and the camera, chests and light switched off; opened again, a new texture.
        var texture = world.RenderTex;
        Assert.NotNull(texture);
        Rig.MenuOf(screen).Close();
        rig.Host.Step(2);
        Assert.Null(world.RenderTex);
        Assert.False(world.RenderCamera!.SceneObject.ActiveSelf);
        Assert.False(world.Chests[0].SceneObject.ActiveInHierarchy);
        Rig.MenuOf(screen).Open();
        rig.Host.Step(2);
        Assert.NotNull(world.RenderTex);
        Assert.True(world.RenderCamera.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each case switches off one part: a chest on the screen, the whole world set, or a chest in
    /// that set. The two count messages come from different controllers.
    /// </summary>
    [Theory]
    [InlineData("Canvas/ChestsMenu/Chests/Chest9", ChestsController.ChestsCountMessage)]
    [InlineData("WorldChests", ChestsController.NoWorldChestsMessage)]
    [InlineData("WorldChests/Chests/WorldChest9", WorldChestsController.ChestsCountMessage)]
    public void A_screen_set_up_wrong_says_what_is_missing(string removed, string message)
    {
        using var rig = new Rig();
        var holder = new SceneObject("Holder");
        // Under an inactive holder the new screen does not start, so the part can be switched off
        // first. The controllers then see the faulty set-up from their very first frame.
        holder.SetActive(false);
        var screen = Assets.Load<Template>("ui/chests/chests_screen.template.json").Instantiate(holder.Transform);
        // The part is only deactivated, not destroyed, so an inactive chest must count as missing.
        screen.Transform.Find(removed)!.SceneObject.SetActive(false);
        holder.SetActive(true);
        rig.Host.Step(2);
        Rig.MenuOf(screen).Open();
        rig.Host.Step(2);
        Assert.Contains(rig.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }
}
