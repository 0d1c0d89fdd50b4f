using System.Text.Json;

namespace Tavren.LocalService.SocketIo;

/// <summary>
/// The server side of one Socket.IO namespace. Register implementations in DI as
/// <see cref="ISocketIoNamespace"/>; when two share a name, the one registered last serves it,
/// so a game module can take over a placeholder.
/// Callbacks run on the connection's receive loop, in the standalone service on a socket thread
/// that other sessions share (see <see cref="Hosting.SocketThreads"/>): keep them short and never block on I/O.
/// </summary>
public interface ISocketIoNamespace
{
    /// <summary>The namespace name, e.g. "/channel".</summary>
    string Name { get; }

    /// <summary>Decides on a namespace connect; a non-null result refuses it with that message (connect_error).</summary>
    string? Authorize(SocketIoSocket socket, JsonElement? auth) => null;

    /// <summary>The socket is connected to the namespace and may be emitted to.</summary>
    void OnConnected(SocketIoSocket socket);

    /// <summary>An EVENT packet from the client.</summary>
    void OnEvent(SocketIoSocket socket, SocketIoEvent message);

    /// <summary>The socket left the namespace (client disconnect, transport closed, ping timeout, server disconnect).</summary>
    void OnDisconnected(SocketIoSocket socket, string reason);
}

/// <summary>An incoming event: its name, its arguments and, when the client asked for one, the acknowledgement.</summary>
public sealed class SocketIoEvent
{
    private readonly Action<object?[]>? m_ack;
    private int m_acked;

    internal SocketIoEvent(string name, JsonElement[] args, Action<object?[]>? ack)
    {
        Name = name;
        Args = args;
        m_ack = ack;
    }

    public string Name { get; }

    public JsonElement[] Args { get; }

    public bool WantsAck => m_ack is not null;

    /// <summary>Answers the client's acknowledgement callback once; later calls and events without one do nothing.</summary>
    public void Ack(params object?[] args)
    {
        if (m_ack is null || Interlocked.Exchange(ref m_acked, 1) != 0) return;
        m_ack(args);
    }

    public string? StringArg(int i) => JsonArgs.String(Args, i);

    /// <summary>An integer argument; numbers and numeric strings are accepted.</summary>
    public int? IntArg(int i) => JsonArgs.Int(Args, i);

    /// <summary>A boolean argument; null when it is missing or not true or false.</summary>
    public bool? BoolArg(int i) => JsonArgs.Bool(Args, i);

    /// <summary>An array of integers; null when the argument is missing, not an array, or holds a non-integer.</summary>
    public int[]? IntArrayArg(int i) => JsonArgs.IntArray(Args, i);
}
