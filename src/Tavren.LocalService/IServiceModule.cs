namespace Tavren.LocalService;

/// <summary>
/// A part of the service that plugs into the host: it registers its services, then maps its
/// routes on the shared Kestrel server (the "http" endpoint). A module that listens on a socket of
/// its own registers a <see cref="BinaryEndpointServer"/>, which publishes its named endpoint in
/// <see cref="ServiceEndpoints"/> when the host starts.
/// </summary>
public interface IServiceModule
{
    void ConfigureServices(IServiceCollection services, ServiceOptions options);

    void Map(WebApplication app);
}
