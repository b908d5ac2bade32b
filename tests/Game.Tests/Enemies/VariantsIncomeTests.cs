/*
 * Runs three income sources through one observer and checks the running LevelMoney total after
 * each: 0, 5, 25, then 35. The observer adds to the same LevelMoney property the test reads, so
 * each expected total includes the earlier payments. Processors are registered before Init, and
 * the hostage is placed under the cage before the cage is opened.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Income;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Props;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Game.Tests.Meta;

namespace Tetherfall.Game.Tests.Enemies;

/// <summary>What the variants pay: gear pulled off, hostages saved, kills by a real grenade.</summary>
public sealed class VariantsIncomeTests
{
    [Fact]
    public void Gear_pulled_off_a_saved_hostage_and_a_grenade_kill_each_pay_their_income()
    {
        using var w = new VariantsWorld();
        // The popup queue is static, so entries left by another test would break the exact list
        // comparison at the end.
        IncomeProcessorsUI.ClearQueue();
        var player = MetaKit.Player();
        player.LevelMoney.Value = 0;
        var observer = new SceneObject("income").AddComponent<IncomeProcessorsObserver>();
        observer.LevelMoney = player.LevelMoney;
        observer.DamageProcessors.Add(new GrenadeKillProcessor { Income = 10, Term = "INCOME_GRENADE" });
        observer.GenericIncomeProcessors.Add(new CharacterEquipmetProcessor { Income = 5, Term = "INCOME_EQUIPMENT" });
        observer.GenericIncomeProcessors.Add(new HostageProcessor { Income = 20, Term = "INCOME_HOSTAGE" });
        observer.Init();

        var geared = w.Spawn(VariantsWorld.Geared, new Vector3(0, 0, 6), 180f);
        var cage = w.Spawn(VariantsWorld.Cage, new Vector3(3, 0, 6));
        Assets.Load<Template>(VariantsWorld.Hostage).Instantiate(cage.Transform);
        w.Steps(2);
        var helmet = geared.GetComponentsInChildren<DetachableEquipment>(true).Single(e => e.Name == "Helmet");
        // The helmet takes a first-shot rope and then a finished one, yet the total afterwards is
        // 5: the pair pays once.
        VariantsWorld.Tie(helmet.SceneObject, new Vector3(0, 2, 0), finite: false);
        VariantsWorld.Tie(helmet.SceneObject, new Vector3(0, 2, 0), finite: true);
        Assert.Equal(5, player.LevelMoney.Value);
        var burst = cage.GetComponent<Cage>()!;
        ((ILevelActor)burst).OnActorActivated();   // as its section would
        burst.DestructCage();
        Assert.Equal(25, player.LevelMoney.Value);

        // A grenade that goes off by the robot kills it: a grenade kill.
        var robot = geared.GetComponent<DamagableCharacter>()!;
        // The offset puts the grenade 0.3 units from the robot's damage point, and infinite damage
        // makes the kill independent of its health.
        var g = w.TakeGrenade(robot.GetDamagablePosition() + new Vector3(0, 0, -0.3f));
        g.SetDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, DefaultDamageDealer.Instance, false));
        g.Explode();
        Assert.True(robot.Dead);
        // 25 from the earlier steps plus 10 for the grenade.
        Assert.Equal(35, player.LevelMoney.Value);
        Assert.Equal(["INCOME_EQUIPMENT +5", "INCOME_HOSTAGE +20", "INCOME_GRENADE +10"], IncomeProcessorsUI.QueuedPopups().Select(p => p.ToString()));
        EngineObject.DestroyImmediate(observer.SceneObject);
    }
}
