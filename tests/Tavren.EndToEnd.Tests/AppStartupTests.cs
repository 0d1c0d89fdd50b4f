/*
 * Exercises how the command line, environment and settings file merge into one configuration, and
 * how AppStartup turns it into client settings and, when no server is given, a running
 * EmbeddedService. AppConfiguration.Build reads the settings file from the test world's folder,
 * and Configure or Prepare writes the outcome into the static WebSettings. Those statics and the
 * environment are process-wide, so the reply limit and the variable are put back in finally
 * blocks. xUnit creates the class anew for each test, so each one gets its own TestWorld.
 */
using Tavren.App;
using Tavren.Engine;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.EndToEnd.Tests;

/// <summary>The App's settings and its start-up: embedded service or a deployment's addresses.</summary>
public sealed class AppStartupTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Configuration_keys_on_the_command_line_are_kept_apart_from_the_options()
    {
        // A configuration key may carry its value after "=" or as the next argument, so the "7"
        // has to travel with its key, just as "Login" has to stay beside --scene.
        var (options, config) = AppConfiguration.Split(["--scene", "Login", "--Service:HttpPort=5081", "--Client:RequestTimeoutSeconds", "7", "--open", "rooms"]);
        Assert.Equal(["--scene", "Login", "--open", "rooms"], options);
        Assert.Equal(["--Service:HttpPort=5081", "--Client:RequestTimeoutSeconds", "7"], config);
        Assert.Equal("rooms", AppOptions.Parse(options).Open);
    }

    [Fact]
    public void The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        // The three sources hold 10, 20 and 30 for the same key, so the value read back tells
        // which one won. BaseUrl is set in the file alone and must still come through, which shows
        // that sources override key by key and not as a whole.
        File.WriteAllText(Path.Combine(m_world.Folder, AppConfiguration.FileName), """{ "Client": { "RequestTimeoutSeconds": 10 }, "Deployment": { "BaseUrl": "http://file/" } }""");
        // The double underscore stands for the colon of a configuration key, so after the prefix
        // this names Client:RequestTimeoutSeconds.
        const string variable = "TAVREN_Client__RequestTimeoutSeconds";
        Environment.SetEnvironmentVariable(variable, "20");
        try
        {
            Assert.Equal("30", AppConfiguration.Build(["--Client:RequestTimeoutSeconds=30"], m_world.Folder)["Client:RequestTimeoutSeconds"]);
            Assert.Equal("20", AppConfiguration.Build([], m_world.Folder)["Client:RequestTimeoutSeconds"]);
            Assert.Equal("http://file/", AppConfiguration.Build([], m_world.Folder)["Deployment:BaseUrl"]);
        }
        finally
        {
            // Setting null deletes the variable; left in place, it would override the settings
            // file in later Build calls of this process.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void The_app_reads_the_service_and_client_settings_as_the_configuration_binder_does()
    {
        // the App binds with generated code; the library's reflection binder is the reference
        string[] keys =
        [
            "--Service:HttpPort=5081", "--Service:BindAddress=127.0.0.2", "--Service:BotThinkSeconds=0.25", "--Service:Echo=true", "--Service:BotStrength=Strong",
            "--Service:MaxRequestBodyBytes=4096", "--Service:LoginAttemptWindow=00:02:30", "--Service:AllowedOrigins:0=http://a.example",
            "--Service:AllowedOrigins:1=http://b.example", "--Service:RoomTypes:0:Type=gold", "--Service:RoomTypes:0:Bid=700",
            "--Service:RoomTypes:0:Games:0=mus", "--Service:Poker13Channels:0:Id=9", "--Service:Poker13Channels:0:Title=Nine",
            "--Client:Stack=tcp", "--Client:Language=en", "--Client:RequestTimeoutSeconds=12.5", "--Client:MaxReplyBytes=4096",
        ];
        var config = AppConfiguration.Build(keys, m_world.Folder);

        // the embedded service's own defaults: a short stop
        var expected = new Tavren.LocalService.ServiceOptions { ClientVersion = "9.9.9", ShutdownTimeout = TimeSpan.FromSeconds(1), PracticeChips = EmbeddedService.EmbeddedPracticeChips };
        // Bind overwrites just the properties whose keys are present, so the embedded defaults
        // must already be in the object. A change to the defaults in OptionsFrom has to be
        // repeated in this expected object.
        Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(config.GetSection("Service"), expected);
        var options = EmbeddedService.OptionsFrom(config, "9.9.9");
        // Comparing the serialized text covers nested lists such as RoomTypes in one step; a
        // serialized property that one binder reads and the other misses shows up as a difference.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected), System.Text.Json.JsonSerializer.Serialize(options));
        // 00:02:30 is 2 x 60 + 30 = 150 seconds. These fixed values matter because the comparison
        // above would also pass if both binders had skipped a key.
        Assert.Equal(TimeSpan.FromSeconds(150), options.LoginAttemptWindow);
        Assert.Equal(700, Assert.Single(options.RoomTypes!).Bid);
        Assert.Equal(Tavren.Rules.PlayStrength.Strong, options.BotStrength);

        Assert.Equal(ClientStack.Tcp, AppStartup.ChooseStack(new AppOptions(), config, out _));
        Assert.Equal("en", AppStartup.ChooseLanguage(new AppOptions(), config, out _));
        var limit = WebSettings.MaxReplyBytes;
        try
        {
            AppStartup.Configure(new AppOptions(), config);
            Assert.Equal(TimeSpan.FromSeconds(12.5), WebSettings.RequestTimeout);
            Assert.Equal(4096, WebSettings.MaxReplyBytes);
        }
        finally
        {
            // The limit is static, so 4096 bytes would otherwise still cap replies in tests that
            // run later.
            WebSettings.MaxReplyBytes = limit;
        }
    }

    [Fact]
    public void A_server_address_points_the_client_at_that_deployment_without_a_local_service()
    {
        var options = AppOptions.Parse(["--server", "https://cards.example/api/domain"]);
        var config = AppConfiguration.Build(["--Client:RequestTimeoutSeconds=12", "--Client:MaxReplyBytes=4096"], m_world.Folder);
        var savedLimit = WebSettings.MaxReplyBytes;
        EmbeddedService? service;
        try
        {
            service = AppStartup.Prepare(options, config);
            Assert.Equal(4096, WebSettings.MaxReplyBytes);
        }
        finally
        {
            WebSettings.MaxReplyBytes = savedLimit;
        }
        // With a server address Prepare starts nothing and returns null, so there is no service to
        // dispose here.
        Assert.Null(service);
        Assert.Equal("https://cards.example/api/domain", WebSettings.DomainUrl);
        // The base URL is the discovery address without its last segment: ".../api/domain" gives
        // ".../api/".
        Assert.Equal("https://cards.example/api/", WebSettings.DefaultBaseUrl);
        Assert.Equal(TimeSpan.FromSeconds(12), WebSettings.RequestTimeout);
        Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--server", "file:///etc/passwd"]));
        Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--open", "table"]));
    }

    [Fact]
    public async Task Without_a_server_the_embedded_service_runs_in_its_data_folder_and_answers_discovery()
    {
        var data = Path.Combine(m_world.Folder, "service");
        var config = AppConfiguration.Build(["--Service:DataDir=" + data, "--Service:PasswordIterations=1000"], m_world.Folder);
        var service = AppStartup.Prepare(AppOptions.Parse(["--open", "lobby"]), config);
        Assert.NotNull(service);
        // The service stops when this block ends, so each request to it has to be made inside.
        await using (service)
        {
            Assert.Equal("lobby", Tavren.Scenes.WebLobbyScene.OpenOnStart);
            // No port was configured, so the test reads the actual one from the host instead of
            // assuming a number.
            Assert.True(service!.Host.HttpPort > 0);
            Assert.StartsWith("http://127.0.0.1:", WebSettings.DomainUrl);
            Assert.EndsWith("/api/domain", WebSettings.DomainUrl);
            Assert.Equal(service.Host.ApiUrl, WebSettings.DefaultBaseUrl);
            Assert.True(Directory.EnumerateFiles(data).Any(), "the service keeps nothing in its data folder");

            // The client is pointed at the endpoints the service published.
            var endpoints = service.Host.Endpoints;
            Assert.Equal(endpoints.HttpBaseUrl + "/api/domain", WebSettings.DomainUrl);
            var tcp = endpoints.Find(Tavren.LocalService.ServiceEndpoints.TcpGateway)!;
            // The TCP gateway is handed to the client as a separate host and port on the Global
            // singleton, not as a URL in WebSettings.
            Assert.Equal((tcp.Host, tcp.Port), (global::Global.Instance.GatewayIPAddress, global::Global.Instance.GatewayPort));

            using var http = new HttpClient();
            var reply = await http.PostAsync(WebSettings.DomainUrl, new FormUrlEncodedContent([]));
            var domain = JsonRecords.FromJson<ResDomain>(await reply.Content.ReadAsStringAsync())!;
            // Discovery must repeat the base URL that Prepare already set; otherwise the client
            // would move to another address after its first reply.
            Assert.Equal(WebSettings.DefaultBaseUrl, domain.api_url);
            Assert.Equal(Application.Version, domain.approved_apple);

            var privacy = await http.GetAsync(WebSettings.PrivacyPolicyUrl);
            Assert.True(privacy.IsSuccessStatusCode);
            Assert.Equal("text/html", privacy.Content.Headers.ContentType?.MediaType);
            Assert.Contains("Privacy policy", await privacy.Content.ReadAsStringAsync());
        }
    }
}
