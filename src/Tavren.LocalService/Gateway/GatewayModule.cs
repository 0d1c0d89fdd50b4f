using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Tavren.LocalService.Gateway;

/// <summary>The discovery endpoint and the web gateway operations under "/api/".</summary>
public sealed class GatewayModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options)
    {
    }

    public void Map(WebApplication app)
    {
    }
}
