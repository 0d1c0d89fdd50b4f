/*
 * Checks three shared pieces against a headless TestWorld: the Singleton base class, two separate
 * AudioManager classes, and JsonHelper's array wrapper. A test builds nodes or registers scenes,
 * steps the host wherever starting, destroying or a scene change needs a frame, then reads the
 * static Instance or the node state. The sound tests run once per player class, and AddPlayer,
 * InstanceOf and Play pick the class from the same string. Instance is static, so the tests count
 * on a new world not carrying over the instance of the one before.
 */
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Client.Tests.Core;

/// <summary>Single-instance components, both sound players, and the JSON array wrapper.</summary>
public class SharedComponentTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The type argument is the class itself, so Probe.Instance is typed as Probe and is separate
    /// from the instance of any other singleton class.
    /// </summary>
    public sealed class Probe : Singleton<Probe>
    {
        public int Starts;

        /// <summary>
        /// Counts after the base call, so Starts tells whether the engine ever reached Start on
        /// this copy: 1 for the surviving instance, 0 for a duplicate that was removed in time.
        /// </summary>
        protected override void Start()
        {
            base.Start();
            Starts++;
        }
    }

    [Fact]
    public void Asking_for_a_missing_singleton_creates_a_node_named_after_the_class()
    {
        var probe = Probe.Instance;
        Assert.Equal("Probe", probe.GameObject.Name);
        Assert.Same(probe, Probe.Instance);
        // Two reads of Instance must leave one component in the world; a getter that created a
        // node per read would show up here.
        Assert.Single(Objects.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void Asking_for_a_singleton_finds_the_one_in_the_scene()
    {
        var placed = new GameObject("Placed").AddComponent<Probe>();
        Assert.Same(placed, Probe.Instance);
    }

    [Fact]
    public void A_second_copy_is_destroyed_and_the_first_stays_the_instance()
    {
        var first = new GameObject("First").AddComponent<Probe>();
        var second = new GameObject("Second").AddComponent<Probe>();
        // Start runs during the step, so this one frame both settles the duplicate's fate and
        // brings first.Starts to 1.
        m_world.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Probe.Instance);
        Assert.Equal(1, first.Starts);
    }

    [Fact]
    public void A_copy_inside_a_panel_that_opens_later_is_destroyed_before_it_starts()
    {
        // Reading Instance first creates the singleton outside the panel, so the copy made below
        // is certain to be the duplicate.
        var first = Probe.Instance;
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        // The copy sits between two labels on purpose. Opening the panel walks its children while
        // the copy is being removed, and the label after it shows that the removal does not make
        // the walk skip the next child.
        var sibling = new GameObject("Sibling", panel).AddComponent<Label>();
        var copy = new GameObject("Copy", panel).AddComponent<Probe>();
        var after = new GameObject("After", panel).AddComponent<Label>();
        panel.SetActive(true);
        m_world.Host.Step();

        Assert.True(copy.IsDestroyed);
        // Zero starts proves that the copy was stopped before Start, not merely cleaned up after
        // it had run.
        Assert.Equal(0, copy.Starts);
        Assert.Same(first, Probe.Instance);
        Assert.True(sibling.IsActiveAndEnabled);
        Assert.True(after.IsActiveAndEnabled);
    }

    [Fact]
    public void A_singleton_marked_to_survive_leaves_its_parent_and_outlives_the_scene()
    {
        Probe? probe = null;
        SceneManager.Register("A", () =>
        {
            var root = new GameObject("Root");
            // The component is created while dontDestroy still has its first value, so the flag
            // cannot be acted on inside AddComponent; it has to be read later.
            probe = new GameObject("Kept", root).AddComponent<Probe>();
            probe.dontDestroy = true; // set by the scene data after the component exists
        });
        SceneManager.Register("B", () => new GameObject("Other"));
        SceneManager.LoadSceneNow("A");
        // This step comes before the scene change so that the component can act on the flag while
        // scene A is still loaded.
        m_world.Host.Step();
        SceneManager.LoadScene("B");
        m_world.Host.Step();
        m_world.Host.Step();

        Assert.NotNull(probe);
        Assert.False(probe!.IsDestroyed);
        // A node still under Root would go down with scene A, so surviving means having been moved
        // to the top level.
        Assert.Null(probe.GameObject.Parent);
        Assert.Same(probe, Probe.Instance);
    }

    [Fact]
    public void A_singleton_left_in_its_scene_is_replaced_on_demand_after_a_change()
    {
        SceneManager.Register("A", () => new GameObject("Local").AddComponent<Probe>());
        SceneManager.Register("B", () => new GameObject("Other"));
        SceneManager.LoadSceneNow("A");
        // Holds the scene's own copy before the change; afterwards Probe.Instance could no longer
        // give it for the comparison.
        var local = Probe.Instance;
        SceneManager.LoadScene("B");
        m_world.Host.Step();
        Assert.True(local.IsDestroyed);
        Assert.NotSame(local, Probe.Instance);
        Assert.False(Probe.Instance.IsDestroyed);
    }

    // ---- sound players -------------------------------------------------------------------------

    public static TheoryData<string> Players() => new() { "tables", "older screens" };

    /// <summary>
    /// Puts an AudioSource and the chosen player on the node. The source goes first so that it is
    /// already there when the player is created, while the clips are assigned only after
    /// AddComponent has returned. A repeated name gives two distinct clips with equal names.
    /// </summary>
    private static Behaviour AddPlayer(string which, GameObject node, params string[] clipNames)
    {
        node.AddComponent<AudioSource>();
        var clips = clipNames.Select(n => new AudioClip(n)).ToArray();
        if (which == "tables")
        {
            var m = node.AddComponent<AudioManager>();
            m.clips = clips;
            return m;
        }
        var v = node.AddComponent<Tavren.View.AudioManager>();
        v.clips = clips;
        return v;
    }

    /// <summary>
    /// The result is typed as Behaviour because the two player classes are unrelated here except
    /// through that base. Any string other than "tables" selects the Tavren.View class, as in
    /// AddPlayer.
    /// </summary>
    private static Behaviour? InstanceOf(string which) =>
        which == "tables" ? AudioManager.Instance : Tavren.View.AudioManager.Instance;

    /// <summary>
    /// Goes through the static instance and not through a reference held by the test, so a player
    /// must have been added first or the call throws.
    /// </summary>
    private static void Play(string which, string snd)
    {
        if (which == "tables") AudioManager.Instance!.PlayClip(snd);
        else Tavren.View.AudioManager.Instance!.PlayClip(snd);
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void PlayClip_plays_every_clip_of_the_name_and_nothing_for_an_unknown_name(string which)
    {
        // "deal" is listed twice, so one PlayClip("deal") must record two plays. "nothing" matches
        // no clip and "Deal" differs in case, so the total stays at two.
        var manager = AddPlayer(which, new GameObject("Audio"), "deal", "win", "deal");
        m_world.Host.Step();
        Play(which, "deal");
        Play(which, "nothing");
        Play(which, "Deal");
        var played = manager.GameObject.GetComponent<AudioSource>()!.Played;
        Assert.Equal(new[] { "deal", "deal" }, played.Select(c => c.Name));
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void A_second_player_in_a_later_scene_is_destroyed_at_once_and_the_first_keeps_playing(string which)
    {
        // The two nodes have different names so that FindInScene("AudioB") can tell the second
        // player's node from the first one's.
        SceneManager.Register("A", () => AddPlayer(which, new GameObject("AudioA"), "ting"));
        SceneManager.Register("B", () => AddPlayer(which, new GameObject("AudioB"), "ting"));
        SceneManager.LoadSceneNow("A");
        var first = InstanceOf(which)!;
        m_world.Host.Step();

        SceneManager.LoadScene("B");
        m_world.Host.Step();
        Assert.Null(GameObject.FindInScene("AudioB"));
        Assert.Same(first, InstanceOf(which));
        Assert.False(first.IsDestroyed);

        // Playing through the static instance shows that it still leads to the first player's
        // AudioSource, which has recorded exactly one clip.
        Play(which, "ting");
        Assert.Single(first.GameObject.GetComponent<AudioSource>()!.Played);
    }

    [Theory]
    [MemberData(nameof(Players))]
    public void The_second_player_goes_while_it_is_being_created(string which)
    {
        AddPlayer(which, new GameObject("A"), "x");
        // There is no step before the check, so the second player must already be destroyed when
        // AddComponent returns; AddPlayer then still assigns clips to the destroyed component
        // without trouble.
        var second = AddPlayer(which, new GameObject("B"), "x");
        Assert.True(second.IsDestroyed);

        var panel = new GameObject("Panel");
        panel.SetActive(false);
        // Created under an inactive panel, the third player is dealt with only when the panel
        // opens. Its node is then switched off at once, and the destruction is checked after the
        // next step.
        var third = AddPlayer(which, new GameObject("C", panel), "x");
        var after = new GameObject("After", panel).AddComponent<Label>();
        panel.SetActive(true);
        Assert.False(third.GameObject.ActiveSelf); // out of play at once
        Assert.True(after.IsActiveAndEnabled);
        m_world.Host.Step();
        Assert.True(third.IsDestroyed);
    }

    // ---- JSON arrays ---------------------------------------------------------------------------

    public sealed class Row
    {
        /// <summary>
        /// The field names match the JSON keys exactly, and uuid comes before bid in the compact
        /// text expected below.
        /// </summary>
        public string? uuid;
        public int bid;
    }

    [Fact]
    public void JsonHelper_reads_and_writes_arrays_through_the_items_wrapper()
    {
        // The second row carries an "extra" member that Row does not have; it must be ignored and
        // not fail the read.
        var rows = JsonHelper.FromJson<Row>("{\"Items\": [{\"uuid\": \"a\", \"bid\": 100}, {\"uuid\": \"b\", \"bid\": 5, \"extra\": 1}]}")!;
        Assert.Equal(new[] { "a:100", "b:5" }, rows.Select(r => r.uuid + ":" + r.bid));

        var compact = JsonHelper.ToJson(rows);
        Assert.Equal("{\"Items\":[{\"uuid\":\"a\",\"bid\":100},{\"uuid\":\"b\",\"bid\":5}]}", compact);
        var pretty = JsonHelper.ToJson(rows, true);
        Assert.Contains("\n", pretty);
        // Reading the indented text and writing it compactly must give the same string, so the
        // indentation carries no data.
        Assert.Equal(compact, JsonHelper.ToJson(JsonHelper.FromJson<Row>(pretty)!));
        Assert.Equal(new[] { 1, 2 }, JsonHelper.FromJson<int>(JsonHelper.ToJson(new[] { 1, 2 })));
        // Without an "Items" member the result is null and not an empty array, so callers have to
        // check for it.
        Assert.Null(JsonHelper.FromJson<Row>("{}"));
    }
}
