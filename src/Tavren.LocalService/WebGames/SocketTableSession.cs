using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.WebGames;

/// <summary>A game namespace's socket as its table sees it: the link messages to the socket are addressed to.</summary>
public class SocketTableSession : TableSession
{
    public SocketTableSession(SocketIoSocket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        Socket = socket;
    }

    public SocketIoSocket Socket { get; }

    public override string Id => Socket.Id;

    /// <summary>Guards <see cref="Pending"/>.</summary>
    internal object Order { get; } = new();

    /// <summary>While a step of this socket runs off the receive loop: the events that came meanwhile, in order.</summary>
    internal Queue<Action>? Pending { get; set; }
}
