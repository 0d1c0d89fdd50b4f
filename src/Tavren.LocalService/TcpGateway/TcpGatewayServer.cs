using Molvane.Net;

namespace Tavren.LocalService.TcpGateway;

/// <summary>
/// Listens for the older client, gives each connection its own <see cref="TcpGatewayConnection"/>,
/// and keeps the one rule that spans connections: an account is signed in on one connection at a time.
/// </summary>
public sealed class TcpGatewayServer : BinaryEndpointServer
{
    private readonly ILoggerFactory m_logging;
    private readonly ServiceOptions m_options;
    private readonly HashSet<long> m_signedIn = [];
    private readonly object m_lock = new();

    public TcpGatewayServer(ServiceOptions options, Store store, GameSessionTickets tickets, Poker13Channels channels,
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

    /// <summary>Marks the account signed in; false when another connection holds it.</summary>
    internal bool TrySignIn(long userId)
    {
        lock (m_lock) return m_signedIn.Add(userId);
    }

    internal void SignOut(long userId)
    {
        lock (m_lock) m_signedIn.Remove(userId);
    }
}

/// <summary>What every gateway connection shares.</summary>
internal sealed record TcpGatewayServices(ServiceOptions Options, Store Store, GameSessionTickets Tickets,
    Poker13Channels Channels, ServiceEndpoints Endpoints, LoginLimiter Logins, TcpGatewayServer Server);
