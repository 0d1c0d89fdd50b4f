using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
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
        scheduler.Schedule(TimeSpan.FromMilliseconds(30), () => after.TrySetResult());

        await after.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void On_a_fake_clock_work_comes_due_exactly_when_its_time_has_passed_and_goes_where_the_scheduler_dispatches()
    {
        var clock = new FakeTimeProvider();
        var dispatched = new Queue<Action>();
        using var scheduler = new GameScheduler(clock, dispatched.Enqueue, NullLogger.Instance);
        var ran = new List<string>();
        scheduler.Schedule(TimeSpan.FromSeconds(2), () => ran.Add("two"));
        var cancelled = scheduler.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("cancelled"));
        scheduler.Schedule(TimeSpan.FromSeconds(1), () => ran.Add("one"));
        cancelled.Cancel();

        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Empty(dispatched);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // due, but it runs only where the scheduler hands it: not on the clock's thread
        Assert.Empty(ran);
        while (dispatched.TryDequeue(out var work)) work();
        Assert.Equal(["one"], ran);
        clock.Advance(TimeSpan.FromSeconds(1));
        while (dispatched.TryDequeue(out var work)) work();
        Assert.Equal(["one", "two"], ran);
    }
}
