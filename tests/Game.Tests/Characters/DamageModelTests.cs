/*
 * Checks the rules of damage apart from any character: how teams scale hits, who counts as an
 * ally, and what the Damage and DamageResult values carry. Teams are built in code with NewTeam
 * and Setup, or loaded from the content in one test, and then passed to the static functions of
 * Team. Both relations have a direction: the factor is looked up on the attacker's team and the
 * ally list on the victim's. The tests use a CharacterTestHost, which resets class-wide state such
 * as the default team and collects the logged errors they read.
 */
using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using static Tetherfall.Game.Tests.Characters.CharacterKit;

namespace Tetherfall.Game.Tests.Characters;

public sealed class DamageModelTests
{
    /// <summary>Teams A and B: B lists A as ally (A does not list B); A hits B at × multiplier.</summary>
    static (Team a, Team b) Teams(float multiplier)
    {
        var a = NewTeam("A");
        var b = NewTeam("B");
        a.Setup(Array.Empty<Team>(), new[] { new Team.DamageMultiplier(b, multiplier) });
        b.Setup(new[] { a }, Array.Empty<Team.DamageMultiplier>());
        return (a, b);
    }

    /// <summary>
    /// With A attacking B, 40 × 0.5 = 20. Where either team is missing or the attacker has no entry
    /// for the victim, the amount passes through unchanged, as if the factor were 1.
    /// </summary>
    [Theory]
    // attacker, victim, amount, multiplier of A against B → amount applied
    [InlineData("A", "B", 40f, 0.5f, 20f)]
    [InlineData("B", "A", 40f, 0.5f, 40f)]   // B has no entry for A
    [InlineData("-", "B", 40f, 0.5f, 40f)]   // no attacking team
    [InlineData("A", "-", 40f, 0.5f, 40f)]   // no victim team
    [InlineData("A", "A", 40f, 0.5f, 40f)]   // no entry for its own team
    [InlineData("A", "B", float.PositiveInfinity, 3f, float.PositiveInfinity)]
    [InlineData("A", "B", float.PositiveInfinity, 0f, float.PositiveInfinity)]   // a kill stays a kill: not 0 × ∞
    [InlineData("A", "B", float.PositiveInfinity, -1f, float.PositiveInfinity)]
    [InlineData("A", "B", 10f, 0f, 0f)]
    public void Multipliers_scale_hits_against_the_listed_team_and_never_undo_a_kill(string attacker, string victim, float amount, float multiplier, float applied)
    {
        using var t = new CharacterTestHost();
        var (a, b) = Teams(multiplier);
        // The sign "-" in the rows matches neither name and so becomes null, a side without a
        // team.
        Team? Pick(string n) => n == "A" ? a : n == "B" ? b : null;
        Assert.Equal(applied, Team.ApplyMultipliers(Pick(attacker), Pick(victim), amount));
    }

    /// <summary>
    /// A missing team on either side gives true, the same answer as an ally. A caller that refuses
    /// hits on true therefore refuses hits without a team too.
    /// </summary>
    [Theory]
    [InlineData("A", "B", true)]    // the victim B lists A
    [InlineData("B", "A", false)]   // A does not list B: alliances are one-way
    [InlineData("A", "A", false)]   // not its own ally unless listed
    [InlineData("-", "A", true)]
    [InlineData("A", "-", true)]
    public void The_victims_ally_list_decides(string attacker, string victim, bool nullOrAlly)
    {
        using var t = new CharacterTestHost();
        var (a, b) = Teams(1f);
        Team? Pick(string n) => n == "A" ? a : n == "B" ? b : null;
        Assert.Equal(nullOrAlly, Team.IsNullOrAlly(Pick(attacker), Pick(victim)));
    }

    [Fact]
    public void A_team_keeps_the_first_of_two_entries_for_one_target_and_skips_an_entry_without_target()
    {
        using var t = new CharacterTestHost();
        var a = NewTeam("A");
        var b = NewTeam("B");
        a.Setup(new[] { b }, new[] { new Team.DamageMultiplier(b, 3f), new Team.DamageMultiplier(b, 5f), new Team.DamageMultiplier(null, 4f) });
        // The result is 10 × 3 = 30; had the second entry replaced the first, it would be 50. Both
        // faulty entries are logged as errors and do not stop the setup, so the ally list is still
        // filled.
        Assert.Equal(30f, Team.ApplyMultipliers(a, b, 10f));
        Assert.True(a.IsAlly(b));
        Assert.Contains("Multiplier for team B already registered", t.Errors);
        Assert.Contains(t.Errors, e => e.Contains("has no target team"));
        Assert.Equal(2f, Team.DamageMultiplier.Default.Mutliplier);
        Assert.Null(Team.DamageMultiplier.Default.TargetTeam);
    }

    [Fact]
    public void The_default_team_is_made_once_and_again_after_it_was_destroyed()
    {
        using var t = new CharacterTestHost();
        var team = Team.Default;
        Assert.Same(team, Team.Default);
        Assert.Same(team, DefaultDamageDealer.Instance.GetTeam());
        // Team.Default keeps its instance between reads, but must notice when that instance was
        // destroyed and make a new one. Otherwise callers would go on holding a dead asset.
        EngineObject.DestroyImmediate(team);
        Assert.NotSame(team, Team.Default);
        // The default dealer stands for damage without a real source. It refuses even an infinite
        // hit and reports the zero point as its position.
        Assert.False(DefaultDamageDealer.Instance.TakeDamage(Damage.Infinity()).Successful);
        Assert.Equal(Vector3.Zero, DefaultDamageDealer.Instance.GetDamagablePosition());
    }

    [Fact]
    public void The_two_teams_of_the_content_load()
    {
        using var t = new CharacterTestHost();
        var player = Assets.Load<Team>("teams/player.asset.json");
        var robots = Assets.Load<Team>("teams/robots.asset.json");
        Assert.Equal("player_team", player.Name);
        Assert.Equal("robots_team", robots.Name);
        // Robots hurt the player; the player's own team does not.
        Assert.False(Team.IsNullOrAlly(robots, player));
        Assert.False(player.IsAlly(player));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Damage_values_and_their_factories()
    {
        using var t = new CharacterTestHost();
        var dealer = new TestDealer(null, new Vector3(1, 2, 3));
        var agent = new SceneObject("grenade").AddComponent<TestBone>();
        var hit = new Damage(12f, false, new Vector3(4, 5, 6), dealer, true) { Agent = agent };

        // The copy takes over amount, bypass, dealer and the critical flag and replaces the
        // position. The agent is not carried along, so a caller who still needs it must set it
        // again.
        var moved = Damage.WithPosition(hit, Vector3.One);
        Assert.Equal((12f, false, Vector3.One, true), (moved.Amount, moved.BaypassInvulnerabilityDelay, moved.Position, moved.IsCritical));
        Assert.Same(dealer, moved.Dealer);
        Assert.Null(moved.Agent);

        var kill = Damage.Infinity(dealer);
        dealer.Position = Vector3.Zero; // the position was taken at the call
        Assert.Equal((float.PositiveInfinity, true, new Vector3(1, 2, 3), false), (kill.Amount, kill.BaypassInvulnerabilityDelay, kill.Position, kill.IsCritical));
        Assert.Throws<ArgumentNullException>(() => Damage.Infinity(null!));
        Assert.Equal((float.PositiveInfinity, true, Vector3.Zero), (Damage.Infinity().Amount, Damage.Infinity().BaypassInvulnerabilityDelay, Damage.Infinity().Position));
        // Without a dealer the kill has no source and sits at the zero point; passing null
        // explicitly is an error instead.
        Assert.Null(Damage.Infinity().Dealer);
        Assert.Equal((0f, true), (Damage.Zero.Amount, Damage.Zero.BaypassInvulnerabilityDelay));

        Assert.True(hit.TryGetAgent<TestBone>(out var found));
        Assert.Same(agent, found);
        // The agent is a TestBone, so asking for another type returns false with a null value, not
        // a failed cast.
        Assert.False(hit.TryGetAgent<Character>(out var other));
        Assert.Null(other);
        EngineObject.DestroyImmediate(agent);
        Assert.False(hit.TryGetAgent<TestBone>(out _)); // a destroyed agent counts as absent
        Assert.False(Damage.Zero.TryGetAgent<TestBone>(out _));

        var failed = DamageResult.Fail(hit);
        // A failed result still shows the requested 12 as its dealt amount. Callers must look at
        // Successful before they use the number.
        Assert.Equal((false, false, 12f), (failed.Successful, failed.CauseOfDeath, failed.DealtDamageAmount));
        Assert.Null(failed.Victum);
        // A result can stand where a bool is expected, and then gives the same answer as
        // Successful.
        Assert.False(failed);
        var success = DamageResult.Success(hit, true, dealer);
        Assert.True(success);
        Assert.Equal((12f, true), (success.DealtDamageAmount, success.CauseOfDeath));
        Assert.Same(dealer, success.Victum);
    }
}
