/*
 * Checks on real time that the scheduler runs callbacks by due time, leaves out cancelled ones and
 * survives one that throws. Each test waits on a task that its last callback completes.
 */
using System.Collections.Concurrent;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Tests.Tables;

public class GameSchedulerTests
{
    [Fact]
    public async Task Runs_work_in_due_order_and_skips_cancelled_work()
    {
        using var scheduler = new GameScheduler();
        var ran = new ConcurrentQueue<string>();
        var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        // Scheduled first but due last, so its completion means the other due times have passed.
        // Had the cancelled entry run, due at 20 ms, it would stand in the queue by then.
        scheduler.Schedule(TimeSpan.FromMilliseconds(150), () => { ran.Enqueue("late"); last.TrySetResult(); });
        var cancelled = scheduler.Schedule(TimeSpan.FromMilliseconds(20), () => ran.Enqueue("cancelled"));
        scheduler.Schedule(TimeSpan.FromMilliseconds(60), () => ran.Enqueue("middle"));
        scheduler.Schedule(TimeSpan.Zero, () => ran.Enqueue("now"));
        cancelled.Cancel();

        await last.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(["now", "middle", "late"], ran);
    }

    [Fact]
    public async Task A_failing_callback_does_not_stop_the_timer_thread()
    {
        using var scheduler = new GameScheduler();
        var after = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        scheduler.Schedule(TimeSpan.Zero, () => throw new InvalidOperationException("boom"));
        // Due after the failing callback, so it can complete only if the exception did not end the
        // timer thread.
        scheduler.Schedule(TimeSpan.FromMilliseconds(30), () => after.TrySetResult());

        await after.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
