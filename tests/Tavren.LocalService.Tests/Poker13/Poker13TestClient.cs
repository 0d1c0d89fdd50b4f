using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.LocalService.Poker13;
using Tavren.LocalService.Tests.Gateway;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Tests.Poker13;

/// <summary>Registers short Poker13 timings for a test host.</summary>
internal sealed class Poker13TimingModule(Poker13Options options) : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions o) => services.AddSingleton(options);

    /// <summary>
    /// Nothing to map, since the module only contributes a registration.
    /// </summary>
    public void Map(WebApplication app)
    {
    }
}

/// <summary>A service with short Poker13 timings, and players that log in with tickets the way the gateway hands them out.</summary>
internal sealed class Poker13TestHost : IAsyncDisposable
{
    /// <summary>
    /// Numbers the generated account names; it is raised with Interlocked so that parallel NewUser
    /// calls get different names, the first being p13player1.
    /// </summary>
    private int m_users;

    private Poker13TestHost(GatewayHost gateway) => Gateway = gateway;

    public GatewayHost Gateway { get; }

    public Store Store => Gateway.Store;

    /// <summary>
    /// Resolved from the running service's container rather than constructed, so that the server
    /// knows the tickets issued here when a client logs in with them.
    /// </summary>
    public GameSessionTickets Tickets => (GameSessionTickets)Gateway.Host.Services.GetService(typeof(GameSessionTickets))!;

    /// <summary>
    /// Read from the bound endpoint, so it has a value only once the server is listening.
    /// </summary>
    public int Port => Server.LocalEndPoint!.Port;

    private Poker13Server Server => (Poker13Server)Gateway.Host.Services.GetService(typeof(Poker13Server))!;

    /// <summary>Connections open on the Poker13 server now.</summary>
    public int ConnectionCount => Server.ConnectionCount;

    /// <summary>Waits until the server has seen the connections above <paramref name="count"/> end.</summary>
    public async Task UntilConnections(int count)
    {
        // Polls every 10 ms, returns at once when the count is already low enough, and fails the
        // test after the shared limit instead of hanging.
        var until = Stopwatch.StartNew();
        while (ConnectionCount > count)
        {
            Assert.True(until.Elapsed < Poker13TestClient.Wait, $"{ConnectionCount} connections are still open");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Times are given in seconds, so the default think of 0.01 is 10 ms. A test whose client
    /// leaves its turns unanswered passes a small turn, such as 0.1, to keep the game moving.
    /// </summary>
    public static async Task<Poker13TestHost> StartAsync(double turn = 5, double think = 0.01, double start = 0.1, double pause = 0.1,
        int tables = 250, int? seed = null, double deal = 0) =>
        new(await GatewayHost.StartAsync(modules: [new Poker13TimingModule(new Poker13Options
        {
            TurnTimer = TimeSpan.FromSeconds(turn),
            BotThink = TimeSpan.FromSeconds(think),
            StartDelay = TimeSpan.FromSeconds(start),
            ResultPause = TimeSpan.FromSeconds(pause),
            DealTime = TimeSpan.FromSeconds(deal),
            TablesPerChannel = tables,
            Seed = seed,
        })]));

    /// <summary>A new account; returns its id.</summary>
    public long NewUser(string? name = null)
    {
        // The name also forms the mail address, and these two are all that differs between
        // accounts made here. An outcome other than Created fails at once rather than at a later
        // login.
        name ??= "p13player" + Interlocked.Increment(ref m_users);
        Assert.Equal(RegisterOutcome.Created, Store.CreateUser(new NewAccount(name, "Test Player", name + "@example.com", "99112233", "5000123456", GatewayHost.Password), out long id));
        return id;
    }

    /// <summary>Connects a client and logs it in with a fresh ticket; asserts the login answer.</summary>
    public async Task<Poker13TestClient> LoginAsync(long? userId = null, byte expect = 0)
    {
        long id = userId ?? NewUser();
        var client = new Poker13TestClient(id);
        await client.ConnectAsync(Port);
        client.SendMessage(new ReqClientLogin { sessionid = Tickets.Issue(id) });
        // The result byte is 0 for an accepted login. A test of a refusal passes the code it
        // expects and still gets the client back.
        Assert.Equal(expect, (await client.WaitFor<ResClientLogin>()).result);
        return client;
    }

    /// <summary>Logs in, enters the channel and says ready; returns the seated client.</summary>
    public async Task<Poker13TestClient> SitDownAsync(long channel = 1002, int bid = 1000, bool ready = true, bool autoPlay = false)
    {
        var client = await LoginAsync();
        // Set before the room entry, so that the first turn after it is already answered.
        client.AutoPlay = autoPlay;
        // The channel id travels as text, and the invariant culture keeps that text the same on
        // every machine.
        client.SendMessage(new ReqRoomEnter { roomid = channel.ToString(System.Globalization.CultureInfo.InvariantCulture), betting = bid });
        var enter = await client.WaitFor<ResRoomEnter>();
        Assert.Equal(0, enter.code);
        // With ready false the client only holds its seat. With tables set to 1, four such clients
        // fill the channel and the next entry is refused.
        if (ready) client.SendMessage(new ReqGameReady());
        return client;
    }

    /// <summary>
    /// Says ready for each of <paramref name="players"/>, seated with ready: false. Players meant
    /// for one table sit down first and say ready after: a table starts as soon as its players
    /// are ready, so one that says ready at once may be in play (with bots in the other seats)
    /// before the next has sat down, and that one gets another table.
    /// </summary>
    public static void Ready(params Poker13TestClient[] players)
    {
        foreach (var p in players) p.SendMessage(new ReqGameReady());
    }

    public async ValueTask DisposeAsync() => await Gateway.DisposeAsync();
}

/// <summary>
/// A Poker13 client over a real socket: records every message, follows its own hand and the hand
/// on the table, and with <see cref="AutoPlay"/> answers its turns with the bot strategy.
/// </summary>
internal sealed class Poker13TestClient : NetClient, IDisposable
{
    /// <summary>
    /// Limit for connecting, for UntilConnections and, by default, for WaitFor.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Guards m_messages, m_received and m_view, which the handlers write while tests read them.
    /// </summary>
    private readonly object m_gate = new();
    private readonly List<NetMessage> m_messages = [];
    /// <summary>
    /// Runs parallel to m_messages: entry i is the Stopwatch timestamp of message i, so both lists
    /// must grow together inside one lock.
    /// </summary>
    private readonly List<long> m_received = [];
    /// <summary>
    /// Continuations run asynchronously so that the awaiting test does not run inline on the thread
    /// that reports the connection.
    /// </summary>
    private readonly TaskCompletionSource m_connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Poker13SeatView m_view = new();

    public Poker13TestClient(long userId)
    {
        UserId = userId;
        // A further kind of message needs an entry here and an OnReceiveMessage overload that
        // records it, or WaitFor will not find it.
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.PlayerData, typeof(ResPlayerData));
        RegisterMessage(MyMessageType.RoomEnter, typeof(ResRoomEnter));
        RegisterMessage(MyMessageType.RoomOut, typeof(ResRoomOut));
        RegisterMessage(MyMessageType.GameStart, typeof(ResGameStart));
        RegisterMessage(MyMessageType.DealingCards, typeof(ResDealingCards));
        RegisterMessage(MyMessageType.RegisterCards, typeof(ResRegisterCards));
        RegisterMessage(MyMessageType.PassCard, typeof(ResPassCard));
        RegisterMessage(MyMessageType.RoomReset, typeof(ResRoomReset));
        RegisterMessage(MyMessageType.GameResult, typeof(ResGameResult));
        RegisterMessage(MyMessageType.UpdateCards, typeof(ResUpdateCards));
        RegisterMessage(MyMessageType.RegisterTurn, typeof(ResRegisterTurn));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ResEmotionSound));
        RegisterMessage(MyMessageType.RoomMove, typeof(ResRoomMove));
        RegisterMessage(MyMessageType.RoomData, typeof(ResRoomData));
    }

    public long UserId { get; }

    /// <summary>The seat of the last room entry, -1 before.</summary>
    public int Seat
    {
        get
        {
            lock (m_gate) return m_view.Seat;
        }
    }

    /// <summary>
    /// Volatile because a test sets it while the turn handler reads it outside the lock.
    /// </summary>
    public volatile bool AutoPlay;

    /// <summary>
    /// Completes when the connection ends, so a test can await being dropped.
    /// </summary>
    public TaskCompletionSource Gone { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The cards this client holds, as the server last told it.</summary>
    public int[] Hand
    {
        get
        {
            lock (m_gate) return m_view.Hand;
        }
    }

    /// <summary>The cards of the last accepted play.</summary>
    public int[] TableCards
    {
        get
        {
            lock (m_gate) return m_view.TableCards;
        }
    }

    public async Task ConnectAsync(int port)
    {
        // The outcome arrives through OnConnect or OnConnectError, which complete m_connected: a
        // failure surfaces as an IOException, silence as a TimeoutException.
        Connect("127.0.0.1", port);
        await m_connected.Task.WaitAsync(Wait);
    }

    public T[] All<T>() where T : NetMessage
    {
        // Copies under the lock, so the caller can enumerate the result while more messages
        // arrive.
        lock (m_gate) return m_messages.OfType<T>().ToArray();
    }

    public NetMessage[] Messages
    {
        get
        {
            lock (m_gate) return [.. m_messages];
        }
    }

    /// <summary>The first message of <typeparamref name="T"/> (after <paramref name="skip"/> earlier matches) that matches.</summary>
    public async Task<T> WaitFor<T>(Func<T, bool>? match = null, int skip = 0, TimeSpan? wait = null) where T : NetMessage
    {
        // The deadline is in Stopwatch ticks: at a frequency of 10,000,000 per second, 20 seconds
        // add 200,000,000.
        var deadline = Stopwatch.GetTimestamp() + (long)((wait ?? Wait).TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            // Each pass searches the whole history, so a message that came before the call is
            // found at once and repeating the call returns the same one. Use skip to get past it:
            // skip 1 returns the second match, and messages that do not match are not counted.
            var found = All<T>().Where(m => match?.Invoke(m) ?? true).Skip(skip).FirstOrDefault();
            if (found is not null) return found;
            // Checked after the search, so even a zero wait looks once.
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException($"user {UserId}: no {typeof(T).Name}; got {string.Join(", ", Messages.Select(m => m.GetType().Name))}");
            await Task.Delay(5);
        }
    }

    public void OnReceiveMessage(ResClientLogin m) => Record(m);

    public void OnReceiveMessage(ResPlayerData m) => Record(m);

    public void OnReceiveMessage(ResRoomEnter m)
    {
        // A refused entry leaves the earlier seat in place. The seat is set before the message is
        // recorded, so a test that waited for the answer reads the new seat.
        if (m.code == 0)
        {
            lock (m_gate) m_view.Seat = m.seatno;
        }
        Record(m);
    }

    public void OnReceiveMessage(ResRoomOut m) => Record(m);

    public void OnReceiveMessage(ResGameStart m) => Record(m);

    public void OnReceiveMessage(ResDealingCards m)
    {
        // The view changes before the message is recorded, so Hand is up to date once WaitFor
        // returns this message.
        lock (m_gate) m_view.Dealt(m);
        Record(m);
    }

    public void OnReceiveMessage(ResRegisterCards m)
    {
        lock (m_gate) m_view.Played(m);
        Record(m);
    }

    public void OnReceiveMessage(ResPassCard m) => Record(m);

    public void OnReceiveMessage(ResRoomReset m) => Record(m);

    public void OnReceiveMessage(ResGameResult m) => Record(m);

    public void OnReceiveMessage(ResUpdateCards m)
    {
        lock (m_gate) m_view.Updated(m);
        Record(m);
    }

    public void OnReceiveMessage(ResRegisterTurn m)
    {
        Record(m);
        // Turns of other seats are recorded but not answered.
        if (!AutoPlay || m.seat != Seat) return;
        int[]? play;
        // The choice depends on the hand and the table, so it is made under the lock; sending
        // happens after the lock is released. A null choice means pass.
        lock (m_gate) play = m_view.Choose(m);
        if (play is null) SendMessage(new ReqPassCard());
        else SendMessage(new ReqRegisterCards { cards = play.Select(c => (byte)c).ToArray() });
    }

    public void OnReceiveMessage(ResEmotionSound m) => Record(m);

    public void OnReceiveMessage(ResRoomMove m) => Record(m);

    public void OnReceiveMessage(ResRoomData m) => Record(m);

    private void Record(NetMessage m)
    {
        lock (m_gate)
        {
            m_messages.Add(m);
            m_received.Add(Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The time between receiving two recorded messages.</summary>
    public TimeSpan Between(NetMessage first, NetMessage second)
    {
        lock (m_gate)
        {
            // Both messages must have been recorded, since an index of -1 throws. The result is
            // negative when the second arrived before the first.
            return Stopwatch.GetElapsedTime(m_received[m_messages.IndexOf(first)], m_received[m_messages.IndexOf(second)]);
        }
    }

    protected override void OnConnect() => m_connected.TrySetResult();

    protected override void OnConnectError() => m_connected.TrySetException(new IOException("connect failed"));

    protected override void OnDisconnect() => Gone.TrySetResult();

    /// <summary>Writes raw bytes on the connection, past the framing.</summary>
    public void SendRaw(byte[] bytes) => m_sock!.Send(bytes);

    public void Dispose() => Close();
}
