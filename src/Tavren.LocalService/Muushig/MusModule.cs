using Microsoft.Extensions.DependencyInjection.Extensions;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Muushig;

/// <summary>The Muushig game server on the "/mus-channel" namespace of the Socket.IO endpoint.</summary>
public sealed class MusModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
        services.TryAddSingleton(MusOptions.From(options));
        services.AddGameStore<MusStore>(MusStore.Migrations);
        services.AddSingleton<MusServer>();
        services.AddSingleton<ISocketIoNamespace>(ServedNamespace);
    }

    private static ISocketIoNamespace ServedNamespace(IServiceProvider services) => services.GetRequiredService<MusServer>();

    /// <summary>
    /// Takes the Muushig server out of a service being configured, for a host that runs without it
    /// (or brings its own "/mus-channel"): call it from a module configured after this one.
    /// </summary>
    public static void RemoveFrom(IServiceCollection services)
    {
        services.RemoveAll<MusServer>();
        var served = services.Where(d => d.ServiceType == typeof(ISocketIoNamespace)
            && d.ImplementationFactory?.Method is { Name: nameof(ServedNamespace) } m && m.DeclaringType == typeof(MusModule)).ToList();
        foreach (var d in served) services.Remove(d);
    }

    public void Map(WebApplication app) =>
        // Created now, so it follows the room registry from the first room on.
        app.Services.GetService<MusServer>();
}
