using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Poker13;

/// <summary>The Poker13 game server, a binary TCP server beside Kestrel.</summary>
public sealed class Poker13Module : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton(Poker13Options.From(options));
        services.TryAddSingleton<Poker13Channels>();
        services.TryAddSingleton<GameScheduler>();
        services.TryAddSingleton<GameStoreWriter>();
        services.TryAddSingleton<Poker13Store>();
        foreach (var step in Poker13Store.Migrations) services.AddSingleton(step);
        services.AddSingleton<Poker13Server>();
        services.AddHostedService(sp => sp.GetRequiredService<Poker13Server>());
    }

    public void Map(WebApplication app)
    {
    }
}
