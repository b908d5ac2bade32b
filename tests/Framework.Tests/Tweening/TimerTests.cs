using corvane.Tweening.Runtime;
using TweenTimer = corvane.Tweening.Runtime.Timer;

namespace corvane.Tests.Tweening;

public class TimerTests
{
    [Fact]
    public void Start_ticks_once_with_zero_and_a_second_start_is_refused()
    {
        using var host = new TweenTestHost();
        var ticks = new List<float>();
        var timer = TweenTimer.Create(1f, _ => { }, (_, e) => ticks.Add(e));
        Assert.True(timer.Start());
        Assert.Equal([0f], ticks);
        Assert.True(timer.IsRunning);
        Assert.False(timer.Start());
        Assert.Single(ticks);
    }

    [Fact]
    public void The_last_tick_may_pass_the_duration_and_the_end_follows_with_the_timer_idle()
    {
        using var host = new TweenTestHost();
        var trace = new List<string>();
        bool runningInEnd = true;
        var timer = TweenTimer.Create(1f, t => { runningInEnd = t.IsRunning; trace.Add("end"); }, (_, e) => trace.Add(RecordingModule.Fmt(e)));
        timer.Start();
        host.Step(3, 0.4f);
        Assert.Equal(["0", "0.4", "0.8", "1.2", "end"], trace);
        Assert.False(runningInEnd);
        Assert.False(timer.IsRunning);
        Assert.Equal(1.2f, timer.ElapsedTime, 4);
    }

    [Fact]
    public void The_end_callback_may_start_the_timer_again()
    {
        using var host = new TweenTestHost();
        int ends = 0;
        TweenTimer? timer = null;
        timer = TweenTimer.Create(0.5f, t => { if (++ends < 3) Assert.True(t.Start()); });
        timer.Start();
        host.Step(10, 0.25f);
        Assert.Equal(3, ends);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void Stop_ends_the_run_without_its_end_and_restart_reports_whether_a_run_was_going()
    {
        using var host = new TweenTestHost();
        int ends = 0;
        var timer = TweenTimer.Create(1f, _ => ends++);
        Assert.False(timer.Stop());
        Assert.False(timer.Restart());
        Assert.True(timer.IsRunning);

        host.Step(2, 0.25f);
        Assert.Equal(0.5f, timer.ElapsedTime);
        Assert.True(timer.Restart());
        Assert.Equal(0f, timer.ElapsedTime);

        Assert.True(timer.Stop());
        Assert.False(timer.IsRunning);
        host.Step(8, 0.25f);
        Assert.Equal(0, ends);
        Assert.Equal(0, TweenTestHost.Engine(UpdateType.Update).RunningCount);
    }

    [Fact]
    public void The_duration_cannot_change_while_running()
    {
        using var host = new TweenTestHost();
        var timer = TweenTimer.Create(1f, _ => { });
        timer.Duration = 2f;
        timer.Start();
        var e = Assert.Throws<InvalidOperationException>(() => timer.Duration = 3f);
        Assert.Equal("Can't set timer duration while it running", e.Message);
        Assert.Equal(2f, timer.Duration);
    }

    [Fact]
    public void A_zero_duration_timer_ends_inside_start()
    {
        using var host = new TweenTestHost();
        int ends = 0;
        var timer = TweenTimer.Create(0f, _ => ends++);
        Assert.True(timer.Start());
        Assert.Equal(1, ends);
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void A_timer_refused_by_a_full_engine_stays_idle()
    {
        using var host = new TweenTestHost(s => s.UpdateCapacity = 0);
        var timer = TweenTimer.Create(1f, _ => { });
        Assert.Throws<InvalidOperationException>(() => timer.Start());
        Assert.False(timer.IsRunning);
    }

    [Fact]
    public void Pooled_timers_go_back_to_the_pool_however_their_run_ends()
    {
        using var host = new TweenTestHost();
        // warm the pool so counts compare idle instances
        TweenTimer.Start(0f, _ => { });
        host.Step();
        int idle = TweenTimer.PoolCountInactive;
        Assert.True(idle >= 1);

        int ends = 0;
        TweenTimer.Start(0.5f, _ => ends++);
        Assert.Equal(idle - 1, TweenTimer.PoolCountInactive);
        host.Step(3, 0.25f);
        Assert.Equal(1, ends);
        Assert.Equal(idle, TweenTimer.PoolCountInactive);

        // stopped from its own tick callback
        TweenTimer.Start(5f, _ => ends++, (t, e) => { if (e > 0f) t.Stop(); });
        host.Step(3, 0.25f);
        Assert.Equal(idle, TweenTimer.PoolCountInactive);

        // stopped with every tween
        TweenTimer.Start(5f, _ => ends++);
        TweenTimer.Start(5f, _ => ends++, updateType: UpdateType.Segmented);
        TweenEngines.StopAllTweens(false);
        host.Step();
        Assert.Equal(1, ends);
        Assert.True(TweenTimer.PoolCountInactive >= idle);
        Assert.Equal(TweenTimer.PoolCountAll, TweenTimer.PoolCountInactive);
    }

    [Fact]
    public void A_segmented_timer_ignores_the_time_mode()
    {
        using var host = new TweenTestHost();
        var timer = TweenTimer.Create(5f, _ => { }, updateType: UpdateType.Segmented, ignoreTimescale: true);
        timer.Start();
        Tetherfall.Engine.Time.TimeScale = 0f;
        host.Step(3, 0.25f);
        Assert.Equal(0f, timer.ElapsedTime);
    }
}
