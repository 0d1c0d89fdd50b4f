/*
 * Accepts TCP clients and tracks their connections until they end. Start binds the socket and
 * launches one background accept loop; for each client the loop asks Admit, builds a connection
 * through the factory, records it with its lease, and then starts it. A connection that ends comes
 * back through Forget, which drops the record and releases the lease. Stop sets a flag, disposes
 * the listener to wake the loop, and closes the connections recorded so far. The two collections,
 * the listener and the flag are shared between these paths under one lock.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Molvane.Net;

/// <summary>
/// A TCP listener whose accepted connections each get a fresh <see cref="NetServerConnection"/>
/// from the factory.
/// </summary>
public sealed class NetServer : IDisposable
{
    private readonly Func<NetServerConnection> m_factory;
    private readonly ILogger m_logger;
    private readonly object m_lock = new();
    private readonly List<NetServerConnection> m_connections = [];
    /// <summary>
    /// Holds an entry only for a connection that Admit gave a lease; without Admit it stays empty.
    /// </summary>
    private readonly Dictionary<NetServerConnection, IDisposable> m_leases = [];
    private Socket? m_listener;
    private bool m_stopped;

    public NetServer(Func<NetServerConnection> factory, ILogger? logger = null)
    {
        m_factory = factory ?? throw new ArgumentNullException(nameof(factory));
        m_logger = logger ?? NetLog.Factory.CreateLogger(typeof(NetServer).FullName!);
    }

    public IPEndPoint? LocalEndPoint { get; private set; }

    /// <summary>
    /// Decides on each accepted connection from its remote address: a lease, disposed when the
    /// connection ends, or null to close it at once. Null admits everyone.
    /// </summary>
    public Func<EndPoint?, IDisposable?>? Admit { get; init; }

    /// <summary>The connections currently open.</summary>
    public IReadOnlyList<NetServerConnection> Connections
    {
        get
        {
            lock (m_lock)
            {
                return m_connections.ToArray();
            }
        }
    }

    /// <summary>Starts listening; port 0 picks a free port. Returns the bound address.</summary>
    public IPEndPoint Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (m_lock)
        {
            // A stopped server can't be started again, but a failed bind can be retried, because
            // m_listener is set only once listening has succeeded.
            if (m_listener is not null || m_stopped)
            {
                throw new InvalidOperationException("the server is started once");
            }
            var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(address, port));
                listener.Listen(128);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            m_listener = listener;
            // Read back after binding, so a request for port 0 yields the port actually chosen.
            LocalEndPoint = (IPEndPoint)listener.LocalEndPoint!;
            _ = Task.Run(() => AcceptLoopAsync(listener));
            return LocalEndPoint;
        }
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Stop sets the flag before it disposes the listener, so an accept broken by that
                // disposal ends the loop quietly instead of being logged.
                if (Volatile.Read(ref m_stopped))
                {
                    return;
                }
                Log("NetServer::Accept ERROR:" + ex);
                if (ex is ObjectDisposedException)
                {
                    return;
                }
                continue;
            }
            IDisposable? lease = null;
            if (Admit is { } admit)
            {
                lease = admit(socket.RemoteEndPoint);
                if (lease is null)
                {
                    Log("NetServer::Accept refused " + socket.RemoteEndPoint + ": too many connections");
                    socket.Dispose();
                    continue;
                }
            }
            try
            {
                NetServerConnection connection = m_factory();
                lock (m_lock)
                {
                    // Stop may have run since the accept returned. Its copy of the list would lack
                    // this connection and nobody would close it, so the socket and lease are
                    // released here.
                    if (m_stopped)
                    {
                        socket.Dispose();
                        lease?.Dispose();
                        return;
                    }
                    // Recorded before Start, so that a connection ending while it starts already
                    // has an entry for Forget to remove.
                    m_connections.Add(connection);
                    if (lease is not null) m_leases[connection] = lease;
                }
                connection.Start(socket, this);
            }
            catch (Exception ex)
            {
                // A factory that throws costs only this client: its socket and lease are released
                // and the loop goes on accepting.
                socket.Dispose();
                lease?.Dispose();
                Log("NetServer::Accept ERROR:" + ex);
            }
        }
    }

    internal void Forget(NetServerConnection connection)
    {
        IDisposable? lease;
        lock (m_lock)
        {
            m_connections.Remove(connection);
            // Taking the lease out of the table means a second call for the same connection finds
            // none and disposes nothing.
            m_leases.Remove(connection, out lease);
        }
        lease?.Dispose();
    }

    /// <summary>Stops listening and closes every open connection.</summary>
    public void Stop()
    {
        NetServerConnection[] open;
        lock (m_lock)
        {
            if (m_stopped)
            {
                return;
            }
            Volatile.Write(ref m_stopped, true);
            m_listener?.Dispose();
            // Works on a copy outside the lock, because a closing connection calls Forget, which
            // changes m_connections.
            open = m_connections.ToArray();
        }
        foreach (NetServerConnection connection in open)
        {
            connection.Close();
        }
    }

    public void Dispose() => Stop();

    private void Log(string text)
    {
        if (m_logger.IsEnabled(LogLevel.Information))
        {
            m_logger.Log(LogLevel.Information, default, text, null, static (s, _) => s);
        }
    }
}
