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
    private readonly Dictionary<NetServerConnection, IDisposable> m_leases = [];
    private readonly Dictionary<IPAddress, int> m_waiting = [];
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

    /// <summary>
    /// How long a connection may stay open before it signs in (<see cref="NetServerConnection.SignedIn"/>);
    /// past it the connection is closed. Infinite by default.
    /// </summary>
    public TimeSpan SignInTimeout { get; init; } = Timeout.InfiniteTimeSpan;

    /// <summary>Connections from one address that have not signed in yet, held at once; a further one is closed as it arrives.</summary>
    public int MaxWaitingPerAddress { get; init; } = int.MaxValue;

    /// <summary>
    /// TCP keep-alive for the accepted connections (seconds idle before the first probe, seconds
    /// between probes, unanswered probes that end the connection), so a peer that vanished is
    /// found and its connection closed; null leaves the system's default.
    /// </summary>
    public (int IdleSeconds, int IntervalSeconds, int Probes)? KeepAlive { get; init; }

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
            var address = Unmapped((socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None);
            try
            {
                NetServerConnection connection = m_factory();
                lock (m_lock)
                {
                    if (m_stopped)
                    {
                        socket.Dispose();
                        lease?.Dispose();
                        return;
                    }
                    int waiting = m_waiting.GetValueOrDefault(address);
                    if (waiting >= MaxWaitingPerAddress)
                    {
                        lease?.Dispose();
                        Log("NetServer::Accept refused " + socket.RemoteEndPoint + ": too many connections that have not signed in");
                        socket.Dispose();
                        continue;
                    }
                    m_waiting[address] = waiting + 1;
                    connection.WaitingAddress = address;
                    m_connections.Add(connection);
                    if (lease is not null) m_leases[connection] = lease;
                }
                ApplyKeepAlive(socket);
                connection.Start(socket, this);
                if (SignInTimeout != Timeout.InfiniteTimeSpan)
                {
                    _ = CloseUnlessSignedInAsync(connection, SignInTimeout);
                }
            }
            catch (Exception ex)
            {
                socket.Dispose();
                lease?.Dispose();
                Log("NetServer::Accept ERROR:" + ex);
            }
        }
    }

    private static IPAddress Unmapped(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private void ApplyKeepAlive(Socket socket)
    {
        if (KeepAlive is not { } keepAlive)
        {
            return;
        }
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, Math.Max(1, keepAlive.IdleSeconds));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, Math.Max(1, keepAlive.IntervalSeconds));
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, Math.Max(1, keepAlive.Probes));
        }
        catch (Exception ex) when (ex is SocketException or PlatformNotSupportedException)
        {
            // a platform without these options keeps its defaults
            Log("NetServer::Accept keep-alive not set: " + ex.Message);
        }
    }

    private async Task CloseUnlessSignedInAsync(NetServerConnection connection, TimeSpan timeout)
    {
        await Task.Delay(timeout).ConfigureAwait(false);
        if (!connection.IsSignedIn && connection.ConnectStatus() != NetState.Closed)
        {
            Log("NetServer: closing " + connection.RemoteEndPoint + ": not signed in within " + timeout.TotalSeconds + " s");
            connection.Close();
        }
    }

    /// <summary>The connection signed in: it no longer counts among its address's waiting ones.</summary>
    internal void SignedIn(NetServerConnection connection) => StopWaiting(connection);

    private void StopWaiting(NetServerConnection connection)
    {
        lock (m_lock)
        {
            if (connection.WaitingAddress is not { } address)
            {
                return;
            }
            connection.WaitingAddress = null;
            if (m_waiting.TryGetValue(address, out int n) && n > 1)
            {
                m_waiting[address] = n - 1;
            }
            else
            {
                m_waiting.Remove(address);
            }
        }
    }

    internal void Forget(NetServerConnection connection)
    {
        IDisposable? lease;
        StopWaiting(connection);
        lock (m_lock)
        {
            m_connections.Remove(connection);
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
