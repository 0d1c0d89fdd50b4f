using Molvane.Net;

namespace Tavren.LocalService.TcpGateway;

/// <summary>
/// Listens for the older client, gives each connection its own <see cref="TcpGatewayConnection"/>,
/// and keeps the one rule that spans connections: an account is signed in on one connection at a
/// time. A new sign-in with the right password takes the account over from the connection that held
/// it (which is closed): the owner of a client that froze or vanished is never locked out by it.
/// </summary>
public sealed class TcpGatewayServer : BinaryEndpointServer
{
    private readonly ILoggerFactory m_logging;
    private readonly ServiceOptions m_options;
    private readonly Dictionary<long, TcpGatewayConnection> m_signedIn = [];
    private readonly object m_lock = new();

    public TcpGatewayServer(ServiceOptions options, Store store, ISessionTickets tickets, Poker13Channels channels,
        ServiceEndpoints endpoints, LoginLimiter logins, ILoggerFactory logging)
        : base(ServiceEndpoints.TcpGateway, options, endpoints, logging)
    {
        m_options = options;
        m_logging = logging;
        Services = new TcpGatewayServices(options, store, tickets, channels, endpoints, logins, this);
    }

    internal TcpGatewayServices Services { get; }

    protected override int Port => m_options.TcpGatewayPort;

    protected override NetServerConnection NewConnection() => new TcpGatewayConnection(Services, m_logging.CreateLogger<TcpGatewayConnection>());

    /// <summary>
    /// Marks the account signed in on <paramref name="connection"/>; returns the connection that
    /// held it until now (the caller closes it), or null.
    /// </summary>
    internal TcpGatewayConnection? SignIn(long userId, TcpGatewayConnection connection)
    {
        lock (m_lock)
        {
            m_signedIn.TryGetValue(userId, out var before);
            m_signedIn[userId] = connection;
            return ReferenceEquals(before, connection) ? null : before;
        }
    }

    /// <summary>The account leaves <paramref name="connection"/>; a connection that has taken it over since keeps it.</summary>
    internal void SignOut(long userId, TcpGatewayConnection connection)
    {
        lock (m_lock)
        {
            if (m_signedIn.TryGetValue(userId, out var holder) && ReferenceEquals(holder, connection)) m_signedIn.Remove(userId);
        }
    }
}

/// <summary>What every gateway connection shares.</summary>
internal sealed record TcpGatewayServices(ServiceOptions Options, Store Store, ISessionTickets Tickets,
    Poker13Channels Channels, ServiceEndpoints Endpoints, LoginLimiter Logins, TcpGatewayServer Server);
