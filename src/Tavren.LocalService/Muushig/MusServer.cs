using Tavren.LocalService.Tables;
using Tavren.LocalService.WebGames;

namespace Tavren.LocalService.Muushig;

/// <summary>
/// The Muushig game server: the "/mus-channel" namespace and one <see cref="MusTable"/> per Muushig
/// room of the registry. Its own events are "accept" (room id, seat, accepted), "replaceCard"
/// (cards, room id), "replaceTrump" (cards, room id) and "handPlayed" (card, room id); joining,
/// leaving and the token and seat checks are the <see cref="GameNamespace{TTable}"/>'s.
/// </summary>
public sealed class MusServer : GameServer<MusStore, MusOptions>
{
    public const string Namespace = "/mus-channel";

    internal static readonly string[] BotNames = ["Bot Bold", "Bot Saraa", "Bot Tuya", "Bot Dorj", "Bot Nomin", "Bot Ganaa", "Bot Anu"];

    public MusServer(MusStore store, GameStoreWriter writer, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, MusOptions options,
        ILogger<MusServer>? log = null)
        : base(Namespace, Games.Mus, MusTable.Seats, BotNames, store, writer, tokens, registry, scheduler, options, log)
    {
    }

    protected override IReadOnlyDictionary<string, int> GameEvents { get; } = new Dictionary<string, int>
    {
        ["accept"] = 0,
        ["replaceCard"] = 1,
        ["replaceTrump"] = 1,
        ["handPlayed"] = 1,
    };

    /// <summary>The code 1 sends the client back from the table to the lobby: a refused join has no table to stay at.</summary>
    public override TableEvent JoinRefusal(string message) => new("Error", [message, 1]);

    protected override SeatedTable CreateTable(RoomInfo room, Random random) => new MusTable(this, Store, TableSettings, Options.DealPause, room, random);
}
