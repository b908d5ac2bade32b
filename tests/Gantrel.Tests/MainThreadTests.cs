/*
 * Checks two ways work reaches the engine's main thread: a task continuation and a posted action.
 * OnOtherThread produces the foreign thread, and the test's own thread plays the main one, since
 * it builds the host and steps it. Thread ids recorded inside the callbacks show where they ran.
 */
using Tetherfall.Engine;
using Tetherfall.Sdk;
using Facade = GantrelSDK.Gantrel;

namespace Tetherfall.Gantrel.Tests;

/// <summary>Work finished or posted on another thread lands on the engine's main thread, in the next frame.</summary>
public class MainThreadTests
{
    [Fact]
    public void A_task_completed_on_another_thread_continues_on_the_main_thread_in_the_next_frame()
    {
        using var t = new GantrelTestHost(createFacade: false);
        int main = Environment.CurrentManagedThreadId;
        // With this option SetResult does not run continuations inline on the worker, so the
        // hand-over may arrive a little after OnOtherThread returns and the test waits for it
        // below.
        var tcs = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? ranOn = null;
        DependencyStatus? seen = null;
        tcs.Task.ContinueOnMainThread(task => { ranOn = Environment.CurrentManagedThreadId; seen = task.Result; });

        int worker = OnOtherThread(() => tcs.SetResult(DependencyStatus.Available));
        Assert.NotEqual(main, worker);
        SpinWait.SpinUntil(() => MainThreadContext.Instance!.PendingCount > 0, 5000);
        Assert.Null(ranOn);
        t.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(DependencyStatus.Available, seen);
    }

    [Fact]
    public void Work_handed_over_from_another_thread_runs_in_the_next_frame_and_on_the_main_thread_at_once()
    {
        using var t = new GantrelTestHost(createFacade: false);
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        OnOtherThread(() => Facade.RunOnMainThread(() => ran.Add(Environment.CurrentManagedThreadId)));
        Assert.Empty(ran);
        t.Step();
        Assert.Equal(new[] { main }, ran);
        // Called from the main thread, the action runs inside the call; no Step comes before the
        // check.
        Facade.RunOnMainThread(() => ran.Add(-1));
        Assert.Equal(new[] { main, -1 }, ran);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and returns that thread's id once it is done.</summary>
    static int OnOtherThread(Action work)
    {
        // Join returns only after the thread has ended, so id is already set when it is read.
        int id = 0;
        var thread = new Thread(() => { id = Environment.CurrentManagedThreadId; work(); });
        thread.Start();
        thread.Join();
        return id;
    }
}
