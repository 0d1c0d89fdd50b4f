using System.Net;
using Molvane.Net;

namespace Tavren.LocalService;

/// <summary>
/// A binary TCP server of the service beside Kestrel, on the binary framework's
/// <see cref="NetServer"/>: it listens on the service's bind address and its own port (0: a free
/// one), publishes itself in <see cref="ServiceEndpoints"/> under its endpoint name once bound (so
/// the standalone entry prints its ready line and the App can point the client at it), gives each
/// accepted connection a fresh connection object, and closes them all when the host stops.
/// </summary>
/// <remarks>
/// A module that serves a TCP endpoint derives from it and registers it as a hosted service in
/// <see cref="IServiceModule.ConfigureServices"/>:
/// <code>
/// services.AddSingleton&lt;MyServer&gt;();
/// services.AddHostedService(sp =&gt; sp.GetRequiredService&lt;MyServer&gt;());
/// </code>
/// with <see cref="Port"/> read from its <see cref="ServiceOptions"/> setting (set by the
/// standalone entry's option, e.g. "--tcp-port P").
/// </remarks>
public abstract class BinaryEndpointServer : IHostedService, IDisposable
{
    private readonly ServiceOptions m_options;
    private readonly ServiceEndpoints m_endpoints;
    private readonly string m_endpointName;
    private readonly ILogger m_log;
    private readonly NetServer m_server;

    protected BinaryEndpointServer(string endpointName, ServiceOptions options, ServiceEndpoints endpoints, ILoggerFactory logging)
    {
        ArgumentNullException.ThrowIfNull(logging);
        m_endpointName = endpointName;
        m_options = options;
        m_endpoints = endpoints;
        m_log = logging.CreateLogger(GetType());
        var gate = new Hosting.ConnectionGate(options.MaxConnections, options.MaxConnectionsPerAddress);
        m_server = new NetServer(NewConnection, logging.CreateLogger<NetServer>())
        {
            Admit = gate.TryEnter,
            // a socket that never signs in holds a place no player can have: it gets a short time and a few places per address
            SignInTimeout = options.SignInTimeout > TimeSpan.Zero ? options.SignInTimeout : Timeout.InfiniteTimeSpan,
            MaxWaitingPerAddress = Math.Max(1, options.MaxWaitingConnectionsPerAddress),
            KeepAlive = (options.KeepAliveIdleSeconds, options.KeepAliveIntervalSeconds, options.KeepAliveProbes),
        };
    }

    /// <summary>The port asked for in the options.</summary>
    protected abstract int Port { get; }

    /// <summary>The object that serves one accepted connection.</summary>
    protected abstract NetServerConnection NewConnection();

    /// <summary>Where it listens, once started.</summary>
    public IPEndPoint? LocalEndPoint => m_server.LocalEndPoint;

    /// <summary>Open connections; for tests and diagnostics.</summary>
    public int ConnectionCount => m_server.Connections.Count;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var address = IPAddress.Parse(m_options.BindAddress);
        var bound = m_server.Start(address, Port);
        var host = address.Equals(IPAddress.Any) ? "127.0.0.1" : address.ToString();
        m_endpoints.Publish(m_endpointName, new EndpointAddress(host, bound.Port));
        m_log.LogInformation("{Endpoint} listening on {Host}:{Port}", m_endpointName, host, bound.Port);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        m_server.Stop();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        m_server.Dispose();
        GC.SuppressFinalize(this);
    }
}
