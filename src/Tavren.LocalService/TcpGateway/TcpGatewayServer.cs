using System.Net;
using Molvane.Net;

namespace Tavren.LocalService.TcpGateway;

/// <summary>
/// Listens for the older client, gives each connection its own <see cref="TcpGatewayConnection"/>,
/// and keeps the one rule that spans connections: an account is signed in on one connection at a time.
/// </summary>
public sealed class TcpGatewayServer : IHostedService, IDisposable
{
    private readonly ServiceOptions m_options;
    private readonly ServiceEndpoints m_endpoints;
    private readonly ILoggerFactory m_logging;
    private readonly ILogger m_log;
    private readonly NetServer m_server;
    private readonly HashSet<long> m_signedIn = [];
    private readonly object m_lock = new();

    public TcpGatewayServer(ServiceOptions options, Store store, GameSessionTickets tickets, Poker13Channels channels,
        ServiceEndpoints endpoints, ILoggerFactory logging)
    {
        m_options = options;
        m_endpoints = endpoints;
        m_logging = logging;
        m_log = logging.CreateLogger<TcpGatewayServer>();
        Services = new TcpGatewayServices(options, store, tickets, channels, endpoints, this);
        m_server = new NetServer(() => new TcpGatewayConnection(Services, m_logging.CreateLogger<TcpGatewayConnection>()),
            logging.CreateLogger<NetServer>());
    }

    internal TcpGatewayServices Services { get; }

    /// <summary>Where it listens, once started.</summary>
    public IPEndPoint? LocalEndPoint => m_server.LocalEndPoint;

    /// <summary>Open connections; for tests and diagnostics.</summary>
    public int ConnectionCount => m_server.Connections.Count;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var address = IPAddress.Parse(m_options.BindAddress);
        var bound = m_server.Start(address, m_options.TcpGatewayPort);
        var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.ToString();
        m_endpoints.Publish(ServiceEndpoints.TcpGateway, new EndpointAddress(host, bound.Port));
        m_log.LogInformation("TCP gateway listening on {Host}:{Port}", host, bound.Port);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_server.Stop();
        return Task.CompletedTask;
    }

    public void Dispose() => m_server.Dispose();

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
    Poker13Channels Channels, ServiceEndpoints Endpoints, TcpGatewayServer Server);
