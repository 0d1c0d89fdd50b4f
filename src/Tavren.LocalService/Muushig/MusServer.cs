using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Muushig;

/// <summary>
/// The Muushig game server: the "/mus-channel" namespace and one <see cref="MusTable"/> per Muushig
/// room of the registry. Its own events are "accept" (room id, seat, accepted), "replaceCard"
/// (cards, room id), "replaceTrump" (cards, room id) and "handPlayed" (card, room id); joining,
/// leaving and the token and seat checks are the <see cref="GameNamespace{TTable}"/>'s.
/// </summary>
public sealed class MusServer : GameNamespace<SeatedTable>
{
    public const string Namespace = "/mus-channel";

    internal static readonly string[] BotNames = ["Bot Bold", "Bot Saraa", "Bot Tuya", "Bot Dorj", "Bot Nomin", "Bot Ganaa", "Bot Anu"];

    public MusServer(MusStore store, GameStoreWriter writer, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, MusOptions options,
        ILogger<MusServer>? log = null)
        : base(Namespace, Games.Mus, tokens, registry, scheduler, writer, log, options.Seed)
    {
        Store = store;
        Holds = store.Shared.Holds;
        Options = options;
        TableSettings = options.ToSettings(MusTable.Seats, BotNames);
    }

    internal MusStore Store { get; }

    internal MusOptions Options { get; }

    internal TableSettings TableSettings { get; }

    /// <summary>The code 1 sends the client back from the table to the lobby: a refused join has no table to stay at.</summary>
    protected override void RefuseJoin(SocketIoSocket socket, string message) => socket.Emit("Error", message, 1);

    protected override SeatedTable CreateTable(RoomInfo room, Random random) => new MusTable(this, room, random);

    protected override bool OnGameEvent(SocketIoSocket socket, TableSession session, SocketIoEvent message)
    {
        switch (message.Name)
        {
            case "accept":
                TableOf(socket, session, message.StringArg(0))?.Act(socket, session, message);
                return true;
            case "replaceCard":
            case "replaceTrump":
            case "handPlayed":
                TableOf(socket, session, message.StringArg(1))?.Act(socket, session, message);
                return true;
            default:
                return false;
        }
    }
}
