using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Big2;

/// <summary>
/// The Big2 game server: the "/channel" namespace and one <see cref="Big2Table"/> per Big2 room of
/// the registry. Its own events are "handPlayed" (cards, room id) and "pass" (room id); joining,
/// leaving and the token and seat checks are the <see cref="GameNamespace{TTable}"/>'s.
/// </summary>
public sealed class Big2Server : GameNamespace<SeatedTable>
{
    public const string Namespace = "/channel";

    internal static readonly string[] BotNames = ["Bot Bat", "Bot Saraa", "Bot Tuya", "Bot Dorj", "Bot Nomin", "Bot Temuujin", "Bot Anu"];

    public Big2Server(Big2Store store, GameStoreWriter writer, GameTokens tokens, RoomRegistry registry, GameScheduler scheduler, Big2Options options,
        ILogger<Big2Server>? log = null)
        : base(Namespace, Games.Big2, tokens, registry, scheduler, writer, log, options.Seed)
    {
        Store = store;
        Holds = store.Shared.Holds;
        Options = options;
        TableSettings = options.ToSettings(Big2Game.Seats, BotNames);
    }

    internal Big2Store Store { get; }

    internal Big2Options Options { get; }

    internal TableSettings TableSettings { get; }

    protected override SeatedTable CreateTable(RoomInfo room, Random random) => new Big2Table(this, room, random);

    protected override bool OnGameEvent(SocketIoSocket socket, TableSession session, SocketIoEvent message)
    {
        switch (message.Name)
        {
            case "handPlayed":
                TableOf(socket, session, message.StringArg(1))?.Act(socket, session, message);
                return true;
            case "pass":
                TableOf(socket, session, message.StringArg(0))?.Act(socket, session, message);
                return true;
            default:
                return false;
        }
    }
}
