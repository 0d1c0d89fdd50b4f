using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Tavren.LocalService.SocketIo;

/// <summary>
/// The Socket.IO endpoint ("/socket.io/") on the service's Kestrel server. Game modules add their
/// namespaces as <see cref="ISocketIoNamespace"/> services; "/mus-channel" answers connects until
/// its game server takes it over.
/// </summary>
public sealed class SocketIoModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton(new SocketIoServerOptions());
        services.TryAddSingleton<SocketIoServer>();
        services.AddSingleton<ISocketIoNamespace>(new IdleNamespace("/mus-channel"));
    }

    public void Map(WebApplication app)
    {
        app.UseWebSockets();
        app.Services.GetRequiredService<SocketIoServer>().Map(app);
    }
}

/// <summary>A namespace that accepts connections and ignores their events.</summary>
public sealed class IdleNamespace(string name) : ISocketIoNamespace
{
    public string Name { get; } = name;

    public void OnConnected(SocketIoSocket socket)
    {
    }

    public void OnEvent(SocketIoSocket socket, SocketIoEvent message)
    {
    }

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
    }
}
