using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavren.LocalService.Hosting;
using Tavren.LocalService.Muushig;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>
/// A real service on a free loopback port with its own temporary data folder, a captured log and
/// an HttpClient that posts forms the way the client does. Disposing it fails the test when the
/// service logged an error the test did not expect.
/// </summary>
public sealed class GatewayHost : IAsyncDisposable
{
    public const string Password = "s3cret-Pa55word!";
    private int m_userCounter;

    private GatewayHost(LocalServiceHost host, string dataDir, TestLog log, ILoggerFactory factory, bool ownsDataDir)
    {
        m_ownsDataDir = ownsDataDir;
        Host = host;
        DataDir = dataDir;
        Log = log;
        m_factory = factory;
        Http = new HttpClient { BaseAddress = new Uri(host.ApiUrl), Timeout = TimeSpan.FromSeconds(30) };
        // the tests read the service's English texts unless they ask for another language
        Http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(PlayerText.English);
    }

    private readonly ILoggerFactory m_factory;
    /// <summary>The folder was made for this host (and is deleted with it), not an earlier run's.</summary>
    private readonly bool m_ownsDataDir;

    public LocalServiceHost Host { get; }

    public string DataDir { get; }

    public TestLog Log { get; }

    public HttpClient Http { get; }

    public Store Store => (Store)Host.Services.GetService(typeof(Store))!;

    public RoomRegistry Rooms => (RoomRegistry)Host.Services.GetService(typeof(RoomRegistry))!;

    /// <summary>
    /// Starts the service. With <paramref name="withMuushigServer"/> false it runs without its
    /// Muushig server (a test module may bring its own "/mus-channel").
    /// </summary>
    /// <param name="dataDir">the data folder of an earlier run to start on; null for a fresh one</param>
    public static async Task<GatewayHost> StartAsync(Action<ServiceOptions>? configure = null, IEnumerable<IServiceModule>? modules = null, bool withMuushigServer = true,
        string? dataDir = null)
    {
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "tavren-gw-" + Guid.NewGuid().ToString("N"));
        // the tests register many players from loopback; the registration limit has its own tests
        var options = new ServiceOptions
        {
            DataDir = dir, HttpPort = 0, PasswordIterations = 1000, RegistrationsPerAddressAMinute = 100_000, RegistrationsPerAddressADay = 100_000,
        };
        configure?.Invoke(options);
        var log = new TestLog();
        var factory = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        if (!withMuushigServer) modules = [new WithoutMuushigModule(), .. modules ?? []];
        var host = await LocalServiceHost.StartAsync(options, factory, modules);
        return new GatewayHost(host, dir, log, factory, ownsDataDir: dataDir == null);
    }

    /// <summary>Posts a URL-encoded form and returns the HTTP status and the parsed JSON body.</summary>
    public async Task<(int status, JsonElement json)> PostAsync(string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await Http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Posts a form with the client's common fields and <paramref name="acceptLanguage"/> as its
    /// <c>Accept-Language</c> (null: none at all) and returns the reply's message.
    /// </summary>
    public async Task<string> MessageInAsync(string? acceptLanguage, string path, string? accessToken, params (string key, string value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([.. fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)),
                new("access_token", accessToken ?? "none"), new("version", "1.0.0"), new("platform", "LinuxPlayer")]),
        };
        using var plain = new HttpClient { BaseAddress = Http.BaseAddress, Timeout = Http.Timeout };
        if (acceptLanguage is not null) request.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        using var response = await plain.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.GetProperty("message").GetString() ?? "";
    }

    /// <summary>Posts with the three common fields the client appends (access token, version, platform).</summary>
    public Task<(int status, JsonElement json)> CallAsync(string path, string? accessToken, params (string key, string value)[] fields) =>
        PostAsync(path, [.. fields, ("access_token", accessToken ?? "none"), ("version", "1.0.0"), ("platform", "LinuxPlayer")]);

    public async Task<JsonElement> OkAsync(string path, string? accessToken, params (string key, string value)[] fields)
    {
        var (status, json) = await CallAsync(path, accessToken, fields);
        Assert.Equal(200, status);
        Assert.True(json.GetProperty("status").GetString() == "success", $"{path}: {json}");
        return json;
    }

    public async Task RegisterAsync(string username, string email, string password = Password)
    {
        await OkAsync("register", null, ("email", email), ("username", username), ("name", "Test Player"),
            ("phone", "99112233445"), ("bank", "5000123456"), ("password", password));
    }

    /// <summary>Registers a fresh user and signs in; returns the user name and the access token.</summary>
    public async Task<(string username, string accessToken)> SignUpAsync(string? username = null)
    {
        username ??= "player" + Interlocked.Increment(ref m_userCounter);
        await RegisterAsync(username, username + "@example.com");
        var login = await OkAsync("login", null, ("username", username), ("password", Password));
        return (username, login.GetProperty("access_token").GetString()!);
    }

    /// <summary>Stops the service cleanly and keeps its data folder, for a later run or a look
    /// at the store (<see cref="OpenStore"/>). Disposing afterwards deletes the folder.</summary>
    public Task StopAsync() => Host.StopAsync();

    /// <summary>The store of a data folder, read directly (the service need not run).</summary>
    public static Store OpenStore(string dataDir) => new(new ServiceOptions { DataDir = dataDir, PasswordIterations = 1000 }, []);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        m_factory.Dispose();
        try
        {
            if (m_ownsDataDir) Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        Log.AssertNoUnexpectedErrors();
    }
}

/// <summary>Takes the built-in Muushig server out of a test host.</summary>
internal sealed class WithoutMuushigModule : IServiceModule
{
    public void ConfigureServices(IServiceCollection services, ServiceOptions options) => MusModule.RemoveFrom(services);

    public void Map(WebApplication app)
    {
    }
}
