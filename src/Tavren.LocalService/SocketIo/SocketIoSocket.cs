using System.Collections.Concurrent;
using System.Text.Json;
using TavrenWeb.Model;

namespace Tavren.LocalService.SocketIo;

/// <summary>One client's connection to one namespace. Emitting is thread-safe and keeps order.</summary>
public sealed class SocketIoSocket
{
    private readonly EngineIoConnection m_connection;
    private readonly ConcurrentDictionary<long, Action<JsonElement[]>> m_pendingAcks = new();
    private long m_nextAckId;
    private int m_connected = 1;

    internal SocketIoSocket(EngineIoConnection connection, ISocketIoNamespace handler, string id)
    {
        m_connection = connection;
        Handler = handler;
        Id = id;
    }

    /// <summary>The namespace socket id sent to the client in the CONNECT answer.</summary>
    public string Id { get; }

    public string Namespace => Handler.Name;

    /// <summary>The Engine.IO session id of the underlying connection.</summary>
    public string EngineId => m_connection.Sid;

    public bool Connected => Volatile.Read(ref m_connected) == 1;

    /// <summary>State the namespace handler keeps for this socket.</summary>
    public object? State { get; set; }

    internal ISocketIoNamespace Handler { get; }

    /// <summary>Emits an event with positional arguments (serialized with System.Text.Json).</summary>
    public void Emit(string eventName, params object?[] args)
    {
        if (!Connected) return;
        m_connection.Send(SocketIoWire.EventText(Namespace, null, eventName, args));
    }

    /// <summary>Emits an event and asks the client for an acknowledgement.</summary>
    public void EmitWithAck(string eventName, Action<JsonElement[]> onAck, params object?[] args)
    {
        if (!Connected) return;
        long id = Interlocked.Increment(ref m_nextAckId);
        m_pendingAcks[id] = onAck;
        m_connection.Send(SocketIoWire.EventText(Namespace, id, eventName, args));
    }

    /// <summary>Sends a pre-encoded EVENT packet (see <see cref="SocketIoWire.EventText"/>); for broadcasting one encoding to many sockets.</summary>
    public void SendRaw(string engineText)
    {
        if (Connected) m_connection.Send(engineText);
    }

    /// <summary>Disconnects the socket from its namespace; the client sees "io server disconnect" and does not reconnect.</summary>
    public void Disconnect()
    {
        if (!Connected) return;
        m_connection.Send("4" + new SocketIoPacket(SocketIoPacketType.Disconnect, Namespace, null, null));
        m_connection.RemoveSocket(this, "server namespace disconnect");
    }

    /// <summary>Drops the whole transport without a goodbye, as a network failure would; the client reconnects.</summary>
    public void CloseTransport() => m_connection.Abort("server dropped the transport");

    internal void OnAck(long id, JsonElement[] args)
    {
        if (m_pendingAcks.TryRemove(id, out var callback)) callback(args);
    }

    internal bool MarkDisconnected() => Interlocked.Exchange(ref m_connected, 0) == 1;
}

/// <summary>Encodes packets as Engine.IO message text.</summary>
public static class SocketIoWire
{
    /// <summary>The Engine.IO message text ("4" + Socket.IO EVENT packet) of an event.</summary>
    public static string EventText(string nsp, long? ackId, string eventName, object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = eventName;
        Array.Copy(args, 0, all, 1, args.Length);
        return MessageText("42", nsp, ackId, JsonSerializer.Serialize(all, WebJson.Options));
    }

    internal static string AckText(string nsp, long ackId, object?[] args) =>
        MessageText("43", nsp, ackId, JsonSerializer.Serialize(args, WebJson.Options));

    /// <summary>"4" + packet type, "[/nsp,][ack id]JSON" in one string.</summary>
    private static string MessageText(string prefix, string nsp, long? ackId, string json) =>
        string.Concat(prefix, nsp == SocketIoPacket.DefaultNamespace ? "" : nsp + ",", ackId?.ToString(System.Globalization.CultureInfo.InvariantCulture), json);
}
