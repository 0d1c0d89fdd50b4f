namespace Tavren.LocalService;

/// <summary>
/// A part of the service that plugs into the host: it registers its services, then maps its
/// endpoints on the shared Kestrel server.
/// </summary>
public interface IServiceModule
{
    void ConfigureServices(IServiceCollection services, ServiceOptions options);

    void Map(WebApplication app);
}
