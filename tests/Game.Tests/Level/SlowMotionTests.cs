/*
 * Tests SlowMotion, which owns the time scale in two ways: lockers hold time at zero, and a run
 * moves the scale along a curve in real time. The tests cover each way alone, then how they meet:
 * a lock pauses a run, blocks a new one and overrides direct writes to Time.TimeScale. The last
 * two check KillsSlowmoManager, which starts runs from robot deaths. Steps of 0.02 s turn step
 * counts into real seconds.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Level;

public sealed class SlowMotionTests
{
    /// <summary>
    /// A one-second run on a straight line, so the time scale equals the real seconds elapsed: 0.4
    /// after 20 steps.
    /// </summary>
    static readonly SlowmoConfig Linear = new(1f, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>
    /// Holders form a set, not a count. In "+A +A -A" the second add changes nothing, so one
    /// removal frees time. In "-A +A -B -A" removing an absent holder has no effect, now or later.
    /// </summary>
    [Theory]
    // a script of steps: +X adds holder X, -X removes it, ~ steps 0.1 s; then the time scale after each step
    [InlineData("+A -A", "0 1")]
    [InlineData("+A +B -A -B", "0 0 0 1")]
    [InlineData("+A +B -B -A", "0 0 0 1")]
    [InlineData("+A +A -A", "0 0 1")]
    [InlineData("-A +A -B -A", "1 0 0 1")]
    [InlineData("+A -B", "0 0")]
    public void Time_stays_stopped_from_the_first_lock_until_the_last_holder_lets_go(string script, string scales)
    {
        using var host = new CharacterTestHost();
        var holders = new Dictionary<string, object> { ["A"] = new object(), ["B"] = new object() };
        var seen = new List<string>();
        foreach (var step in script.Split(' '))
        {
            // The first character is the operation and the rest is the holder's key.
            var holder = holders[step[1..]];
            if (step[0] == '+') SlowMotion.AddTimeLocker(holder);
            else SlowMotion.RemoveTimeLocker(holder);
            host.Step(1, 0.02f);
            seen.Add(Time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(scales, string.Join(" ", seen));
    }

    [Fact]
    public void The_default_run_stops_time_at_the_kill_and_reaches_normal_speed_half_a_second_of_real_time_later()
    {
        using var host = new CharacterTestHost();
        SlowMotion.Start(SlowmoConfig.Default);
        Assert.Equal(0f, Time.TimeScale);
        host.Step(10, 0.02f);
        Assert.InRange(Time.TimeScale, 0.1f, 0.9f);
        // Ten steps made 0.2 s, part of the way up. Sixteen more make 0.52 s, just past the half
        // second, so the run is over.
        host.Step(16, 0.02f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SlowMotion.Running);
    }

    [Fact]
    public void A_lock_during_a_run_pauses_it_and_the_run_goes_on_from_there_after_the_release()
    {
        using var host = new CharacterTestHost();
        SlowMotion.Start(Linear);
        host.Step(20, 0.02f);
        float before = Time.TimeScale;
        var ad = new object();
        SlowMotion.AddTimeLocker(ad);
        // Two seconds under the lock, longer than the whole run. It is still running afterwards
        // because its own clock stood still.
        host.Step(100, 0.02f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(SlowMotion.Running);
        SlowMotion.RemoveTimeLocker(ad);
        // The release sets normal speed at once; the paused run writes its own scale again on the
        // next step, close to where it stopped.
        Assert.Equal(1f, Time.TimeScale);
        host.Step(1, 0.02f);
        Assert.InRange(Time.TimeScale, before, before + 0.05f);
    }

    [Fact]
    public void Starting_while_locked_is_ignored_and_a_new_run_replaces_the_old_one()
    {
        using var host = new CharacterTestHost();
        var ad = new object();
        SlowMotion.AddTimeLocker(ad);
        SlowMotion.Start(SlowmoConfig.Default);
        Assert.False(SlowMotion.Running);
        SlowMotion.RemoveTimeLocker(ad);
        // The ignored start was not queued: after the release time is normal and no run begins.
        Assert.Equal(1f, Time.TimeScale);

        SlowMotion.Start(Linear);
        host.Step(30, 0.02f);
        Assert.InRange(Time.TimeScale, 0.5f, 0.7f);
        SlowMotion.Start(Linear);
        // The old run stood near 0.6, so a scale of 0 shows that the new one begins at the start
        // of its curve.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void Stopping_a_run_restores_normal_speed_unless_time_is_locked(bool locked, float after)
    {
        using var host = new CharacterTestHost();
        SlowMotion.Start(Linear);
        host.Step(10, 0.02f);
        // Stop ends the run either way, but the lock decides the scale: 0 while held, 1 otherwise.
        if (locked) SlowMotion.AddTimeLocker(this);
        SlowMotion.Stop();
        Assert.Equal(after, Time.TimeScale);
        Assert.False(SlowMotion.Running);
    }

    [Fact]
    public void A_holder_destroyed_without_letting_go_releases_time()
    {
        using var host = new CharacterTestHost();
        var menu = new SceneObject("Menu").AddComponent<RoutineHost>();
        SlowMotion.AddTimeLocker(menu);
        host.Step(2, 0.02f);
        Assert.Equal(0f, Time.TimeScale);
        // The menu never calls RemoveTimeLocker. A destroyed engine object must stop counting as a
        // holder, or time would stay stopped for good.
        EngineObject.Destroy(menu.SceneObject);
        host.Step(2, 0.02f);
        Assert.False(SlowMotion.Paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Writers_of_the_time_scale_cannot_start_time_under_a_lock()
    {
        using var host = new CharacterTestHost();
        SlowMotion.AddTimeLocker(this);
        SlowMotion.SetTimeScale(1f);
        Time.TimeScale = 1f; // a writer that does not know of the locks, such as a developer button
        host.Step(5, 0.02f);
        Assert.Equal(0f, Time.TimeScale);
        // CurrentTime still at zero shows that neither write let game time advance, even for a
        // single step.
        Assert.Equal(0f, Time.CurrentTime);
        SlowMotion.RemoveTimeLocker(this);
        SlowMotion.SetTimeScale(0.5f);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    /// <summary>
    /// With n = 2 the second and fourth deaths start a run. Zero and negative values act like 1, so
    /// each death starts one.
    /// </summary>
    [Theory]
    [InlineData(1, "1 2 3 4")]
    [InlineData(2, "2 4")]
    [InlineData(0, "1 2 3 4")]
    [InlineData(-3, "1 2 3 4")]
    public void Kill_marks_start_a_run_on_every_nth_death(int n, string runsOn)
    {
        using var host = new CharacterTestHost();
        var killsSlowmo = new SceneObject("Slowmo").AddComponent<KillsSlowmoManager>();
        killsSlowmo.TriggerEachNKills = n;
        // A run of 0.01 s is over within the three steps after each kill, so Running, read right
        // after the damage, tells of that kill alone.
        killsSlowmo.Config = new SlowmoConfig(0.01f, AnimationCurve.Constant(0f, 1f, 0.5f));
        var runs = new List<int>();
        for (int kill = 1; kill <= 4; kill++)
        {
            var (_, robot, _) = CharacterKit.Robot();
            robot.TakeDamage(Damage.Infinity());
            if (SlowMotion.Running) runs.Add(kill);
            host.Step(3, 0.02f);
        }
        Assert.Equal(runsOn, string.Join(" ", runs));
    }

    [Fact]
    public void A_kill_while_time_is_locked_starts_no_run_and_time_comes_back_at_the_release()
    {
        using var host = new CharacterTestHost();
        new SceneObject("Slowmo").AddComponent<KillsSlowmoManager>();
        var ad = new object();
        SlowMotion.AddTimeLocker(ad);
        CharacterKit.Robot().damagable.TakeDamage(Damage.Infinity());
        // Time enough for a delayed run to show itself; the kill under the lock is dropped, not
        // kept for the release.
        host.Step(30, 0.02f);
        Assert.False(SlowMotion.Running);
        Assert.Equal(0f, Time.TimeScale);
        SlowMotion.RemoveTimeLocker(ad);
        Assert.Equal(1f, Time.TimeScale);
    }
}
