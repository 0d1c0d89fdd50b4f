using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Tavren.LocalService.SocketIo;

/// <summary>
/// The Socket.IO endpoint ("/socket.io/") on the service's Kestrel server. Game modules add their
/// namespaces as <see cref="ISocketIoNamespace"/> services.
/// </summary>
public sealed class SocketIoModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton(new SocketIoServerOptions
        {
            AllowedOrigins = options.AllowedOrigins ?? [],
            EventBurst = Math.Max(1, options.SocketIoEventBurst),
            EventsPerSecond = Math.Max(1, options.SocketIoEventsPerSecond),
        });
        services.TryAddSingleton<SocketIoServer>();
        if (options.Echo) services.AddSingleton<ISocketIoNamespace, EchoNamespace>();
    }

    public void Map(WebApplication app)
    {
        app.UseWebSockets();
        app.Services.GetRequiredService<SocketIoServer>().Map(app);
    }
}
