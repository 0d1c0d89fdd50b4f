using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Molvane.Net;

/// <summary>
/// Base of the binary TCP clients. Subclasses register the codes they accept in their
/// constructor, declare one public <c>OnReceiveMessage(T)</c> per accepted class, and hear about
/// connection changes through <see cref="NetPeer.OnConnect"/>, <see cref="OnConnectError"/> and
/// <see cref="NetPeer.OnDisconnect"/>, on network threads (except a direct <see cref="NetPeer.Close"/>,
/// which notifies on the caller's thread).
/// </summary>
public abstract class NetClient : NetPeer
{
    protected NetClient(ILogger? logger = null)
        : base(logger)
    {
    }

    protected abstract void OnConnectError();

    /// <summary>
    /// Starts connecting to a numeric IPv4 address; does nothing unless the client is closed.
    /// A failed connect reports <see cref="NetPeer.OnDisconnect"/>, then <see cref="OnConnectError"/>,
    /// and leaves the client closed, ready to connect again. An address that does not parse is
    /// such a failure, reported at once on the caller's thread.
    /// </summary>
    public void Connect(string serverip, int serverport)
    {
        Connection connection;
        IPEndPoint endPoint;
        lock (SyncRoot)
        {
            if (ConnectStatus() != NetState.Closed)
            {
                return;
            }
            SetState(NetState.Connecting);
            try
            {
                if (!IPAddress.TryParse(serverip ?? string.Empty, out IPAddress? address)
                    || address.AddressFamily != AddressFamily.InterNetwork)
                {
                    throw new FormatException($"'{serverip}' is not a numeric IPv4 address");
                }
                endPoint = new IPEndPoint(address, serverport);
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                connection = BeginConnection(socket);
            }
            catch (Exception ex)
            {
                Close();
                OnConnectError();
                LogFailure("NetClient::Connect ERROR:", ex);
                return;
            }
        }
        _ = Task.Run(() => CompleteConnectAsync(connection, endPoint));
    }

    private async Task CompleteConnectAsync(Connection connection, IPEndPoint endPoint)
    {
        try
        {
            try
            {
                await connection.Socket.ConnectAsync(endPoint).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                lock (SyncRoot)
                {
                    if (!IsCurrent(connection))
                    {
                        return; // closed while connecting
                    }
                    Close();
                    OnConnectError();
                }
                if (ex is not SocketException)
                {
                    LogFailure("NetClient::ConnectCallback ERROR:", ex);
                }
                return;
            }

            bool receive = false;
            lock (SyncRoot)
            {
                if (!IsCurrent(connection))
                {
                    return;
                }
                SetState(NetState.Connected);
                try
                {
                    OnConnect();
                    receive = true;
                }
                catch (Exception ex)
                {
                    Close();
                    OnConnectError();
                    LogFailure("NetClient::ConnectCallback ERROR:", ex);
                }
            }
            if (receive)
            {
                await ReceiveLoopAsync(connection).ConfigureAwait(false);
            }
        }
        catch (Exception ex)
        {
            LogFailure("NetClient::ConnectCallback ERROR:", ex);
        }
    }
}
