using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Molvane.Net;
using Tavren.LocalService.Poker13;
using Tavren.Net.Message.Poker13;

namespace Tavren.Benchmarks;

/// <summary>
/// The players of a Poker13 load run (<see cref="Poker13Load"/>), in a process of their own so the
/// service is measured and not the clients beside it. Reads the players' tickets from its input,
/// one "HOST PORT SESSION" a line (tab separated) up to an empty line, logs each in at the Poker13
/// server and seats them one after another (four to a table), then plays on each player's own
/// clock, open loop: <c>--rate</c> ticks a second, the players' phases spread over the period; a
/// tick sends the move the table asked for, if one waits, and a move's latency runs from the time
/// it was due (its tick, or the moment it was asked for when that was later) to the table's answer.
///
/// The counted window lasts <c>--seconds</c>, and longer until the moves answered in it reach
/// <c>--min-moves</c> (so one table's p99 rests on enough moves not to be its maximum), at most ten
/// times as long. Prints "measuring" and "measured" around it, then, once the moves sent in it
/// have had <see cref="LoadRun.AnswerGrace"/> to be answered,
/// "result held=H games=G moves=ANSWERED sent=S refused=R unanswered=U late=L p50=MS p99=MS max=MS"
/// and exits.
///
/// dotnet Tavren.Benchmarks.dll poker13-driver --rate R --warmup S --seconds S --min-moves N
/// </summary>
internal static class Poker13Driver
{
    public const string Command = "poker13-driver";

    /// <summary>The golden ratio's fraction: consecutive players' phases land far apart, seats of a table included.</summary>
    private const double PhaseStep = 0.6180339887498949;

    public static async Task<int> RunAsync(string[] args)
    {
        int warmup = 2, seconds = 20, minMoves = 0;
        double rate = 10;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--rate": rate = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--min-moves": minMoves = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"{Command}: unknown option {args[i]}"); return 2;
            }
        }

        var tickets = new List<(string Host, int Port, string Session)>();
        while (Console.ReadLine() is { Length: > 0 } line)
        {
            string[] f = line.Split('\t');
            tickets.Add((f[0], int.Parse(f[1], CultureInfo.InvariantCulture), f[2]));
        }

        using var stop = new CancellationTokenSource();
        var clients = new List<Player>();
        // Seats one by one, so tables fill four at a time.
        foreach (var (host, port, session) in tickets)
        {
            var player = new Player();
            clients.Add(player);
            await player.SitDownAsync(host, port, session);
        }

        var period = TimeSpan.FromSeconds(1 / rate);
        long start = Stopwatch.GetTimestamp();
        var clocks = clients.Select((c, k) => c.ClockAsync(start, period, k * PhaseStep % 1, stop.Token)).ToArray();
        await Task.WhenAll(clients.Select(c => c.FirstDeal.Task)).WaitAsync(TimeSpan.FromSeconds(60));
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        foreach (var c in clients) c.Measuring = true;
        Console.WriteLine("measuring");
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        while (clients.Sum(c => c.Counted().Answered) < minMoves && window.Elapsed < TimeSpan.FromSeconds(10 * seconds))
        {
            await Task.Delay(TimeSpan.FromMilliseconds(200));
        }

        foreach (var c in clients) c.Measuring = false;
        Console.WriteLine("measured");
        await Task.Delay(LoadRun.AnswerGrace);

        var counted = clients.Select(c => c.Counted()).ToList();
        double[] samples = counted.SelectMany(c => c.Latencies).Order().ToArray();
        int sent = counted.Sum(c => c.Sent), refused = counted.Sum(c => c.Refused);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result held={clients.Count(c => c.Held)} games={counted.Sum(c => c.Wins)} moves={samples.Length} sent={sent} refused={refused} unanswered={sent - samples.Length - refused} late={counted.Sum(c => c.Late)} p50={LoadRun.Percentile(samples, 0.5):F3} p99={LoadRun.Percentile(samples, 0.99):F3} max={(samples.Length > 0 ? samples[^1] : 0):F3}"));
        await stop.CancelAsync();
        try
        {
            await Task.WhenAll(clocks);
        }
        catch (OperationCanceledException)
        {
            // the run is over
        }

        foreach (var c in clients) c.Close();
        return 0;
    }

    /// <summary>One player: follows its hand and the table, answers its turn with the bots' strategy on its own clock, times the table's answer.</summary>
    private sealed class Player : NetClient
    {
        private readonly object m_gate = new();
        private readonly Poker13SeatView m_view = new();
        private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<byte> m_login = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<byte> m_entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<double> m_latencies = [];
        private bool m_hasPending;
        private int[]? m_pending;
        private long m_pendingSince;
        private long m_dueAt;
        private bool m_sentCounted;
        private int m_sent;
        private int m_answered;
        private int m_refused;
        private int m_late;
        private int m_wins;
        private volatile bool m_gone;

        public Player()
            : base(NullLogger.Instance)
        {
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

        public TaskCompletionSource FirstDeal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public volatile bool Measuring;

        /// <summary>Still connected and seated.</summary>
        public bool Held => !m_gone && ConnectStatus() == NetState.Connected;

        /// <summary>What the counted window saw (see <see cref="LoadClient.Counted"/>).</summary>
        public (double[] Latencies, int Wins, int Late, int Sent, int Answered, int Refused) Counted()
        {
            lock (m_gate) return ([.. m_latencies], m_wins, m_late, m_sent, m_answered, m_refused);
        }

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

        /// <summary>
        /// The player's clock: ticks every <paramref name="period"/> from <paramref name="start"/>
        /// (shifted by <paramref name="phase"/> of a period), each sending the waiting move, if any.
        /// </summary>
        public async Task ClockAsync(long start, TimeSpan period, double phase, CancellationToken ct)
        {
            long step = (long)(period.TotalSeconds * Stopwatch.Frequency);
            long next = start + (long)(phase * step);
            while (!ct.IsCancellationRequested && !m_gone)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), ct);
                bool send;
                int[]? play;
                lock (m_gate)
                {
                    send = m_hasPending;
                    play = m_pending;
                    m_hasPending = false;
                    if (send)
                    {
                        m_dueAt = Math.Max(next, m_pendingSince);
                        m_sentCounted = Measuring;
                        if (Measuring)
                        {
                            m_sent++;
                            if (Stopwatch.GetTimestamp() - m_dueAt > step) m_late++;
                        }
                    }
                }

                if (send)
                {
                    if (play is null) SendMessage(new ReqPassCard());
                    else SendMessage(new ReqRegisterCards { cards = play.Select(c => (byte)c).ToArray() });
                }

                next += step;
            }
        }

        public void OnReceiveMessage(ResClientLogin m) => m_login.TrySetResult(m.result);

        public void OnReceiveMessage(ResRoomEnter m)
        {
            lock (m_gate)
            {
                if (m.code == 0) m_view.Seat = m.seatno;
            }
            m_entered.TrySetResult(m.code);
        }

        public void OnReceiveMessage(ResRoomOut m)
        {
            lock (m_gate)
            {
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
                if (m.seatno != m_view.Seat) return;
                if (m.result == Poker13Rules.Accepted) Answered();
                else
                {
                    // the table refused the move sent: it is answered no further
                    if (m_dueAt != 0 && m_sentCounted) m_refused++;
                    m_dueAt = 0;
                }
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
                if (Measuring && seat >= 0 && seat < m.iswinner.Length && m.iswinner[seat] == 1) m_wins++;
            }
        }

        public void OnReceiveMessage(ResRegisterTurn m)
        {
            lock (m_gate)
            {
                if (m.seat != m_view.Seat) return;
                m_pending = m_view.Choose(m);
                m_hasPending = true;
                m_pendingSince = Stopwatch.GetTimestamp();
            }
        }

        /// <summary>The table's answer to this player's move sent (under the gate).</summary>
        private void Answered()
        {
            long due = m_dueAt;
            m_dueAt = 0;
            if (due != 0 && m_sentCounted)
            {
                m_latencies.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
                m_answered++;
            }
        }

        protected override void OnConnect() => m_connected.TrySetResult();

        protected override void OnConnectError() => m_connected.TrySetException(new IOException("the Poker13 server refused the connection"));

        protected override void OnDisconnect() => m_gone = true;
    }
}
