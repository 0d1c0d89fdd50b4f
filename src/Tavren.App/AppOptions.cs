using System.Globalization;
using Tavren.Scenes;

namespace Tavren.App;

/// <summary>
/// The command line, parsed in one place. Each option is a row of <see cref="Rows"/>: its
/// name, whether it takes a value, its help line and how it changes the options; adding an
/// option is adding a row (and a property).
/// </summary>
internal sealed record AppOptions
{
    public const string DefaultScene = "Login";

    /// <summary>The scene loaded at start-up.</summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>Write the canvas to this PNG after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to run: before the screenshot (default 3), or in all (window or headless); null = until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Run the engine without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>No sound device.</summary>
    public bool Mute { get; init; }

    /// <summary>Show the frame-time overlay from the start.</summary>
    public bool Stats { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Help { get; init; }

    /// <summary>A deployment's discovery address; set, the embedded service is not started.</summary>
    public string? Server { get; init; }

    /// <summary>The older stack's TCP gateway as "numeric IPv4 address:port"; null: the embedded service's (or the setting Deployment:TcpGateway).</summary>
    public string? Gateway { get; init; }

    /// <summary>The client stack ("web" or "tcp"); null: the setting Client:Stack, "web" by default.</summary>
    public string? Stack { get; init; }

    /// <summary>The interface language ("mn" or "en"); null: the setting Client:Language, "mn" by default.</summary>
    public string? Lang { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Where the "Login" scene goes by itself at start-up: one of <see cref="WebLobbyScene.OpenTargets"/> (signing in a guest when needed).</summary>
    public string? Open { get; init; }

    /// <summary>The account every <see cref="Open"/> target signs in as (--user and --password without --autoplay).</summary>
    public OpenAccount? Account { get; init; }

    public int ScreenshotFrames => Frames ?? 3;

    /// <summary>The names <see cref="Stack"/> takes.</summary>
    public static readonly string[] Stacks = ["web", "tcp"];

    internal sealed record OptionRow(string Name, string? ValueName, string Help, Func<AppOptions, string, AppOptions> Apply);

    public static readonly List<OptionRow> Rows =
    [
        new("--scene", "NAME", "scene to open (default \"Login\")", (o, v) => o with { Scene = v }),
        new("--stack", "web|tcp", "the client stack: the web one (default) or the older one on the TCP gateway; setting Client:Stack", (o, v) => o with { Stack = OneOf("--stack", v, Stacks) }),
        new("--gateway", "HOST:PORT", "the older stack's TCP gateway (numeric IPv4 address and port) in place of the embedded service's; setting Deployment:TcpGateway", (o, v) => { _ = TcpAddress("--gateway", v); return o with { Gateway = v }; }),
        new("--server", "URL", "discovery address of a deployment (\"http://host/api/domain\"); no embedded service", (o, v) => o with { Server = HttpUrl("--server", v) }),
        new("--lang", "mn|en", "the interface language: Mongolian (default) or English; setting Client:Language", (o, v) => o with { Lang = OneOf("--lang", v.ToLowerInvariant(), Localization.Languages) }),
        new("--open", "WHERE", "go on by itself to a panel: " + string.Join(", ", WebLobbyScene.OpenTargets) + " (a guest account is registered when nobody is signed in)", (o, v) => o with { Open = v.StartsWith(WebLobbyStartHelper.ReplayPrefix, StringComparison.Ordinal) ? v : OneOf("--open", v, WebLobbyScene.OpenTargets) }),
        new("--screenshot", "FILE", "render, write the canvas (1280x720) as a PNG and exit 0", (o, v) => o with { Screenshot = v }),
        new("--frames", "N", "frames to render before the screenshot (default 3), or frames to run", (o, v) => o with { Frames = PositiveInt("--frames", v) }),
        new("--headless", null, "run the engine without a window", (o, _) => o with { Headless = true }),
        new("--mute", null, "do not open the sound device", (o, _) => o with { Mute = true }),
        new("--stats", null, "show the frame-time overlay (F3 toggles it)", (o, _) => o with { Stats = true }),
        new("--width", "PX", "initial window width (default 1280)", (o, v) => o with { Width = PositiveInt("--width", v) }),
        new("--height", "PX", "initial window height (default 720)", (o, v) => o with { Height = PositiveInt("--height", v) }),
        new("--version", null, "print the version and exit", (o, _) => o with { Version = true }),
        new("--help", null, "show this help", (o, _) => o with { Help = true }),
    ];

    /// <summary>Parses "--name value", "--name=value" and flags; throws <see cref="AppOptionsException"/> on anything else.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (name is "-h" or "-?")
            {
                name = "--help";
            }

            OptionRow row = Rows.Find(s => s.Name == name)
                ?? throw new AppOptionsException($"unknown option \"{arg}\"");
            string value = "";
            if (row.ValueName is not null)
            {
                if (inline is not null)
                {
                    value = inline;
                }
                else if (i + 1 < args.Count)
                {
                    value = args[++i];
                }
                else
                {
                    throw new AppOptionsException($"{row.Name} needs a value ({row.ValueName})");
                }

                if (value.Length == 0)
                {
                    throw new AppOptionsException($"{row.Name} needs a value ({row.ValueName})");
                }
            }
            else if (inline is not null)
            {
                throw new AppOptionsException($"{row.Name} takes no value");
            }

            options = row.Apply(options, value);
        }

        if (options.Headless && options.Screenshot is not null)
        {
            throw new AppOptionsException("--screenshot needs the window; drop --headless");
        }

        return options;
    }

    /// <summary>The options, one a line.</summary>
    public static string Usage()
    {
        var lines = new List<string> { "Usage: Tavren [options] [--Section:Key=value ...]", "", "Options:" };
        foreach (OptionRow s in Rows)
        {
            string left = s.ValueName is null ? s.Name : s.Name + " " + s.ValueName;
            lines.Add("  " + left.PadRight(20) + " " + s.Help);
        }

        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>What --help adds after the options: the scenes, the --open targets, the settings and how to quit.</summary>
    public static string Reference()
    {
        var lines = new List<string> { "", "Scenes (--scene NAME):" };
        lines.AddRange(AppHelp.Scenes.Select(s => "  " + s.Name.PadRight(20) + " " + s.Text));
        lines.Add("");
        lines.Add("Where --open goes (web stack):");
        lines.AddRange(WebLobbyScene.OpenTargets.Select(t => "  " + t.PadRight(20) + " " + AppHelp.OpenTarget(t)));
        lines.Add("Where --open goes (older stack, --stack tcp):");
        lines.AddRange(TcpLobbyScene.OpenTargets.Select(t => "  " + t.PadRight(20) + " " + AppHelp.OpenTarget(t)));
        lines.Add("");
        lines.Add("Settings: appsettings.json beside the executable, then environment variables, then");
        lines.Add("--Section:Key=value on the command line (later ones win). Key, and its environment form:");
        lines.AddRange(AppHelp.SettingKeys().Select(k => "  " + k.PadRight(36) + " " + AppHelp.EnvironmentName(k)));
        lines.Add("");
        lines.Add("To quit: close the window, or press Ctrl+C in this terminal (SIGTERM does the same).");
        return string.Join(Environment.NewLine, lines);
    }

    private static string HttpUrl(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new AppOptionsException($"{option} wants an http or https address, not \"{value}\"");

    /// <summary>"A.B.C.D:PORT" as the older stack's client takes it: a numeric IPv4 address and a port from 1 to 65535.</summary>
    public static (string Host, int Port) TcpAddress(string option, string value)
    {
        var colon = value.LastIndexOf(':');
        if (colon > 0
            && System.Net.IPAddress.TryParse(value[..colon], out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            && value[..colon].Count(c => c == '.') == 3
            && int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
        {
            return (ip.ToString(), port);
        }
        throw new AppOptionsException($"{option} wants a numeric IPv4 address and a port (\"127.0.0.1:19090\"), not \"{value}\"");
    }

    private static string OneOf(string option, string value, params string[] allowed) =>
        Array.IndexOf(allowed, value) >= 0
            ? value
            : throw new AppOptionsException($"{option} wants one of {string.Join(", ", allowed)}, not \"{value}\"");

    private static int PositiveInt(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new AppOptionsException($"{option} wants a whole number above 0, not \"{value}\"");
}

internal sealed class AppOptionsException(string message) : Exception(message);
