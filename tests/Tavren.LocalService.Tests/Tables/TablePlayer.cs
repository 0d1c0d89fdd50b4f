using System.Text;
using System.Text.Json;
using SocketIOClient;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// A player as a web game client is one: signed in over HTTP, seated by the lobby, connected with
/// SocketIOClient to the game's namespace, sending "lang" and "join" on every connect. It records
/// every event, follows the own seat and hand, and lets a game's player answer events
/// (<see cref="React"/>).
/// </summary>
internal abstract class TablePlayer : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly List<(string Name, JsonElement[] Args)> m_events = [];
    private readonly List<(int Since, string Name, Func<JsonElement[], bool> Match, TaskCompletionSource<JsonElement[]> Done)> m_waiters = [];
    private SocketIOClient.SocketIO? m_socket;
    private volatile bool m_joinOnConnect = true;

    protected TablePlayer(GatewayHost host, string username, Seating seating, string ns)
    {
        Host = host;
        Username = username;
        AccessToken = seating.AccessToken;
        GameToken = seating.GameToken;
        RoomId = seating.RoomId;
        Namespace = ns;
    }

    /// <summary>What the gateway gave the player: its tokens and the room it was seated in.</summary>
    protected sealed record Seating(string AccessToken, string GameToken, string RoomId);

    /// <summary>Guards the recorded events and what a game's player follows of them.</summary>
    protected object Gate { get; } = new();

    /// <summary>The own cards as the events showed them; changed under <see cref="Gate"/>.</summary>
    protected List<int> OwnCards { get; } = [];

    public GatewayHost Host { get; }

    public string Username { get; }

    public string AccessToken { get; }

    public string GameToken { get; set; }

    public string RoomId { get; private set; }

    /// <summary>The Socket.IO namespace the player connects to.</summary>
    public string Namespace { get; }

    public long UserId => Host.Store.FindUserByName(Username)!.Id;

    /// <summary>The own seat as the last "updateSeats" showed it; -1 before.</summary>
    public int Seat { get; private set; } = -1;

    public SocketIOClient.SocketIO Socket => m_socket ?? throw new InvalidOperationException("not connected");

    public int[] Hand
    {
        get
        {
            lock (Gate) return [.. OwnCards];
        }
    }

    public int Mark
    {
        get
        {
            lock (Gate) return m_events.Count;
        }
    }

    public IReadOnlyList<(string Name, JsonElement[] Args)> Events
    {
        get
        {
            lock (Gate) return [.. m_events];
        }
    }

    /// <summary>Registers, signs in, asks the lobby for a room of <paramref name="roomType"/> of <paramref name="game"/> and enters it.
    /// A "tournament" room comes with a ticket bought first, for wave 1.</summary>
    protected static async Task<Seating> SignInAndSitAsync(GatewayHost host, string username, string roomType, string game)
    {
        await host.RegisterAsync(username, username + "@example.com");
        var login = await host.OkAsync("login", null, ("username", username), ("password", GatewayHost.Password));
        string access = login.GetProperty("access_token").GetString()!;
        int wave = 0;
        if (roomType == "tournament")
        {
            await host.OkAsync("buyItem", access, ("product", "ticket"));
            wave = 1;
        }
        await host.OkAsync(game + "rooms", access);
        var lobby = await host.OkAsync($"lobby/{roomType}/{wave}", access);
        string roomId = lobby.GetProperty("roomid").GetString()!;
        await host.OkAsync("room/" + roomId, access);
        return new Seating(access, login.GetProperty("token").GetString()!, roomId);
    }

    /// <summary>The <c>Accept-Language</c> of the handshake (null: none); the tests read English unless they ask.</summary>
    public string? Language { get; set; } = PlayerText.English;

    /// <summary>
    /// Connects (reconnecting by itself after drops) and waits for the namespace connect. With
    /// <paramref name="join"/> false the first "join" waits for <see cref="JoinAsync"/>, so that
    /// several players can sit down at the same moment; reconnections always join.
    /// </summary>
    public async Task ConnectAsync(string? roomId = null, bool join = true)
    {
        m_joinOnConnect = join;
        if (roomId is not null) RoomId = roomId;
        var socket = new SocketIOClient.SocketIO(Host.Host.BaseUrl + Namespace, new SocketIOOptions
        {
            EIO = 4,
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = true,
            ReconnectionDelay = 50,
            RandomizationFactor = 0,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
            ExtraHeaders = Language is null ? null : new Dictionary<string, string> { ["Accept-Language"] = Language },
        });
        socket.OnAny(OnEvent);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.OnConnected += async (_, _) =>
        {
            Record("connect", []);
            if (m_joinOnConnect) await JoinAsync();
            m_joinOnConnect = true;
            connected.TrySetResult();
        };
        m_socket = socket;
        await socket.ConnectAsync().WaitAsync(Wait);
        await connected.Task.WaitAsync(Wait);
    }

    public async Task JoinAsync()
    {
        await Socket.EmitAsync("lang", "lang");
        await Socket.EmitAsync("join", RoomId, GameToken);
    }

    public Task EmitAsync(string name, params object[] args) => Socket.EmitAsync(name, args);

    private void OnEvent(string name, SocketIOResponse response)
    {
        var args = new JsonElement[response.Count];
        for (int i = 0; i < args.Length; i++) args[i] = response.GetValue(i).Clone();
        Record(name, args);
    }

    private void Record(string name, JsonElement[] args)
    {
        Func<Task>? answer;
        List<TaskCompletionSource<JsonElement[]>> done = [];
        lock (Gate)
        {
            m_events.Add((name, args));
            TrackSeat(name, args);
            Track(name, args);
            answer = React(name, args);
            for (int i = m_waiters.Count - 1; i >= 0; i--)
            {
                var w = m_waiters[i];
                if (w.Name == name && w.Match(args))
                {
                    done.Add(w.Done);
                    m_waiters.RemoveAt(i);
                }
            }
        }
        if (answer is not null) _ = answer();
        foreach (var d in done) d.TrySetResult(args);
    }

    private void TrackSeat(string name, JsonElement[] a)
    {
        switch (name)
        {
            case "updateSeats":
                var room = a[0];
                var seated = room.GetProperty("usersSeated");
                for (int i = 0; i < seated.GetArrayLength(); i++)
                {
                    if (seated[i].ValueKind != JsonValueKind.Object || seated[i].GetProperty("username").GetString() != Username) continue;
                    Seat = i;
                    var hand = room.GetProperty("hands")[i];
                    if (hand.ValueKind != JsonValueKind.Array) continue;
                    OwnCards.Clear();
                    OwnCards.AddRange(hand.EnumerateArray().Select(c => c.GetInt32()));
                }
                break;
            case "card":
                if (a[0].GetInt32() == Seat) OwnCards.Add(a[1].GetInt32());
                break;
            case "updateHand":
                OwnCards.Clear();
                OwnCards.AddRange(a[0].EnumerateArray().Select(c => c.GetInt32()));
                break;
            case "clearPrev":
                OwnCards.Clear();
                break;
        }
    }

    /// <summary>Follows what the game's events say (under <see cref="Gate"/>, after the seat and hand).</summary>
    protected virtual void Track(string name, JsonElement[] args)
    {
    }

    /// <summary>What to send in answer to an event, or null (decided under <see cref="Gate"/>, sent after it).</summary>
    protected virtual Func<Task>? React(string name, JsonElement[] args) => null;

    /// <summary>The first event <paramref name="name"/> at or after <paramref name="since"/> that matches.</summary>
    public async Task<JsonElement[]> WaitForAsync(string name, Func<JsonElement[], bool>? match = null, int since = 0, TimeSpan? timeout = null)
    {
        match ??= _ => true;
        var tcs = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Gate)
        {
            for (int i = since; i < m_events.Count; i++)
                if (m_events[i].Name == name && match(m_events[i].Args)) return m_events[i].Args;
            m_waiters.Add((since, name, match, tcs));
        }
        try
        {
            return await tcs.Task.WaitAsync(timeout ?? Wait);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{Username}: no \"{name}\" event; last events: {Describe(40)}");
        }
    }

    /// <summary>Events of this name since the mark.</summary>
    public List<JsonElement[]> All(string name, int since = 0)
    {
        lock (Gate) return m_events.Skip(since).Where(e => e.Name == name).Select(e => e.Args).ToList();
    }

    public string Describe(int last)
    {
        lock (Gate)
        {
            var sb = new StringBuilder();
            foreach (var (n, a) in m_events.Skip(Math.Max(0, m_events.Count - last)))
                sb.Append('\n').Append(n).Append(' ').Append(string.Join(", ", a.Select(x => x.GetRawText().Length > 80 ? x.GetRawText()[..80] + "…" : x.GetRawText())));
            return sb.ToString();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (m_socket is null) return;
        try
        {
            await m_socket.DisconnectAsync();
        }
        catch (Exception)
        {
            // already gone
        }
        m_socket.Dispose();
    }
}
