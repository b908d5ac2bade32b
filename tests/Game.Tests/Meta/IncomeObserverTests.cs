/*
 * Checks how money and keys earned in a level are collected and when they reach the player's
 * totals. Helpers build an observer from a list of named rules; the tests then damage a robot or
 * trigger an income source, and read the player's values and the popup queue. Loading, failing and
 * completing a level are played by calling the observer's methods directly, in the order a level
 * would. The popup queue is static, so tests that compare its contents clear it first.
 */
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Keys;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>Level money and level keys through their observers, hit by hit and level by level.</summary>
public class IncomeObserverTests
{
    static PlayerPersistentDataInterface Player() => MetaKit.Player();

    /// <summary>
    /// Each amount differs enough to show in the sums which rules have paid. An unknown name
    /// throws, so a typing error in a test row cannot pass as a rule that pays nothing.
    /// </summary>
    static DamageProcessor Rule(string name) => name switch
    {
        "regular" => new RegularDeathProcessor { Income = 10, Term = "INCOME_KILL" },
        "headshot" => new HeadshotDeathProcessor { Income = 15, Term = "INCOME_HEADSHOT" },
        "grenade" => new GrenadeKillProcessor { Income = 10, Term = "INCOME_GRENADE" },
        "drone" => new DroneDeathProcessor { Income = 20, Term = "INCOME_DRONE" },
        "team" => new TeamDeathProcessor { Income = 15, Term = "INCOME_TEAM", TargetTeam = Hits.Traps },
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The money values and rules are set before Init is called, and the rules keep the order of
    /// the text, which decides how popups collapse.
    /// </summary>
    static IncomeProcessorsObserver Observer(string rules, bool collapse)
    {
        var player = Player();
        var observer = new SceneObject("income").AddComponent<IncomeProcessorsObserver>();
        observer.LevelMoney = player.LevelMoney;
        observer.AllMoney = player.AllMoney;
        observer.CollapsePopups = collapse;
        foreach (var name in rules.Split(", ")) observer.DamageProcessors.Add(Rule(name));
        observer.Init();
        return observer;
    }

    static string[] Queued() => IncomeProcessorsUI.QueuedPopups().Select(p => p.ToString()).ToArray();

    /// <summary>
    /// A hit is paid by each rule that matches it: a headshot gives 10 + 15 = 25 and a drone 10 +
    /// 10 + 20 = 40. Collapsing changes only the popups, never the sum. The more special rule takes
    /// over the popups of rules before it in the list; with headshot listed ahead of regular,
    /// nothing is merged and both popups remain.
    /// </summary>
    [Theory]
    // rules in list order, collapsing, hit, level money paid, popups in order
    [InlineData("regular, headshot, grenade, drone, team", true, "kill", 10, "INCOME_KILL +10")]
    [InlineData("regular, headshot, grenade, drone, team", true, "head", 25, "INCOME_HEADSHOT +25")]
    [InlineData("regular, headshot, grenade, drone, team", true, "grenade", 20, "INCOME_GRENADE +20")]
    [InlineData("regular, headshot, grenade, drone, team", true, "drone", 40, "INCOME_DRONE +40")]
    [InlineData("regular, headshot, grenade, drone, team", true, "team", 25, "INCOME_TEAM +25")]
    [InlineData("regular, headshot, grenade, drone, team", true, "wound", 0, "")]
    [InlineData("regular, headshot, grenade, drone, team", false, "head", 25, "INCOME_KILL +10|INCOME_HEADSHOT +15")]
    [InlineData("regular, headshot, grenade, drone, team", false, "drone", 40, "INCOME_KILL +10|INCOME_GRENADE +10|INCOME_DRONE +20")]
    [InlineData("headshot, regular", true, "head", 25, "INCOME_HEADSHOT +15|INCOME_KILL +10")]
    public void Each_hit_pays_its_rules_and_collapses_their_popups(string rules, bool collapse, string hit, int paid, string popups)
    {
        using var host = new CharacterTestHost();
        IncomeProcessorsUI.ClearQueue();
        var player = Player();
        // Starting from 5 shows that a hit adds to the level money and does not replace it.
        player.LevelMoney.Value = 5;
        Observer(rules, collapse);
        var (_, robot, _) = CharacterKit.Robot();
        host.Step(3);
        Assert.True(robot.TakeDamage(Hits.Damage(hit)).Successful);
        Assert.Equal(5 + paid, player.LevelMoney.Value);
        // Splitting an empty text would give one empty entry, so a row without popups is compared
        // with an empty array.
        Assert.Equal(popups.Length == 0 ? [] : popups.Split('|'), Queued());
    }

    [Fact]
    public void Level_money_starts_at_nothing_with_each_load_and_only_a_win_adds_it_to_the_total_once()
    {
        using var host = new CharacterTestHost();
        var player = Player();
        player.AllMoney.Value = 100;
        player.LevelMoney.Value = 30;
        var observer = Observer("regular", true);
        IncomeProcessorsUI.EnqueuePopup(new IncomeProcessorsUI.PopupData("INCOME_KILL", 10));
        // Loading clears both the 30 left from before and the popup still waiting, but leaves the
        // total alone.
        observer.OnBeforeLevelLoad();
        Assert.Equal((0, 100), (player.LevelMoney.Value, player.AllMoney.Value));
        Assert.Equal(0, IncomeProcessorsUI.QueuedCount);
        observer.AddLevelMoney(45);
        observer.OnLevelFailed();
        observer.OnBeforeLevelLoad(); // a failed level is played again: its money is gone
        Assert.Equal((0, 100), (player.LevelMoney.Value, player.AllMoney.Value));
        observer.AddLevelMoney(45);
        observer.OnBeforeLevelCompletion();
        Assert.Equal((45, 145), (player.LevelMoney.Value, player.AllMoney.Value)); // kept for the win screen
        // The level money still holds 45, so the next completion would pass the largest int by 35;
        // the total must stop at that limit.
        player.AllMoney.Value = int.MaxValue - 10;
        observer.OnBeforeLevelCompletion();
        Assert.Equal(int.MaxValue, player.AllMoney.Value); // never wraps into debt
    }

    [Fact]
    public void A_generic_processor_pays_its_income_with_one_popup_and_is_released_with_the_observer()
    {
        using var host = new CharacterTestHost();
        IncomeProcessorsUI.ClearQueue();
        var player = Player();
        player.LevelMoney.Value = 0;
        var observer = new SceneObject("income").AddComponent<IncomeProcessorsObserver>();
        observer.LevelMoney = player.LevelMoney;
        var rescue = new TestIncomeSource { Income = 20, Term = "INCOME_HOSTAGE" };
        observer.GenericIncomeProcessors.Add(rescue);
        observer.DamageProcessors.Add(Rule("regular"));
        observer.Init();
        // Init hands the observer to its processors, and the source needs it before it can report
        // any income.
        Assert.Same(observer, rescue.Observer);
        // Damage processors are listed ahead of generic ones, even though the generic one was
        // added first here.
        Assert.Equal(new GenericIncomeProcessor[] { observer.DamageProcessors[0]!, rescue }, observer.EnumerateProcessors());
        rescue.Happen();
        rescue.Happen();
        Assert.Equal(40, player.LevelMoney.Value);
        Assert.Equal(new[] { "INCOME_HOSTAGE +20", "INCOME_HOSTAGE +20" }, Queued());
        EngineObject.DestroyImmediate(observer.SceneObject);
        Assert.True(rescue.Destroyed);
        // This robot appears after the observer is destroyed. Its death would pay 10 more if the
        // regular rule were still listening, so the 40 must stay.
        var (_, robot, _) = CharacterKit.Robot();
        host.Step(3);
        robot.TakeDamage(Damage.Infinity());
        Assert.Equal(40, player.LevelMoney.Value); // no longer listening
    }

    /// <summary>
    /// An income source fired by hand. Happen may be called only after the observer's Init, since
    /// it uses the Observer set there.
    /// </summary>
    sealed class TestIncomeSource : GenericIncomeProcessor
    {
        public bool Destroyed;
        public override void Init() { }
        public override void Destroy() => Destroyed = true;
        public void Happen() => Observer!.ResolveGenericProcessor(this);
    }

    /// <summary>
    /// The sum is cut off at three: 2 + 3 gives 3, while 1 + 1 gives 2.
    /// </summary>
    [Theory]
    // keys before, keys found, keys after the win
    [InlineData(2, 3, 3)]
    [InlineData(0, 2, 2)]
    [InlineData(3, 0, 3)]
    [InlineData(1, 1, 2)]
    public void A_win_adds_the_level_keys_to_the_players_keeping_three_at_most(int before, int found, int after)
    {
        using var host = new CharacterTestHost();
        var player = Player();
        var keys = new SceneObject("keys").AddComponent<KeysObserver>();
        keys.PlayerData = player;
        keys.Init();
        player.AllKeys.Value = before;
        // These keys stand for leftovers of an earlier level and must be gone after the load. The
        // found keys are set only after it, or they would be cleared too.
        player.LevelKeys.Value = 5;
        keys.OnBeforeLevelLoad();
        Assert.Equal(0, player.LevelKeys.Value);
        player.LevelKeys.Value = found;
        keys.OnBeforeLevelCompletion();
        // The level keys drop to zero on the win itself, unlike level money, which stays for the
        // win screen.
        Assert.Equal((after, 0), (player.AllKeys.Value, player.LevelKeys.Value));
    }

    [Fact]
    public void A_failed_levels_keys_are_not_kept_and_the_next_load_clears_them()
    {
        using var host = new CharacterTestHost();
        var player = Player();
        var keys = new SceneObject("keys").AddComponent<KeysObserver>();
        keys.PlayerData = player;
        player.AllKeys.Value = 1;
        player.LevelKeys.Value = 2;
        keys.OnLevelFailed();
        keys.OnBeforeLevelLoad();
        // The total stays at 1; had the failed level's keys been added, it would be 3.
        Assert.Equal((1, 0), (player.AllKeys.Value, player.LevelKeys.Value));
    }
}
