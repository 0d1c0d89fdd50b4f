/*
 * Stages a table with canned events so that a picture can be taken without a server. Extract
 * removes the flag from the command line and keeps the state word in State; InstallTable and
 * InstallFor read State, so extraction has to come first. InstallTable sets up the Big2 and
 * Muushig tables, and InstallFor acts for the TCP stack only after InstallTable has set Installed.
 * For Big2 states other than "turn", the socket factory hands out a StagedTable, which wraps the
 * canned table and feeds extra events to the handlers the client registered.
 */
using System.Text.Json.Nodes;
using Tavren.Engine;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>
/// "--demo-table [STATE]": the Big2 table ("Game") in play without a server, for pictures. The
/// canned table is the own turn with a played pair and a pass; a state word after the flag
/// plays a few more canned events through the table's real handlers.
/// </summary>
internal static class AutoplayDemo
{
    /// <summary>
    /// AppOptions has no row for this flag, so its Parse would reject it as unknown; Extract has to
    /// run before the parsing.
    /// </summary>
    public const string Option = "--demo-table";

    /// <summary>The states a picture can be taken of, with what each shows.</summary>
    public static readonly IReadOnlyDictionary<string, string> States = new Dictionary<string, string>
    {
        ["turn"] = "the own turn: a played pair, a pass, Play and Pass (the default)",
        ["selected"] = "the own turn with three cards raised",
        ["played"] = "two five-card hands and a pass on the table, then the own turn",
        ["countdown"] = "between games: the countdown to the next game",
        ["win"] = "the result panel of a won game and the new balance",
        ["lose"] = "the result panel of a lost game",
        ["kick"] = "another player kicked, then the own seat kicked with the stake lost",
        ["message"] = "a refused play in the message box",
        ["deal"] = "a new deal going round the table, the own hand flying in card by card",
        ["tournament"] = "a tournament room waiting for players",
        ["cover"] = "the cover while the table is connecting",
        ["names"] = "players with long names",
        ["ask"] = "the Muushig table (--scene GameMus) in the ask round; with any other state it shows a deal in play",
        ["waiting"] = "the Poker13 table (--stack tcp) before its first game: the waiting room; with \"win\" its result panel, with any other state a game in play",
    };

    /// <summary>
    /// Same indent and 20-character column as AppOptions.Usage, so the line fits under that list;
    /// the flag with "[STATE]" fills the column exactly.
    /// </summary>
    public static string Usage => "  " + (Option + " [STATE]").PadRight(20) + " with --scene Game or GameMus: a table in play without a server; STATE is one of "
        + string.Join(", ", States.Keys);

    /// <summary>The state chosen on the command line.</summary>
    public static string State { get; private set; } = "turn";

    /// <summary>Takes the flag (and a state word after it) out of <paramref name="args"/>; true when it was there.</summary>
    public static bool Extract(ref string[] args)
    {
        // Without the flag, both the arguments and the current State stay as they were.
        if (!Extract(ref args, out var state)) return false;
        State = state;
        return true;
    }

    /// <summary>Takes the flag and its state word out of <paramref name="args"/>; the state is "turn" when no word follows.</summary>
    internal static bool Extract(ref string[] args, out string state)
    {
        state = "turn";
        var at = Array.IndexOf(args, Option);
        if (at < 0) return false;
        var take = 1;
        // A following word that starts with "-" is the next option, not a state, so only the flag
        // is taken and "turn" stands.
        if (at + 1 < args.Length && !args[at + 1].StartsWith('-'))
        {
            // Checked before args is reassigned, so a misspelt state throws with the caller's
            // array unchanged.
            if (!States.ContainsKey(args[at + 1]))
                throw new AppOptionsException($"{Option} wants one of {string.Join(", ", States.Keys)}, not \"{args[at + 1]}\"");
            state = args[at + 1];
            take = 2;
        }
        // Example: "--scene Game --demo-table win --mute" has at = 2 and take = 2, leaving
        // "--scene Game --mute".
        args = args.Take(at).Concat(args.Skip(at + take)).ToArray();
        return true;
    }

    /// <summary>True once <see cref="InstallTable"/> ran.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// For the older stack: its table ("Game") connects to a canned Poker13 server started when
    /// the scene is built. Called once the stack's scenes are registered.
    /// </summary>
    public static void InstallFor(ClientStack stack)
    {
        if (!Installed || stack != ClientStack.Tcp) return;
        // The Poker13 table knows three stages; a Big2 state such as "kick" falls through to a
        // game in play.
        var stage = State switch
        {
            "waiting" => Tavren.Module.Poker13.Poker13DemoTable.Stage.Waiting,
            "win" => Tavren.Module.Poker13.Poker13DemoTable.Stage.Won,
            _ => Tavren.Module.Poker13.Poker13DemoTable.Stage.Play,
        };
        // The stage is fixed now, but the canned server is installed only when the builder runs,
        // ahead of the table that connects to it.
        SceneManager.Register(Poker13TableScene.NAME, () =>
        {
            Tavren.Module.Poker13.Poker13DemoTable.Install(stage);
            Poker13TableScene.Build();
        });
    }

    /// <summary>
    /// Prepares both web tables whichever scene is opened, registering a scene only when its name
    /// is still free. Call it after Extract, since State is read here.
    /// </summary>
    public static void InstallTable()
    {
        Installed = true;
        if (!SceneManager.IsRegistered(Big2TableScene.NAME)) SceneManager.Register(Big2TableScene.NAME, Big2TableScene.Build);
        Big2DemoTable.Install();
        if (State != "turn")
        {
            // The copy ties the factory to the present state: sockets created later don't follow a
            // change of State. Assigning after Big2DemoTable.Install leaves this factory as the
            // one in force.
            var state = State;
            GameSocketClient.SocketFactory = (_, _) => new StagedTable(state);
        }
        if (!SceneManager.IsRegistered(MuushigTableScene.NAME)) SceneManager.Register(MuushigTableScene.NAME, MuushigTableScene.Build);
        MusDemoTable.Install(State == "ask" ? MusDemoTable.ASK : MusDemoTable.PLAY);
    }

    /// <summary>The other players' names in the "names" state (server seats 0, 1 and 3).</summary>
    public static readonly string[] LongNames = { "Bat-Erdene_Temuujin", "Saruul.Oyunchimeg", "Gantulga-Khatanbaatar" };

    /// <summary>The canned table, then the events of one state.</summary>
    private sealed class StagedTable(string state) : IGameSocket
    {
        /// <summary>
        /// The own player's server seat, as used in event arguments; the client's own list has that
        /// player at index 0 instead.
        /// </summary>
        private const int Own = 2;
        private readonly Big2DemoTable m_table = new();
        /// <summary>
        /// A second record of the handlers, kept so that Post can raise events itself; the last
        /// handler registered for a name wins.
        /// </summary>
        private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();

        public void On(string eventName, Action<SocketArgs> handler)
        {
            m_table.On(eventName, handler);
            m_handlers[eventName] = handler;
        }

        public void OffAll()
        {
            // Both records are cleared. Events still queued by Post look up their handler when
            // they run, so after this they are dropped.
            m_table.OffAll();
            m_handlers.Clear();
        }

        /// <summary>
        /// Whatever the client sends is discarded, so a play made at the staged table gets no
        /// answer.
        /// </summary>
        public void Emit(string eventName, params object[] args)
        {
        }

        public void Disconnect()
        {
        }

        public void Connect()
        {
            // These states replace the canned opening with their own seats message, or with
            // silence, and return before the canned table connects.
            switch (state)
            {
                case "cover":
                    return; // never answers: the cover stays up
                case "countdown":
                    Post(("connect", "[]"), ("updateSeats", Seats(room =>
                    {
                        room["gameState"] = 0;
                        room["roomCounter"] = 16;
                        room["prevPlayer"] = -1;
                        room["hands"] = new JsonArray(null, null, null, null);
                    })));
                    return;
                case "names":
                    Post(("connect", "[]"), ("updateSeats", Seats(room =>
                    {
                        // Index 2 is skipped because it is the own seat, so the third long name
                        // goes to seat 3.
                        var seated = room["usersSeated"]!.AsArray();
                        seated[0]!["username"] = LongNames[0];
                        seated[1]!["username"] = LongNames[1];
                        seated[3]!["username"] = LongNames[2];
                    })));
                    return;
                case "tournament":
                    Post(("connect", "[]"), ("updateSeats", Seats(room =>
                    {
                        room["gameState"] = 0;
                        room["wave"] = 1;
                        room["prevPlayer"] = -1;
                        room["hands"] = new JsonArray(null, null, null, null);
                        room["usersSeated"]!.AsArray()[3] = null;
                    })));
                    return;
            }
            // The remaining states build on the canned table, so it connects before their events
            // are queued. "ask" and "waiting" have no case below and show it unchanged.
            m_table.Connect();
            switch (state)
            {
                case "selected":
                    MainThread.Post(() =>
                    {
                        // Runs on the main thread, by which time the client may be gone or have no
                        // seats; then nothing is raised. Index 9 needs a hand of at least ten
                        // cards.
                        var client = Big2Client.Instance;
                        if (client == null || client.seats.Length == 0) return;
                        foreach (var i in new[] { 3, 4, 9 }) client.selectCard(client.seats[0].handCards[i].GameObject);
                    });
                    break;
                case "played":
                    // Each updateGo names the seat about to act: 3 and 0 play five cards, 1
                    // passes, and the turn comes back to seat 2. The updateOppHands counts are in
                    // server seat order.
                    Post(("updateGo", "[3]"), ("showHandJustPlayed", "[[8,13,16,20,25]]"),
                        ("updateGo", "[0]"), ("showHandJustPlayed", "[[14,19,23,26,31]]"),
                        ("updateGo", "[1]"), ("pass", "[1]"), ("updateGo", "[2]"), ("updateOppHands", "[[4,11,13,8]]"));
                    break;
                case "win":
                    // The own hand is emptied first, matching the 0 at seat 2 in the counts. The
                    // 3000 won equals the three "round" amounts of 1000.
                    Post(("updateHand", "[[]]"), ("updateOppHands", "[[9,11,0,13]]"),
                        ("finish", "[]"), ("point", "[0,21]"), ("point", "[1,10]"), ("point", $"[{Own},20]"), ("point", "[3,9]"),
                        ("win", $"[{Own},3000]"), ("round", "[0,1000,0]"), ("round", "[1,1000,0]"), ("round", "[3,1000,0]"),
                        ("updateBalance", $"[{Own},101500]"));
                    break;
                case "lose":
                    // Seat 1 wins here, so its count is 0 and the own seat is among the three
                    // paying 1000. The balance is 4000 below that of "win": 3000 not gained and
                    // 1000 lost.
                    Post(("updateOppHands", "[[9,0,13,8]]"),
                        ("finish", "[]"), ("point", "[0,21]"), ("point", "[1,10]"), ("point", $"[{Own},33]"), ("point", "[3,9]"),
                        ("win", "[1,3000]"), ("round", "[0,1000,0]"), ("round", $"[{Own},1000,0]"), ("round", "[3,1000,0]"),
                        ("updateBalance", $"[{Own},97500]"));
                    break;
                case "kick":
                    Post(("kick", "[0]"), ("kick", $"[{Own},1]"));
                    break;
                case "deal":
                    // Card k goes to seat k % 4 as that seat's card k / 4, so 52 cards make 13
                    // each. The own seat gets Hand[0] at k = 2 and Hand[12] at k = 50; the others
                    // are sent 0.
                    Post([("clearPrev", "[2,0]"),
                        .. Enumerable.Range(0, 52).Select(k => ("card", $"[{k % 4},{(k % 4 == Own ? Big2DemoTable.Hand[k / 4] : 0)}]")),
                        ("updateOppHands", "[[13,13,13,13]]")]);
                    break;
                case "message":
                    Post(("Error", "[\"The first play of the table must include the 3 of diamonds.\"]"));
                    break;
            }
        }

        private static string Seats(Action<JsonObject> change)
        {
            // Parsed afresh on each call, so a change affects only this message. The first element
            // of the argument array is the room object, which the callback edits in place.
            var seats = JsonNode.Parse(Big2DemoTable.UpdateSeats())!.AsArray();
            change(seats[0]!.AsObject());
            return seats.ToJsonString();
        }

        private void Post(params (string Event, string Args)[] events)
        {
            // All events go in one posted action, so they run in the order given with no other
            // posted work between them. Args is a JSON array of the event's arguments; an event
            // without a handler is skipped.
            MainThread.Post(() =>
            {
                foreach (var (name, args) in events)
                    if (m_handlers.TryGetValue(name, out var handler)) handler(SocketArgs.FromJson(args));
            });
        }
    }
}
