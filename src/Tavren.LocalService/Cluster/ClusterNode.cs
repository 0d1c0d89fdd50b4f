using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Orleans.Configuration;

namespace Tavren.LocalService.Cluster;

/// <summary>
/// A node of a cluster (<see cref="ServiceOptions.Cluster"/>): the service is also an Orleans silo
/// whose membership lives in the store's PostgreSQL database (<see cref="StoreMembershipTable"/>).
/// The nodes find each other there, watch each other (a node that stops answering is declared
/// dead by the others within seconds) and a node that comes back joins again as a new generation.
/// </summary>
public static class ClusterNode
{
    /// <summary>Makes the service being built a silo of the cluster <see cref="ServiceOptions.ClusterId"/>.</summary>
    /// <param name="bind">the address the service listens on</param>
    public static void Configure(WebApplicationBuilder builder, ServiceOptions options, IPAddress bind)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(bind);
        if (string.IsNullOrWhiteSpace(options.Store)) throw new ArgumentException("A cluster keeps its membership in the store: --cluster needs --store.", nameof(options));
        var advertised = AdvertisedAddress(bind);
        var port = options.SiloPort != 0 ? options.SiloPort : FreePort(bind);
        builder.Services.AddSingleton(StoreMembershipTable.Migration);
        builder.Services.AddHostedService<GoneNodeSweeper>();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "tavren";
            });
            silo.ConfigureEndpoints(advertised, port, gatewayPort: 0, listenOnAnyHostAddress: bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any));
            silo.Services.AddSingleton<IMembershipTable, StoreMembershipTable>();
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // Orleans' probes (5 s, three missed before a vote) stay: a node declared dead ends
                // itself, and a node slowed down by a busy machine must not be taken for dead. The
                // table is read and written more often than by default, so a dead node's games are
                // settled sooner.
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
                o.TableRefreshTimeout = TimeSpan.FromSeconds(10);
            });
        });
    }

    /// <summary>Names this node in the store's rows of its running games: its silo's address (address, port and generation).</summary>
    public static void NameNode(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.GetRequiredService<Store>().Node = services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
    }

    /// <summary>The nodes of the cluster that are up now, as this node sees them (its own included).</summary>
    public static IReadOnlyList<SiloAddress> ActiveNodes(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var membership = services.GetRequiredService<IClusterMembershipService>();
        return [.. membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress)];
    }

    /// <summary>
    /// The address the other nodes reach this one at: the bound address, or for a service bound to
    /// every address, the machine's first address that is up and not loopback.
    /// </summary>
    private static IPAddress AdvertisedAddress(IPAddress bind)
    {
        if (!bind.Equals(IPAddress.Any) && !bind.Equals(IPAddress.IPv6Any)) return bind;
        var family = bind.AddressFamily;
        return NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(a => a.Address))
            .FirstOrDefault(a => a.AddressFamily == family && !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal)
            ?? (family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);
    }

    private static int FreePort(IPAddress bind)
    {
        using var probe = new TcpListener(bind, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
