using System.Globalization;

namespace Tavren.App;

/// <summary>
/// The options of a headless autoplay run: which game, how many games, the account, the room
/// type and, when not the embedded service, the service to play on.
/// </summary>
internal sealed record AutoplaySettings
{
    public const string BIG2 = "big2";
    public const string MUUSHIG = "muushig";
    /// <summary>Poker13 on the older stack (its sign-in, lobby and channel list).</summary>
    public const string POKER13 = "poker13";

    /// <summary>The game played: "big2", or "muushig" (a game is then one deal).</summary>
    public string Game { get; init; } = BIG2;
    public int Games { get; init; } = 1;
    public string? User { get; init; }
    public string? Password { get; init; }
    public string Room { get; init; } = "bronze";
    /// <summary>True when "--room" was given (Poker13 then enters a channel of that name).</summary>
    public bool RoomGiven { get; init; }
    /// <summary>Overall limit in seconds; null means a limit that grows with the number of games.</summary>
    public int? TimeoutSeconds { get; init; }

    public TimeSpan Timeout => TimeSpan.FromSeconds(TimeoutSeconds ?? 120 + 300 * Games);

    private static readonly (string Name, string Value, string Help)[] s_specs =
    [
        ("--autoplay", "GAME", "play GAME (\"big2\", \"muushig\" or \"poker13\", the older stack) by itself through the real scenes; needs --headless"),
        ("--games", "N", "autoplay: games to play (default 1)"),
        ("--user", "NAME", "autoplay: account to sign in with (registered when it does not exist)"),
        ("--password", "TEXT", "autoplay: the account's password"),
        ("--room", "TYPE", "autoplay: room type to enter (default \"bronze\"); poker13: the channel (\"free\", \"gold\", \"platinum\" or \"vip\"; default the cheapest with a stake the player can afford)"),
        ("--timeout", "SECONDS", "autoplay: give up after this many seconds"),
    ];

    /// <summary>
    /// Takes the autoplay options out of <paramref name="args"/> (the rest stays for the
    /// application's own options); null when no "--autoplay" is given. Options the application
    /// itself knows are left to it.
    /// </summary>
    public static AutoplaySettings? Extract(ref string[] args, Func<string, bool> knownElsewhere) =>
        Extract(ref args, knownElsewhere, out _);

    /// <summary>
    /// As <see cref="Extract(ref string[], Func{string, bool})"/>; without "--autoplay", "--user" and
    /// "--password" alone are the account every "--open" target signs in as (<paramref name="account"/>).
    /// </summary>
    public static AutoplaySettings? Extract(ref string[] args, Func<string, bool> knownElsewhere, out (string User, string Password)? account)
    {
        account = null;
        var accountOnly = true;
        var rest = new List<string>();
        var settings = new AutoplaySettings();
        var any = false;
        var autoplay = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = arg.StartsWith("--", StringComparison.Ordinal) && eq > 0 ? arg[..eq] : arg;
            if (!s_specs.Any(s => s.Name == name) || knownElsewhere(name))
            {
                rest.Add(arg);
                continue;
            }
            string value;
            if (eq > 0) value = arg[(eq + 1)..];
            else if (i + 1 < args.Length) value = args[++i];
            else throw new AppOptionsException($"{name} needs a value");
            if (value.Length == 0) throw new AppOptionsException($"{name} needs a value");
            any = true;
            accountOnly &= name is "--user" or "--password";
            settings = name switch
            {
                "--autoplay" => settings with { Game = GameName(value) },
                "--games" => settings with { Games = Positive(name, value) },
                "--user" => settings with { User = value },
                "--password" => settings with { Password = value },
                "--room" => settings with { Room = value, RoomGiven = true },
                "--timeout" => settings with { TimeoutSeconds = Positive(name, value) },
                _ => settings,
            };
            autoplay |= name == "--autoplay";
        }
        if (any && !autoplay && !accountOnly) throw new AppOptionsException("the autoplay options need --autoplay GAME");
        if (settings.User != null && settings.Password == null) throw new AppOptionsException("--user needs --password");
        args = rest.ToArray();
        if (!autoplay && settings.User != null) account = (settings.User, settings.Password!);
        return autoplay ? settings : null;
    }

    public static IEnumerable<string> Usage() =>
        s_specs.Select(s => "  " + (s.Name + " " + s.Value).PadRight(20) + " " + s.Help);

    private static string GameName(string value) =>
        value is BIG2 or MUUSHIG or POKER13 ? value : throw new AppOptionsException($"--autoplay plays \"big2\", \"muushig\" or \"poker13\", not \"{value}\"");

    private static int Positive(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new AppOptionsException($"{option} wants a whole number above 0, not \"{value}\"");
}
