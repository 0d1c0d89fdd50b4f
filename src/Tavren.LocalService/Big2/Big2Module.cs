using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Big2;

/// <summary>The Big2 game server on the "/channel" namespace of the Socket.IO endpoint.</summary>
public sealed class Big2Module : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton(Big2Options.From(options));
        services.AddGameStore<Big2Store>(Big2Store.Migrations);
        services.AddSingleton<Big2Server>();
        services.AddSingleton<ISocketIoNamespace>(sp => sp.GetRequiredService<Big2Server>());
    }

    public void Map(WebApplication app) =>
        // Created now, so it follows the room registry from the first room on.
        app.Services.GetRequiredService<Big2Server>();
}
