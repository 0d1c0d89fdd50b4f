/*
 * Checks that activating a panel still reaches the later children when the first one leaves the
 * panel during its own OnEnable, either by moving to the root or by destroying itself.
 */
namespace Tavren.Engine.Tests;

public class ActivationTests
{
    private sealed class LeavesParentOnEnable : Behaviour
    {
        protected override void OnEnable() => GameObject.SetParent(null);
    }

    private sealed class DestroysSelfOnEnable : Behaviour
    {
        protected override void OnEnable() => Tavren.Engine.Objects.DestroyImmediate(GameObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_that_moves_or_destroys_itself_while_activated_does_not_skip_its_siblings(bool moves)
    {
        using var host = new TestWorld();
        var panel = new GameObject("panel");
        // Must come before the children get their components; on an active panel OnEnable would
        // run at AddComponent and not during the activation under test.
        panel.SetActive(false);
        var journal = new List<string>();
        // Added ahead of the probes, so its leaving shifts their places among the children while
        // activation is under way.
        var first = new GameObject("first", panel);
        if (moves) first.AddComponent<LeavesParentOnEnable>(); else first.AddComponent<DestroysSelfOnEnable>();
        foreach (var name in new[] { "second", "third" })
            new GameObject(name, panel).AddComponent<Probe>().Journal = journal;

        panel.SetActive(true);

        Assert.Contains("second:OnEnable", journal);
        Assert.Contains("third:OnEnable", journal);
        host.Step();
        Assert.Contains("second:Start", journal);
    }
}
