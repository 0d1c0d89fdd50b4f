using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Molvane.Net;

/// <summary>
/// The server's end of one accepted connection, with the same framing, registry and dispatch as
/// <see cref="NetClient"/>. It starts connected (<see cref="NetPeer.OnConnect"/>) and ends once
/// (<see cref="NetPeer.OnDisconnect"/>) when either side closes it.
/// </summary>
public abstract class NetServerConnection : NetPeer
{
    private NetServer? m_server;

    protected NetServerConnection(ILogger? logger = null)
        : base(logger)
    {
    }

    /// <summary>A server's connection receives from its client.</summary>
    protected override string RemoteName => "client";

    /// <summary>Bytes that may wait to go out to one client before it counts as not reading and is cut off.</summary>
    public const int QueueLimit = 256 * 1024;

    public EndPoint? RemoteEndPoint { get; private set; }

    protected override int MaxQueuedBytes => QueueLimit;

    internal void Start(Socket socket, NetServer server)
    {
        Connection connection;
        lock (SyncRoot)
        {
            if (m_server is not null)
            {
                throw new InvalidOperationException("a server connection is started once");
            }
            m_server = server;
            socket.NoDelay = true;
            RemoteEndPoint = socket.RemoteEndPoint;
            connection = BeginConnection(socket);
            SetState(NetState.Connected);
            try
            {
                OnConnect();
            }
            catch (Exception ex)
            {
                Close();
                LogFailure("NetClient::ConnectCallback ERROR:", ex);
                return;
            }
        }
        // Off the accepting thread, so a busy connection never holds up the next accept.
        _ = Task.Run(() => ReceiveLoopAsync(connection));
    }

    private protected override void AfterClose() => m_server?.Forget(this);
}
