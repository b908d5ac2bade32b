using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Integrations;

namespace Tetherfall.Game.Tests.Offers;

/// <summary>
/// The real game booted headless (see <see cref="GameHost"/>) with the offers' switches set before the first level
/// loads; the offer screens then open over the lobby as a player sees them.
/// </summary>
public sealed class OffersGame : IDisposable
{
    public GameHost Game { get; }
    public EngineHost Host => Game.Host;

    /// <summary>
    /// Boots the game; <paramref name="prepare"/> runs after the saves are read and before the first level has
    /// loaded (the moment the offers are weighed). The two offers' parameter strings come from the remote
    /// configuration, as a tuned game gets them (off unless given). The local clock is <paramref name="now"/> (a fixed day by default).
    /// </summary>
    public OffersGame(Action? prepare = null, DateTime? now = null, string? dataDir = null, bool development = false,
        string tryWeapon = "-1,1,1", string weekly = "-1,1,0")
    {
        Game = new GameHost(development: development, dataDir: dataDir,
            remoteConfig: new() { ["try_weapon_params"] = tryWeapon, ["weekly_bonus_params"] = weekly });
        Clock = now ?? new DateTime(2024, 3, 9, 12, 0, 0); // a fixed day unless a test gives one
        Tetherfall.Engine.App.SetClock(() => Clock);
        Offer<int>("RateUsLevel").Value = 99;
        prepare?.Invoke();
        Assert.True(Host.StepUntil(() => WorldGraphManager.Level.Loaded, 600, 0.05f), "the first level did not load");
        // The remote values arrive a moment after the first level: the lobby of the level loaded next weighs them.
        Assert.True(Host.StepUntil(() => AB("TryWeaponParams").Value == tryWeapon && AB("WeeklyBonusParams").Value == weekly, 200, 0.05f),
            "the remote parameter strings did not arrive");
        ReloadLevel();
    }

    /// <summary>The local time the game reads.</summary>
    public DateTime Clock { get; set; }

    public static DataModelProperty<T> Offer<T>(string member) => GameHost.Member<T>("models/OffersModel.asset.json", member);
    public static DataModelProperty<string> AB(string member) => GameHost.Member<string>("models/ABTestsModel.asset.json", member);
    public static DataModelProperty<int> Money => GameHost.Member<int>("models/PlayerPersistentData.asset.json", "AllMoney");
    public static ItemsSave Items => Assets.Load<ItemsSave>("saves/items.asset.json");
    public static InventorySave Inventory => Assets.Load<InventorySave>("saves/inventory.asset.json");
    public static List<WeaponItem> Weapons => Items.QueryAll<WeaponItem>().ToList();
    public static List<string> ClosedWeapons => Weapons.Where(w => !w.GetOpenedState()).Select(w => w.Name).ToList();

    /// <summary>The first component of a type in the loaded scenes (inactive objects too).</summary>
    public static T Find<T>() where T : Component
    {
        foreach (var scene in Tetherfall.Engine.Scenes.Scenes.Loaded.Append(Tetherfall.Engine.Scenes.Scenes.PersistentScene).Distinct())
            foreach (var root in scene.RootObjects)
                if (root.IsAlive() && root.GetComponentInChildren<T>(true) is { } found) return found;
        throw new InvalidOperationException($"no {typeof(T).Name} in the loaded scenes");
    }

    public static SceneObject Child(Component c, string path) =>
        c.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no '{path}' under '{c.SceneObject.Name}'");

    public static string TextOf(SceneObject o) => o.GetComponent<Text>()!.Value;

    public void Tap(SceneObject o) => Game.Tap(o);

    /// <summary>Real seconds pass (game time may stand still meanwhile).</summary>
    public void Advance(double seconds) => Game.Advance(seconds);

    /// <summary>Loads the current level again, as the level flow does after a failure.</summary>
    public void ReloadLevel()
    {
        WorldGraphManager.TryReloadLevel();
        Assert.True(Host.StepUntil(() => WorldGraphManager.Level.Loaded && !WorldGraphManager.IsLoading, 600, 0.05f));
        Game.Advance(0.5);
    }

    /// <summary>Errors logged, but the analytics' note that a level reloaded before it started has no failure to report.</summary>
    public List<string> Errors => Game.Errors.Where(e => !e.Contains("level not started", StringComparison.Ordinal)).ToList();
    public IEnumerable<string> Infos => Game.Infos;

    public void Dispose() => Game.Dispose();
}
