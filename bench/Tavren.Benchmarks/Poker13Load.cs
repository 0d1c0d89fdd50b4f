/*
 * Measures a Poker13 service under simulated players and prints a two-row table with ratios.
 * RunAsync calls RunRowAsync first for four players and then for the requested number, each time
 * against a newly started service. A row fetches one ticket per player through GatewayLoadClient,
 * seats a LoadClient with each, waits until all have been dealt cards and then measures for a set
 * time. From there the clients drive themselves: a turn message triggers a move, and the table's
 * reply to it yields a latency sample. RunRowAsync gathers samples and counters after the window
 * and before it closes the clients.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Molvane.Net;
using Tavren.LocalService;
using Tavren.LocalService.Poker13;
using Tavren.Net.Message.Poker13;
using Gw = Tavren.Net.Message.Gateway;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of the Poker13 server: the standalone service in its own process, N binary clients on
/// loopback, each registered and signed in over the TCP gateway, handed a ticket by its "hoola"
/// selection, then logged in and seated at the Poker13 server four to a table, answering its turn
/// at once with the bots' strategy. Reports players held, the latency from a player's move to the
/// table's answer (p50, p99) and the service's CPU (100 % is one core), with a one-table baseline
/// row measured in the same run; the clients' CPU (this process) is shown beside it.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- poker13-load --players 400 [--seconds 20] [--think-ms 0]
/// </summary>
public static class Poker13Load
{
    public const string Command = "poker13-load";
    private const string Password = "load-Pa55word!";

    public static async Task<int> RunAsync(string[] args)
    {
        // ParseArgs gives null when there is nothing usable to run with, and the process then ends
        // with exit code 2.
        if (LoadRun.ParseArgs(Command, args) is not var (players, seconds, thinkMs)) return 2;
        Console.WriteLine($"Poker13 load: {players} players, {seconds} s per row, clients think {thinkMs} ms, {Environment.ProcessorCount} cores");
        // The rows are awaited one after the other, so the two services do not compete for the
        // cores, and the baseline must stay first because rows[0] is read as such below.
        var rows = new List<Row> { await RunRowAsync(4, seconds, thinkMs), await RunRowAsync(players, seconds, thinkMs) };
        Console.WriteLine();
        Console.WriteLine("| players | tables | held | games | moves | moves/s | refused | p50 ms | p99 ms | max ms | service CPU | clients' CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players}{(r == rows[0] ? " (baseline)" : "")} | {r.Players / 4} | {r.Held} | {r.Games} | {r.Moves} | {r.Moves / r.Wall:F0} | {r.Refused} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuPercent:F0} % | {r.ClientCpuPercent:F0} % |"));
        }
        var (b, l) = (rows[0], rows[1]);
        // Gives CPU milliseconds per move: one percent of a core over one second is 10 ms. For
        // example 50 % over 20 s is 50 * 10 * 20 = 10,000 ms, and with 5,000 moves that makes 2 ms
        // each.
        double CpuPerMove(Row r) => r.CpuPercent * 10 * r.Wall / r.Moves;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio to the one-table baseline: p50 {l.P50 / b.P50:F2}x, p99 {l.P99 / b.P99:F2}x, service CPU per move {CpuPerMove(l) / CpuPerMove(b):F2}x (one table's figure carries the service's idle cost)"));
        return 0;
    }

    private sealed record Row(int Players, int Held, int Games, int Moves, int Refused, double Wall, double P50, double P99, double Max, double CpuPercent, double ClientCpuPercent);

    private static async Task<Row> RunRowAsync(int count, int seconds, int thinkMs)
    {
        // Port 0 leaves the choice of port to the system, so the real gateway port is read back by
        // its name on the next line. The service is disposed when the row ends, also when a step
        // below throws.
        await using var service = await ServiceProcess.StartAsync(["--tcp-port", "0", "--poker13-port", "0", "--turn-timer", "20"], "tcp gateway", "poker13");
        int gatewayPort = service.Port("tcp gateway");

        // Accounts and tickets in parallel (password hashing is the slow part), seats one by one so tables fill four at a time.
        string run = Guid.NewGuid().ToString("N")[..6];
        // The random part of the name keeps accounts of separate runs apart, and the index keeps
        // those within a row apart. One failed registration or sign-in makes WhenAll throw and
        // ends the row.
        var tickets = await Task.WhenAll(Enumerable.Range(0, count).Select(i => TicketAsync(gatewayPort, $"p13load{run}{i}")));
        var clients = new List<LoadClient>();
        foreach (var ticket in tickets)
        {
            var client = new LoadClient(thinkMs);
            clients.Add(client);
            await client.SitDownAsync(ticket.serverip, ticket.serverport, ticket.sessionid);
        }

        // Measure from the first deal on.
        await Task.WhenAll(clients.Select(c => c.FirstDeal.Task.WaitAsync(TimeSpan.FromSeconds(60))));
        // The callback passes the window's state on to the clients: latencies and wins are
        // recorded while Measuring is true, so play before and after the window leaves no samples.
        var (wallSeconds, cpuPercent, clientCpuPercent) = await LoadRun.MeasureAsync(service, seconds, on =>
        {
            foreach (var c in clients) c.Measuring = on;
        });

        // Sorting in ascending order makes the last sample the maximum; with no samples the
        // maximum is reported as 0.
        var samples = clients.SelectMany(c => c.Latencies).Order().ToArray();
        // Moves are the answered moves timed in the window, and games are counted through their
        // winners, as a client adds a win for its own seat alone. Held has to be read before the
        // Close calls below, since it requires a live connection.
        var row = new Row(count, clients.Count(c => c.Held), clients.Sum(c => c.Wins), samples.Length, clients.Sum(c => c.Refused), wallSeconds,
            LoadRun.Percentile(samples, 0.50), LoadRun.Percentile(samples, 0.99), samples.Length > 0 ? samples[^1] : 0, cpuPercent, clientCpuPercent);
        foreach (var c in clients) c.Close();
        return row;
    }

    /// <summary>Registers <paramref name="name"/> over the TCP gateway, signs in and selects Poker13: where to play, and the ticket.</summary>
    private static async Task<Gw.ResSelectGame> TicketAsync(int gatewayPort, string name)
    {
        var gateway = new GatewayLoadClient();
        try
        {
            await gateway.Connected(gatewayPort);
            // Registration and sign-in send the same digest, so the plain password does not go
            // into either message.
            string digest = PasswordHasher.Digest(Password);
            var registered = await gateway.Ask<Gw.ResMemberRegister>(new Gw.ReqMemberRegister
            {
                username = name, bankname = "Load Player", password = digest, phone = "99112233", email = name + "@example.com", banknumber = "5000123456",
            });
            if (registered.result != 0) throw new InvalidOperationException($"{name}: registration answered {registered.result}");
            var login = await gateway.Ask<Gw.ResClientLogin>(new Gw.ReqClientLogin { loginid = name, loginpwd = digest });
            if (login.result != 0) throw new InvalidOperationException($"{name}: sign-in answered {login.result}");
            return await gateway.Ask<Gw.ResSelectGame>(new Gw.ReqSelectGame { gameid = Games.Poker13 });
        }
        finally
        {
            // The gateway connection is needed just to obtain the ticket; play runs over a
            // separate connection opened by LoadClient.
            gateway.Close();
        }
    }

    /// <summary>Just enough of the gateway client: one question at a time, answered by the message of the awaited class.</summary>
    private sealed class GatewayLoadClient : NetClient
    {
        /// <summary>
        /// Continuations run asynchronously so that the code awaiting a reply does not run inside
        /// the network callback that completes it. The same holds for the other completion sources
        /// here.
        /// </summary>
        private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private TaskCompletionSource<object>? m_answer;
        private Type? m_awaited;

        public GatewayLoadClient()
            : base(NullLogger.Instance)
        {
            RegisterMessage(Gw.MyMessageType.MemberRegister, typeof(Gw.ResMemberRegister));
            RegisterMessage(Gw.MyMessageType.ClientLogin, typeof(Gw.ResClientLogin));
            RegisterMessage(Gw.MyMessageType.SelectGame, typeof(Gw.ResSelectGame));
        }

        public Task Connected(int port)
        {
            Connect("127.0.0.1", port);
            return m_connected.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        public async Task<T> Ask<T>(Molvane.Net.Message.NetMessage request) where T : class
        {
            var answer = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The awaited class and the completion source must be in place before the request goes
            // out, or a fast reply would find nobody waiting and be dropped. A second Ask before
            // the first reply would replace both, leaving the first caller to its timeout.
            Volatile.Write(ref m_awaited, typeof(T));
            Volatile.Write(ref m_answer, answer);
            SendMessage(request);
            return (T)await answer.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }

        public void OnReceiveMessage(Gw.ResMemberRegister m) => Answer(m);

        public void OnReceiveMessage(Gw.ResClientLogin m) => Answer(m);

        public void OnReceiveMessage(Gw.ResSelectGame m) => Answer(m);

        private void Answer(object m)
        {
            // A message of another class is ignored, and TrySetResult makes a repeated reply
            // harmless to a question already completed.
            if (m.GetType() == Volatile.Read(ref m_awaited)) Volatile.Read(ref m_answer)?.TrySetResult(m);
        }

        protected override void OnConnect() => m_connected.TrySetResult();

        protected override void OnConnectError() => m_connected.TrySetException(new IOException("the gateway refused the connection"));

        /// <summary>
        /// Fails the open question at once instead of leaving it to its timeout. A question already
        /// answered keeps its result.
        /// </summary>
        protected override void OnDisconnect() => Volatile.Read(ref m_answer)?.TrySetException(new IOException("the gateway closed the connection"));
    }

    /// <summary>One player: follows its hand and the table, answers its turn, times the table's answer to its move.</summary>
    private sealed class LoadClient : NetClient
    {
        /// <summary>
        /// Guards the view of the table and the counters that the message handlers update. The send
        /// time is handled with Interlocked instead, because MoveAsync sets it without holding this
        /// lock.
        /// </summary>
        private readonly object m_gate = new();
        private readonly Poker13SeatView m_view = new();
        private readonly int m_thinkMs;
        private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<byte> m_login = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<byte> m_entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Stopwatch timestamp of the move awaiting its answer; 0 means that none is pending.
        /// </summary>
        private long m_sentAt;
        private volatile bool m_gone;

        public LoadClient(int thinkMs)
            : base(NullLogger.Instance)
        {
            m_thinkMs = thinkMs;
            // Each class registered here has its own OnReceiveMessage overload below; a further
            // message needs both the registration and the handler.
            RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
            RegisterMessage(MyMessageType.RoomEnter, typeof(ResRoomEnter));
            RegisterMessage(MyMessageType.RoomOut, typeof(ResRoomOut));
            RegisterMessage(MyMessageType.DealingCards, typeof(ResDealingCards));
            RegisterMessage(MyMessageType.RegisterCards, typeof(ResRegisterCards));
            RegisterMessage(MyMessageType.PassCard, typeof(ResPassCard));
            RegisterMessage(MyMessageType.GameResult, typeof(ResGameResult));
            RegisterMessage(MyMessageType.UpdateCards, typeof(ResUpdateCards));
            RegisterMessage(MyMessageType.RegisterTurn, typeof(ResRegisterTurn));
        }

        /// <summary>
        /// Completed by the first ResDealingCards; later deals leave it as it is.
        /// </summary>
        public TaskCompletionSource FirstDeal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Volatile because the measuring callback writes it while message handlers read it,
        /// without a common lock.
        /// </summary>
        public volatile bool Measuring;

        public List<double> Latencies { get; } = [];

        public int Wins { get; private set; }

        public int Refused { get; private set; }

        /// <summary>Still connected and seated at the end.</summary>
        public bool Held => !m_gone && ConnectStatus() == NetState.Connected;

        /// <summary>
        /// Takes the player to the table in strict order: connect, log in with the ticket, enter
        /// the room, report ready. Each of the first three waits up to 60 seconds for its answer,
        /// and a nonzero login or entry code throws. Nothing is awaited after ready; the caller
        /// watches FirstDeal for that.
        /// </summary>
        public async Task SitDownAsync(string host, int port, string sessionId)
        {
            Connect(host, port);
            await m_connected.Task.WaitAsync(TimeSpan.FromSeconds(60));
            SendMessage(new ReqClientLogin { sessionid = sessionId });
            if (await m_login.Task.WaitAsync(TimeSpan.FromSeconds(60)) != 0) throw new InvalidOperationException("the Poker13 login was refused");
            SendMessage(new ReqRoomEnter { roomid = "1002", betting = 1000 });
            if (await m_entered.Task.WaitAsync(TimeSpan.FromSeconds(60)) != 0) throw new InvalidOperationException("the room entry was refused");
            SendMessage(new ReqGameReady());
        }

        public void OnReceiveMessage(ResClientLogin m) => m_login.TrySetResult(m.result);

        public void OnReceiveMessage(ResRoomEnter m)
        {
            lock (m_gate)
            {
                // The seat is stored before m_entered completes, so it is known by the time
                // SitDownAsync reports ready and cards or turns can arrive. A refused entry leaves
                // it unset.
                if (m.code == 0) m_view.Seat = m.seatno;
            }
            m_entered.TrySetResult(m.code);
        }

        public void OnReceiveMessage(ResRoomOut m)
        {
            lock (m_gate)
            {
                // Messages about other seats, or with a nonzero flag, do not end this player's
                // stay.
                if (m.seat == m_view.Seat && m.flag == 0) m_gone = true;
            }
        }

        public void OnReceiveMessage(ResDealingCards m)
        {
            lock (m_gate) m_view.Dealt(m);
            FirstDeal.TrySetResult();
        }

        public void OnReceiveMessage(ResUpdateCards m)
        {
            lock (m_gate) m_view.Updated(m);
        }

        public void OnReceiveMessage(ResRegisterCards m)
        {
            lock (m_gate)
            {
                m_view.Played(m);
                if (m.result != Poker13Rules.Accepted) Refused++;
                // The view follows every seat's play, but the clock stops just for this player's
                // own. A refused play is an answer as well and is timed like an accepted one.
                if (m.seatno == m_view.Seat) Answered();
            }
        }

        public void OnReceiveMessage(ResPassCard m)
        {
            lock (m_gate)
            {
                if (m.seat == m_view.Seat) Answered();
            }
        }

        public void OnReceiveMessage(ResGameResult m)
        {
            lock (m_gate)
            {
                int seat = m_view.Seat;
                // The bounds check skips a result that has no entry for this seat.
                if (Measuring && seat >= 0 && seat < m.iswinner.Length && m.iswinner[seat] == 1) Wins++;
            }
        }

        public void OnReceiveMessage(ResRegisterTurn m)
        {
            int[]? play;
            lock (m_gate)
            {
                if (m.seat != m_view.Seat) return;
                // The move is chosen under the lock, from a view that cannot change meanwhile, but
                // sent outside it. A think delay therefore holds up neither the lock nor the
                // handler, which does not wait for MoveAsync. A null choice means pass.
                play = m_view.Choose(m);
            }
            _ = MoveAsync(play);
        }

        /// <summary>The table's answer to this player's pending move.</summary>
        private void Answered()
        {
            // Reading and clearing in one step lets a move give at most one sample. An answer with
            // no pending move finds 0 and is ignored; outside the window the timestamp is cleared
            // without adding a sample.
            long sent = Interlocked.Exchange(ref m_sentAt, 0);
            if (sent != 0 && Measuring) Latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }

        private async Task MoveAsync(int[]? play)
        {
            if (m_thinkMs > 0) await Task.Delay(m_thinkMs);
            // Stamped after the think delay, so latency excludes it, and before the send, so that
            // a quick answer already finds the timestamp.
            Interlocked.Exchange(ref m_sentAt, Stopwatch.GetTimestamp());
            if (play is null) SendMessage(new ReqPassCard());
            else SendMessage(new ReqRegisterCards { cards = play.Select(c => (byte)c).ToArray() });
        }

        protected override void OnConnect() => m_connected.TrySetResult();

        protected override void OnConnectError() => m_connected.TrySetException(new IOException("the Poker13 server refused the connection"));

        /// <summary>
        /// Set without the lock, which is why the field is volatile; Held is false from then on.
        /// </summary>
        protected override void OnDisconnect() => m_gone = true;
    }
}
