/*
 * Checks scene loading, the node tree and the search for components. SceneManager keeps a builder
 * for each registered name; LoadScene puts the load off until late in the next Step, while
 * LoadSceneNow does it within the call. Nodes and scenes are reached through static members, so
 * each test creates its TestWorld before it touches them. Objects.Destroy is deferred as well,
 * which is why a Step comes between it and the checks.
 */
namespace Tavren.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Loading_disables_every_non_surviving_node_before_destroying_any_then_builds()
    {
        using var host = new TestWorld();
        var journal = new List<string>();
        // SharedProbe writes entries such as "c:Awake" to this static list, so it is set before
        // the first probe is added.
        Probe.Shared = journal;
        SceneManager.Register("One", () =>
        {
            var a = new GameObject("a");
            a.AddComponent<SharedProbe>();
            new GameObject("a1", a).AddComponent<SharedProbe>();
            new GameObject("b").AddComponent<SharedProbe>();
        });
        SceneManager.Register("Two", () =>
        {
            // Logged by the builder itself, so that destroying, building and waking can be put in
            // order from one list.
            journal.Add("build Two");
            new GameObject("c").AddComponent<SharedProbe>();
        });
        var keeper = new GameObject("keeper");
        keeper.AddComponent<SharedProbe>();
        Objects.DontDestroyOnLoad(keeper);
        SceneManager.LoadSceneNow("One");
        var loaded = new List<string>();
        // Subscribed only after One is loaded, so the list must end up with Two alone.
        SceneManager.SceneLoaded += loaded.Add;
        try
        {
            host.Step();
            // ToList takes a copy now: a lazy query would run after the load, when these nodes are
            // no longer roots.
            var oldNodes = Objects.Roots.Where(r => r.Name is "a" or "b").ToList();
            journal.Clear();

            SceneManager.LoadScene("Two");
            // LoadScene has only noted the request so far; the active name changes when the Step
            // carries it out.
            Assert.Equal("One", SceneManager.ActiveSceneName);
            host.Step();

            // the load happens after the frame's updates, disables all first, then destroys, then builds
            var load = journal.SkipWhile(e => !e.EndsWith(":OnDisable", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "a:OnDisable", "a1:OnDisable", "b:OnDisable" }, load.Take(3));
            // Destroy order is left open, hence the sorting, whereas the disable order above is
            // fixed as parent, child, next root.
            Assert.Equal(new[] { "a:OnDestroy", "a1:OnDestroy", "b:OnDestroy" }, load.Skip(3).Take(3).OrderBy(x => x));
            Assert.Equal(new[] { "build Two", "c:Awake", "c:OnEnable" }, load.Skip(6));
            Assert.All(oldNodes, n => Assert.True(n.IsDestroyed));
            Assert.Equal(new[] { "keeper", "c" }, Objects.Roots.Select(r => r.Name));
            Assert.False(keeper.IsDestroyed);
            Assert.DoesNotContain("keeper:OnDisable", journal);
            Assert.Equal("Two", SceneManager.ActiveSceneName);
            Assert.Equal(new[] { "Two" }, loaded);
        }
        finally
        {
            // The event is static and would keep the handler beyond this test. This new
            // `loaded.Add` delegate equals the one added earlier, as target and method match, so
            // the removal works.
            SceneManager.SceneLoaded -= loaded.Add;
        }
    }

    [Fact]
    public void DontDestroyOnLoad_on_a_child_detaches_it_to_a_surviving_root()
    {
        using var host = new TestWorld();
        SceneManager.Register("Empty", () => { });
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        Objects.DontDestroyOnLoad(child);
        // Without the detach, the child would still hang below a node that the load destroys.
        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
        SceneManager.LoadScene("Empty");
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(child.SurvivesSceneLoad);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_and_logged()
    {
        using var host = new TestWorld();
        var n = new GameObject("stays");
        // The deferred call reports through the log and leaves the present nodes alone; the
        // immediate one throws to its caller.
        SceneManager.LoadScene("NoSuchScene");
        host.Step();
        Assert.False(n.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => SceneManager.LoadSceneNow("NoSuchScene"));
        host.Log.ExpectError("NoSuchScene");
    }

    [Fact]
    public void Nodes_created_in_a_frame_after_a_load_request_are_unloaded_too()
    {
        using var host = new TestWorld();
        SceneManager.Register("S", () => new GameObject("fresh"));
        SceneManager.LoadScene("S");
        // Created between request and load: the nodes to unload are chosen when the load runs, not
        // when it is asked for.
        var late = new GameObject("late");
        host.Step();
        Assert.True(late.IsDestroyed);
        Assert.Equal(new[] { "fresh" }, Objects.Roots.Select(r => r.Name));
    }
}

public class TreeTests
{
    [Fact]
    public void Path_lookup_walks_children_by_name_and_finds_inactive_nodes()
    {
        using var world = new TestWorld();
        var root = new GameObject("Canvas");
        var back = new GameObject("Back", root);
        var win = new GameObject("img_win", back);
        // Both nodes on the path are inactive, so the lookups below show that the search ignores
        // the active state.
        back.SetActive(false);
        win.SetActive(false);
        _ = new GameObject("img_win", root); // same name elsewhere must not be picked for the path

        Assert.Same(win, root.Find("Back/img_win"));
        Assert.Same(back, root.Find("Back"));
        Assert.Null(root.Find("img_win/Back"));
        Assert.Null(root.Find("Back/missing"));
        // FindInScene starts at the roots, so its path begins with a root's name; Find on a node
        // starts at the children and leaves out the node's own name. Objects.Find, used below,
        // takes a bare name and also reaches nodes under a root.
        Assert.Same(win, GameObject.FindInScene("Canvas/Back/img_win"));
        Assert.Same(root, GameObject.FindInScene("Canvas"));
        Assert.Same(back, Objects.Find("Back"));
        Assert.Null(GameObject.FindInScene("Nope"));
    }

    [Fact]
    public void Destroyed_nodes_are_not_found()
    {
        using var host = new TestWorld();
        var root = new GameObject("r");
        var gone = new GameObject("gone", root);
        Objects.Destroy(gone);
        host.Step();
        Assert.Null(root.Find("gone"));
    }

    [Fact]
    public void Layout_composes_position_and_scale_through_the_tree()
    {
        using var world = new TestWorld();
        // Position (0, 0) maps to (640, 360), so the root lands at (740, 360); its own scale does
        // not affect its position. The child's offset is doubled: 740 + 10 * 2 = 760 and 360 - 20
        // * 2 = 320. Its size becomes 100 by 80, and WorldRect starts at the corner with the
        // smaller coordinates: 760 - 50 = 710 and 320 - 40 = 280.
        var root = new GameObject("r") { Position = new(100, 0), Size = new(200, 100), Scale = new(2, 2, 1) };
        var kid = new GameObject("k", root) { Position = new(10, -20), Size = new(50, 40) };
        Assert.Equal(new System.Numerics.Vector2(740, 360), root.WorldCenter);
        Assert.Equal(new System.Numerics.Vector2(760, 320), kid.WorldCenter);
        Assert.Equal(new System.Numerics.Vector2(100, 80), kid.WorldSize);
        Assert.Equal((710f, 280f, 100f, 80f), kid.WorldRect());
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var world = new TestWorld();
        var root = new GameObject("r");
        var a = new GameObject("a", root);
        var b = new GameObject("b", root);
        var c = new GameObject("c", root);
        c.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(x => x.Name));
        Assert.Equal(2, b.SiblingIndex);
        // An index past the end is clamped to the last place instead of throwing.
        a.SetSiblingIndex(99);
        Assert.Equal(new[] { "c", "b", "a" }, root.Children.Select(x => x.Name));
    }

    [Fact]
    public void Parenting_a_node_under_its_own_descendant_is_refused()
    {
        using var world = new TestWorld();
        var a = new GameObject("a");
        var b = new GameObject("b", a);
        // Accepting this would close a loop, a under b under a, and a walk up the parents would
        // not end. The refusal must also leave the old link in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Component_lookups_respect_inactive_nodes()
    {
        using var world = new TestWorld();
        var root = new GameObject("r");
        var on = new GameObject("on", root);
        var off = new GameObject("off", root);
        off.SetActive(false);
        var r1 = on.AddComponent<Runner>();
        var r2 = off.AddComponent<Runner>();
        Assert.Same(r1, root.GetComponentInChildren<Runner>());
        Assert.Equal(new[] { r1 }, root.GetComponentsInChildren<Runner>());
        Assert.Equal(new[] { r1, r2 }, root.GetComponentsInChildren<Runner>(includeInactive: true));
        // The search includes the node it starts from. Without the flag, the next call gives null
        // although r2 sits on that very node, because the node is inactive.
        Assert.Same(r2, off.GetComponentInChildren<Runner>(true));
        Assert.Null(off.GetComponentInChildren<Runner>());
        var leaf = new GameObject("leaf", on);
        Assert.Same(r1, leaf.GetComponentInParent<Runner>());
    }
}

public class FindObjectsTests
{
    [Fact]
    public void Only_active_enabled_components_are_found_and_activation_changes_are_followed()
    {
        using var host = new TestWorld();
        var a = new GameObject("a").AddComponent<Runner>();
        var bNode = new GameObject("b");
        var b = bNode.AddComponent<Runner>();
        var off = new GameObject("off");
        off.SetActive(false);
        var c = off.AddComponent<Runner>();
        var d = new GameObject("d").AddComponent<Runner>();
        // c is hidden by its inactive node and d by its own Enabled flag; either is enough to keep
        // a component out.
        d.Enabled = false;

        Assert.Equal(new[] { a, b }, Objects.FindObjectsOfType<Runner>());
        Assert.Same(a, Objects.FindObjectOfType<Runner>());

        a.GameObject.SetActive(false);
        off.SetActive(true);
        d.Enabled = true;
        // Equal compares element by element, so the order of the results is checked along with
        // their number.
        Assert.Equal(new[] { b, c, d }, Objects.FindObjectsOfType<Runner>());

        Objects.Destroy(bNode);
        host.Step();
        Assert.Equal(new[] { c, d }, Objects.FindObjectsOfType<Runner>());
        Assert.Same(c, Objects.FindObjectOfType<Runner>());
        // With no match, the single search gives null and the list search an empty sequence.
        Assert.Null(Objects.FindObjectOfType<Other>());
        Assert.Empty(Objects.FindObjectsOfType<Other>());
    }

    [Fact]
    public void Base_types_find_subclasses_and_the_list_overload_reuses_the_list()
    {
        using var world = new TestWorld();
        var probe = new GameObject("p").AddComponent<SharedProbe>();
        var runner = new GameObject("r").AddComponent<Runner>();
        var plain = new GameObject("x").AddComponent<Plain>();

        Assert.Equal(new[] { probe }, Objects.FindObjectsOfType<Probe>());
        // Three stale entries show that the overload clears the list before filling it and returns
        // the number found, 2. The type argument is inferred from the list as Behaviour, which
        // takes in probe and runner but not plain.
        var all = new List<Behaviour> { runner, runner, runner };
        Assert.Equal(2, Objects.FindObjectsOfType(all));
        Assert.Equal(new Behaviour[] { probe, runner }, all);
        Assert.Equal(new[] { plain }, Objects.FindObjectsOfType<Plain>());
        plain.GameObject.SetActive(false);
        Assert.Empty(Objects.FindObjectsOfType<Plain>());
    }

    [Fact]
    public void A_new_host_wipes_the_world()
    {
        using var world = new TestWorld();
        var old = new GameObject("old");
        var r = old.AddComponent<Runner>();
        // The constructor alone does the wiping: no Step runs, yet the node and its component
        // count as destroyed at once.
        _ = new HeadlessHost();
        Assert.True(old.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Empty(Objects.Roots);
        Assert.Null(Objects.FindObjectOfType<Runner>());
        Assert.Equal(0, Time.FrameCount);
    }
}
