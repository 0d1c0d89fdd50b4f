using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.WebGames;

/// <summary>
/// The outbox of a game namespace's tables: each event is encoded once, as an EVENT packet of the
/// namespace, and the same bytes go to every socket it is addressed to.
/// </summary>
public sealed class SocketIoOutbox(string nsp) : ITableOutbox<TableEvent>
{
    public void Send(TableEvent message, IReadOnlyList<ITableLink> to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Count == 0) return;
        if (message.Name == SocketIoSocket.ErrorEvent)
        {
            SendWorded(message, to);
            return;
        }
        byte[] bytes = SocketIoWire.EventBytes(nsp, null, message.Name, message.Args);
        for (int i = 0; i < to.Count; i++)
        {
            if (to[i] is SocketTableSession session) session.Socket.SendRaw(bytes);
        }
    }

    /// <summary>An "Error" is read by players: each socket gets it in its own language, encoded once per language.</summary>
    private void SendWorded(TableEvent message, IReadOnlyList<ITableLink> to)
    {
        byte[]? english = null, mongolian = null;
        for (int i = 0; i < to.Count; i++)
        {
            if (to[i] is not SocketTableSession session) continue;
            var language = session.Socket.Language;
            ref var bytes = ref language == PlayerText.English ? ref english : ref mongolian;
            bytes ??= SocketIoWire.EventBytes(nsp, null, message.Name, SocketIoSocket.Worded(language, message.Args));
            session.Socket.SendRaw(bytes);
        }
    }
}
