using Microsoft.Extensions.Configuration;

namespace Tavren.App;

/// <summary>
/// Where the client finds its service: the deployment's addresses (section "Deployment") and the
/// gateway client's own setting (section "Client"). Empty addresses are filled by the embedded
/// service, or derived from <see cref="DiscoveryUrl"/> when a server is given.
/// </summary>
internal sealed class DeploymentSettings
{
    public const string SectionName = "Deployment";

    /// <summary>The discovery endpoint (path "/api/domain"); set by --server. Empty: run the embedded service.</summary>
    public string DiscoveryUrl { get; set; } = "";

    /// <summary>The gateway base URL used until discovery answers; ends with "/".</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The development sign-in server.</summary>
    public string DevServerUrl { get; set; } = "";

    /// <summary>The privacy-policy page of the registration form.</summary>
    public string PrivacyPolicyUrl { get; set; } = "";

    /// <summary>The older stack's TCP gateway, "numeric IPv4 address:port"; empty: the embedded service's (port 19090 with a server).</summary>
    public string TcpGateway { get; set; } = "";
}

/// <summary>Settings of the gateway client (section "Client").</summary>
internal sealed class ClientSettings
{
    public const string SectionName = "Client";

    /// <summary>The client stack when --stack is not given: "web" or "tcp".</summary>
    public string Stack { get; set; } = "web";

    /// <summary>The interface language when --lang is not given: "mn" (Mongolian) or "en" (English).</summary>
    public string Language { get; set; } = "mn";

    /// <summary>Seconds one gateway transfer may take before it ends as a network error.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>Largest gateway reply body read, in bytes; a longer one ends as a network error.</summary>
    public long MaxReplyBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Largest message read from a game server's socket, in bytes, its fragments counted together; a longer one closes the connection.</summary>
    public long MaxSocketMessageBytes { get; set; } = 512 * 1024;
}

/// <summary>
/// The App's configuration: appsettings.json beside the executable, environment variables with
/// the prefix TAVREN_ (TAVREN_Deployment__DiscoveryUrl, TAVREN_Service__HttpPort, ...), then
/// configuration keys on the command line (--Service:HttpPort=5080), later sources winning.
/// </summary>
internal static class AppConfiguration
{
    public const string FileName = "appsettings.json";

    public static IConfiguration Build(IEnumerable<string> configArgs, string? baseDirectory = null) =>
        new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("TAVREN_")
            .AddCommandLine(configArgs.ToArray())
            .Build();

    /// <summary>
    /// Splits the command line: arguments naming a configuration key ("--Section:Key=value" or
    /// "--Section:Key value") go to the configuration, the rest to the App's options.
    /// </summary>
    public static (string[] Options, string[] Config) Split(string[] args)
    {
        var options = new List<string>();
        var config = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var name = a.Split('=', 2)[0];
            if (a.StartsWith("--", StringComparison.Ordinal) && name.Contains(':', StringComparison.Ordinal))
            {
                config.Add(a);
                if (!a.Contains('=', StringComparison.Ordinal) && i + 1 < args.Length) config.Add(args[++i]);
            }
            else
            {
                options.Add(a);
            }
        }
        return (options.ToArray(), config.ToArray());
    }

    /// <summary>The user's data folder for the embedded service: $XDG_DATA_HOME/Tavren/service or ~/.local/share/Tavren/service.</summary>
    public static string DefaultServiceDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Tavren", "service");
    }
}
