using System.Numerics;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Chests;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.EndToEnd;
using Tetherfall.Game.Tests.Revive;
using Tetherfall.Sdk;

namespace Tetherfall.Game.Tests.Chests;

/// <summary>
/// The real game with a player holding some keys: a level load (as after a win) brings up the chests screen over
/// the lobby, and the player acts on it by taps. The rewarded video fills at once and can be closed after a second.
/// </summary>
public sealed class ChestsPlayer : IDisposable
{
    public const string Screen = "ChestsScreen";
    public const string Menu = "Canvas/ChestsMenu";
    /// <summary>The chests feature on from level 1, no free refills.</summary>
    public const string FeatureOn = "1,1,0";

    readonly string _dir;
    public LevelPlayer Play { get; }
    public PlayerPersistentDataInterface Data { get; }
    public ABTestsModelInterface Tests { get; }

    public ChestsPlayer(int seed = 1)
    {
        _dir = Directory.CreateTempSubdirectory("tf-chests-").FullName;
        QuickAds.Write(_dir);
        Play = new LevelPlayer(_dir, seed);
        Data = new PlayerPersistentDataInterface(Assets.Load<DataModel>("models/PlayerPersistentData.asset.json"));
        Tests = new ABTestsModelInterface(Assets.Load<DataModel>("models/ABTestsModel.asset.json"));
    }

    public int Keys { get => Data.AllKeys.Value; set => Data.AllKeys.Value = value; }
    public int Money => Data.AllMoney.Value;

    /// <summary>Waits for level 1, gives the player <paramref name="keys"/> keys and loads the level again, as the win that brought them does.</summary>
    public ChestsPlayer Open(int keys = 3, string rawParams = FeatureOn, Action? before = null)
    {
        if (!Play.StepUntil(() => WorldGraphManager.Level.Loaded, 600)) throw new InvalidOperationException("the level did not load");
        Play.Step(5);
        Keys = keys;
        Tests.ChestsParams.Value = rawParams;
        before?.Invoke();
        WorldGraphManager.TryReloadLevel();
        Play.Step(2);
        if (!Play.StepUntil(() => WorldGraphManager.Level.Loaded && !WorldGraphManager.IsLoading, 600)) throw new InvalidOperationException("the level did not load again");
        Play.Step(10);
        return this;
    }

    public static SceneObject Find(string path) =>
        LevelPlayer.FindUI(Screen, path) ?? throw new InvalidOperationException($"no '{path}' on the chests screen");

    public static bool Shown => Find(Menu).ActiveInHierarchy;
    public static ChestsController Controller => Find(Menu + "/Chests").GetComponent<ChestsController>()!;
    public static ChestsKeyController KeyController => Find(Menu + "/Chests").GetComponent<ChestsKeyController>()!;
    public static Chest ChestAt(int index) => Controller.Chests[index];
    public static WorldChestsController World => WorldChestsController.Instance ?? throw new InvalidOperationException("no world chests");
    public static bool OfferShown => Find(Menu + "/Offer").ActiveInHierarchy;
    public static bool ContinueShown => Find(Menu + "/Continue").ActiveInHierarchy;

    /// <summary>Taps a chest and lets its opening play out (the content's delay and its tween).</summary>
    public void TapChest(int index, bool settle = true)
    {
        Play.Tap(LevelPlayer.CentreOf(ChestAt(index).SceneObject));
        if (settle) Play.Step(60);
    }

    /// <summary>Taps the refill offer, watches the video to its end and closes it.</summary>
    public void TakeRefill()
    {
        if (!Play.TapWhenUsable(Screen, Menu + "/Offer/Slot/RewardButton", 600)) throw new InvalidOperationException("the refill button never became usable");
        QuickAds.Close(Play);
        Play.Step(60);
    }

    public bool TapWhenUsable(string path, int maxFrames = 600) => Play.TapWhenUsable(Screen, Menu + "/" + path, maxFrames);

    /// <summary>Every weapon of the catalogue opened, so no chest can hold one.</summary>
    public static void OpenAllWeapons()
    {
        foreach (var w in Assets.Load<ItemsSave>("saves/items.asset.json").QueryAll<WeaponItem>()) w.SetOpenedState(true);
    }

    public static int? IndexHolding(ChestContent.Mode mode)
    {
        for (int i = 0; i < ChestsController.ChestsCount; i++)
            if (ChestAt(i).Content.ContentMode == mode) return i;
        return null;
    }

    public static Vector2 ViewportOf(SceneObject ui)
    {
        var canvas = Controller.Canvas!;
        var v = canvas.WorldToViewportPoint(ui.Transform.Position);
        return new Vector2(v.X, v.Y);
    }

    public void Dispose()
    {
        Play.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static bool AdOnScreen => SdkServices.Current.Mediation.CurrentAd != null;
}
