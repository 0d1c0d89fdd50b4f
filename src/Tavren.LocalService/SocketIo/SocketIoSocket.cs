using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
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

    /// <summary>The language the client asked for in its handshake: "mn" or "en".</summary>
    public string Language => m_connection.Language;

    /// <summary>The event whose text arguments are shown to the player: worded in <see cref="Language"/> on the way out.</summary>
    public const string ErrorEvent = "Error";

    /// <summary>
    /// Emits an event with positional arguments (serialized with System.Text.Json). The texts of an
    /// <see cref="ErrorEvent"/> go out in the player's language (<see cref="PlayerText.Say"/>).
    /// </summary>
    public void Emit(string eventName, params object?[] args)
    {
        if (!Connected) return;
        if (eventName == ErrorEvent) args = Worded(Language, args);
        m_connection.Send(SocketIoWire.EventBytes(Namespace, null, eventName, args));
    }

    /// <summary>The arguments of a player-facing event with its texts in <paramref name="language"/>.</summary>
    public static object?[] Worded(string language, object?[] args)
    {
        var worded = (object?[])args.Clone();
        for (var i = 0; i < worded.Length; i++)
            if (worded[i] is string text) worded[i] = PlayerText.Say(language, text);
        return worded;
    }

    /// <summary>Emits an event whose arguments are JSON as received (a relay): they go out as they came, not serialized again.</summary>
    public void EmitJson(string eventName, IReadOnlyList<JsonElement> args)
    {
        if (!Connected) return;
        m_connection.Send(SocketIoWire.EventBytes(Namespace, null, eventName, args));
    }

    /// <summary>Emits an event and asks the client for an acknowledgement.</summary>
    public void EmitWithAck(string eventName, Action<JsonElement[]> onAck, params object?[] args)
    {
        if (!Connected) return;
        long id = Interlocked.Increment(ref m_nextAckId);
        m_pendingAcks[id] = onAck;
        m_connection.Send(SocketIoWire.EventBytes(Namespace, id, eventName, args));
    }

    /// <summary>
    /// Sends a pre-encoded EVENT packet (see <see cref="SocketIoWire.EventBytes(string, long?, string, object?[])"/>);
    /// for broadcasting one encoding to many sockets. The bytes are sent as they are later: do not change them.
    /// </summary>
    public void SendRaw(byte[] engineMessage)
    {
        if (Connected) m_connection.Send(engineMessage);
    }

    /// <summary>Disconnects the socket from its namespace; the client sees "io server disconnect" and does not reconnect.</summary>
    public void Disconnect()
    {
        if (!Connected) return;
        m_connection.SendText("4" + new SocketIoPacket(SocketIoPacketType.Disconnect, Namespace, null, null));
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

/// <summary>
/// Encodes packets as Engine.IO messages, in UTF-8 as they are sent: the packet's head and its JSON
/// are written straight into one reused buffer, with no text in between; the result is one exact
/// array, which a broadcast shares among its sockets.
/// </summary>
public static class SocketIoWire
{
    /// <summary>Past this the reused buffer of a thread is let go after use, so one big message does not stay.</summary>
    private const int KeptBufferBytes = 64 * 1024;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = WebJson.Options.Encoder,
        Indented = WebJson.Options.WriteIndented,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? s_buffer;
    [ThreadStatic] private static Utf8JsonWriter? s_writer;

    /// <summary>The Engine.IO message ("4" + Socket.IO EVENT packet) of an event, its arguments serialized with System.Text.Json.</summary>
    public static byte[] EventBytes(string nsp, long? ackId, string eventName, object?[] args) =>
        Encode("42", nsp, ackId, eventName, args, static (w, a) =>
        {
            foreach (var arg in a) JsonSerializer.Serialize(w, arg, WebJson.Options);
        });

    /// <summary>
    /// The Engine.IO message of an event whose arguments are JSON as it was received: each is
    /// written as its own bytes, not serialized again.
    /// </summary>
    public static byte[] EventBytes(string nsp, long? ackId, string eventName, IReadOnlyList<JsonElement> args) =>
        Encode("42", nsp, ackId, eventName, args, static (w, a) =>
        {
            for (int i = 0; i < a.Count; i++) w.WriteRawValue(JsonMarshal.GetRawUtf8Value(a[i]), skipInputValidation: true);
        });

    internal static byte[] AckBytes(string nsp, long ackId, object?[] args) =>
        Encode("43", nsp, ackId, null, args, static (w, a) =>
        {
            foreach (var arg in a) JsonSerializer.Serialize(w, arg, WebJson.Options);
        });

    /// <summary>"4" + packet type, "[/nsp,][ack id]" and the JSON array [name?, args...].</summary>
    private static byte[] Encode<TArgs>(string prefix, string nsp, long? ackId, string? eventName, TArgs args, Action<Utf8JsonWriter, TArgs> writeArgs)
    {
        var buffer = s_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        try
        {
            WriteText(buffer, prefix);
            if (nsp != SocketIoPacket.DefaultNamespace)
            {
                WriteText(buffer, nsp);
                WriteText(buffer, ",");
            }
            if (ackId is { } id)
            {
                var span = buffer.GetSpan(20);
                id.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
                buffer.Advance(written);
            }
            var w = s_writer;
            if (w is null) s_writer = w = new Utf8JsonWriter(buffer, s_writerOptions);
            else w.Reset(buffer);
            w.WriteStartArray();
            if (eventName is not null) w.WriteStringValue(eventName);
            writeArgs(w, args);
            w.WriteEndArray();
            w.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            if (buffer.Capacity > KeptBufferBytes)
            {
                s_buffer = null;
                s_writer = null;
            }
        }
    }

    private static void WriteText(ArrayBufferWriter<byte> buffer, string text)
    {
        int n = Encoding.UTF8.GetBytes(text, buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length)));
        buffer.Advance(n);
    }
}
