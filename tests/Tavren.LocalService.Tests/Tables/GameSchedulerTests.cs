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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ran = new ConcurrentQueue<(string Name, TimeSpan At)>();
        var due = new Dictionary<string, TimeSpan>();
        var allThree = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Each is due its delay after its own call: on a busy machine the calls themselves may lie
        // further apart than the delays do, and then the later due time is a later one.
        ScheduledWork Schedule(string name, int milliseconds)
        {
            due[name] = clock.Elapsed + TimeSpan.FromMilliseconds(milliseconds);
            return scheduler.Schedule(TimeSpan.FromMilliseconds(milliseconds), () =>
            {
                ran.Enqueue((name, clock.Elapsed));
                if (ran.Count == 3) allThree.TrySetResult();
            });
        }

        Schedule("late", 150);
        var cancelled = Schedule("cancelled", 20);
        Schedule("middle", 60);
        Schedule("now", 0);
        cancelled.Cancel();

        await allThree.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // the cancelled one had its time long ago, and stays out
        await Task.Delay(100);
        Assert.Equal(due.Where(d => d.Key != "cancelled").OrderBy(d => d.Value).Select(d => d.Key), ran.Select(r => r.Name));
        // (the system's timers count whole milliseconds of its tick, so one may fire a tick early)
        Assert.All(ran, r => Assert.True(r.At >= due[r.Name] - TimeSpan.FromMilliseconds(16), $"{r.Name} ran at {r.At.TotalMilliseconds} ms, before its time {due[r.Name].TotalMilliseconds} ms"));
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
