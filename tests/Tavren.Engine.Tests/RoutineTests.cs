/*
 * Checks when coroutines start, resume and stop under waits, nesting, errors and the loss of their
 * owner. Each test makes a TestWorld, hands enumerators to a Runner, moves time with Step, Steps
 * or Advance, and compares what the bodies wrote to captured variables. On an active runner, Run
 * carries a body to its first yield before it returns, so work done before that yield belongs to
 * frame 0. Time is static, so the world must exist before a routine reads it.
 */
using System.Collections;
using System.Globalization;

namespace Tavren.Engine.Tests;

public class RoutineTests
{
    private static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    /// <summary>
    /// Runs `after` in the very resume that ends the wait, so a flag or time stamp set there tells
    /// the frame of that resume. The parameter is an object because wait instructions, tasks and
    /// coroutine handles all pass through it.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action after)
    {
        yield return wait;
        after();
    }

    /// <summary>
    /// The expected frame is the first whose summed steps reach 2 seconds: with 0.7, two frames
    /// give 1.4 and the third gives 2.1, so the answer is 3.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 120)]
    [InlineData(0.1f, 20)]
    [InlineData(0.08f, 25)]  // 0.08f is a hair under 0.08: 25 frames must still count as 2.0
    [InlineData(0.7f, 3)]
    [InlineData(0.25f, 8)]
    [InlineData(2f, 1)]
    public void Engine_time_wait_resumes_in_the_frame_where_time_reaches_it(float dt, int expectedFrame)
    {
        using var host = new TestWorld();
        int resumedAt = -1;
        NewRunner().Run(WaitThen(new WaitForSeconds(2), () => resumedAt = Time.FrameCount));
        // Three spare frames make a late resume show up as a wrong number, while -1 is left for a
        // wait that did not end.
        for (int i = 0; i < expectedFrame + 3; i++) host.Step(dt);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Advance_lands_exactly_on_the_wait()
    {
        using var host = new TestWorld();
        bool done = false;
        NewRunner().Run(WaitThen(new WaitForSeconds(2), () => done = true));
        host.Advance(1.99f);
        Assert.False(done);
        host.Advance(0.01f);
        Assert.True(done);
        Assert.Equal(2f, Time.Now, 5);
    }

    [Fact]
    public void A_wait_started_mid_run_counts_from_the_yield()
    {
        using var host = new TestWorld();
        var stamps = new List<float>();
        IEnumerator Body()
        {
            // This yield moves the start of the wait to frame 1 at 0.1, so it must end at 0.1 +
            // 0.5 = 0.6; counting from Run would give 0.5.
            yield return null;
            stamps.Add(Time.Now);
            yield return new WaitForSeconds(0.5f);
            stamps.Add(Time.Now);
        }
        NewRunner().Run(Body());
        host.Advance(2f, 0.1f);
        Assert.Equal(2, stamps.Count);
        Assert.Equal(0.1f, stamps[0], 4);
        Assert.Equal(0.6f, stamps[1], 4);
    }

    [Fact]
    public void Real_time_wait_ignores_time_scale_and_follows_the_real_clock()
    {
        using var host = new TestWorld();
        bool engineDone = false, realDone = false;
        var r = NewRunner();
        r.Run(WaitThen(new WaitForSeconds(1), () => engineDone = true));
        r.Run(WaitThen(new WaitForSecondsRealtime(1), () => realDone = true));
        // From here engine time stands still, while Advance still moves the real clock by 1.5,
        // enough for the real wait only.
        Time.TimeScale = 0;
        host.Advance(1.5f);
        Assert.True(realDone);
        Assert.False(engineDone);

        realDone = false;
        r.Run(WaitThen(new WaitForSecondsRealtime(30), () => realDone = true));
        host.Step();
        Assert.False(realDone);
        // Shifts the real clock by 30 seconds without spending them, so the next Step finds the
        // wait over.
        host.RealTimeOffset += 30;
        host.Step();
        Assert.True(realDone);
    }

    [Fact]
    public void Next_frame_yield_resumes_once_per_frame()
    {
        using var host = new TestWorld();
        var frames = new List<int>();
        IEnumerator Body()
        {
            while (true)
            {
                // Frame 0 is stored inside Run, then each of the two steps stores one more number.
                frames.Add(Time.FrameCount);
                yield return null;
            }
        }
        NewRunner().Run(Body());
        host.Step();
        host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, frames);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_follow_their_condition()
    {
        using var host = new TestWorld();
        bool flag = false;
        bool untilDone = false, whileDone = false;
        var r = NewRunner();
        r.Run(WaitThen(new WaitUntil(() => flag), () => untilDone = true));
        r.Run(WaitThen(new WaitWhile(() => !flag), () => whileDone = true));
        host.Step();
        host.Step();
        Assert.False(untilDone);
        Assert.False(whileDone);
        flag = true;
        host.Step();
        Assert.True(untilDone);
        Assert.True(whileDone);
    }

    [Fact]
    public void Task_waits_resume_in_the_frame_after_completion_whether_wrapped_or_yielded_directly()
    {
        using var host = new TestWorld();
        var tcs = new TaskCompletionSource<int>();
        bool wrapped = false, direct = false;
        var r = NewRunner();
        r.Run(WaitThen(new WaitForTask(tcs.Task), () => wrapped = true));
        r.Run(WaitThen(tcs.Task, () => direct = true));
        host.Step();
        Assert.False(wrapped || direct);
        tcs.SetResult(1);
        host.Step();
        Assert.True(wrapped);
        Assert.True(direct);
    }

    [Fact]
    public void A_faulted_task_also_resumes()
    {
        using var host = new TestWorld();
        bool resumed = false;
        // The task has already failed when it is yielded, and its exception is not thrown into the
        // body. A routine that cares about failure has to look at the task itself.
        NewRunner().Run(WaitThen(Task.FromException(new IOException("down")), () => resumed = true));
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void Nested_routines_run_inline_and_the_outer_waits_for_them()
    {
        using var host = new TestWorld();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitForSeconds(1);
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // The enumerator is yielded as it is, without a Run call. Its first part executes
            // within the same call, which is why both start entries are logged before a frame has
            // passed.
            yield return Inner();
            log.Add("outer-end@" + Time.Now.ToString("0.0", CultureInfo.InvariantCulture));
        }
        NewRunner().Run(Outer());
        Assert.Equal(new[] { "outer-start", "inner-start" }, log);
        // Two steps of 0.5 end the inner wait at 1.0, and the outer body goes on in that same
        // frame; a one-frame delay would log 1.5.
        host.Advance(2, 0.5f);
        Assert.Equal(new[] { "outer-start", "inner-start", "inner-end", "outer-end@1.0" }, log);
    }

    [Fact]
    public void Yielding_a_coroutine_waits_for_it_to_finish()
    {
        using var host = new TestWorld();
        var r = NewRunner();
        var child = r.Run(WaitThen(new WaitForSeconds(1), () => { }));
        float resumed = -1;
        // The child ends after four steps of 0.25 and this routine must read 1.0 too; a resume one
        // frame later would read 1.25.
        r.Run(WaitThen(child, () => resumed = Time.Now));
        host.Advance(2, 0.25f);
        Assert.True(child.IsDone);
        Assert.Equal(1f, resumed, 4);
    }

    /// <summary>
    /// Ways to end a routine: through its node, the node's parent, the component, or the runner's
    /// stop calls. A new value needs a branch in the switch below, or the routine keeps running and
    /// the test fails.
    /// </summary>
    public enum Ending { Deactivate, DeactivateParent, Destroy, DestroyImmediate, Disable, StopCoroutine, StopAll }

    [Theory]
    [InlineData(Ending.Deactivate)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DestroyImmediate)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.StopCoroutine)]
    [InlineData(Ending.StopAll)]
    public void A_routine_stops_with_its_owner_and_does_not_come_back(Ending ending)
    {
        using var host = new TestWorld();
        var parent = new GameObject("p");
        var node = new GameObject("n", parent);
        var runner = node.AddComponent<Runner>();
        int ticks = 0;
        bool cleanedUp = false;
        IEnumerator Body()
        {
            // The loop has no exit, so the finally block can run only when the stopped enumerator
            // is disposed; cleanedUp proves that this happens.
            try
            {
                while (true) { ticks++; yield return null; }
            }
            finally { cleanedUp = true; }
        }
        var co = runner.Run(Body());
        host.Step();
        Assert.Equal(2, ticks);

        switch (ending)
        {
            case Ending.Deactivate: node.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.Destroy: Objects.Destroy(node); break;
            case Ending.DestroyImmediate: Objects.DestroyImmediate(node); break;
            case Ending.Disable: runner.Enabled = false; break;
            case Ending.StopCoroutine: runner.StopCoroutine(co); break;
            case Ending.StopAll: runner.StopAllCoroutines(); break;
        }
        host.Step();
        int after = ticks;
        // Turning everything back on gives a halted routine the chance to resume, which it must
        // not take. Destroyed nodes are left out, as they cannot be reactivated.
        if (!node.IsDestroyed)
        {
            node.SetActive(true);
            parent.SetActive(true);
            runner.Enabled = true;
        }
        host.Steps(3);
        Assert.True(co.IsDone);
        Assert.True(cleanedUp);
        // a deferred destroy lets the routine run in its last frame, nothing more
        Assert.Equal(ending == Ending.Destroy ? 3 : 2, after);
        Assert.Equal(after, ticks);
    }

    [Fact]
    public void Starting_on_an_inactive_behaviour_runs_nothing_and_is_logged()
    {
        using var host = new TestWorld();
        var node = new GameObject("sleeper");
        var runner = node.AddComponent<Runner>();
        node.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }
        // Run still returns a handle here, already marked done, so a caller can read IsDone
        // without a null check.
        var co = runner.Run(Body());
        host.Step();
        Assert.False(ran);
        Assert.True(co.IsDone);
        Assert.True(host.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "sleeper"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_while_others_go_on()
    {
        using var host = new TestWorld();
        int good = 0;
        IEnumerator Bad()
        {
            // Passing one yield first makes the exception arise inside a Step, in frame 1, rather
            // than inside Run.
            yield return null;
            throw new InvalidOperationException("boom-routine");
        }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var r = NewRunner();
        var bad = r.Run(Bad());
        r.Run(Good());
        host.Steps(3);
        Assert.True(bad.IsDone);
        // One count from Run plus one for each of three steps: Good does not lose the frame in
        // which Bad throws, though Bad was started first.
        Assert.Equal(4, good);
        host.Log.ExpectError(e => e.Error?.Message == "boom-routine");
    }

    [Fact]
    public void A_cached_wait_instance_can_be_yielded_again()
    {
        using var host = new TestWorld();
        // One wait object serves each pass of the loop, so its deadline must be set anew at every
        // yield; a deadline kept from the first use would end later waits too early.
        var wait = new WaitForSeconds(0.5f);
        var stamps = new List<float>();
        IEnumerator Body()
        {
            while (true) { yield return wait; stamps.Add(Time.Now); }
        }
        NewRunner().Run(Body());
        // The range covers ends at 0.5, 1.0 and 1.5 but stops short of 2.0, hence three stamps.
        host.Advance(1.6f, 0.1f);
        Assert.Equal(3, stamps.Count);
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f }, stamps.Select(s => MathF.Round(s, 3)));
    }
}
