/*
 * Drives the shop, win screen and rewarded videos through real taps on a LevelPlayer, checking the
 * screens and the saved player data side by side. Each test creates its own data folder, fills it
 * before the LevelPlayer opens it, and deletes it at the end. WatchVideo carries a tap through to
 * a closed advertisement, after which the tests compare money, unlocks and equipment. The steps
 * depend on one another: money earned early pays for later actions, and items or amounts captured
 * midway are compared again further on.
 */
using System.Text.Json;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.Shop;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Meta;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.EndToEnd;

/// <summary>
/// The screens around level 1 played as a person plays them: the lobby's shop with a video's coins and the unlock
/// roulette, then Play; and a win that finishes a weapon unlock, with the offered weapon taken and the money
/// doubled for a video.
/// </summary>
public class ShopAndWinTests
{
    /// <summary>A data folder whose advertisements always fill, quickly, and can be closed soon.</summary>
    static string DataDir()
    {
        // The random suffix gives each call a fresh folder, so neither test sees the other's
        // saves. The caller owns the folder and must delete it.
        var dir = Directory.CreateTempSubdirectory("tf-shop-win-").FullName;
        // Equal minimum and maximum latencies remove the randomness from loading, and a fill rate
        // of 1.0 means a request does not come back empty.
        File.WriteAllText(Path.Combine(dir, SdkServices.SettingsFileName), JsonSerializer.Serialize(new
        {
            mediation = new
            {
                initializationLatency = 0.1,
                loadLatency = new { min = 0.2, max = 0.2 },
                fillRate = new { interstitial = 1.0, rewarded = 1.0, banner = 1.0 },
                interstitial = new { countdown = 1.0, closeButtonAfter = 1.0 },
                rewarded = new { countdown = 1.0, closeButtonAfter = 0.5 },
            },
        }));
        return dir;
    }

    /// <summary>Watches the rewarded video that a tap opened to its end, then closes it with its X.</summary>
    static void WatchVideo(LevelPlayer play, string placement)
    {
        Assert.True(play.StepUntil(() => SdkServices.Current.Mediation.CurrentAd != null, 300), "no video showed");
        var ad = SdkServices.Current.Mediation.CurrentAd!;
        // Ties the video to the button that was tapped, so an advertisement opened for another
        // purpose cannot satisfy the test.
        Assert.Equal(placement, ad.Placement);
        play.Step(80);
        Assert.True(play.StepUntil(() => ad.CloseButtonVisible, 300));
        var r = ad.CloseButtonRect;
        // The button's rectangle is measured from the top of the screen but taps from the bottom,
        // so Y is flipped. On a screen 1000 high, a button at Y 20 with height 40 has its centre
        // at 40 and is tapped at 960.
        play.Tap(new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2)));
        Assert.True(play.StepUntil(() => SdkServices.Current.Mediation.CurrentAd == null, 120));
        play.Step(5);
    }

    /// <summary>
    /// These are computed on each read rather than cached, so an assertion after a step sees the
    /// current data. The path helpers throw on a missing object or component instead of failing an
    /// assertion.
    /// </summary>
    static PlayerPersistentDataInterface Player => MetaKit.Player();
    static InventorySave Inventory => MetaKit.InventoryUnit;
    static Text TextOf(string path) => LevelPlayer.ScreenObject(path)!.GetComponent<Text>()!;
    static bool Interactable(string path) => LevelPlayer.ScreenObject(path)!.GetComponent<CanvasGroup>()!.Interactable;

    [Fact]
    public void A_video_pays_for_an_unlock_the_roulette_picks_a_weapon_and_the_player_holds_it_when_the_level_starts()
    {
        var dir = DataDir();
        try
        {
            // Declared inside the try, so the player is disposed before the finally block deletes
            // the folder it was given.
            using var play = new LevelPlayer(dir);
            // Both conditions are needed: the lobby's Play button must show and the level behind
            // it must have finished loading.
            Assert.True(play.StepUntil(() => LevelPlayer.Shown("Lobby/Play") && WorldGraphManager.Level.Loaded, 600));
            play.Step(40);
            Assert.Equal("Level 1", TextOf("Lobby/Header/LevelBar/Title").Value);
            Assert.Equal(0f, LevelPlayer.ScreenObject("Lobby/ShopButton/Badge")!.GetComponent<CanvasGroup>()!.Alpha);

            play.TapScreen("Lobby/ShopButton");
            Assert.True(LevelPlayer.Shown("Shop") && !LevelPlayer.Shown("Lobby"));
            var shop = LevelPlayer.ScreenObject("Shop/WeaponsShop")!.GetComponent<ItemsShop>()!;
            Assert.Equal(6, shop.ActiveItems.Count);
            Assert.Equal(3, shop.ActiveComingSoonItems.Count);
            Assert.Equal("300", TextOf("Shop/WeaponsShop/Unlock/Price").Value);
            Assert.False(Interactable("Shop/WeaponsShop/Unlock"));
            // The hands' tab shows the hands.
            play.TapScreen("Shop/Tabs/Hands");
            Assert.True(LevelPlayer.Shown("Shop/HandsShop") && !LevelPlayer.Shown("Shop/WeaponsShop"));
            play.TapScreen("Shop/Tabs/Weapons");
            Assert.True(LevelPlayer.Shown("Shop/WeaponsShop"));

            Assert.Equal("+300 coins", TextOf("Shop/AddCoins/Button/Caption").Value);
            play.TapScreen("Shop/AddCoins/Button");
            WatchVideo(play, "shop_coins");
            Assert.Equal(300, Player.AllMoney.Value);
            // The balance now equals the price, 300 against 300, so having exactly enough must
            // enable the button.
            Assert.True(Interactable("Shop/WeaponsShop/Unlock"));

            play.TapScreen("Shop/WeaponsShop/Unlock");
            Assert.True(shop.IsOpeningItem.GetValue());
            // Five closed guns: 0.5 + 0.4 + 0.35 + 0.325 + 0.3125 s of flashing.
            Assert.True(play.StepUntil(() => !shop.IsOpeningItem.GetValue(), 240));
            // Read from the equipped slot, because winning an item also equips it. This reference
            // is compared by identity with the shop preview and the gun in the level.
            var won = Inventory.Equipped.Weapon.Item!;
            Assert.NotEqual("gun_default", won.GUID);
            Assert.True(won.GetOpenedState());
            Assert.Equal(0, Player.AllMoney.Value);
            Assert.Same(won, LevelPlayer.ScreenObject("Shop/Preview/Cell")!.GetComponent<ShopItemUI>()!.CurrentItem);
            // The next unlock costs more: the price rises from 300 to 400 after one purchase.
            Assert.Equal("400", TextOf("Shop/WeaponsShop/Unlock/Price").Value);

            play.TapScreen("Shop/Header/Back");
            Assert.True(LevelPlayer.Shown("Lobby/Play") && !LevelPlayer.Shown("Shop"));
            play.StartLevel();
            Assert.False(LevelPlayer.Shown("Lobby"));
            var weapons = SceneObject.Find("Player")!.GetComponent<PlayerWeaponController>()!;
            Assert.Same(won, weapons.CurrentGun!.ItemComponent!.ItemSource);
            Assert.Empty(play.Errors);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_win_that_finishes_an_unlock_fills_the_bar_offers_the_weapon_for_free_and_a_video_doubles_the_level_money()
    {
        var dir = DataDir();
        try
        {
            // A returning player three wins into an unlock.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(ItemsOpeningSave).TypeHandle);
            // The class constructor is run explicitly above because typeof alone does not trigger
            // static initialisation. The save must be on disk before the LevelPlayer is created on
            // this folder.
            MetaKit.Write(dir, "ITEMS_OPENING", new ItemsOpeningSave.Openings { Weapon = new ItemsOpeningSave.OpenableItem<WeaponItem>(0.75f) });
            using var play = new LevelPlayer(dir);
            play.StartLevel();
            bool completed = false;
            WorldGraphManager.AfterLevelCompletion += (_, _, _) => completed = true;
            // The frame limit ends the loop if the level cannot be finished, and the assertion
            // after it then reports that. A successful tie is given 40 steps, while a failed
            // attempt retries after 10.
            while (!completed && play.Frames < 6000)
            {
                if (play.TieNearestRobotToPost()) play.Step(40);
                else play.Step(10);
            }
            Assert.True(completed, "the level did not complete");
            // Taken before the multiplier is claimed, as the baseline for the doubling checks
            // below.
            int earned = Player.LevelMoney.Value, total = Player.AllMoney.Value;
            Assert.True(earned > 0);

            // The bar fills from 75 % to 100 % behind a blocker; then the multiplier, and the weapon one frame after.
            Assert.True(LevelPlayer.Shown("Win") && LevelPlayer.Shown("Win/Blocker"));
            Assert.False(LevelPlayer.Shown("Win/Panels/Multiplier"));
            var opening = MetaKit.OpeningUnit.Opening.Weapon;
            var weapon = opening.RuntimeItem.Item!;
            // The unlock is already complete in the data while the screen still shows the closed
            // icon, so the display trails the saved state.
            Assert.True(opening.IsOpened());
            Assert.Same(weapon.GetClosedIcon(), LevelPlayer.ScreenObject("Win/Unlock/Weapon")!.GetComponent<Image>()!.Sprite);
            // Stops on the very step the multiplier appears. Stepping further here would break the
            // next checks, which expect the weapon offer to be absent now and present exactly one
            // step later.
            Assert.True(play.StepUntil(() => LevelPlayer.Shown("Win/Panels/Multiplier"), 120));
            Assert.Equal("100%", TextOf("Win/Unlock/Track/Percent").Value);
            Assert.False(LevelPlayer.Shown("Win/Blocker"));
            Assert.False(LevelPlayer.Shown("Win/Nested/WeaponOffer"));
            play.Step(1);
            Assert.True(LevelPlayer.Shown("Win/Nested/WeaponOffer"));
            var preview = LevelPlayer.ScreenObject("Win/Nested/WeaponOffer/Card/Preview/Cell")!.GetComponent<ShopItemUI>()!;
            Assert.Same(weapon, preview.CurrentItem);
            Assert.True(preview.ShowsOpened);

            // The first weapon offered is free: no video, no decline.
            Assert.False(LevelPlayer.Shown("Win/Nested/WeaponOffer/Card/NoThanks"));
            play.TapScreen("Win/Nested/WeaponOffer/Card/Take/Button");
            Assert.Null(SdkServices.Current.Mediation.CurrentAd);
            Assert.True(weapon.GetOpenedState());
            // Taking the offer both opens the weapon and equips it.
            Assert.Same(weapon, Inventory.Equipped.Weapon.Item);
            Assert.False(LevelPlayer.Shown("Win/Nested/WeaponOffer"));

            // Claim x2: a video, then the level's money doubled and the increase added to the total.
            Assert.Equal("Claim x2", TextOf("Win/Panels/Multiplier/Claim/Button/Caption").Value);
            play.TapScreen("Win/Panels/Multiplier/Claim/Button");
            WatchVideo(play, "win_multiplier");
            Assert.Equal(earned * 2, Player.LevelMoney.Value);
            // The total already held the level's money once, so only the increase is added. With
            // 50 earned and a total of 80, the video leaves 100 for the level and 130 overall.
            Assert.Equal(total + earned, Player.AllMoney.Value);
            Assert.True(LevelPlayer.Shown("Win/Panels/Regular") && !LevelPlayer.Shown("Win/Panels/Multiplier"));
            play.Step(60);
            Assert.Equal((earned * 2).ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf("Win/Panels/Regular/Earned/Row/Amount").Value);

            play.TapScreen("Win/Panels/Regular/Continue");
            // The pattern also rejects a null level, so the wait rides out the change of level
            // until level02 is loaded and the lobby is back.
            Assert.True(play.StepUntil(() => WorldGraphManager.Level is { Loaded: true, Handle.Name: "level02" } && LevelPlayer.Shown("Lobby/Play"), 600));
            play.Step(10);
            Assert.Equal("Level 2", TextOf("Lobby/Header/LevelBar/Title").Value);
            Assert.Equal((0f, false), (opening.Progress, opening.IsOpened())); // the finished unlock starts again
            Assert.Empty(play.Errors);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
