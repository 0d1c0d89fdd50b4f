/*
 * Checks which hooks a component gets, and in what order, as nodes are created, activated, moved,
 * destroyed and stepped through frames. The probes write "name:Hook" entries to a journal that
 * they take from the static Probe.Shared when constructed, so a test sets it before adding
 * components. Clearing the journal between phases limits each assertion to what happened since.
 * Awake and OnEnable run without a step on an active node, while Start and the updates need
 * host.Step.
 */
namespace Tavren.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_start_runs_once_before_the_first_update()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var node = new GameObject("n");
        node.AddComponent<SharedProbe>();
        // No step has run yet, so AddComponent itself must have called both hooks.
        Assert.Equal(new[] { "n:Awake", "n:OnEnable" }, journal);
        journal.Clear();

        host.Step();
        host.Step();
        Assert.Equal(new[] { "n:Start", "n:Update", "n:LateUpdate", "n:Update", "n:LateUpdate" }, journal);

        journal.Clear();
        Objects.DestroyImmediate(node);
        Assert.Equal(new[] { "n:OnDisable", "n:OnDestroy" }, journal);
        host.Step();
        // Still only the two entries from the destruction: a later step calls nothing on a
        // destroyed node.
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Awake_and_OnEnable_run_at_add_on_an_active_node_and_wait_for_activation_on_an_inactive_one()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var active = new GameObject("a");
        active.AddComponent<SharedProbe>();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);

        journal.Clear();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        child.AddComponent<SharedProbe>();
        // A whole frame passes while the parent is off, and the component must not even be woken
        // by it.
        host.Step();
        Assert.DoesNotContain(journal, e => e.StartsWith("c:", StringComparison.Ordinal));

        // The child's Awake is still owed, so activating the parent runs it just before OnEnable,
        // without a step. Start still waits for the next step.
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, journal.Where(e => e.StartsWith("c:", StringComparison.Ordinal)));
        host.Step();
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, journal.Where(e => e.StartsWith("c:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivation_does_not_start_again()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var root = new GameObject("r");
        var kid = new GameObject("k", root);
        var hidden = new GameObject("h", root);
        hidden.SetActive(false);
        root.AddComponent<SharedProbe>();
        kid.AddComponent<SharedProbe>();
        hidden.AddComponent<SharedProbe>();
        host.Step();
        journal.Clear();

        // Only the root's own flag changes: kid keeps ActiveSelf and so comes back with the root,
        // while hidden, switched off by itself, stays silent both times.
        root.SetActive(false);
        Assert.False(kid.ActiveInHierarchy);
        Assert.True(kid.ActiveSelf);
        Assert.Equal(new[] { "r:OnDisable", "k:OnDisable" }, journal);
        host.Step();
        Assert.Equal(2, journal.Count);

        journal.Clear();
        root.SetActive(true);
        host.Step();
        // There is no Start entry because it ran in the first step. Parents come before children,
        // and every Update is done before the first LateUpdate.
        Assert.Equal(new[] { "r:OnEnable", "k:OnEnable", "r:Update", "k:Update", "r:LateUpdate", "k:LateUpdate" }, journal);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disables_first()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddComponent<SharedProbe>();
        b.AddComponent<SharedProbe>();
        host.Step();
        journal.Clear();

        // a destroys b during its Update: b still gets its Update and LateUpdate of this frame.
        a.GetComponent<SharedProbe>()!.OnUpdate = () => Objects.Destroy(b);
        host.Step();
        // The destroy hooks follow the last LateUpdate but belong to the same Step, so b is gone
        // before the next frame begins.
        Assert.Equal(new[] { "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" }, journal);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(b, Objects.Roots);
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_detaches_it()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var root = new GameObject("r");
        var kid = new GameObject("k", root);
        var grandkid = new GameObject("g", kid);
        grandkid.AddComponent<SharedProbe>();

        Objects.DestroyImmediate(kid);
        Assert.True(kid.IsDestroyed);
        Assert.True(grandkid.IsDestroyed);
        Assert.True(grandkid.GetComponentInChildren<SharedProbe>(true) == null);
        Assert.Empty(root.Children);
        // Only g carries a probe. Its last two entries show that destroying its parent puts the
        // grandchild through the usual disable and destroy hooks.
        Assert.Equal(new[] { "g:Awake", "g:OnEnable", "g:OnDisable", "g:OnDestroy" }, journal);
        host.Step();
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var host = new TestWorld();
        var node = new GameObject("n");
        var p = node.AddComponent<Other>();
        var keep = node.AddComponent<Runner>();
        Objects.Destroy(p);
        // Destroy only schedules the removal, so the component can still be found until the step
        // ends.
        Assert.Same(p, node.GetComponent<Other>());
        host.Step();
        Assert.True(p.IsDestroyed);
        Assert.Null(node.GetComponent<Other>());
        Assert.Same(keep, node.GetComponent<Runner>());
        Assert.False(node.IsDestroyed);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_update_and_starts_only_when_first_enabled()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var node = new GameObject("n");
        var p = node.AddComponent<SharedProbe>();
        // OnEnable already ran when the component was added, so switching it off adds an
        // OnDisable. Start stays owed through the disabled frame and runs in the first step after
        // Enabled is set again.
        p.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "n:Awake", "n:OnEnable", "n:OnDisable" }, journal);
        journal.Clear();
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "n:OnEnable", "n:Start", "n:Update", "n:LateUpdate" }, journal);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var bad = new GameObject("bad").AddComponent<SharedProbe>();
        // The throwing node is created first, so its turn comes before the good one's. Two frames
        // are stepped to show that the good node keeps getting both updates after an earlier
        // failure.
        bad.OnUpdate = () => throw new InvalidOperationException("boom-update");
        new GameObject("good").AddComponent<SharedProbe>();
        host.Step();
        host.Step();
        Assert.Equal(2, journal.Count(e => e == "good:Update"));
        Assert.Equal(2, journal.Count(e => e == "good:LateUpdate"));
        host.Log.ExpectError(e => e.Error?.Message == "boom-update");
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var spawner = new GameObject("s").AddComponent<SharedProbe>();
        host.Step();
        spawner.OnUpdate = () =>
        {
            // The action removes itself first, or every later Update would spawn another node.
            spawner.OnUpdate = null;
            new GameObject("late").AddComponent<SharedProbe>();
        };
        journal.Clear();
        host.Step();
        // The new component wakes and is enabled inside the spawner's Update but gets no Update or
        // LateUpdate in that frame.
        Assert.Equal(new[] { "s:Update", "late:Awake", "late:OnEnable", "s:LateUpdate" }, journal);
        journal.Clear();
        host.Step();
        // The owed Start runs ahead of all updates, even that of the older spawner.
        Assert.Equal(new[] { "late:Start", "s:Update", "late:Update", "s:LateUpdate", "late:LateUpdate" }, journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_node_disables()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        var off = new GameObject("off");
        off.SetActive(false);
        var n = new GameObject("n");
        n.AddComponent<SharedProbe>();
        journal.Clear();
        // SetActive is not called on n: the inactive parent alone disables it, and moving back to
        // the root makes it active again.
        n.SetParent(off);
        Assert.False(n.ActiveInHierarchy);
        Assert.Equal(new[] { "n:OnDisable" }, journal);
        n.SetParent(null);
        Assert.True(n.ActiveInHierarchy);
        Assert.Contains(n, Objects.Roots);
        host.Step();
    }

    [Fact]
    public void A_second_copy_destroying_its_node_in_Awake_never_enables()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        Probe.Shared = journal;
        // A static field outlives a test, and a live copy left in it would make the first node
        // below destroy itself.
        OnlyOne.Instance = null;
        var first = new GameObject("first").AddComponent<OnlyOne>();
        // AddComponent still returns the component although its node was destroyed during Awake,
        // which lets the test examine it.
        var second = new GameObject("second").AddComponent<OnlyOne>();
        Assert.Same(first, OnlyOne.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.DoesNotContain("second:OnEnable", journal);
        Assert.Equal(new[] { first }, Objects.FindObjectsOfType<OnlyOne>());
        host.Step();
        Assert.DoesNotContain("second:Start", journal);
    }
}

/// <summary>A probe writing to a journal shared across instances, so Awake is recorded too.</summary>
internal class SharedProbe : Probe
{
    /// <summary>
    /// Set in the constructor because Awake runs inside AddComponent on an active node; a Journal
    /// assigned to the returned component would miss it. Changing Probe.Shared later does not
    /// affect probes already made.
    /// </summary>
    public SharedProbe() => Journal = Probe.Shared;
}

/// <summary>The one-instance pattern: a later copy removes its own node while waking.</summary>
internal sealed class OnlyOne : SharedProbe
{
    public static OnlyOne? Instance;

    protected override void Awake()
    {
        base.Awake();
        // Returning here leaves Instance with the first copy. A destroyed holder does not count,
        // so a new copy may take its place. The node has to go at once: a deferred Destroy would
        // leave it alive after Awake, and OnEnable would follow.
        if (Instance != null && !Instance.IsDestroyed) { Objects.DestroyImmediate(GameObject); return; }
        Instance = this;
    }
}
