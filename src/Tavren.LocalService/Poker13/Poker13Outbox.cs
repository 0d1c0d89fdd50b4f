using Molvane.Net;
using Molvane.Net.Message;
using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Poker13;

/// <summary>The outbox of the Poker13 tables: each message is framed once and the same frame goes to every connection it is addressed to.</summary>
internal sealed class Poker13Outbox : ITableOutbox<NetMessage>
{
    public void Send(NetMessage message, IReadOnlyList<ITableLink> to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Count == 0) return;
        if (to.Count == 1)
        {
            (to[0] as Poker13Connection)?.SendMessage(message);
            return;
        }
        byte[] frame;
        try
        {
            frame = NetPeer.EncodeFrame(message);
        }
        catch (InvalidOperationException)
        {
            // too big for a frame: each connection logs it and drops it, as for one receiver
            for (int i = 0; i < to.Count; i++) (to[i] as Poker13Connection)?.SendMessage(message);
            return;
        }
        for (int i = 0; i < to.Count; i++) (to[i] as Poker13Connection)?.SendFrame(frame);
    }
}
