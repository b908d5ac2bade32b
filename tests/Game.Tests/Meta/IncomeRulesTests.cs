using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Income;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>A grenade standing in for the real one as the agent of a hit: its own damage names who set it off.</summary>
public sealed class TestGrenade : Behaviour, IGrenadeAgent
{
    public Damage Damage { get; set; }
}

/// <summary>A drone standing in as the dealer of a blast.</summary>
public sealed class TestDrone : IDroneDealer
{
    public bool Dead => false;
    public Team? GetTeam() => null;
    public System.Numerics.Vector3 GetDamagablePosition() => default;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;
}

/// <summary>Hits of every kind, as kill income sees them.</summary>
public static class Hits
{
    public static readonly Team Robots = CharacterKit.NewTeam("robots_team");
    public static readonly Team Players = CharacterKit.NewTeam("player_team");
    public static readonly Team Traps = CharacterKit.NewTeam("traps_team");

    /// <summary>
    /// A hit by kind: "kill", "head", "grenade" (thrown by a robot), "drone" (a drone's blast), "team" (dealt by a
    /// trap), "wound" (not fatal), "none" (no dealer). Fatal hits are infinite.
    /// </summary>
    public static Damage Damage(string kind)
    {
        var damage = new Damage(kind == "wound" ? 1f : float.PositiveInfinity, true, default, new TestDealer(Players), isCritical: kind == "head");
        switch (kind)
        {
            case "grenade":
            case "drone":
            {
                var grenade = new SceneObject("grenade").AddComponent<TestGrenade>();
                grenade.Damage = new Damage(35f, true, default, kind == "drone" ? new TestDrone() : new TestDealer(Robots), false);
                damage.Agent = grenade;
                damage.Dealer = grenade.Damage.Dealer;
                break;
            }
            case "team": damage.Dealer = new TestDealer(Traps); break;
            case "none": damage.Dealer = null; break;
        }
        return damage;
    }

    /// <summary>What a hit of that kind comes back as: "refused" is a failed hit, "wound" a successful one that does not kill.</summary>
    public static DamageResult Make(string kind)
    {
        var victim = new TestDealer(Robots);
        var damage = Damage(kind == "refused" ? "kill" : kind);
        return kind switch
        {
            "wound" => DamageResult.Success(damage, false, victim),
            "refused" => DamageResult.Fail(damage),
            _ => DamageResult.Success(damage, true, victim),
        };
    }
}

public class IncomeRulesTests
{
    static DamageProcessor Rule(string name) => name switch
    {
        "regular" => new RegularDeathProcessor(),
        "headshot" => new HeadshotDeathProcessor(),
        "grenade" => new GrenadeKillProcessor(),
        "drone" => new DroneDeathProcessor(),
        "team" => new TeamDeathProcessor { TargetTeam = Hits.Traps },
        "team-unset" => new TeamDeathProcessor(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    // rule, hit, successful, collapses
    [InlineData("regular", "kill", true, false)]
    [InlineData("regular", "wound", false, false)]
    [InlineData("regular", "refused", false, false)]
    [InlineData("headshot", "head", true, true)]
    [InlineData("headshot", "kill", false, true)]
    [InlineData("grenade", "grenade", true, true)]
    [InlineData("grenade", "drone", true, true)]
    [InlineData("grenade", "kill", false, true)]
    [InlineData("drone", "drone", true, true)]
    [InlineData("drone", "grenade", false, true)]
    [InlineData("team", "team", true, true)]
    [InlineData("team", "kill", false, true)]
    [InlineData("team-unset", "none", true, true)]  // no target team matches kills without a dealer
    [InlineData("team-unset", "kill", false, true)]
    public void Each_rule_answers_for_fatal_hits_of_its_kind(string rule, string hit, bool successful, bool collapses)
    {
        using var host = new CharacterTestHost();
        var processor = Rule(rule);
        var answer = processor.Resolve(Hits.Make(hit));
        Assert.Equal(successful, answer.Successful);
        Assert.Equal(collapses, answer.OverridePopupChain);
        Assert.False(answer.DropResolvingChain);
        Assert.Same(processor, answer.Processor);
        Assert.True(processor.TriggerPopup);
    }
}
