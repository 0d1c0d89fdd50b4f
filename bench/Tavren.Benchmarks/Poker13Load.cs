using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Molvane.Net;
using Tavren.LocalService;
using Gw = Tavren.Net.Message.Gateway;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of the Poker13 server: the standalone service in its own process; N players, each
/// registered and signed in over the TCP gateway and handed a ticket by its "hoola" selection in
/// this process, then played by a driver process of their own (<see cref="Poker13Driver"/>, binary
/// clients on loopback, so their cost is not in the figures and not on the service's cores'
/// backs): logged in and seated four to a table, answering their turns with the bots' strategy,
/// open loop: each player acts on its own clock ("--rate" ticks a second) whatever the replies
/// do, and a move's latency runs from the time it was due to the table's answer. The tables pause
/// half a second after a deal and after a result (the service's "--poker13-pause"), so games
/// follow each other quickly.
///
/// Reports players held, the moves sent in the counted window and how many were answered,
/// refused or left unanswered (a run with any says so), the latency of the answered ones (p50,
/// p99), the moves a second and the service's CPU (100 % is one core) beside the driver's, with
/// the baseline measured in the same run by the same driver: one table, counted until it has
/// answered at least "--baseline-moves" moves (1,000: its p99 is then not its maximum). Rows
/// alternate, baseline first, "--rounds" times; the ratios are the p50's, the p99's and the
/// service CPU per move's.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- poker13-load --players 400 [--rate 10] [--seconds 20] [--rounds 1] [--baseline-moves 1000]
/// </summary>
public static class Poker13Load
{
    public const string Command = "poker13-load";
    private const string Password = "load-Pa55word!";

    /// <summary>The tables' hold after a deal and pause after a result (the clients lay no cards out): games follow each other quickly, in both rows.</summary>
    private const int PauseMs = 500;
    private const string Usage = "usage: " + Command + " --players N [--rate R] [--seconds S] [--rounds K] [--baseline-moves M]";

    private sealed record Options(int Players, double Rate, int Seconds, int Rounds, int BaselineMoves);

    private sealed record Row(int Players, int Round, int Held, int Games, int Moves, int Sent, int Refused, int Unanswered, int Late, double Wall, double P50, double P99, double Max, double CpuPercent, double DriverCpuPercent)
    {
        /// <summary>Milliseconds of service CPU per move answered.</summary>
        public double CpuPerMove => Moves == 0 ? double.NaN : CpuPercent * 10 * Wall / Moves;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (Parse(args) is not { } o)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Poker13 load: {o.Players} players, open loop at {o.Rate} ticks/s a player, clients in a driver process, {o.Seconds} s per row (the one-table baseline until {o.BaselineMoves} moves are answered), {o.Rounds} round(s), {Environment.ProcessorCount} cores"));
        var rows = new List<Row>();
        for (int round = 1; round <= o.Rounds; round++)
        {
            rows.Add(await RunRowAsync(o, 4, round, o.BaselineMoves));
            rows.Add(await RunRowAsync(o, o.Players, round, 0));
        }

        Console.WriteLine();
        Console.WriteLine("| players | round | tables | held | games | moves sent | answered | refused | unanswered | answered/s | late | p50 ms | p99 ms | max ms | service CPU | CPU ms/move | driver CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players}{(r.Players == 4 ? " (baseline)" : "")} | {r.Round} | {r.Players / 4} | {r.Held} | {r.Games} | {r.Sent} | {r.Moves} | {r.Refused} | {r.Unanswered} | {r.Moves / r.Wall:F0} | {r.Late} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuPercent:F1} % | {r.CpuPerMove:F3} | {r.DriverCpuPercent:F0} % |"));
        }

        foreach (var r in rows.Where(r => r.Refused > 0 || r.Unanswered > 0))
        {
            Console.WriteLine(LoadRun.MovesLine($"{r.Players} players, round {r.Round}", r.Sent, r.Moves, r.Refused, r.Unanswered));
        }

        var pairs = rows.Chunk(2).Select(p => (Base: p[0], Load: p[1])).ToArray();
        var p50 = pairs.Select(p => p.Load.P50 / p.Base.P50).ToArray();
        var p99 = pairs.Select(p => p.Load.P99 / p.Base.P99).ToArray();
        var cpu = pairs.Select(p => p.Load.CpuPerMove / p.Base.CpuPerMove).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio to the one-table baseline: p50 {LoadRun.Median(p50):F2}x (rounds {Join(p50)}), p99 {LoadRun.Median(p99):F2}x (rounds {Join(p99)}), service CPU per move {LoadRun.Median(cpu):F2}x (rounds {Join(cpu)}; one table's figure carries the service's idle cost)"));
        return 0;
    }

    private static string Join(double[] xs) => string.Join(" ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));

    private static Options? Parse(string[] args)
    {
        int players = 400, seconds = 20, rounds = 1, baselineMoves = 1000;
        double rate = 10;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--players" => int.TryParse(v, CultureInfo.InvariantCulture, out players) && players >= 4,
                "--rate" => double.TryParse(v, CultureInfo.InvariantCulture, out rate) && rate > 0,
                "--seconds" => int.TryParse(v, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--rounds" => int.TryParse(v, CultureInfo.InvariantCulture, out rounds) && rounds > 0,
                "--baseline-moves" => int.TryParse(v, CultureInfo.InvariantCulture, out baselineMoves) && baselineMoves >= 0,
                _ => false,
            };
            if (!ok) return null;
        }

        return new Options(players / 4 * 4, rate, seconds, rounds, baselineMoves);
    }

    private static async Task<Row> RunRowAsync(Options o, int count, int round, int minMoves)
    {
        await using var service = await ServiceProcess.StartAsync(["--tcp-port", "0", "--poker13-port", "0", "--turn-timer", "20", "--poker13-pause", $"{PauseMs}"], "tcp gateway", "poker13");
        int gatewayPort = service.Port("tcp gateway");

        // Accounts and tickets in parallel (password hashing is the slow part); the driver seats them in this order.
        string run = Guid.NewGuid().ToString("N")[..6];
        var tickets = await Task.WhenAll(Enumerable.Range(0, count).Select(i => TicketAsync(gatewayPort, $"p13load{run}{i}")));
        string input = string.Concat(tickets.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.serverip}\t{t.serverport}\t{t.sessionid}\n")));
        var r = await LoadRun.RunDriverAsync(service,
        [
            Poker13Driver.Command, "--rate", o.Rate.ToString(CultureInfo.InvariantCulture), "--warmup", "2", "--seconds", $"{o.Seconds}", "--min-moves", $"{minMoves}",
        ], input);
        var row = new Row(count, round, (int)r["held"], (int)r["games"], (int)r["moves"], (int)r["sent"], (int)r["refused"], (int)r["unanswered"], (int)r["late"],
            r.Wall, r["p50"], r["p99"], r["max"], r.ServiceCpu, r.DriverCpu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} players, round {round}: held {row.Held}, {row.Moves / row.Wall:F0} moves/s answered over {row.Wall:F0} s, p50 {row.P50:F2} ms, p99 {row.P99:F2} ms, service CPU {row.CpuPercent:F1} %"));
        Console.WriteLine(LoadRun.MovesLine($"{count} players, round {round}", row.Sent, row.Moves, row.Refused, row.Unanswered));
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
}
