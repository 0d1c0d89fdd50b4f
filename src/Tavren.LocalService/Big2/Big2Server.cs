using Tavren.LocalService.Tables;
using Tavren.LocalService.WebGames;

namespace Tavren.LocalService.Big2;

/// <summary>
/// The Big2 game server: the "/channel" namespace and one <see cref="Big2Table"/> per Big2 room of
/// the registry. Its own events are "handPlayed" (cards, room id) and "pass" (room id); joining,
/// leaving and the token and seat checks are the <see cref="GameNamespace{TTable}"/>'s.
/// </summary>
public sealed class Big2Server : GameServer<Big2Store, Big2Options>
{
    public const string Namespace = "/channel";

    internal static readonly string[] BotNames = ["Bot Bat", "Bot Saraa", "Bot Tuya", "Bot Dorj", "Bot Nomin", "Bot Temuujin", "Bot Anu"];

    public Big2Server(Big2Store store, GameStoreWriter writer, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, Big2Options options,
        ILogger<Big2Server>? log = null)
        : base(Namespace, Games.Big2, ClimbingGame.Seats, BotNames, store, writer, tokens, registry, scheduler, options, log)
    {
    }

    protected override IReadOnlyDictionary<string, int> GameEvents { get; } = new Dictionary<string, int>
    {
        ["handPlayed"] = 1,
        ["pass"] = 0,
    };

    protected override SeatedTable CreateTable(RoomInfo room, Random random) => new Big2Table(this, Store, TableSettings, room, random);
}
