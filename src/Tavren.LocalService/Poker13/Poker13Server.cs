using System.Collections.Concurrent;
using System.Globalization;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.LocalService.Tables;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Poker13;

/// <summary>
/// The Poker13 game server: a binary TCP server beside Kestrel on <see cref="ServiceOptions.Poker13Port"/>,
/// published as the "poker13" endpoint. It redeems the gateway's session tickets at login, keeps
/// one player on one connection, and seats each room entry at a table of the channel asked for.
/// It is the tables' adapter to the binary protocol: a connection is a table's link, and the
/// tables' messages are framed once and the same frame goes to each connection.
/// </summary>
public sealed class Poker13Server : BinaryEndpointServer, IPoker13Lobby
{
    /// <summary>Login answers.</summary>
    public const byte LoginAccepted = 0;
    public const byte LoginUnknownSession = 1;
    public const byte LoginNoSuchUser = 2;
    public const byte LoginAlreadyIn = 3;

    /// <summary>Room entry answers.</summary>
    public const byte EnterSeated = 0;
    public const byte EnterNoSuchRoom = 1;
    public const byte EnterFull = 2;

    private readonly ServiceOptions m_serviceOptions;
    private readonly ISessionTickets m_tickets;
    private readonly Poker13Channels m_channels;
    private readonly ILogger m_connectionLog;
    private readonly ConcurrentDictionary<long, Poker13Connection> m_players = new();
    private readonly Dictionary<long, List<Poker13Table>> m_tables = [];
    private readonly ConcurrentDictionary<long, int> m_seated = new();
    private readonly Random m_seeds;

    public Poker13Server(ServiceOptions serviceOptions, Poker13Options options, Store store, Poker13Store gameStore, ISessionTickets tickets,
        Poker13Channels channels, ServiceEndpoints endpoints, GameScheduler scheduler, GameStoreWriter writer, ILoggerFactory logging)
        : base(ServiceEndpoints.Poker13, serviceOptions, endpoints, logging)
    {
        m_serviceOptions = serviceOptions;
        Options = options;
        Store = store;
        GameStore = gameStore;
        m_tickets = tickets;
        m_channels = channels;
        Log = logging.CreateLogger<Poker13Server>();
        TableServices = new TableServices<NetMessage>(scheduler, writer, new Poker13Outbox(), gameStore.Shared.Holds, Log);
        m_seeds = options.Seed is { } seed ? new Random(seed) : new Random();
        foreach (var channel in channels.All) m_tables[channel.Id] = [];
        m_connectionLog = logging.CreateLogger<Poker13Connection>();
    }

    internal Poker13Options Options { get; }

    internal Store Store { get; }

    internal Poker13Store GameStore { get; }

    Poker13Options IPoker13Lobby.Options => Options;

    Poker13Store IPoker13Lobby.GameStore => GameStore;

    internal TableServices<NetMessage> TableServices { get; }

    internal ILogger Log { get; }

    protected override int Port => m_serviceOptions.Poker13Port;

    protected override NetServerConnection NewConnection() => new Poker13Connection(this, m_connectionLog);

    /// <summary>
    /// Redeems the ticket and binds its player to this connection. The ticket is spent once the
    /// player is seated; a login refused because the player is still at a table, or a connection
    /// that ends before its player got a seat, puts it back: the channel list logs in with the same
    /// session id for every channel picked from it.
    /// </summary>
    internal byte Login(Poker13Connection connection, string sessionId, out UserRow? user)
    {
        user = null;
        if (!m_tickets.TryRedeem(sessionId, out long userId, out var expires)) return LoginUnknownSession;
        user = Store.GetUser(userId);
        if (user is null) return LoginNoSuchUser;
        if (!m_players.TryAdd(userId, connection))
        {
            user = null;
            m_tickets.Restore(sessionId, userId, expires);
            return LoginAlreadyIn;
        }
        connection.HoldTicket(sessionId, expires);
        return LoginAccepted;
    }

    /// <summary>Seats the player at a table of the channel <paramref name="roomId"/> whose stake is <paramref name="betting"/>.</summary>
    internal byte EnterRoom(Poker13Connection connection, UserRow user, string roomId, int betting)
    {
        if (!long.TryParse(roomId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || m_channels.Find(id) is not { } channel || channel.Bid != betting)
        {
            return EnterNoSuchRoom;
        }
        // The balance may have moved since login (the gateway, another game).
        var fresh = Store.GetUser(user.Id) ?? user;
        if (Seat(connection, fresh, channel, except: null, ready: false)) return EnterSeated;
        // Seated meanwhile by a move under way: nothing to refuse.
        return connection.Table is null ? EnterFull : EnterSeated;
    }

    /// <summary>
    /// The player changes tables: another table of the same channel, found off the table's lock.
    /// A player who had said it was ready is ready at the new table too: the table screen stays
    /// open through the change and says ready only when it opens.
    /// </summary>
    void IPoker13Lobby.Relocate(ITableLink link, Poker13Table from, bool ready)
    {
        if (link is Poker13Connection connection) Relocate(connection, from, ready);
    }

    private void Relocate(Poker13Connection connection, Poker13Table from, bool ready) =>
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            if (connection.User is not { } user) return;
            var fresh = Store.GetUser(user.Id) ?? user;
            if (!Seat(connection, fresh, from.Channel, except: from, ready) && !connection.Ended && connection.Table is null)
                connection.SendMessage(new ResRoomEnter { code = EnterFull });
        }, null);

    /// <summary>The fullest waiting table with room, else a new one while the channel may open more.</summary>
    private bool Seat(Poker13Connection connection, UserRow user, Poker13Channel channel, Poker13Table? except, bool ready)
    {
        var tables = m_tables[channel.Id];
        lock (connection.Gate)
        lock (tables)
        {
            // A room entry that arrived while a move was on its way seated the player already.
            if (connection.Ended || connection.Table is not null) return false;
            foreach (var table in tables.Where(t => t != except && t.PlayersSeated < Poker13Game.Seats).OrderByDescending(t => t.PlayersSeated))
            {
                if (table.TryJoin(connection, user, ready)) return true;
            }
            if (tables.Count >= Options.TablesPerChannel) return false;
            var created = new Poker13Table(this, TableServices, channel, tables.Count + 1, new Random(NextSeed()));
            tables.Add(created);
            return created.TryJoin(connection, user, ready);
        }
    }

    private int NextSeed()
    {
        lock (m_seeds) return m_seeds.Next();
    }

    void IPoker13Lobby.Seated(ITableLink link, Poker13Table table, int seat) => (link as Poker13Connection)?.Seated(table, seat);

    void IPoker13Lobby.Unseated(ITableLink link, Poker13Table table) => (link as Poker13Connection)?.Unseated(table);

    public void HumansChanged(long channelId, int delta)
    {
        int now = m_seated.AddOrUpdate(channelId, Math.Max(0, delta), (_, n) => Math.Max(0, n + delta));
        m_channels.SetPlayingUsers(channelId, now);
    }

    /// <summary>The connection closed: the player may log in again unless its seat plays on in a game.</summary>
    internal void Disconnected(Poker13Connection connection)
    {
        lock (connection.Gate)
        {
            connection.Ended = true;
            if (connection.User is not { } user) return;
            bool seatStays = connection.Table?.Disconnected(connection) ?? false;
            if (!seatStays) m_players.TryRemove(new KeyValuePair<long, Poker13Connection>(user.Id, connection));
            if (connection.TakeTicket() is { } ticket) m_tickets.Restore(ticket.Id, user.Id, ticket.Expires);
        }
    }

    /// <summary>A dropped player's seat was given up at the end of its game: the player may log in again.</summary>
    public void Forget(long userId) => m_players.TryRemove(userId, out _);
}
