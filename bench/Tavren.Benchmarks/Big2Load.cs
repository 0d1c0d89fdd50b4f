/*
 * Runs two rows one after the other, four players and then the requested count, each against a
 * service process started for that row alone. A row signs up, seats and connects its players, then
 * waits until each has seen a deal before the measured window opens. From there play is driven by
 * events: a turn event makes a client choose and send a move, and the table's answer closes the
 * timing. Clients record samples and wins only while Measuring is on, and the row collects them
 * before disconnecting anyone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using SocketIOClient;
using Tavren.LocalService.Big2;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of the Big2 server: the standalone service in its own process, N SocketIOClient players
/// on loopback, signed in and seated over HTTP four to a table, each answering its turn at once
/// with the bot strategy. Reports players held, the latency from a player's move to the table's
/// answer (p50, p99) and the service's CPU (process CPU time ÷ wall time; 100 % is one core), with
/// a one-table baseline row measured in the same run. The clients' CPU (this process) is shown
/// beside it: the players run on the same machine.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- big2-load --players 400 [--seconds 20] [--think-ms 0]
/// </summary>
public static class Big2Load
{
    public const string Command = "big2-load";

    public static async Task<int> RunAsync(string[] args)
    {
        // A null result fails the pattern, so bad arguments end with exit code 2 before any
        // process is started.
        if (LoadRun.ParseArgs(Command, args) is not var (players, seconds, thinkMs)) return 2;
        Console.WriteLine($"Big2 load: {players} players, {seconds} s per row, clients think {thinkMs} ms, {Environment.ProcessorCount} cores");
        // The initializer awaits the rows in order, so they never compete for the machine, and
        // rows[0] is the baseline.
        var rows = new List<Row> { await RunRowAsync(4, seconds, thinkMs), await RunRowAsync(players, seconds, thinkMs) };
        Console.WriteLine();
        Console.WriteLine("| players | tables | held | games | moves | moves/s | p50 ms | p99 ms | max ms | service CPU | clients' CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players}{(r == rows[0] ? " (baseline)" : "")} | {r.Players / 4} | {r.Held} | {r.Games} | {r.Moves} | {r.Moves / r.Wall:F0} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuPercent:F0} % | {r.ClientCpuPercent:F0} % |"));
        }
        return 0;
    }

    /// <summary>
    /// Moves counts latency samples, so only answered moves are in it; 4000 of them over a Wall of
    /// 20 s print as 200 moves/s.
    /// </summary>
    private sealed record Row(int Players, int Held, int Games, int Moves, double Wall, double P50, double P99, double Max, double CpuPercent, double ClientCpuPercent);

    private static async Task<Row> RunRowAsync(int count, int seconds, int thinkMs)
    {
        await using var service = await ServiceProcess.StartAsync(["--room-countdown", "2", "--turn-timer", "20"], "http");
        // The trailing slash matters: relative paths such as "register" resolve below /api/, while
        // without it the last segment would be replaced.
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl + "/api/"), Timeout = TimeSpan.FromSeconds(60) };

        // Accounts in parallel (password hashing is the slow part), seats one by one so tables fill four at a time.
        string run = Guid.NewGuid().ToString("N")[..6];
        // WhenAll keeps the order of the names, and the random run prefix keeps them distinct from
        // those of another row.
        var logins = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SignUpAsync(http, $"load{run}{i}")));
        var clients = new List<LoadClient>();
        foreach (var (name, access, token) in logins)
        {
            await PostAsync(http, "big2rooms", ("access_token", access));
            var lobby = await PostAsync(http, "lobby/bronze/0", ("access_token", access));
            string roomId = lobby.GetProperty("roomid").GetString()!;
            await PostAsync(http, "room/" + roomId, ("access_token", access));
            clients.Add(new LoadClient(service.BaseUrl, name, roomId, token, thinkMs));
        }
        // Everyone is connected before anyone joins, so no table waits on a player whose handshake
        // is still running.
        await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
        await Task.WhenAll(clients.Select(c => c.JoinAsync()));

        // Measure from the first deal on.
        await Task.WhenAll(clients.Select(c => c.FirstDeal.Task.WaitAsync(TimeSpan.FromSeconds(60))));
        var (wallSeconds, cpuPercent, clientCpuPercent) = await LoadRun.MeasureAsync(service, seconds, on =>
        {
            foreach (var c in clients) c.Measuring = on;
        });

        // Sorted ascending, as the last element is reported as the maximum.
        var samples = clients.SelectMany(c => c.Latencies).Order().ToArray();
        // Must be read before the clients are disposed, since disconnecting makes Held false.
        int held = clients.Count(c => c.Held);
        // Only the winning seat's client counts a win, so a game adds one to the sum, not four.
        int games = clients.Sum(c => c.Wins);
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return new Row(count, held, games, samples.Length, wallSeconds,
            LoadRun.Percentile(samples, 0.50), LoadRun.Percentile(samples, 0.99), samples.Length > 0 ? samples[^1] : 0, cpuPercent, clientCpuPercent);
    }

    /// <summary>
    /// Returns two credentials: the access token goes with the HTTP calls that seat the player, the
    /// other token with the socket's "join".
    /// </summary>
    private static async Task<(string Name, string Access, string Token)> SignUpAsync(HttpClient http, string name)
    {
        const string password = "load-Pa55word!";
        await PostAsync(http, "register", ("email", name + "@example.com"), ("username", name), ("name", "Load Player"),
            ("phone", "99112233"), ("bank", "5000123456"), ("password", password));
        var login = await PostAsync(http, "login", ("username", name), ("password", password));
        return (name, login.GetProperty("access_token").GetString()!, login.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Success is judged by the "status" field of the JSON body, not by the HTTP code; anything but
    /// "success" throws with the path and the body. The element is cloned so that it stays valid
    /// independently of its JsonDocument.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))
            .Append(new("version", "1.0.0")).Append(new("platform", "LinuxPlayer"));
        using var content = new FormUrlEncodedContent(form);
        using var response = await http.PostAsync(path, content);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        if (json.GetProperty("status").GetString() != "success") throw new InvalidOperationException($"{path}: {json}");
        return json;
    }

    /// <summary>One player: follows its hand and the table, answers its turn, times the table's answer to its move.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        /// <summary>
        /// Guards the hand, the last shown cards and the seat while an event is handled; m_sentAt
        /// is also written outside it, hence the Interlocked calls.
        /// </summary>
        private readonly object m_gate = new();
        private readonly SocketIOClient.SocketIO m_socket;
        private readonly string m_name;
        private readonly string m_roomId;
        private readonly string m_token;
        private readonly int m_thinkMs;
        private readonly List<int> m_hand = [];
        private int[] m_lastShown = [];
        /// <summary>
        /// Stays -1 until "updateSeats" lists this player's name, so events for seats 0 to 3 are
        /// not taken for its own before that.
        /// </summary>
        private int m_seat = -1;
        /// <summary>
        /// Stopwatch timestamp of the move awaiting an answer; 0 means none is pending.
        /// </summary>
        private long m_sentAt;
        private bool m_gone;

        public LoadClient(string baseUrl, string name, string roomId, string token, int thinkMs)
        {
            m_name = name;
            m_roomId = roomId;
            m_token = token;
            m_thinkMs = thinkMs;
            // Reconnection is off so that a dropped player stays dropped and is missing from the
            // held count.
            m_socket = new SocketIOClient.SocketIO(baseUrl + Big2Server.Namespace, new SocketIOOptions
            {
                EIO = 4,
                Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
                Reconnection = false,
                ConnectionTimeout = TimeSpan.FromSeconds(30),
            });
            m_socket.OnAny(OnEvent);
            m_socket.OnDisconnected += (_, _) => m_gone = true;
        }

        /// <summary>
        /// Completed inside the lock by OnEvent; asynchronous continuations keep the waiting code
        /// from running on that thread under the lock.
        /// </summary>
        public TaskCompletionSource FirstDeal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public volatile bool Measuring;

        public List<double> Latencies { get; } = [];

        public int Wins { get; private set; }

        /// <summary>Still connected and seated at the end.</summary>
        public bool Held => !m_gone && m_socket.Connected;

        /// <summary>
        /// The handler is attached before connecting, so the connected event cannot slip by unseen.
        /// </summary>
        public async Task ConnectAsync()
        {
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            m_socket.OnConnected += (_, _) => connected.TrySetResult();
            await m_socket.ConnectAsync();
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }

        public async Task JoinAsync()
        {
            await m_socket.EmitAsync("lang", "lang");
            await m_socket.EmitAsync("join", m_roomId, m_token);
        }

        /// <summary>
        /// Updates the state under the lock and only decides on a move there; the sending happens
        /// after the lock is released.
        /// </summary>
        private void OnEvent(string name, SocketIOResponse r)
        {
            int[]? play = null;
            bool act = false;
            lock (m_gate)
            {
                switch (name)
                {
                    case "updateSeats":
                        var room = r.GetValue(0);
                        var seated = room.GetProperty("usersSeated");
                        // The index in usersSeated is the seat number; entries that are not
                        // objects hold no player and are skipped.
                        for (int i = 0; i < seated.GetArrayLength(); i++)
                            if (seated[i].ValueKind == JsonValueKind.Object && seated[i].GetProperty("username").GetString() == m_name) m_seat = i;
                        break;
                    case "clearPrev":
                        m_hand.Clear();
                        m_lastShown = [];
                        // "clearPrev" comes again with later deals, so TrySetResult is used: it
                        // ignores repeats where SetResult would throw.
                        FirstDeal.TrySetResult();
                        break;
                    case "card":
                        if (r.GetValue<int>(0) == m_seat) m_hand.Add(r.GetValue<int>(1));
                        break;
                    case "updateHand":
                        // The full hand replaces the local one. Playing cards does not remove them
                        // from m_hand, so the next choice relies on this event.
                        m_hand.Clear();
                        m_hand.AddRange(r.GetValue<int[]>(0));
                        break;
                    case "showHandJustPlayed":
                        m_lastShown = r.GetValue<int[]>(0);
                        // No seat is checked: Answered does nothing for a client without a pending
                        // move.
                        Answered();
                        break;
                    case "pass":
                        if (r.GetValue<int>(0) == m_seat) Answered();
                        break;
                    case "win":
                        if (r.GetValue<int>(0) == m_seat && Measuring) Wins++;
                        break;
                    case "kick" or "unseat":
                        if (r.GetValue<int>(0) == m_seat) m_gone = true;
                        break;
                    case "updateGo":
                        if (r.GetValue<int>(0) != m_seat || m_hand.Count == 0) break;
                        // A second argument of 1 means there is nothing to beat; otherwise the
                        // last shown cards are the hand to beat.
                        Big2Hand? toBeat = r.GetValue<int>(1) == 1 ? null : Big2Rules.Classify(m_lastShown);
                        play = Big2Bot.Choose(m_hand, toBeat, false);
                        // A separate flag is needed because a null play is a real decision, namely
                        // to pass.
                        act = true;
                        break;
                }
            }
            if (act) _ = MoveAsync(play);
        }

        /// <summary>The table's answer to this player's pending move.</summary>
        private void Answered()
        {
            // Reading and clearing in one step lets a move yield at most one sample, and clears it
            // even outside the measured window.
            long sent = Interlocked.Exchange(ref m_sentAt, 0);
            if (sent != 0 && Measuring) Latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }

        private async Task MoveAsync(int[]? play)
        {
            if (m_thinkMs > 0) await Task.Delay(m_thinkMs);
            // Stamped after the think delay, which is thus not counted, and before the emit, since
            // the answer may arrive before the emit completes.
            Interlocked.Exchange(ref m_sentAt, Stopwatch.GetTimestamp());
            if (play is null) await m_socket.EmitAsync("pass", m_roomId);
            else await m_socket.EmitAsync("handPlayed", play, m_roomId);
        }

        /// <summary>
        /// A failed disconnect is swallowed so that one client cannot stop the row from returning
        /// its figures; the socket is disposed either way.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            try
            {
                await m_socket.DisconnectAsync();
            }
            catch (Exception)
            {
                // the service is going away too
            }
            m_socket.Dispose();
        }
    }
}
