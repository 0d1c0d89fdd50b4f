using System.Diagnostics;
using System.Text.Json;
using SocketIOClient;

namespace Tavren.Benchmarks;

/// <summary>
/// One player of a load run: joins its table, follows its seat, answers what the table asks it
/// (<see cref="OnGameEvent"/>) and times the table's answer to each of its moves.
/// </summary>
internal abstract class LoadClient : IAsyncDisposable
{
    private readonly SocketIOClient.SocketIO m_socket;
    private readonly string m_name;
    private readonly string m_token;
    private readonly int m_thinkMs;
    private long m_sentAt;
    private bool m_gone;

    protected LoadClient(string baseUrl, string ns, string name, string roomId, string token, int thinkMs)
    {
        m_name = name;
        RoomId = roomId;
        m_token = token;
        m_thinkMs = thinkMs;
        m_socket = new SocketIOClient.SocketIO(baseUrl + ns, new SocketIOOptions
        {
            EIO = 4,
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(30),
        });
        m_socket.OnAny(OnEvent);
        m_socket.OnDisconnected += (_, _) => m_gone = true;
    }

    /// <summary>Guards what a game's client follows; <see cref="OnGameEvent"/> runs under it.</summary>
    protected object Gate { get; } = new();

    public string RoomId { get; }

    /// <summary>The own seat as the last "updateSeats" showed it; -1 before.</summary>
    protected int Seat { get; private set; } = -1;

    public TaskCompletionSource FirstDeal { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public volatile bool Measuring;

    public List<double> Latencies { get; } = [];

    public int Wins { get; private set; }

    /// <summary>Still connected and seated at the end.</summary>
    public bool Held => !m_gone && m_socket.Connected;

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
        await m_socket.EmitAsync("join", RoomId, m_token);
    }

    private void OnEvent(string name, SocketIOResponse r)
    {
        Func<Task>? move;
        lock (Gate)
        {
            switch (name)
            {
                case "updateSeats":
                    var seated = r.GetValue(0).GetProperty("usersSeated");
                    for (int i = 0; i < seated.GetArrayLength(); i++)
                        if (seated[i].ValueKind == JsonValueKind.Object && seated[i].GetProperty("username").GetString() == m_name) Seat = i;
                    break;
                case "clearPrev":
                    FirstDeal.TrySetResult();
                    break;
                case "win":
                    if (r.GetValue<int>(0) == Seat && Measuring) Wins++;
                    break;
                case "kick" or "unseat":
                    if (r.GetValue<int>(0) == Seat) m_gone = true;
                    break;
            }
            move = OnGameEvent(name, r);
        }
        if (move is not null) _ = SendAsync(move);
    }

    /// <summary>Follows a game event; returns the move to send in answer, or null.</summary>
    protected abstract Func<Task>? OnGameEvent(string name, SocketIOResponse r);

    /// <summary>The table's answer to this player's pending move.</summary>
    protected void Answered()
    {
        long sent = Interlocked.Exchange(ref m_sentAt, 0);
        if (sent != 0 && Measuring) Latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }

    protected Task EmitAsync(string name, params object[] args) => m_socket.EmitAsync(name, args);

    private async Task SendAsync(Func<Task> move)
    {
        if (m_thinkMs > 0) await Task.Delay(m_thinkMs);
        Interlocked.Exchange(ref m_sentAt, Stopwatch.GetTimestamp());
        await move();
    }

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
