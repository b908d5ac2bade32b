/*
 * Tests SectionsManager through whole levels: placing the player, filling the progress sets,
 * counting kills and rescues, moving between sections, and ending in a win or a fail. A test adds
 * player, sections, enemies and hostages to a LevelFixture, calls Build to create the manager,
 * then Start to begin the level; kills and rescues after that drive progress. Event order is
 * checked by handlers that append to lv.Log, so the point at which they subscribe matters.
 * TestFlags, at the end, is a switchable bool model used where a setting changes during a test.
 */
using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Level;

public sealed class SectionsManagerTests
{
    /// <summary>
    /// Thirty units along Z keeps the second section well apart from the first, so arriving there
    /// takes a real jump.
    /// </summary>
    static readonly Vector3 Second = new(0, 0, 30);

    /// <summary>Two sections of two robots each, joined by a jump; a recording actor stands in the first.</summary>
    static (LevelFixture lv, LevelSection s1, LevelSection s2, DamagableCharacter[] robots1, DamagableCharacter[] robots2) TwoSections(
        bool hostageMode = false, Action<LevelFixture, LevelSection, LevelSection>? extra = null)
    {
        var lv = new LevelFixture();
        lv.AddPlayer(new Vector3(3, 0, -4)); // the manager puts it on the first stand point
        var s1 = lv.AddSection("S1", Vector3.Zero, start: true);
        var s2 = lv.AddSection("S2", Second);
        // Four robots in all, so one kill is worth 0.25 of the level's progress.
        var robots1 = new[] { lv.AddEnemy(s1, new Vector3(-1, 0, 3)), lv.AddEnemy(s1, new Vector3(1, 0, 3)) };
        var robots2 = new[] { lv.AddEnemy(s2, new Vector3(-1, 0, 3)), lv.AddEnemy(s2, new Vector3(1, 0, 3)) };
        lv.Connect(s1, s2);
        // Runs before Build, so additions are in place, and handlers subscribed, before the
        // manager starts its work.
        extra?.Invoke(lv, s1, s2);
        lv.Build(hostageMode);
        return (lv, s1, s2, robots1, robots2);
    }

    [Fact]
    public void Creation_places_the_player_at_the_first_stand_point_and_activates_the_first_section_without_filling_it()
    {
        var (lv, s1, _, robots1, _) = TwoSections();
        // The helper returns the fixture in a tuple, so it needs its own using variable to be
        // disposed at the end of the test.
        using var _lv = lv;
        Assert.Same(s1, LevelSection.ActiveSection);
        Assert.Same(s1, lv.Manager!.FirstSection);
        Assert.Equal(s1.PlayerStandPoint!.Position, lv.Player!.Transform.Position);
        Assert.Equal(0f, lv.LevelData.LevelProgress.Value);
        // Building activates the section but leaves its actor set empty; the set is filled by
        // Start, as the count of 2 below shows.
        Assert.Empty(lv.Manager.ProgressElements[typeof(Enemy)].CurrentSelectionProgressActors);
        lv.Start();
        Assert.Equal(2, lv.Manager.ProgressElements[typeof(Enemy)].CurrentSelectionProgressActors.Count);
        Assert.True(lv.Manager.LevelStarted);
        // A second start (a prompt tapped twice) does not fill the sets again.
        LevelFixture.Kill(robots1[0]);
        lv.Start();
        // One robot is dead by now. Refilling the set on the second start could bring it back to
        // 2, while ignoring that start leaves 1.
        Assert.Single(lv.Manager.ProgressElements[typeof(Enemy)].CurrentSelectionProgressActors);
    }

    /// <summary>
    /// Progress is (kills + rescues) / 5. Two kills and one rescue give 3 / 5 = 0.6, the same as
    /// three kills and no rescue, since both kinds weigh the same.
    /// </summary>
    public static TheoryData<int, int, float> ProgressCases => new()
    {
        // kills, rescues → progress with 3 robots and 2 hostages counted
        { 0, 0, 0f },
        { 1, 0, 0.2f },
        { 2, 1, 0.6f },
        { 3, 0, 0.6f },
        { 3, 2, 1f },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_is_the_share_of_counted_robots_and_hostages_dealt_with(int kills, int rescues, float progress)
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var s = lv.AddSection("S1", Vector3.Zero, start: true);
        var robots = Enumerable.Range(0, 3).Select(i => lv.AddEnemy(s, new Vector3(i, 0, 3))).ToArray();
        var hostages = Enumerable.Range(0, 2).Select(i => lv.AddHostage(s, new Vector3(i, 0, -3))).ToArray();
        // Hostage mode must be on for the two hostages to count; without it the total would be the
        // three robots alone.
        lv.Build(hostageMode: true);
        lv.Start();
        for (int i = 0; i < kills; i++) LevelFixture.Kill(robots[i]);
        for (int i = 0; i < rescues; i++) hostages[i].Save();
        Assert.Equal(progress, lv.LevelData.LevelProgress.Value, 5);
        // Rescues raise progress but not the kill counter, so with 3 kills and 2 rescues this
        // stays at 3.
        Assert.Equal(kills, lv.LevelData.LevelKills.Value);
    }

    [Fact]
    public void A_win_runs_its_events_in_order_and_the_jump_reaches_the_second_stand_point()
    {
        var (lv, s1, s2, robots1, robots2) = TwoSections(extra: (lv, s1, _) =>
        {
            // The prop stands inside S1 with a body and collider of its own, so it enters as an
            // actor and can later be told of the section's deactivation.
            var actor = LevelFixture.Child(s1.SceneObject, "Prop", s1.Transform.Position);
            actor.AddComponent<RigidBody>().IsKinematic = true;
            actor.AddComponent<SphereCollider>().Radius = 0.3f;
            var rec = actor.AddComponent<RecordingActor>();
            rec.Log = lv.Log;
            rec.Id = "prop";
        });
        using var _lv = lv;
        var log = lv.Log;
        // These handlers are added after the level is built, so the first section's activation is
        // not logged.
        lv.LevelData.LevelKills.ValueChanged += (_, v) => log.Add($"kills {v}");
        lv.LevelData.LevelProgress.ValueChanged += (_, v) => log.Add($"progress {v:0.##}");
        LevelSection.sSectionDeactivated += s => log.Add($"deactivated {s.SceneObject.Name}");
        LevelSection.sSectionActivated += s => log.Add($"activated {s.SceneObject.Name}");
        // Only the light impact is kept, so that other haptics played on the way do not break the
        // exact sequences below.
        Haptics.Played += h => { if (h == HapticType.LightImpact) log.Add($"haptic {h}"); };
        SectionsManager.TransitionEnded += () => log.Add("transition ended");
        lv.Host.Step(3, 0.02f); // the prop's trigger enter
        lv.Start();
        // Removes the prop's enter line and whatever the start logged.
        log.Clear();

        LevelFixture.Kill(robots1[0]);
        LevelFixture.Kill(robots1[1]);
        // The last kill of a section raises the kill count, then deactivates the section and tells
        // its actors, and only then updates progress. Two of four robots give 0.5.
        Assert.Equal(new[] { "kills 1", "progress 0.25", "kills 2", "deactivated S1", "prop deactivated", "progress 0.5" }, log);
        // Between the sections no section is active; S2 takes the slot when the jump arrives.
        Assert.Null(LevelSection.ActiveSection);
        log.Clear();

        Assert.True(lv.StepUntil(() => LevelSection.ActiveSection == s2, 600));
        Assert.Equal(new[] { "activated S2", "transition ended" }, log);
        // Compares the target position with a tolerance, since the jump ends on a computed point.
        Assert.True(Vector3.Distance(s2.PlayerStandPoint!.Position, lv.Player!.TargetPosition) < 0.01f);
        Assert.Contains("jump=True", lv.Weapon!.Calls);
        // The weapon is told of the jump's start and its end, so the last jump call must be the
        // one that clears the state.
        Assert.Equal("jump=False", lv.Weapon.Calls.Last(c => c.StartsWith("jump")));
        log.Clear();

        LevelFixture.Kill(robots2[0]);
        LevelFixture.Kill(robots2[1]);
        Assert.True(lv.StepUntil(() => lv.Completions > 0, 300));
        // The transition's end is logged after the completion, so one more step lets it arrive
        // before the comparison.
        lv.Host.Step(1, 0.02f);
        // The final section ends like the first, but is followed by the haptic and the completion
        // instead of another activation. There is no prop line because the prop stood in S1.
        Assert.Equal(new[] { "kills 3", "progress 0.75", "kills 4", "deactivated S2", "progress 1", "haptic LightImpact", "completed", "transition ended" }, log);
        Assert.Equal(1, lv.Completions);
        Assert.True(lv.Manager!.LevelCompleted);
    }

    [Fact]
    public void A_fail_runs_its_events_in_order_and_the_observers_hear_it_once()
    {
        var (lv, _, _, _, _) = TwoSections(extra: (lv, _, _) =>
        {
            // Hooked up before the manager is built. Handlers run in the order they subscribed, so
            // these lines come ahead of what the manager does in answer to the same events.
            Player.sDied += () => lv.Log.Add("player died");
            Player.sReviveRejected += () => lv.Log.Add("revive rejected");
        });
        using var _lv = lv;
        var log = lv.Log;
        var ads = new TestInterstitials();
        SectionsManager.Interstitials = ads;
        lv.Events.PlayerDied.Invoked += () => log.Add("model player died");
        Haptics.Played += h => log.Add($"haptic {h}");
        // Writes the ad requests made so far into the line, which shows that level_fail was
        // requested before LevelFailed was raised.
        SectionsManager.LevelFailed += () => log.Add($"level failed, ads {string.Join(",", ads.Requests)}");
        lv.Events.LevelFailed.Invoked += () => log.Add("model level failed");
        lv.Start();
        lv.Player!.Team = CharacterKit.NewTeam("player");
        // The dealer belongs to another team than the player, and 1000 damage is enough to kill in
        // one hit.
        lv.Player.TakeDamage(new Damage(1000f, true, Vector3.Zero, new TestDealer(CharacterKit.NewTeam("robots")), false));
        lv.Player.RejectRevive();
        Assert.Equal(new[] { "player died", "model player died", "haptic LightImpact", "revive rejected", "level failed, ads level_fail", "model level failed" }, log);
        Assert.True(lv.Manager!.IsLevelFailed);
    }

    [Theory]
    [InlineData(true, "level_end")]
    [InlineData(false, "")]
    public void The_last_section_shows_a_ready_interstitial_and_completes_once_it_has_closed(bool ready, string placements)
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var robot = lv.AddEnemy(lv.AddSection("S1", Vector3.Zero, start: true), new Vector3(0, 0, 3));
        // Two waits are in play: 1 s before an ad is requested and 2 s before the level moves on.
        // The step counts below are chosen to fall on either side of them.
        lv.Build(moveDelay: 2f, configure: m => m.BeforeAdDelay = 1f);
        var ads = new TestInterstitials { IsInterstitialReady = ready };
        SectionsManager.Interstitials = ads;
        lv.Start();
        LevelFixture.Kill(robot);
        lv.Host.Step(45, 0.02f); // 0.9 s
        Assert.Empty(ads.Requests);
        lv.Host.Step(10, 0.02f); // 1.1 s
        Assert.Equal(placements, string.Join(",", ads.Requests));
        if (ready)
        {
            lv.Host.Step(30, 0.02f);
            Assert.Equal(0, lv.Completions); // requested, not open yet
            ads.IsRequestedShowingInterstitial = false;
            // The ad goes from requested to open. The 200 steps last 4 s, well past the 2 s wait,
            // so only the open ad can be holding the completion back.
            ads.IsShowingInterstitial = true;
            lv.Host.Step(200, 0.02f);
            Assert.Equal(0, lv.Completions);
            ads.IsShowingInterstitial = false;
            // Closing the ad is noticed by polling, so completion follows within the next steps
            // and not at the assignment.
            lv.Host.Step(2, 0.02f);
            Assert.Equal(1, lv.Completions);
        }
        else
        {
            Assert.Equal(0, lv.Completions);
            // 1.1 s have passed, and 60 steps add up to 1.2 s more, which covers the rest of the 2
            // s wait.
            Assert.True(lv.StepUntil(() => lv.Completions == 1, 60)); // after the 2 s wait
        }
    }

    [Fact]
    public void Only_hostages_left_is_raised_once_per_section_and_the_last_rescue_clears_it()
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var s = lv.AddSection("S1", Vector3.Zero, start: true);
        var robots = new[] { lv.AddEnemy(s, new Vector3(0, 0, 3)), lv.AddEnemy(s, new Vector3(1, 0, 3)) };
        var hostages = new[] { lv.AddHostage(s), lv.AddHostage(s, Vector3.UnitX) };
        lv.Build(hostageMode: true);
        int onlyHostages = 0;
        SectionsManager.OnlyHostagesLeft += () => { onlyHostages++; lv.Log.Add("only hostages"); };
        LevelSection.sSectionDeactivated += _ => lv.Log.Add("cleared");
        lv.Start();
        // A rescue while robots are alive must not raise the event; it takes the last robot's
        // death, with hostages[1] still waiting.
        hostages[0].Save();
        LevelFixture.Kill(robots[0]);
        Assert.Equal(0, onlyHostages);
        LevelFixture.Kill(robots[1]);
        Assert.Equal(1, onlyHostages);
        hostages[0].Save(); // saved already: nothing
        Assert.DoesNotContain("cleared", lv.Log);
        hostages[1].Save();
        // The last rescue clears the section without raising OnlyHostagesLeft again.
        Assert.Equal(new[] { "only hostages", "cleared" }, lv.Log);
        Assert.Equal(1, onlyHostages);
    }

    [Fact]
    public void With_no_hostage_left_only_hostages_left_comes_just_before_the_clearing()
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var s = lv.AddSection("S1", Vector3.Zero, start: true);
        var robot = lv.AddEnemy(s, new Vector3(0, 0, 3));
        var hostage = lv.AddHostage(s);
        lv.Build(hostageMode: true);
        SectionsManager.OnlyHostagesLeft += () => lv.Log.Add("only hostages");
        LevelSection.sSectionDeactivated += _ => lv.Log.Add("cleared");
        lv.Start();
        // The hostage is saved first, so the robot's death leaves nobody. The event is still
        // raised, and the section is cleared straight after it.
        hostage.Save();
        LevelFixture.Kill(robot);
        Assert.Equal(new[] { "only hostages", "cleared" }, lv.Log);
    }

    /// <summary>
    /// The section holds one robot and two hostages: 3 are counted with the mode on and 1 with it
    /// off. Each case starts from the opposite setting, so the number can only come from the
    /// switch.
    /// </summary>
    [Theory]
    [InlineData(false, true, 3)]
    [InlineData(true, false, 1)]
    public void Hostage_mode_switched_before_the_start_changes_the_counters_and_after_it_nothing(bool initially, bool switchedTo, int countedBeforeStart)
    {
        var lv = new LevelFixture();
        using var _ = lv;
        lv.AddPlayer();
        var s = lv.AddSection("S1", Vector3.Zero, start: true);
        lv.AddEnemy(s, new Vector3(0, 0, 3));
        lv.AddHostage(s);
        lv.AddHostage(s, Vector3.UnitX);
        var flags = TestFlags.Create(initially);
        // Passes the flag as a live provider, so the manager can see it change after Build.
        lv.Build(configure: m => m.Configure(lv.Events, lv.LevelData.LevelProgress, lv.LevelData.LevelKills, ValueProviderOf(flags.Mode)));
        flags.Mode.Value = switchedTo;
        Assert.Equal(countedBeforeStart, lv.Manager!.ProgressElements.Values.Sum(e => e.AllProgressCount));
        lv.Start();
        // Flipped back after the start, when the counters are fixed; a recount would turn 3 into 1
        // or 1 into 3.
        flags.Mode.Value = initially;
        Assert.Equal(countedBeforeStart, lv.Manager.ProgressElements.Values.Sum(e => e.AllProgressCount));
    }

    static corvane.MVVM.Runtime.ValueProvider<bool> ValueProviderOf(corvane.MVVM.Runtime.Property<bool> p) =>
        corvane.MVVM.Runtime.ValueProvider<bool>.FromProperty(p);
}

/// <summary>A one-member model with a bool, for switches a test flips.</summary>
public sealed class TestFlags : corvane.MVVM.Runtime.DataModelInterface
{
    const string Guid = "6f1c8d2e-0b7a-4c55-9e31-2a4d5b6c7d8e";
    public corvane.MVVM.Runtime.Property<bool> Mode = new();

    TestFlags(corvane.MVVM.Runtime.DataModel model) : base(model) { }

    public static TestFlags Create(bool value)
    {
        var model = Tetherfall.Engine.Content.DataAsset.Create<corvane.MVVM.Runtime.DataModel>("TestFlags");
        // The member is registered under the Guid that CacheMembers hashes for its lookup, and it
        // exists with its value before the interface wraps the model.
        var member = model.AddMember<corvane.MVVM.Runtime.Members.BoolProperty>("Mode", Guid);
        member.Value = value;
        return new TestFlags(model);
    }

    protected override string GetSourceGUID() => "TestFlags";

    protected override void CacheMembers() => CacheMember(ref Mode, corvane.Core.Runtime.GUIDField.StringToHash(Guid));
}
