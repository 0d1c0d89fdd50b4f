using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Tavren.LocalService.TcpGateway;

/// <summary>The older stack's gateway: a binary TCP server beside Kestrel, on <see cref="ServiceOptions.TcpGatewayPort"/>.</summary>
public sealed class TcpGatewayModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton<Poker13Channels>();
        services.AddSingleton<TcpGatewayServer>();
        services.AddHostedService(sp => sp.GetRequiredService<TcpGatewayServer>());
    }

    public void Map(WebApplication app)
    {
    }
}
