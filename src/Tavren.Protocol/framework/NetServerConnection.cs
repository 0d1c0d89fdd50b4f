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

    private volatile bool m_signedIn;

    /// <summary>The peer has signed in (<see cref="SignedIn"/>).</summary>
    public bool IsSignedIn => m_signedIn;

    /// <summary>The address this connection counts against while it has not signed in; set by the server under its lock.</summary>
    internal IPAddress? WaitingAddress { get; set; }

    /// <summary>
    /// Marks the peer signed in: the server's time limit for signing in no longer applies, and the
    /// connection stops counting among its address's connections that have not signed in.
    /// </summary>
    protected void SignedIn()
    {
        if (m_signedIn)
        {
            return;
        }
        m_signedIn = true;
        m_server?.SignedIn(this);
    }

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
