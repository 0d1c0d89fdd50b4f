using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Gateway;
using Tavren.LocalService.Muushig;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Hosting;

/// <summary>
/// The local service in one object: Kestrel on <see cref="ServiceOptions.BindAddress"/>, the
/// store, and every module of <see cref="Modules"/>. Many hosts may run in one process, each on
/// its own port and data folder.
/// </summary>
public sealed class LocalServiceHost : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private readonly DataFolder m_folder;
    private int m_stopped;

    private LocalServiceHost(WebApplication app, DataFolder folder, int port, string baseUrl)
    {
        m_app = app;
        m_folder = folder;
        HttpPort = port;
        BaseUrl = baseUrl;
    }

    /// <summary>The built-in modules, in the order they are configured and mapped.</summary>
    public static IReadOnlyList<Func<IServiceModule>> Modules { get; } =
    [
        () => new GatewayModule(),
        () => new SocketIoModule(), () => new Big2Module(), () => new MusModule(),
        () => new TcpGateway.TcpGatewayModule(), () => new Poker13.Poker13Module(),
    ];

    /// <summary>The port Kestrel listens on (the chosen one when the options said 0).</summary>
    public int HttpPort { get; }

    /// <summary>"http://ADDRESS:PORT" without a trailing slash; the Socket.IO address.</summary>
    public string BaseUrl { get; }

    /// <summary>Base URL of the gateway operations, ending in "/".</summary>
    public string ApiUrl => BaseUrl + "/api/";

    public IServiceProvider Services => m_app.Services;

    /// <summary>
    /// The named endpoints the modules listen on: "http" (published by the host once Kestrel has
    /// bound), "tcp-gateway" and "poker13" (published by their servers as they start).
    /// </summary>
    public ServiceEndpoints Endpoints => m_app.Services.GetRequiredService<ServiceEndpoints>();

    public static Task<LocalServiceHost> StartAsync(ServiceOptions options, ILoggerFactory? logging = null, CancellationToken ct = default) =>
        StartAsync(options, logging, extraModules: null, ct);

    /// <summary>
    /// Starts the service; <paramref name="extraModules"/> run after the built-in ones. A data
    /// folder that cannot serve (read-only, or in use by another service) throws
    /// <see cref="DataFolderException"/> saying so.
    /// </summary>
    public static async Task<LocalServiceHost> StartAsync(ServiceOptions options, ILoggerFactory? logging,
        IEnumerable<IServiceModule>? extraModules, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("A data folder is required.", nameof(options));
        if (!IPAddress.TryParse(options.BindAddress, out var address)) throw new ArgumentException($"Not an IP address: {options.BindAddress}", nameof(options));
        var folder = DataFolder.Claim(options.DataDir, keepsDatabase: string.IsNullOrWhiteSpace(options.Store));
        try
        {
            return await StartAsync(options, address, folder, logging, extraModules, ct).ConfigureAwait(false);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    private static async Task<LocalServiceHost> StartAsync(ServiceOptions options, IPAddress address, DataFolder folder, ILoggerFactory? logging,
        IEnumerable<IServiceModule>? extraModules, CancellationToken ct)
    {

        var modules = Modules.Select(m => m()).Concat(extraModules ?? []).ToList();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (logging is not null) builder.Services.AddSingleton(logging);
        // On socket threads (the standalone service) a Socket.IO message is read, handled and
        // answered where it arrived; hopping to the pool between transport and application would
        // wake a thread per message again.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = SocketThreads.Inline);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            var perAddress = new ConnectionGate(int.MaxValue, options.MaxConnectionsPerAddress);
            k.Listen(address, options.HttpPort, listen => listen.Use(next => async connection =>
            {
                using var lease = perAddress.TryEnter(connection.RemoteEndPoint);
                if (lease is null)
                {
                    connection.Abort();
                    return;
                }
                await next(connection).ConfigureAwait(false);
            }));
        });
        builder.Services.AddSingleton(options);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton<UnfinishedGames>();
        builder.Services.AddSingleton<GameTokens>();
        builder.Services.AddSingleton<GameSessionTickets>();
        builder.Services.AddSingleton<ISessionTickets>(sp => sp.GetRequiredService<GameSessionTickets>());
        builder.Services.AddSingleton<LoginLimiter>();
        builder.Services.AddSingleton<RoomRows>();
        builder.Services.AddSingleton<RoomRegistry>();
        builder.Services.AddSingleton<ServiceEndpoints>();
        foreach (var module in modules) module.ConfigureServices(builder.Services, options);
        if (options.Cluster) Cluster.ClusterNode.Configure(builder, options, address);

        var app = builder.Build();
        app.Services.GetRequiredService<Store>().Migrate();
        if (options.Cluster) Cluster.ClusterNode.NameNode(app.Services);
        // before any game server: it settles what the last run left, and is disposed after them
        app.Services.GetRequiredService<UnfinishedGames>();
        app.Services.GetRequiredService<GameTokens>();
        foreach (var module in modules) module.Map(app);

        await app.StartAsync(ct).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        var port = bound is not null ? new Uri(bound).Port : options.HttpPort;
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        if (address.Equals(IPAddress.Any)) host = "127.0.0.1";
        if (address.Equals(IPAddress.IPv6Any)) host = "[::1]";
        var result = new LocalServiceHost(app, folder, port, $"http://{host}:{port}");
        result.Endpoints.Publish(ServiceEndpoints.Http, new EndpointAddress(host, port));
        ServiceAddressFile.Write(folder.Path, result.Endpoints);
        return result;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref m_stopped, 1) != 0) return;
        try
        {
            await m_app.StopAsync().ConfigureAwait(false);
            await m_app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            ServiceAddressFile.Delete(m_folder.Path);
            m_folder.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>Waits until the host is stopped from outside (Ctrl+C in the standalone entry).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => m_app.WaitForShutdownAsync(ct);
}
