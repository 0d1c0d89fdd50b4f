using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavren.LocalService;
using Tavren.LocalService.Hosting;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>
/// The reference service run inside the App on free loopback ports, with its data in the user's
/// data folder, and the client pointed at the endpoints it publishes: the web stack at "http"
/// (<see cref="Apply"/>), the older stack's gateway at "tcp-gateway" (<see cref="TcpGateway"/>).
/// </summary>
internal sealed class EmbeddedService : IAsyncDisposable
{
    public LocalServiceHost Host { get; }

    private EmbeddedService(LocalServiceHost host) => Host = host;

    /// <summary>"http://HOST:PORT" of the service's "http" endpoint.</summary>
    public string HttpBaseUrl => Host.Endpoints.HttpBaseUrl;

    /// <summary>The discovery endpoint of the running service.</summary>
    public string DiscoveryUrl => HttpBaseUrl + "/api/domain";

    /// <summary>Base URL of the gateway operations, ending in "/".</summary>
    public string ApiUrl => HttpBaseUrl + "/api/";

    /// <summary>The service's TCP gateway of the older stack.</summary>
    public (string Host, int Port) TcpGateway =>
        Host.Endpoints.Find(ServiceEndpoints.TcpGateway) is { } e ? (e.Host, e.Port) : throw new InvalidOperationException("the service runs no TCP gateway");

    /// <summary>The privacy page the service shows for the registration form.</summary>
    public string PrivacyPolicyUrl => HttpBaseUrl + PrivacyModule.Path;

    /// <summary>Starts the service with the options of the "Service" section (free port, user data folder by default).</summary>
    public static async Task<EmbeddedService> StartAsync(ServiceOptions options, ILoggerFactory? logging = null, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir)) options.DataDir = AppConfiguration.DefaultServiceDataDir();
        var host = await LocalServiceHost.StartAsync(options, logging, new IServiceModule[] { new PrivacyModule() }, ct).ConfigureAwait(false);
        return new EmbeddedService(host);
    }

    /// <summary>The practice chips a deposit on the embedded service credits at once (setting Service:PracticeChips; 0: off).</summary>
    public const int EmbeddedPracticeChips = 100_000;

    /// <summary>The service options of the configuration, with this App's version approved.</summary>
    public static ServiceOptions OptionsFrom(IConfiguration config, string clientVersion)
    {
        // the App quits within a moment of being told to: its service does not wait long for connections
        // a practice house: a player who lost their chips to the bots tops up at once
        var options = new ServiceOptions { ClientVersion = clientVersion, ShutdownTimeout = TimeSpan.FromSeconds(1), PracticeChips = EmbeddedPracticeChips };
        config.GetSection(ServiceOptions.SectionName).Bind(options);
        return options;
    }

    /// <summary>Points the web stack's deployment settings at this service's "http" endpoint; configured addresses win.</summary>
    public void Apply(DeploymentSettings deployment)
    {
        WebSettings.DomainUrl = DiscoveryUrl;
        WebSettings.DefaultBaseUrl = OrDefault(deployment.BaseUrl, ApiUrl);
        WebSettings.DevServerUrl = OrDefault(deployment.DevServerUrl, ApiUrl);
        WebSettings.PrivacyPolicyUrl = OrDefault(deployment.PrivacyPolicyUrl, PrivacyPolicyUrl);
    }

    /// <summary>Points the client at a deployment's discovery address instead of an embedded service.</summary>
    public static void ApplyRemote(DeploymentSettings deployment)
    {
        WebSettings.DomainUrl = deployment.DiscoveryUrl;
        var derived = deployment.DiscoveryUrl.EndsWith("/domain", StringComparison.Ordinal)
            ? deployment.DiscoveryUrl[..^"domain".Length]
            : deployment.DiscoveryUrl.TrimEnd('/') + "/";
        WebSettings.DefaultBaseUrl = OrDefault(deployment.BaseUrl, derived);
        WebSettings.DevServerUrl = OrDefault(deployment.DevServerUrl, WebSettings.DefaultBaseUrl);
        if (deployment.PrivacyPolicyUrl.Length > 0) WebSettings.PrivacyPolicyUrl = deployment.PrivacyPolicyUrl;
    }

    private static string OrDefault(string? value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;

    public async ValueTask DisposeAsync() => await Host.DisposeAsync().ConfigureAwait(false);

    /// <summary>A plain privacy page for the registration form's link.</summary>
    private sealed class PrivacyModule : IServiceModule
    {
        public const string Path = "/privacy";

        private const string Page = """
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Tavren privacy policy</title></head>
            <body style="font-family:sans-serif;max-width:40em;margin:2em auto;line-height:1.5">
            <h1>Privacy policy</h1>
            <p>This Tavren service runs on your own computer. Your account, balance, game history and
            transactions are stored only in its data folder on this machine and are never sent anywhere else.</p>
            <p>Passwords are kept as salted slow hashes. Delete the data folder to remove everything.</p>
            </body></html>
            """;

        public void ConfigureServices(IServiceCollection services, ServiceOptions o)
        {
        }

        // a plain request delegate: a handler with parameters or a result would have its
        // delegate compiled from expression trees at the first request, for one static page
        public void Map(WebApplication app) =>
            app.MapGet(Path, ctx =>
            {
                ctx.Response.ContentType = "text/html; charset=utf-8";
                return ctx.Response.WriteAsync(Page);
            });
    }
}
