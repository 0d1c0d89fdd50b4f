/*
 * Exercises four event hubs that queue events and hand them to handlers, in a TestWorld whose
 * clock the tests step by hand. Handlers and queues are reached through static methods, so a test
 * can register and dispatch before it adds the hub component to a GameObject; passes begin once
 * the host is stepped. ServerHub hides the differing method names and event types, which lets two
 * theories run the same steps on all four hubs, while the facts after them call one hub type
 * directly. The first 0.01 s step brings the first pass, and each further pass needs another 0.1
 * s.
 */
using Tavren.Engine;
using Tcp = Tavren.Event;
using Web = TavrenWeb.Event;

namespace Tavren.Client.Tests.Core;

/// <summary>
/// The four event hubs: pacing (one event per channel per 0.1 s pass), order among the events
/// that have handlers, one handler per name, the removal rules, the single live object, and the
/// hand-off from network threads.
/// </summary>
public class EventHubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose ends it when the case is over.
    /// </summary>
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>The server channel of one hub, seen through the same four operations.</summary>
    public sealed record ServerHub(
        string Name,
        Func<GameObject, Behaviour> Create,
        Action<string, string> Dispatch,          // event name, tag put under "tag"
        Func<string, Action<string>, Delegate> Add, // event name, receiver of the tag; gives the handler it registered
        Action<string, Delegate> Remove)           // event name, a handler
    {
        /// <summary>
        /// A record prints its members by default, delegates included; the name alone keeps the
        /// theory cases readable in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each Add wraps the tag receiver in the hub's own delegate type, registers it and returns
    /// that same delegate, because removal goes by the delegate and not by the receiver. Each
    /// Remove casts back with "as": a delegate of another type gives null there and is replaced by
    /// a new empty lambda, so the hub is asked to remove a handler it has never seen.
    /// </summary>
    public static TheoryData<ServerHub> ServerHubs() => new()
    {
        new ServerHub("web gateway",
            n => n.AddComponent<Web.GatewayEventManager>(),
            (e, tag) => Web.GatewayEventManager.dispatchEvent(WebServer(e, tag)),
            (e, seen) => { Web.ServerEventFunc f = evt => seen((string)evt.DataArr["tag"]!); Web.GatewayEventManager.addServerEventHandler(e, f); return f; },
            (e, f) => Web.GatewayEventManager.removeServerEventHandler(e, f as Web.ServerEventFunc ?? (_ => { }))),
        new ServerHub("web two-channel",
            n => n.AddComponent<Web.Big2EventManager>(),
            (e, tag) => Web.Big2EventManager.dispatchServerEvent(WebServer(e, tag)),
            (e, seen) => { Web.ServerEventFunc f = evt => seen((string)evt.DataArr["tag"]!); Web.Big2EventManager.addServerEventHandler(e, f); return f; },
            (e, f) => Web.Big2EventManager.removeServerEventHandler(e, f as Web.ServerEventFunc ?? (_ => { }))),
        new ServerHub("tcp gateway",
            n => n.AddComponent<Tcp.GatewayEventManager>(),
            (e, tag) => Tcp.GatewayEventManager.dispatchEvent(TcpServer(e, tag)),
            (e, seen) => { Tcp.ServerEventFunc f = evt => seen((string)evt.DataArr["tag"]!); Tcp.GatewayEventManager.addServerEventHandler(e, f); return f; },
            (e, f) => Tcp.GatewayEventManager.removeServerEventHandler(e, f as Tcp.ServerEventFunc ?? (_ => { }))),
        new ServerHub("poker",
            n => n.AddComponent<Tcp.PokerEventManager>(),
            (e, tag) => Tcp.PokerEventManager.dispatchServerEvent(TcpServer(e, tag)),
            (e, seen) => { Tcp.ServerEventFunc f = evt => seen((string)evt.DataArr["tag"]!); Tcp.PokerEventManager.addServerEventHandler(e, f); return f; },
            (e, f) => Tcp.PokerEventManager.removeServerEventHandler(e, f as Tcp.ServerEventFunc ?? (_ => { }))),
    };

    private static Web.ServerEvent WebServer(string name, string tag)
    {
        // Handlers are matched by the name; the tag travels in DataArr so that a test can tell
        // events of the same name apart.
        var evt = new Web.ServerEvent(name);
        evt.DataArr["tag"] = tag;
        return evt;
    }

    private static Tcp.ServerEvent TcpServer(string name, string tag)
    {
        var evt = new Tcp.ServerEvent(name);
        evt.DataArr["tag"] = tag;
        return evt;
    }

    private static Tcp.GameEvent TcpGame(string name, string tag)
    {
        var evt = new Tcp.GameEvent(name);
        evt.DataArr["tag"] = tag;
        return evt;
    }

    /// <summary>Creates the hub object and runs the frame in which its first pass happens.</summary>
    private void StartHub(ServerHub hub)
    {
        // Whatever the test registered or queued earlier is already waiting when the hub appears.
        hub.Create(new GameObject("Hub"));
        // One small frame is enough for the first pass and too short for a second, so at most one
        // event per channel is delivered here.
        m_world.Host.Step(0.01f);
    }

    /// <summary>One more pass: 0.1 s of engine time in small frames.</summary>
    private void NextPass() => m_world.Host.Advance(0.1f, 0.01f);

    /// <summary>
    /// The queue is a1, b1, c1, b2 with handlers for B and C only. The first pass steps over a1 and
    /// delivers b1, the next two deliver c1 and b2, so an event without a handler does not block
    /// those behind it. It is not dropped either: once A has a handler, the next pass delivers a1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerHubs))]
    public void Each_pass_delivers_the_oldest_event_that_has_a_handler(ServerHub hub)
    {
        // One list serves all names, so it shows the order across names and not just within one.
        var seen = new List<string>();
        hub.Add("B", seen.Add);
        hub.Add("C", seen.Add);
        hub.Dispatch("A", "a1");
        hub.Dispatch("B", "b1");
        hub.Dispatch("C", "c1");
        hub.Dispatch("B", "b2");

        StartHub(hub);
        Assert.Equal(new[] { "b1" }, seen);
        NextPass();
        Assert.Equal(new[] { "b1", "c1" }, seen);
        NextPass();
        Assert.Equal(new[] { "b1", "c1", "b2" }, seen);
        NextPass();
        Assert.Equal(3, seen.Count); // "A" has no handler and waits

        hub.Add("A", seen.Add);
        NextPass();
        Assert.Equal(new[] { "b1", "c1", "b2", "a1" }, seen);
    }

    /// <summary>
    /// The two lists show who got each event: 1 and 2 go to the first handler, 3 and 4 to the
    /// second, and 5 to neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerHubs))]
    public void The_first_handler_of_a_name_serves_and_a_removal_takes_away_only_the_handler_named(ServerHub hub)
    {
        var first = new List<string>();
        var second = new List<string>();
        Delegate one = hub.Add("E", first.Add);
        // Registering for a name that is taken does not push out the serving handler; the second
        // list is still empty after event 1.
        Delegate two = hub.Add("E", second.Add);
        StartHub(hub);
        hub.Dispatch("E", "1");
        NextPass();
        Assert.Equal(new[] { "1" }, first);
        Assert.Empty(second);

        // A screen that closes late (the second one here) must not take the first one's handler away.
        hub.Remove("E", two);
        hub.Dispatch("E", "2");
        NextPass();
        Assert.Equal(new[] { "1", "2" }, first);

        // Nor may a screen that closes while another waits for the same name leave it deaf:
        // the waiting one takes over.
        two = hub.Add("E", second.Add);
        // The serving handler goes while the second is registered behind it, so event 3 must reach
        // the second list without another registration.
        hub.Remove("E", one);
        hub.Dispatch("E", "3");
        NextPass();
        Assert.Equal(new[] { "1", "2" }, first);
        Assert.Equal(new[] { "3" }, second);

        hub.Remove("E", (Action<string>)(_ => { })); // never registered: nothing changes
        hub.Dispatch("E", "4");
        NextPass();
        Assert.Equal(new[] { "3", "4" }, second);

        hub.Remove("E", two);
        hub.Dispatch("E", "5");
        // Two passes leave room for a late delivery to show up; with both handlers removed,
        // neither may bring event 5.
        NextPass();
        NextPass();
        Assert.Equal(new[] { "3", "4" }, second);
    }

    /// <summary>
    /// With the first pass in the first 0.01 s frame, passes fall near 0.01, 0.11 and so on up to
    /// 0.81, which makes nine within 0.85 s. The tenth falls near 0.91, inside the 0.15 s added
    /// next. Both checks lie well away from a pass, so small rounding errors in the summed frame
    /// times cannot tip the counts.
    /// </summary>
    [Fact]
    public void Ten_events_at_once_take_ten_passes_about_one_second()
    {
        var at = new List<double>();
        Web.GatewayEventManager.addServerEventHandler("burst", _ => at.Add(TestWorld.Now));
        for (var i = 0; i < 10; i++) Web.GatewayEventManager.dispatchEvent(new Web.ServerEvent("burst"));

        new GameObject("Hub").AddComponent<Web.GatewayEventManager>();
        m_world.Host.Advance(0.85f, 0.01f);
        Assert.Equal(9, at.Count);
        m_world.Host.Advance(0.15f, 0.01f);
        Assert.Equal(10, at.Count);
        // The gaps are compared to three decimals because the times are built up from small frame
        // steps.
        for (var i = 1; i < at.Count; i++) Assert.Equal(0.1, at[i] - at[i - 1], 3);
    }

    /// <summary>
    /// The two channels do not compete for a pass: each gives up one event, the server channel
    /// first. Two events wait in each, so a pass that drained a whole channel would show s2 before
    /// g1.
    /// </summary>
    [Fact]
    public void A_pass_serves_one_server_event_and_one_game_event()
    {
        var seen = new List<string>();
        Tcp.PokerEventManager.addServerEventHandler("s", e => seen.Add("s" + e.DataArr["tag"]));
        Tcp.PokerEventManager.addGameEventHandler("g", e => seen.Add("g" + e.DataArr["tag"]));
        Tcp.PokerEventManager.dispatchServerEvent(TcpServer("s", "1"));
        Tcp.PokerEventManager.dispatchServerEvent(TcpServer("s", "2"));
        Tcp.PokerEventManager.dispatchGameEvent(TcpGame("g", "1"));
        Tcp.PokerEventManager.dispatchGameEvent(TcpGame("g", "2"));

        new GameObject("Hub").AddComponent<Tcp.PokerEventManager>();
        m_world.Host.Step(0.01f);
        Assert.Equal(new[] { "s1", "g1" }, seen);
        NextPass();
        Assert.Equal(new[] { "s1", "g1", "s2", "g2" }, seen);
    }

    /// <summary>
    /// The methods share one signature, so a test can build delegates that differ in the method, in
    /// the target object, in both or in neither. Seen tells which method of which object was
    /// called.
    /// </summary>
    private sealed class TableOwner
    {
        public readonly List<string> Seen = new();
        public void OnReady(Web.GameEvent e) => Seen.Add("ready");
        public void OnSeat(Web.GameEvent e) => Seen.Add("seat");
        public void OnOther(Web.GameEvent e) => Seen.Add("other");
    }

    /// <summary>
    /// Delegates are equal when both the target object and the method are the same. owner.OnOther
    /// differs in the method and stranger.OnReady in the object, so neither may take the
    /// registration away.
    /// </summary>
    [Fact]
    public void Game_handlers_are_removed_only_by_the_same_object_and_method_by_name_and_by_table()
    {
        var owner = new TableOwner();
        var stranger = new TableOwner();
        var name = Web.GameEvent.ROOM_STATE_READY;
        Web.Big2EventManager.addGameEventHandler(name, owner.OnReady);

        Web.Big2EventManager.removeGameEventHandler(name, owner.OnOther);
        Web.Big2EventManager.removeGameEventHandler(name, stranger.OnReady);
        Assert.NotNull(Web.Big2EventManager.GameHandlerOf(name));

        // a handler built again from the same method of the same object compares equal
        Web.Big2EventManager.removeGameEventHandler(name, owner.OnReady);
        Assert.Null(Web.Big2EventManager.GameHandlerOf(name));

        Web.Big2EventManager.addGameEventHandler(name, owner.OnReady);
        // The table form follows the same rule for its entries: the name matches here, but the
        // handler is a foreign one, so the registration stays.
        Web.Big2EventManager.removeGameEventHandler(new Dictionary<string, Web.GameEventFunc> { [name] = stranger.OnOther });
        Assert.NotNull(Web.Big2EventManager.GameHandlerOf(name));
        Web.Big2EventManager.removeGameEventHandler(new Dictionary<string, Web.GameEventFunc> { [name] = owner.OnReady });
        Assert.Null(Web.Big2EventManager.GameHandlerOf(name));
    }

    /// <summary>
    /// A table is taken entry by entry, not as a whole: ROOM_STATE_READY stays with the handler
    /// registered before, while ROOM_STATE_SEAT, which was free, goes to the table's handler.
    /// </summary>
    [Fact]
    public void Table_forms_keep_names_that_already_have_a_handler()
    {
        var first = new TableOwner();
        var table = new TableOwner();
        Web.Big2EventManager.addGameEventHandler(Web.GameEvent.ROOM_STATE_READY, first.OnReady);
        Web.Big2EventManager.addGameEventHandler(new Dictionary<string, Web.GameEventFunc>
        {
            [Web.GameEvent.ROOM_STATE_READY] = table.OnReady,
            [Web.GameEvent.ROOM_STATE_SEAT] = table.OnSeat,
        });
        Web.Big2EventManager.dispatchGameEvent(new Web.GameEvent(Web.GameEvent.ROOM_STATE_READY));
        Web.Big2EventManager.dispatchGameEvent(new Web.GameEvent(Web.GameEvent.ROOM_STATE_SEAT));

        new GameObject("Hub").AddComponent<Web.Big2EventManager>();
        // Two events on one channel need two passes, one from this step and one from NextPass.
        m_world.Host.Step(0.01f);
        NextPass();
        Assert.Equal(new[] { "ready" }, first.Seen);
        Assert.Equal(new[] { "seat" }, table.Seen);
    }

    /// <summary>
    /// A failing event uses up its pass. Three are queued and two are left after the first step, so
    /// the event behind the failed one was not served in the same pass; the next two passes deliver
    /// tags 1 and 2 as usual.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_is_logged_its_event_dropped_and_the_hub_goes_on()
    {
        var seen = new List<string>();
        Tcp.GatewayEventManager.addServerEventHandler("bad", _ => throw new InvalidOperationException("boom"));
        Tcp.GatewayEventManager.addServerEventHandler("good", e => seen.Add((string)e.DataArr["tag"]!));
        Tcp.GatewayEventManager.dispatchEvent(TcpServer("bad", "x"));
        Tcp.GatewayEventManager.dispatchEvent(TcpServer("good", "1"));
        Tcp.GatewayEventManager.dispatchEvent(TcpServer("good", "2"));

        new GameObject("Hub").AddComponent<Tcp.GatewayEventManager>();
        m_world.Host.Step(0.01f);
        // The entry must hold both the event name and the exception's message, so that a failure
        // can be traced to its handler.
        m_world.Log.ExpectError(e => e.Line.Contains("bad") && e.Line.Contains("boom"));
        Assert.Equal(2, Tcp.GatewayEventManager.QueuedServerEvents); // the failed one is gone
        NextPass();
        NextPass();
        Assert.Equal(new[] { "1", "2" }, seen);
        Assert.Equal(0, Tcp.GatewayEventManager.QueuedServerEvents);
    }

    [Fact]
    public void Events_published_by_a_handler_wait_behind_the_queue()
    {
        var seen = new List<string>();
        Web.GatewayEventManager.addServerEventHandler("x", e =>
        {
            seen.Add((string)e.DataArr["tag"]!);
            // Only tag 1 dispatches again, otherwise the handler would feed itself without end.
            // Event 2 is still queued at this moment, so 3 lands behind it, and it is not
            // delivered from inside the running handler.
            if ((string)e.DataArr["tag"]! == "1") Web.GatewayEventManager.dispatchEvent(WebServer("x", "3"));
        });
        Web.GatewayEventManager.dispatchEvent(WebServer("x", "1"));
        Web.GatewayEventManager.dispatchEvent(WebServer("x", "2"));

        new GameObject("Hub").AddComponent<Web.GatewayEventManager>();
        m_world.Host.Step(0.01f);
        Assert.Equal(new[] { "1" }, seen);
        NextPass();
        NextPass();
        Assert.Equal(new[] { "1", "2", "3" }, seen);
    }

    [Fact]
    public void A_second_hub_object_is_destroyed_and_the_first_survives_scene_changes_and_keeps_draining()
    {
        // Each scene builds a hub of its own, so loading the second scene creates a second hub
        // while the first is still alive.
        SceneManager.Register("One", () => new GameObject("HubOne").AddComponent<Web.GatewayEventManager>());
        SceneManager.Register("Two", () => new GameObject("HubTwo").AddComponent<Web.GatewayEventManager>());
        SceneManager.LoadSceneNow("One");
        m_world.Host.Step(0.01f);
        var first = Web.GatewayEventManager.Instance;
        Assert.NotNull(first);

        SceneManager.LoadScene("Two");
        m_world.Host.Step(0.01f);
        m_world.Host.Step(0.01f);
        Assert.Same(first, Web.GatewayEventManager.Instance);
        // Assert.Same compares references only, and a destroyed object can still be referenced, so
        // the flag is checked as well.
        Assert.False(first!.IsDestroyed);
        Assert.Null(GameObject.FindInScene("HubTwo"));

        // A delivery after the scene change shows that the surviving hub still runs its passes and
        // is not merely still referenced.
        var seen = 0;
        Web.GatewayEventManager.addServerEventHandler("after", _ => seen++);
        Web.GatewayEventManager.dispatchEvent(new Web.ServerEvent("after"));
        NextPass();
        Assert.Equal(1, seen);
    }

    /// <summary>
    /// Each label sits right behind a hub that leaves the panel: the first hub moves out and the
    /// duplicate is destroyed. If activation walked the children by index, the departure of child 0
    /// would shift Title from 1 to 0 and the walk would miss it, so both labels must end up active
    /// and enabled.
    /// </summary>
    [Fact]
    public void A_hub_placed_inside_a_scene_panel_leaves_it_without_disturbing_its_siblings()
    {
        Tavren.Engine.UI.Label? title = null, footer = null;
        SceneManager.Register("Lobby", () =>
        {
            var canvas = new GameObject("Canvas");
            // The canvas stays inactive until it is filled, so that its activation meets all four
            // children at once.
            canvas.SetActive(false);
            new GameObject("Hub", canvas).AddComponent<Tcp.PokerEventManager>();
            title = new GameObject("Title", canvas).AddComponent<Tavren.Engine.UI.Label>();
            new GameObject("Duplicate", canvas).AddComponent<Tcp.PokerEventManager>();
            footer = new GameObject("Footer", canvas).AddComponent<Tavren.Engine.UI.Label>();
            canvas.SetActive(true);
        });
        SceneManager.Register("Table", () => new GameObject("Table"));
        SceneManager.LoadSceneNow("Lobby");
        m_world.Host.Step(0.01f);
        Assert.True(title!.IsActiveAndEnabled);
        Assert.True(footer!.IsActiveAndEnabled);
        var hub = Tcp.PokerEventManager.Instance!;
        Assert.Equal("Hub", hub.GameObject.Name);

        SceneManager.LoadScene("Table");
        m_world.Host.Step(0.01f);
        Assert.Same(hub, Tcp.PokerEventManager.Instance);
        Assert.False(hub.IsDestroyed);
        // Having no parent is what keeps the hub apart from the canvas, which belongs to the scene
        // being replaced.
        Assert.Null(hub.GameObject.Parent);
        Assert.Null(GameObject.FindInScene("Duplicate"));
    }

    [Fact]
    public void The_tcp_gateway_hub_hands_the_gateway_address_over_before_its_first_pass()
    {
        // The address and the event go into one list, so the list proves which came first.
        var order = new List<string>();
        Global.Instance.GatewayIPAddress = "10.1.2.3";
        Global.Instance.GatewayPort = 20001;
        try
        {
            Tcp.GatewayEventManager.GatewayAddressReceiver = (ip, port) => order.Add(ip + ":" + port);
            Tcp.GatewayEventManager.addServerEventHandler("e", _ => order.Add("event"));
            Tcp.GatewayEventManager.dispatchEvent(new Tcp.ServerEvent("e"));
            new GameObject("Hub").AddComponent<Tcp.GatewayEventManager>();
            m_world.Host.Step(0.01f);
            Assert.Equal(new[] { "10.1.2.3:20001", "event" }, order);
        }
        finally
        {
            // The receiver is static and would outlive this test, and its lambda would keep adding
            // to this test's list.
            Tcp.GatewayEventManager.GatewayAddressReceiver = null;
        }
    }

    /// <summary>
    /// Four writers append 300 events each, 1200 in all, while this thread steps the host. Each
    /// event carries its writer and a sequence number, so both a lost event and a swapped pair can
    /// be seen.
    /// </summary>
    [Fact]
    public void Appends_from_many_threads_during_delivery_lose_nothing_and_keep_each_threads_order()
    {
        const int threads = 4;
        const int perThread = 300;
        // A plain list needs no lock here: writers only queue events, and the handler runs in the
        // passes that this thread steps.
        var seen = new List<(int Thread, int Seq)>();
        Tcp.PokerEventManager.addGameEventHandler("net", e => seen.Add(((int)e.DataArr["t"]!, (int)e.DataArr["n"]!)));
        new GameObject("Hub").AddComponent<Tcp.PokerEventManager>();
        m_world.Host.Step(0.01f);

        // The gate holds the writers back until all of them are created, so that their appends
        // overlap instead of running one writer after another.
        using var go = new ManualResetEventSlim();
        var writers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            go.Wait();
            for (var n = 0; n < perThread; n++)
            {
                var evt = new Tcp.GameEvent("net");
                evt.DataArr["t"] = t;
                evt.DataArr["n"] = n;
                Tcp.PokerEventManager.dispatchGameEvent(evt);
            }
        })).ToArray();
        go.Set();
        // deliver while the writers append: one pass per frame
        while (!Task.WhenAll(writers).IsCompleted) m_world.Host.Step(0.1f);
        // Drains what the writers left behind. The bound of 1200 steps, one event per step, ends
        // the loop even if the queue never empties, so a fault shows as a failed count and not as
        // a hang.
        for (var i = 0; i < threads * perThread && Tcp.PokerEventManager.QueuedGameEvents > 0; i++) m_world.Host.Step(0.1f);

        Assert.Equal(threads * perThread, seen.Count);
        // GroupBy keeps the delivery order inside a group, so each writer's numbers must read 0 to
        // 299 in turn. How the writers interleave is left open.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Seq));
    }
}
