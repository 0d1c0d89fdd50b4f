/*
 * Registers the Poker13 server, its options, channels and store as services, and maps no HTTP
 * routes because play runs over the server's own TCP port.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Poker13;

/// <summary>The Poker13 game server, a binary TCP server beside Kestrel.</summary>
public sealed class Poker13Module : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        // Options registered earlier win, so shorter test timings survive.
        services.TryAddSingleton(Poker13Options.From(options));
        services.TryAddSingleton<Poker13Channels>();
        services.AddGameStore<Poker13Store>(Poker13Store.Migrations);
        services.AddSingleton<Poker13Server>();
        // Hosts the singleton itself; registering the type again would construct a second server
        // with separate players and tables.
        services.AddHostedService(sp => sp.GetRequiredService<Poker13Server>());
    }

    public void Map(WebApplication app)
    {
    }
}
