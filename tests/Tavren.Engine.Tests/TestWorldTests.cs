/*
 * Checks that a test world turns errors in its log into test failures when it is disposed. A
 * component throws in its update, the frame loop catches and logs that, and the world's log then
 * decides: an error must be expected or allowed, and an expectation without a matching error
 * throws at once. Warnings pass, and two successive worlds keep separate entries.
 */
using Microsoft.Extensions.Logging;

namespace Tavren.Engine.Tests;

/// <summary>The shared test world fails a test on errors it did not expect, which the frame loop only logs.</summary>
public class TestWorldTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom-unseen");
    }

    [Fact]
    public void An_exception_swallowed_by_the_frame_loop_fails_the_world_at_its_end()
    {
        var world = new TestWorld();
        new GameObject("t").AddComponent<Thrower>();
        world.Step();
        // No using statement here, since Dispose is the call under test and has to throw inside
        // the assertion.
        var failure = Assert.Throws<UnexpectedLogException>(world.Dispose);
        Assert.Contains("boom-unseen", failure.Message);
        Assert.IsType<InvalidOperationException>(failure.InnerException);
    }

    [Fact]
    public void An_expected_or_allowed_error_passes_and_an_expectation_nobody_met_fails()
    {
        using (var world = new TestWorld())
        {
            new GameObject("t").AddComponent<Thrower>();
            world.Step();
            Assert.Same(world.Log.ExpectError("boom-unseen"), world.Log.Errors.Single());
            world.Step(); // a second error after the expectation was checked is new
            world.Log.ExpectError(e => e.Error?.Message == "boom-unseen");
        }

        using (var world = new TestWorld())
        {
            world.Log.AllowErrors("boom-unseen");
            new GameObject("t").AddComponent<Thrower>();
            world.Steps(3);
            Assert.Throws<UnexpectedLogException>(() => world.Log.ExpectError("something else"));
        }
    }

    [Fact]
    public void Warnings_never_fail_and_each_world_has_a_log_of_its_own()
    {
        var first = new TestWorld();
        Log.For("probe").LogWarning("only a warning");
        first.Dispose();
        Assert.True(first.Log.Has(LogLevel.Warning, "probe: only a warning"));

        using var second = new TestWorld();
        Assert.Empty(second.Log.Entries);
        Log.For("probe").LogError("an error");
        // The error was logged after the second world took over, so the disposed first log must
        // not receive it.
        Assert.Empty(first.Log.Errors);
        second.Log.ExpectError("an error");
    }
}
