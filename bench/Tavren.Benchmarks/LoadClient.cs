using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;

namespace Tavren.Benchmarks;

/// <summary>
/// One player of a game load run, in the driver process: a raw WebSocket speaking Engine.IO 4 /
/// Socket.IO 5 to its game's namespace, following its seat and answering what the table asks it
/// (<see cref="OnGameEvent"/>) on its own clock: the clock ticks at a fixed rate whatever the
/// replies do, and a tick sends the move the table asked for, if one waits. The latency of a move
/// runs from the time it was due (its tick, or the moment it was asked for when that was later) to
/// the table's answer, so a driver that falls behind its schedule counts against the service's
/// figure instead of hiding it.
/// </summary>
internal abstract class LoadClient
{
    private readonly SocketIoSocket m_socket = new(16384);
    private readonly string m_prefix;
    private readonly string m_name;
    private readonly string m_token;
    private string? m_pending;
    private long m_pendingSince;
    private long m_dueAt;
    private volatile bool m_gone;
    private readonly List<double> m_latencies = [];
    private int m_wins;
    private int m_late;
    private bool m_sentCounted;
    private int m_sent;
    private int m_answered;
    private int m_refused;

    protected LoadClient(string ns, string name, string roomId, string token)
    {
        m_prefix = "42" + ns + ",";
        m_name = name;
        RoomId = roomId;
        m_token = token;
    }

    public string RoomId { get; }

    /// <summary>The own seat as the last "updateSeats" showed it; -1 before.</summary>
    protected int Seat { get; private set; } = -1;

    public TaskCompletionSource FirstDeal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public volatile bool Measuring;

    /// <summary>
    /// What the counted window saw: the milliseconds from the due time of each move sent in it to
    /// the table's answer (answers that come after the window still count), the games this seat
    /// won, the moves sent more than a tick after they were due (the driver fell behind its
    /// schedule), and of the moves sent, how many the table answered and how many it refused
    /// ("Error"); the rest went unanswered.
    /// </summary>
    public (double[] Latencies, int Wins, int Late, int Sent, int Answered, int Refused) Counted()
    {
        lock (Gate) return ([.. m_latencies], m_wins, m_late, m_sent, m_answered, m_refused);
    }

    /// <summary>Still connected and seated.</summary>
    public bool Held => !m_gone && m_socket.State == WebSocketState.Open;

    /// <summary>Opens the socket and the game's namespace.</summary>
    public async Task ConnectAsync(Uri uri, CancellationToken ct)
    {
        await m_socket.ConnectAsync(uri, m_prefix[2..^1], ct);
    }

    /// <summary>Sits down at the table: the language, then the seat's room and game token.</summary>
    public async Task JoinAsync(CancellationToken ct)
    {
        await SendTextAsync(m_prefix + JsonSerializer.Serialize(new object[] { "lang", "en" }), ct);
        await SendTextAsync(m_prefix + JsonSerializer.Serialize(new object[] { "join", RoomId, m_token }), ct);
    }

    /// <summary>Reads the table's events until the socket closes or <paramref name="ct"/> is cancelled.</summary>
    public async Task ReceiveLoopAsync(CancellationToken ct)
    {
        try
        {
            while (!ct.IsCancellationRequested)
            {
                string text = await ReceiveTextAsync(ct);
                if (text == "2")
                {
                    await SendTextAsync("3", ct);
                    continue;
                }
                if (!text.StartsWith(m_prefix, StringComparison.Ordinal)) continue;
                using var doc = JsonDocument.Parse(text.AsMemory(m_prefix.Length));
                var all = doc.RootElement;
                if (all.ValueKind != JsonValueKind.Array || all.GetArrayLength() == 0) continue;
                var args = new JsonElement[all.GetArrayLength() - 1];
                for (int i = 0; i < args.Length; i++) args[i] = all[i + 1];
                OnEvent(all[0].GetString() ?? "", args);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
        {
            // closed, or the run is over
        }
        finally
        {
            // whatever ended the loop (a fault of this program's too), the seat is no longer played
            if (!ct.IsCancellationRequested) m_gone = true;
        }
    }

    /// <summary>
    /// The player's clock: ticks every <paramref name="period"/> from <paramref name="start"/>
    /// (shifted by <paramref name="phase"/> of a period), each sending the waiting move, if any.
    /// </summary>
    public async Task ClockAsync(long start, TimeSpan period, double phase, CancellationToken ct)
    {
        long step = (long)(period.TotalSeconds * Stopwatch.Frequency);
        long next = start + (long)(phase * step);
        try
        {
            while (!ct.IsCancellationRequested && !m_gone)
            {
                long wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), ct);
                string? move;
                lock (Gate)
                {
                    move = m_pending;
                    m_pending = null;
                    if (move is not null)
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
                if (move is not null) await SendTextAsync(move, ct);
                next += step;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
        {
            if (!ct.IsCancellationRequested) m_gone = true;
        }
    }

    /// <summary>Guards what a game's client follows; <see cref="OnGameEvent"/> runs under it.</summary>
    protected object Gate { get; } = new();

    private void OnEvent(string name, JsonElement[] args)
    {
        lock (Gate)
        {
            switch (name)
            {
                case "updateSeats":
                    var seated = args[0].GetProperty("usersSeated");
                    for (int i = 0; i < seated.GetArrayLength(); i++)
                        if (seated[i].ValueKind == JsonValueKind.Object && seated[i].GetProperty("username").GetString() == m_name) Seat = i;
                    break;
                case "clearPrev":
                    FirstDeal.TrySetResult();
                    break;
                case "win":
                    if (args[0].GetInt32() == Seat && Measuring) m_wins++;
                    break;
                case "kick" or "unseat":
                    if (args[0].GetInt32() == Seat) m_gone = true;
                    break;
                case "Error" when m_dueAt != 0:
                    // the table refused the move sent: it is answered no further
                    if (m_sentCounted) m_refused++;
                    m_dueAt = 0;
                    break;
            }
            OnGameEvent(name, args);
        }
    }

    /// <summary>Follows a game event (under <see cref="Gate"/>); asks for a move with <see cref="Move"/>.</summary>
    protected abstract void OnGameEvent(string name, JsonElement[] args);

    /// <summary>The move to send at the next tick, in place of one still waiting.</summary>
    protected void Move(string eventName, params object[] args)
    {
        m_pending = m_prefix + JsonSerializer.Serialize((object[])[eventName, .. args]);
        m_pendingSince = Stopwatch.GetTimestamp();
    }

    /// <summary>The table's answer to this player's last move sent (under <see cref="Gate"/>).</summary>
    protected void Answered()
    {
        long due = m_dueAt;
        m_dueAt = 0;
        if (due != 0 && m_sentCounted)
        {
            m_latencies.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
            m_answered++;
        }
    }

    /// <summary>The cards of a JSON array of card codes.</summary>
    protected static int[] Cards(JsonElement array)
    {
        var cards = new int[array.GetArrayLength()];
        for (int i = 0; i < cards.Length; i++) cards[i] = array[i].GetInt32();
        return cards;
    }

    /// <summary>Drops the connection without the closing handshake (the run is over).</summary>
    public void Abort() => m_socket.Abort();

    private Task SendTextAsync(string text, CancellationToken ct) => m_socket.SendTextAsync(text, ct);

    private Task<string> ReceiveTextAsync(CancellationToken ct) => m_socket.ReceiveTextAsync(ct);
}
