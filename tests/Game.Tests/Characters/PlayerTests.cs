/*
 * Checks the Player module: which hits it accepts, how it dies and is revived, how one living
 * player is published, and how it jumps and moves along a transition. Most tests build a bare
 * player with MakePlayer, whose RecordingWeaponController writes down every request the jump
 * makes, in order; the last one loads the real template. A jump runs through OnTransitionStarted,
 * then UpdateEvents on the path, then OnTransitionEnded. Invincible, Instance and the death and
 * revive events belong to the class, so each test relies on the host to reset them.
 */
using System.Numerics;
using Game.Scripts.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using static Tetherfall.Game.Tests.Characters.CharacterKit;

namespace Tetherfall.Game.Tests.Characters;

/// <summary>The player's weapon controller as the jump uses it, recording what it is asked.</summary>
public sealed class RecordingWeaponController : CharacterModule, IPlayerWeaponController
{
    /// <summary>
    /// The calls are kept in the order they came, since the jump must block shooting before it
    /// drops ropes.
    /// </summary>
    public readonly List<string> Calls = new();
    bool _canShoot = true;

    public bool CanShoot
    {
        get => _canShoot;
        // A write is recorded even when it does not change the value, so an empty list proves that
        // nobody touched the switch.
        set { _canShoot = value; Calls.Add($"CanShoot={value}"); }
    }

    protected override void Init() { }
    public void DestroyCurrentConnectionIfPresented() => Calls.Add("drop open rope");
    public void DestoryActiveConnections() => Calls.Add("drop all ropes");
    public void SetHandJumpState(bool isJumping) => Calls.Add($"jump={isJumping}");
}

public sealed class PlayerTests
{
    static (Player player, RecordingWeaponController weapon, Team team) MakePlayer()
    {
        var root = new SceneObject("Player");
        root.SetActive(false);
        root.AddComponent<Character>();
        var player = root.AddComponent<Player>();
        var weapon = root.AddComponent<RecordingWeaponController>();
        var team = NewTeam("player");
        player.Team = team;
        // The object is activated last, when the team and the weapon controller are in place.
        // Activation also publishes the player: one test reads Player.Instance right after this
        // method, with no frame in between.
        root.SetActive(true);
        return (player, weapon, team);
    }

    /// <summary>
    /// The dealer has no default here because the player refuses a hit without one, so a test has
    /// to choose it knowingly.
    /// </summary>
    static Damage Hit(float amount, IDamagable? dealer) => new(amount, false, Vector3.Zero, dealer, false);

    /// <summary>
    /// An accepted hit of 30 leaves 70. The hit of no number is accepted as well and raises the
    /// event, but leaves the health at 100.
    /// </summary>
    [Theory]
    // case → accepted, health after
    [InlineData("enemy", true, 70f)]
    [InlineData("ally", false, 100f)]
    [InlineData("team-less dealer", false, 100f)]
    [InlineData("no dealer", false, 100f)]
    [InlineData("invincible", false, 100f)]
    [InlineData("dead", false, 0f)]
    [InlineData("no number", true, 100f)]
    public void Only_a_dealer_whose_team_is_set_and_not_allied_hurts_a_living_vulnerable_player(string situation, bool accepted, float health)
    {
        using var t = new CharacterTestHost();
        var (player, _, team) = MakePlayer();
        var enemies = NewTeam("robots");
        var friends = NewTeam("friends");
        team.Setup(new[] { friends }, Array.Empty<Team.DamageMultiplier>());
        t.Step(2);
        IDamagable? dealer = situation switch
        {
            "ally" => new TestDealer(friends),
            "team-less dealer" => new TestDealer(null),
            "no dealer" => null,
            _ => new TestDealer(enemies),
        };
        if (situation == "invincible") Player.Invincible.Value = true;
        // The player is killed before the handler is added, so the count below covers the tested
        // hit alone.
        if (situation == "dead") player.TakeDamage(Hit(100f, new TestDealer(enemies)));
        int damaged = 0;
        Player.sDamaged += _ => damaged++;

        var result = player.TakeDamage(Hit(situation == "no number" ? float.NaN : 30f, dealer));
        Assert.Equal(accepted, result.Successful);
        Assert.Equal(health, player.Health);
        Assert.Equal(accepted ? 1 : 0, damaged);
        if (!accepted) Assert.Null(result.Victum);
    }

    [Fact]
    public void The_deadly_hit_raises_died_once_before_damaged_and_is_kept()
    {
        using var t = new CharacterTestHost();
        var (player, _, _) = MakePlayer();
        var enemy = new TestDealer(NewTeam("robots"));
        t.Step(2);
        var trace = new List<string>();
        Player.sDied += () => trace.Add($"died {player.Dead}");
        Player.sDamaged += r => trace.Add($"damaged {r.CauseOfDeath}");
        player.TakeDamage(Hit(60f, enemy));
        // No frame passes between the two hits and neither asks for the bypass, yet both count:
        // 100 - 60 - 40 = 0. Reaching exactly zero is already death.
        var deadly = player.TakeDamage(Hit(40f, enemy)); // exactly the health left
        player.TakeDamage(Hit(40f, enemy));
        // The player announces its death before the damage, the reverse of DamagableCharacter. The
        // third hit leaves no entry, because the player is dead by then.
        Assert.Equal(new[] { "damaged False", "died True", "damaged True" }, trace);
        Assert.True(player.Dead);
        Assert.Equal(deadly.Damage.Amount, player.DeathDamageResult.Damage.Amount);
        Assert.True(player.DeathDamageResult.CauseOfDeath);
        Assert.Same(player, player.DeathDamageResult.Victum);
    }

    /// <summary>
    /// One allowed revive is used up by the first, while two leave one over. Rejecting spends none,
    /// and on a living player both actions do nothing, so the right to revive stays.
    /// </summary>
    [Theory]
    // revives allowed, action on a dead (true) or living (false) player → events, dead after, can still be revived
    [InlineData(1, "revive", true, "revived", false, false)]
    [InlineData(2, "revive", true, "revived", false, true)]
    [InlineData(1, "reject", true, "rejected", true, true)]
    [InlineData(1, "revive", false, "", false, true)]
    [InlineData(1, "reject", false, "", false, true)]
    public void Revive_and_reject_act_on_a_dead_player_only(int maxRevives, string action, bool killFirst, string events, bool deadAfter, bool canBeRevived)
    {
        using var t = new CharacterTestHost();
        var (player, _, _) = MakePlayer();
        player.MaxReviveCount = maxRevives;
        t.Step(2);
        if (killFirst) player.TakeDamage(Hit(500f, new TestDealer(NewTeam("robots"))));
        var trace = new List<string>();
        Player.sRevived += () => trace.Add("revived");
        Player.sReviveRejected += () => trace.Add("rejected");
        if (action == "revive") player.Revive(); else player.RejectRevive();
        Assert.Equal(events, string.Join(",", trace));
        Assert.Equal(deadAfter, player.Dead);
        Assert.Equal(canBeRevived, player.CanBeRevived);
        // A revive restores the full health, not a part of it.
        if (action == "revive" && killFirst) Assert.Equal(player.MaxHealth, player.Health);
    }

    [Fact]
    public void One_player_is_published_and_a_second_living_one_is_refused()
    {
        using var t = new CharacterTestHost();
        var published = new List<Player?>();
        Player.Instance.ValueChanged += (_, p) => published.Add(p);
        var (first, _, _) = MakePlayer();
        Assert.Same(first, Player.Instance.GetValue());
        MakePlayer();
        // The refusal shows up as a logged exception, not one thrown at the caller, and the first
        // player stays published.
        Assert.Contains(t.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("Two instances of player not allowed!"));
        Assert.Same(first, Player.Instance.GetValue());
        EngineObject.Destroy(first.SceneObject);
        // Destroy is followed by a frame so that the first player is really gone before the third
        // one asks for its place.
        t.Step();
        var (third, _, _) = MakePlayer(); // the player of a newly loaded level
        Assert.Same(third, Player.Instance.GetValue());
        // Neither the refused player nor a null after the first one was destroyed appears in the
        // list.
        Assert.Equal(new Player?[] { first, third }, published);
    }

    static SectionTransition.TransitionPath Path(params TransitionEventType[] events)
    {
        var vertexPath = new BezierPath(new[] { Vector3.Zero, new Vector3(0, 2, 3), new Vector3(0, 0, 6) }).BuildVertexPath();
        // The events are spread evenly inside the path at (i + 1) / (n + 1): three of them fall at
        // 0.25, 0.5 and 0.75, a single one at 0.5.
        var times = events.Select((e, i) => new SectionTransition.TimeEventDefinition((i + 1) / (float)(events.Length + 1), e));
        return new SectionTransition.TransitionPath(vertexPath, times);
    }

    [Fact]
    public void A_jump_blocks_shooting_from_start_to_end_and_drops_the_ropes_at_take_off()
    {
        using var t = new CharacterTestHost();
        var (player, weapon, _) = MakePlayer();
        t.Step(2);
        Assert.Same(weapon, player.WeaponController);
        var path = Path(TransitionEventType.JumpStarted, TransitionEventType.JumpEnding, TransitionEventType.JumpEnded);
        player.OnTransitionStarted(path);
        Assert.Equal(new[] { "CanShoot=False", "drop open rope" }, weapon.Calls);
        // At 0.3 the take-off at 0.25 has been passed and the landing at 0.5 has not, so the new
        // calls are those of JumpStarted.
        path.UpdateEvents(0.3f);
        Assert.Equal(new[] { "CanShoot=False", "drop open rope", "drop all ropes", "jump=True" }, weapon.Calls);
        path.UpdateEvents(0.6f);
        Assert.Equal("jump=False", weapon.Calls[^1]);
        path.UpdateEvents(1f);
        // Even after JumpEnded at 0.75 and the end of the path, shooting stays blocked.
        // OnTransitionEnded is what gives it back, so a transition that is started must also be
        // ended.
        Assert.False(weapon.CanShoot);
        player.OnTransitionEnded();
        Assert.True(weapon.CanShoot);
        Assert.Empty(path.PathEvents);
    }

    /// <summary>
    /// A jump needs both JumpStarted and JumpEnding. JumpEnded is not a substitute, and either of
    /// the two alone is refused.
    /// </summary>
    [Theory]
    [InlineData(TransitionEventType.JumpEnded)]
    [InlineData(TransitionEventType.JumpStarted)]
    [InlineData(TransitionEventType.JumpEnding)]
    public void A_path_without_both_jump_events_is_refused_and_leaves_shooting_on(TransitionEventType only)
    {
        using var t = new CharacterTestHost();
        var (player, weapon, _) = MakePlayer();
        t.Step(2);
        var e = Assert.Throws<InvalidOperationException>(() => player.OnTransitionStarted(Path(only)));
        Assert.Equal("No jump start and jump ending events defined for player transition", e.Message);
        Assert.True(weapon.CanShoot);
        // The path is checked before anything is changed. If shooting were blocked first, the
        // exception would leave the player unable to shoot.
        Assert.Empty(weapon.Calls);

        // The next jump of the level still works.
        player.OnTransitionStarted(Path(TransitionEventType.JumpStarted, TransitionEventType.JumpEnding));
        Assert.False(weapon.CanShoot);
        player.OnTransitionEnded();
        Assert.True(weapon.CanShoot);
    }

    [Fact]
    public void The_immediate_form_snaps_and_the_per_frame_follow_eases_x_and_z_while_the_height_follows_at_once()
    {
        using var t = new CharacterTestHost();
        var (player, weapon, _) = MakePlayer();
        t.Step(2);
        var turned = Quat.Euler(0, 90, 0);
        player.TargetPosition = new Vector3(10, 3, -10);
        player.TargetRotation = turned;
        // The first number is the share of the way for the position, the second for the rotation.
        // From the origin, x goes to 10 × 0.25 = 2.5 and z to -2.5, while y takes the full 3.
        player.UpdateTranslation(0.25f, 0.5f);
        Assert.Equal(new Vector3(2.5f, 3f, -2.5f), player.Transform.Position);
        Assert.True(Quat.Angle(Quat.Lerp(Quaternion.Identity, turned, 0.5f), player.Transform.Rotation) < 0.01f);

        // One frame at the default speeds (5) closes 5 × dt of the gap.
        player.Transform.Position = Vector3.Zero;
        player.Transform.Rotation = Quaternion.Identity;
        t.Step(1, 0.02f);
        // The step is 5 × 0.02 = 0.1 of the gap, so x moves from 0 to 1 and z to -1.
        Assert.Equal(1f, player.Transform.Position.X, 4);
        Assert.Equal(3f, player.Transform.Position.Y, 4);
        Assert.Equal(-1f, player.Transform.Position.Z, 4);

        // Called without arguments, it closes the whole gap in position and rotation at once.
        player.UpdateTranslation();
        Assert.Equal(player.TargetPosition, player.Transform.Position);
        Assert.True(Quat.Angle(turned, player.Transform.Rotation) < 0.01f);
        player.EndJump();
        Assert.Equal("jump=False", weapon.Calls[^1]);
    }

    [Fact]
    public void The_player_template_is_a_character_on_the_player_layer_with_its_team_and_shoot_spot()
    {
        using var t = new CharacterTestHost();
        var player = Assets.Load<Template>("templates/player.template.json").Instantiate();
        t.Step(2);
        var module = player.GetComponent<Player>()!;
        Assert.NotNull(player.GetComponent<Character>());
        Assert.Same(module, Player.Instance.GetValue());
        Assert.Equal(GameLayers.Player, player.Layer);
        Assert.Equal("Player", LayerMask.LayerToName(player.Layer));
        Assert.Equal("player_team", module.GetTeam()!.Name);
        Assert.Equal("ShootSpot", module.ShootSpot!.SceneObject.Name);
        Assert.True(module.ShootSpot.Position.Y > 1f);
        Assert.Equal(100f, module.Health);
        // The template brings the real weapon controller, which the module finds in the same way
        // as it finds the recording one.
        Assert.IsType<global::Game.Scripts.Runtime.Weapons.PlayerWeaponController>(module.WeaponController);
        var robots = Assets.Load<Team>("teams/robots.asset.json");
        // The loaded robots team is neither missing nor an ally of the loaded player team, so the
        // hit counts.
        Assert.True(module.TakeDamage(Hit(10f, new TestDealer(robots))).Successful);
        Assert.Empty(t.Errors);
    }
}
