using System.Reflection;
using Tavren.Engine.Desktop;
using Tavren.LocalService;
using Tavren.Scenes;

namespace Tavren.App;

/// <summary>The reference part of --help: scene names, --open targets and settings keys, each with a line about it.</summary>
internal static class AppHelp
{
    /// <summary>Every scene --scene opens, with what it shows.</summary>
    public static readonly (string Name, string Text)[] Scenes =
    [
        (ClientScenes.LOGIN, "the stack's sign-in, lobby and account screens (default)"),
        (ClientScenes.GAME, "the stack's table: Big2 (\"13 poker\") on the web stack, Poker13 on the older one"),
        (MuushigTableScene.NAME, "the Muushig table (web stack)"),
        (DemoScene.Name, "a table with a hand of cards, without a server"),
        (GlyphScene.Name, "the font check: every script and symbol the interface draws"),
        (CardSheetScene.Name, "every card face, back, avatar and badge the window draws"),
    ];

    private static readonly Dictionary<string, string> s_openTargets = new(StringComparer.Ordinal)
    {
        ["lobby"] = "the lobby with the game choice",
        ["rooms"] = "the room list of \"13 poker\"",
        ["popup"] = "the question before entering a room",
        ["tournament"] = "the tournament list",
        ["standings"] = "the tournament standings",
        ["profile"] = "the player's profile",
        ["history"] = "the played games",
        ["replay"] = "watches the newest played game again on its table (replay:GAME or replay:GAME/ROUND: that game)",
        ["moves"] = "the move list of the newest played game (its heads alone when none was played)",
        ["transactions"] = "the money movements",
        ["withdraw"] = "the withdrawal amounts",
        ["deposit"] = "how to deposit",
        ["shop"] = "the shop (tournament ticket)",
        ["rules"] = "the rules of the chosen game",
        ["register"] = "the empty registration form",
        ["message"] = "a message on the sign-in screen",
    };

    /// <summary>The line about an --open target.</summary>
    public static string OpenTarget(string target) => s_openTargets.TryGetValue(target, out var text) ? text : "";

    /// <summary>The settings keys, "Section:Key", of the client and of the embedded service.</summary>
    public static IEnumerable<string> SettingKeys() =>
        Keys(DeploymentSettings.SectionName, typeof(DeploymentSettings))
            .Concat(Keys(ClientSettings.SectionName, typeof(ClientSettings)).Append(ClientSettings.SectionName + ":PrefsFolder"))
            .Concat(Keys(ServiceOptions.SectionName, typeof(ServiceOptions)));

    private static IEnumerable<string> Keys(string section, Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.GetSetMethod() != null)
            .Select(p => section + ":" + p.Name + ListSuffix(p.PropertyType));

    /// <summary>A list's entries are keys of their own: ":N" numbers them, ":N:Field" for entries with fields.</summary>
    private static string ListSuffix(Type type) =>
        !type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>) ? ""
        : type.GetGenericArguments()[0] == typeof(string) ? ":N" : ":N:Field";

    /// <summary>The environment variable of a key: "Service:HttpPort" is TAVREN_Service__HttpPort.</summary>
    public static string EnvironmentName(string key) => "TAVREN_" + key.Replace(":", "__", StringComparison.Ordinal);
}
