using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>
/// What the App sets up before the first scene: the configuration, the preferences folder, the
/// gateway client's settings, and either the embedded service or a deployment's addresses.
/// </summary>
internal static class AppStartup
{
    /// <summary>
    /// The client stack to run: --stack, else the setting Client:Stack, else the web stack. Null,
    /// with the reason, when the name is unknown or the stack is not built.
    /// </summary>
    public static ClientStack? ChooseStack(AppOptions options, IConfiguration config, out string error)
    {
        var name = options.Stack
            ?? (config.GetSection(ClientSettings.SectionName).Get<ClientSettings>() ?? new ClientSettings()).Stack;
        error = "";
        if (ClientScenes.Parse(name) is not ClientStack stack)
        {
            error = $"{ClientSettings.SectionName}:Stack wants one of {string.Join(", ", AppOptions.Stacks)}, not \"{name}\"";
            return null;
        }
        if (!ClientScenes.IsBuilt(stack))
        {
            error = $"the {name.ToLowerInvariant()} stack is not built yet; run with --stack web";
            return null;
        }
        return stack;
    }

    /// <summary>
    /// The interface language: --lang, else the one the player last switched to (stored in the
    /// preferences of <see cref="UsePrefsFolder"/>), else the setting Client:Language, else
    /// Mongolian. Null, with the reason, when the name is unknown.
    /// </summary>
    public static string? ChooseLanguage(AppOptions options, IConfiguration config, out string error)
    {
        var name = options.Lang ?? Localization.StoredLanguage
            ?? (config.GetSection(ClientSettings.SectionName).Get<ClientSettings>() ?? new ClientSettings()).Language;
        error = "";
        if (Localization.ParseLanguage(name) is { } language) return language;
        error = $"{ClientSettings.SectionName}:Language wants one of {string.Join(", ", Localization.Languages)}, not \"{name}\"";
        return null;
    }

    /// <summary>
    /// Prepares the client for <paramref name="options"/>; the returned service (null with
    /// --server) runs until it is disposed.
    /// </summary>
    public static EmbeddedService? Prepare(AppOptions options, IConfiguration config) =>
        Configure(options, config) is { } local ? StartService(config, local) : null;

    /// <summary>Keeps the stored preferences in the folder of the setting Client:PrefsFolder, when it is set.</summary>
    public static void UsePrefsFolder(IConfiguration config)
    {
        var prefsFolder = config[ClientSettings.SectionName + ":PrefsFolder"];
        if (!string.IsNullOrWhiteSpace(prefsFolder)) PlayerPrefs.Folder = prefsFolder;
    }

    /// <summary>
    /// Sets up the client for <paramref name="options"/>: the preferences folder, the gateway
    /// client's settings, and a deployment's addresses when a server is given (then it returns
    /// null). Else it returns what <see cref="StartService"/> needs to start the embedded service
    /// and point the client at it.
    /// </summary>
    public static LocalDeployment? Configure(AppOptions options, IConfiguration config)
    {
        var client = config.GetSection(ClientSettings.SectionName).Get<ClientSettings>() ?? new ClientSettings();
        UsePrefsFolder(config);
        if (client.RequestTimeoutSeconds > 0) WebSettings.RequestTimeout = TimeSpan.FromSeconds(client.RequestTimeoutSeconds);
        if (client.MaxReplyBytes > 0) WebSettings.MaxReplyBytes = client.MaxReplyBytes;
        if (client.MaxSocketMessageBytes > 0) WebSettings.MaxSocketMessageBytes = client.MaxSocketMessageBytes;
        WebLobbyScene.OpenOnStart = options.Open;
        WebLobbyScene.OpenAccount = options.Account is { } account ? (account.User, account.Password) : null;
        TcpLobbyScene.OpenOnStart = options.Open;

        var deployment = config.GetSection(DeploymentSettings.SectionName).Get<DeploymentSettings>() ?? new DeploymentSettings();
        if (options.Server is not null) deployment.DiscoveryUrl = options.Server;
        var gatewaySetting = options.Gateway ?? (deployment.TcpGateway.Length > 0 ? deployment.TcpGateway : null);
        (string Host, int Port)? gateway = gatewaySetting != null ? AppOptions.TcpAddress("Deployment:TcpGateway", gatewaySetting) : null;
        if (deployment.DiscoveryUrl.Length > 0)
        {
            EmbeddedService.ApplyRemote(deployment);
            if (gateway is { } remote) PointTcpGateway(remote);
            return null;
        }

        return new LocalDeployment(deployment, gateway);
    }

    /// <summary>
    /// Starts the embedded service and points the client at it (configured addresses win); it
    /// runs until it is disposed. Any thread: the frame thread reads the addresses once
    /// <see cref="WebSettings.Ready"/> completes.
    /// </summary>
    public static EmbeddedService? StartService(IConfiguration config, LocalDeployment local)
    {
        var serviceOptions = EmbeddedService.OptionsFrom(config, Application.Version);
        StartupTrace.Mark("service: starting");
        EmbeddedService service;
        try
        {
            service = EmbeddedService.StartAsync(serviceOptions, Log.Factory).GetAwaiter().GetResult();
        }
        catch (Tavren.LocalService.Hosting.DataFolderException e) when (e.InUse)
        {
            // another copy of the App runs on this data folder: this one joins its service as another client
            JoinRunningService(serviceOptions.DataDir, local, e);
            return null;
        }
        StartupTrace.Mark("service: started");
        service.Apply(local.Deployment);
        PointTcpGateway(local.TcpGateway ?? service.TcpGateway);
        return service;
    }

    /// <summary>Seconds the running service of another copy has to answer before this copy gives up on it.</summary>
    private static readonly TimeSpan s_joinTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Points the client at the service another copy of the App runs on <paramref name="dataDir"/>,
    /// once its address (in the data folder) answers the discovery request; else throws a
    /// <see cref="Tavren.LocalService.Hosting.DataFolderException"/> that says why and how to fix it.
    /// </summary>
    internal static void JoinRunningService(string dataDir, LocalDeployment local, Exception inUse)
    {
        var endpoints = Tavren.LocalService.Hosting.ServiceAddressFile.Read(dataDir);
        if (endpoints is null || !endpoints.TryGetValue(Tavren.LocalService.ServiceEndpoints.Http, out var http) || !Answers("http://" + http + "/api/domain"))
        {
            throw new Tavren.LocalService.Hosting.DataFolderException(
                $"Another Tavren is using the data folder {dataDir}, but its service does not answer. Close the other Tavren "
                + "(or end its process) and start again, or give this one a folder of its own with --Service:DataDir=FOLDER.", inUse);
        }
        var deployment = local.Deployment;
        deployment.DiscoveryUrl = "http://" + http + "/api/domain";
        EmbeddedService.ApplyRemote(deployment);
        var gateway = local.TcpGateway ?? (endpoints.TryGetValue(Tavren.LocalService.ServiceEndpoints.TcpGateway, out var tcp) ? (tcp.Host, tcp.Port) : null);
        if (gateway is { } g) PointTcpGateway(g);
        Log.For<EmbeddedService>().LogInformation("joined the service another copy runs at {Address}", http);
    }

    private static bool Answers(string discoveryUrl)
    {
        try
        {
            using var http = new System.Net.Http.HttpClient { Timeout = s_joinTimeout };
            using var reply = http.PostAsync(discoveryUrl, new System.Net.Http.FormUrlEncodedContent([])).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is System.Net.Http.HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Where the older stack's gateway client connects (the legacy gateway settings).</summary>
    private static void PointTcpGateway((string Host, int Port) gateway)
    {
        Global.DefaultGatewayIPAddress = gateway.Host;
        Global.Instance.GatewayIPAddress = gateway.Host;
        Global.Instance.GatewayPort = gateway.Port;
    }
}

/// <summary>The settings an embedded service is started with: the deployment's configured addresses and the older stack's gateway, when one is set.</summary>
internal sealed record LocalDeployment(DeploymentSettings Deployment, (string Host, int Port)? TcpGateway);
