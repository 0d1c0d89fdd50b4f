using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Big2;

/// <summary>A whole service for Big2 tests, with short table timings (seconds).</summary>
internal static class Big2TestHost
{
    public static Task<GatewayHost> StartAsync(double countdown = 0.2, double turn = 5, double think = 0.01) =>
        GatewayHost.StartAsync(modules: [new Big2TimingModule(new Big2Options
        {
            RoomCountdown = TimeSpan.FromSeconds(countdown),
            TurnTimer = TimeSpan.FromSeconds(turn),
            BotThink = TimeSpan.FromSeconds(think),
        })]);
}

/// <summary>Registers short Big2 timings for a test host.</summary>
internal sealed class Big2TimingModule(Big2Options options) : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions o) => services.AddSingleton(options);

    public void Map(WebApplication app)
    {
    }
}

/// <summary>
/// A player as the game client is one: signed in over HTTP, seated by the lobby, connected with
/// SocketIOClient to "/channel", sending "lang" and "join" on every connect. It records every event
/// and, with <see cref="AutoPlay"/>, answers its turns with the bot strategy.
/// </summary>
internal sealed class Big2Player : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly object m_gate = new();
    private readonly List<(string Name, JsonElement[] Args)> m_events = [];
    private readonly List<(int Since, string Name, Func<JsonElement[], bool> Match, TaskCompletionSource<JsonElement[]> Done)> m_waiters = [];
    private readonly List<int> m_hand = [];
    private int[] m_lastShown = [];
    private bool m_leading;
    private SocketIOClient.SocketIO? m_socket;
    private volatile bool m_joinOnConnect = true;

    private Big2Player(GatewayHost host, string username, string accessToken, string gameToken)
    {
        Host = host;
        Username = username;
        AccessToken = accessToken;
        GameToken = gameToken;
    }

    public GatewayHost Host { get; }

    public string Username { get; }

    public string AccessToken { get; }

    public string GameToken { get; set; }

    public string RoomId { get; private set; } = "";

    /// <summary>The Socket.IO namespace the player connects to.</summary>
    public string Namespace { get; private set; } = Big2Server.Namespace;

    public long UserId => Host.Store.FindUserByName(Username)!.Id;

    /// <summary>The own seat as the last "updateSeats" showed it; -1 before.</summary>
    public int Seat { get; private set; } = -1;

    public bool AutoPlay { get; set; }

    public SocketIOClient.SocketIO Socket => m_socket ?? throw new InvalidOperationException("not connected");

    public int[] Hand
    {
        get
        {
            lock (m_gate) return [.. m_hand];
        }
    }

    public int Mark
    {
        get
        {
            lock (m_gate) return m_events.Count;
        }
    }

    public IReadOnlyList<(string Name, JsonElement[] Args)> Events
    {
        get
        {
            lock (m_gate) return [.. m_events];
        }
    }

    /// <summary>Registers, signs in, asks the lobby for a room of <paramref name="roomType"/> and enters it.</summary>
    /// <remarks>With <paramref name="game"/> "mus" the player sits at a Muushig room and connects to "/mus-channel".</remarks>
    public static async Task<Big2Player> SitDownAsync(GatewayHost host, string username, string roomType = "bronze", string game = Games.Big2)
    {
        await host.RegisterAsync(username, username + "@example.com");
        var login = await host.OkAsync("login", null, ("username", username), ("password", GatewayHost.Password));
        var player = new Big2Player(host, username, login.GetProperty("access_token").GetString()!, login.GetProperty("token").GetString()!);
        player.Namespace = game == Games.Big2 ? Big2Server.Namespace : "/mus-channel";
        await host.OkAsync(game + "rooms", player.AccessToken);
        var lobby = await host.OkAsync($"lobby/{roomType}/0", player.AccessToken);
        player.RoomId = lobby.GetProperty("roomid").GetString()!;
        await host.OkAsync("room/" + player.RoomId, player.AccessToken);
        return player;
    }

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

    public Task PlayAsync(params int[] cards) => Socket.EmitAsync("handPlayed", cards, RoomId);

    public Task PassAsync() => Socket.EmitAsync("pass", RoomId);

    private void OnEvent(string name, SocketIOResponse response)
    {
        var args = new JsonElement[response.Count];
        for (int i = 0; i < args.Length; i++) args[i] = response.GetValue(i).Clone();
        Record(name, args);
    }

    private void Record(string name, JsonElement[] args)
    {
        int[]? play = null;
        bool pass = false;
        List<TaskCompletionSource<JsonElement[]>> done = [];
        lock (m_gate)
        {
            m_events.Add((name, args));
            Track(name, args);
            if (AutoPlay && name == "updateGo" && args[0].GetInt32() == Seat && m_hand.Count > 0)
            {
                play = ChooseLocked();
                pass = play is null;
            }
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
        if (play is not null) _ = PlayAsync(play);
        else if (pass) _ = PassAsync();
        foreach (var d in done) d.TrySetResult(args);
    }

    /// <summary>What the bot strategy would play now from what this player has seen (null: pass).</summary>
    public int[]? Choose()
    {
        lock (m_gate) return ChooseLocked();
    }

    private int[]? ChooseLocked()
    {
        Big2Hand? toBeat = m_leading ? null : Big2Rules.Classify(m_lastShown);
        return Big2Bot.Choose(m_hand, toBeat, false);
    }

    private void Track(string name, JsonElement[] a)
    {
        switch (name)
        {
            case "updateSeats":
                var room = a[0];
                var seated = room.GetProperty("usersSeated");
                for (int i = 0; i < seated.GetArrayLength(); i++)
                {
                    if (seated[i].ValueKind == JsonValueKind.Object && seated[i].GetProperty("username").GetString() == Username)
                    {
                        Seat = i;
                        var hand = room.GetProperty("hands")[i];
                        if (hand.ValueKind == JsonValueKind.Array)
                        {
                            m_hand.Clear();
                            m_hand.AddRange(hand.EnumerateArray().Select(c => c.GetInt32()));
                        }
                    }
                }
                m_lastShown = [.. room.GetProperty("prevHand").EnumerateArray().Select(c => c.GetInt32())];
                m_leading = room.GetProperty("control").GetInt32() == 1;
                break;
            case "card":
                if (a[0].GetInt32() == Seat) m_hand.Add(a[1].GetInt32());
                break;
            case "updateHand":
                m_hand.Clear();
                m_hand.AddRange(a[0].EnumerateArray().Select(c => c.GetInt32()));
                break;
            case "clearPrev":
                m_hand.Clear();
                m_lastShown = [];
                break;
            case "showHandJustPlayed":
                m_lastShown = [.. a[0].EnumerateArray().Select(c => c.GetInt32())];
                break;
            case "updateGo":
                m_leading = a[1].GetInt32() == 1;
                break;
        }
    }

    /// <summary>The first event <paramref name="name"/> at or after <paramref name="since"/> that matches.</summary>
    public async Task<JsonElement[]> WaitForAsync(string name, Func<JsonElement[], bool>? match = null, int since = 0, TimeSpan? timeout = null)
    {
        match ??= _ => true;
        var tcs = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_gate)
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
        lock (m_gate) return m_events.Skip(since).Where(e => e.Name == name).Select(e => e.Args).ToList();
    }

    public string Describe(int last)
    {
        lock (m_gate)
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
