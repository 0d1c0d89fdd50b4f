using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Tavren.LocalService.SocketIo;

/// <summary>
/// One Engine.IO (protocol 4) session over a WebSocket: the open packet, the server's pings and the
/// client's pongs, and the Socket.IO packets carried in message packets. Sends from any thread are
/// safe and keep their order: they queue, and the first sender to find nobody writing writes the
/// queue out on its own thread (no thread waits for work and no hop per message), until it is empty.
/// </summary>
internal sealed class EngineIoConnection
{
    private readonly WebSocket m_ws;
    private readonly SocketIoServer m_server;
    private readonly ILogger m_log;
    private readonly ConcurrentQueue<byte[]> m_outbox = new();
    private readonly ConcurrentDictionary<string, SocketIoSocket> m_sockets = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource m_closed = new();
    private readonly List<SocketIoPacket> m_early = []; // receive loop only
    private TaskCompletionSource? m_pong;
    private int m_writing; // 1 while one thread writes the queue out
    private byte[]? m_lastNspBytes; // receive loop only: the namespace of the last event, as sent
    private string m_lastNsp = SocketIoPacket.DefaultNamespace;
    private readonly string?[] m_eventNames = new string?[EventNamesKept]; // receive loop only
    private int m_nextEventName; // receive loop only
    private long m_queuedBytes;
    private int m_earlyBytes; // receive loop only
    private int m_aborted;
    private string m_closeReason = "transport close";
    private double m_permits = double.NaN; // receive loop only: Socket.IO packets the session may send now
    private long m_permitsAt; // receive loop only
    private long m_dropped; // receive loop only

    public EngineIoConnection(WebSocket ws, SocketIoServer server, string sid, ILogger log)
    {
        m_ws = ws;
        m_server = server;
        m_log = log;
        Sid = sid;
    }

    public string Sid { get; }

    /// <summary>The language the client asked for in its handshake (<see cref="PlayerText.LanguageOf"/>).</summary>
    public string Language { get; init; } = PlayerText.Mongolian;

    /// <summary>What one queued message costs beyond its bytes (array header, queue node).</summary>
    private const int MessageOverhead = 64;

    /// <summary>Event names read from a client that are kept to be used again: a game's client sends a few, over and over.</summary>
    private const int EventNamesKept = 8;

    private static readonly byte[] s_ping = "2"u8.ToArray();

    private static long QueuedSize(byte[] message) => message.Length + MessageOverhead;

    /// <summary>Queues one Engine.IO message, as UTF-8; the array is sent as it is, later (it may be shared, never changed).</summary>
    public void Send(byte[] engineMessage)
    {
        if (m_closed.IsCancellationRequested) return;
        if (Interlocked.Add(ref m_queuedBytes, QueuedSize(engineMessage)) > m_server.Options.MaxQueuedBytes)
        {
            m_log.LogWarning("Engine.IO session {Sid}: the client reads nothing, dropped", Sid);
            Abort("send queue overflow");
            return;
        }
        m_outbox.Enqueue(engineMessage);
        if (Interlocked.CompareExchange(ref m_writing, 1, 0) == 0) _ = WriteQueueAsync();
    }

    public void SendText(string engineText) => Send(Encoding.UTF8.GetBytes(engineText));

    public async Task RunAsync(CancellationToken aborted)
    {
        var o = m_server.Options;
        string open = "0" + JsonSerializer.Serialize(new OpenPacket(Sid, [], (int)o.PingInterval.TotalMilliseconds, (int)o.PingTimeout.TotalMilliseconds, o.MaxPayload));
        SendText(open);
        using var link = CancellationTokenSource.CreateLinkedTokenSource(aborted, m_closed.Token);
        // Receives and sends are ended by aborting the socket, not by a token on each of them
        // (which registers and unregisters a callback per message).
        using var abortOnDrop = aborted.Register(static c => ((EngineIoConnection)c!).Abort("transport close"), this);
        var heartbeat = HeartbeatAsync(link.Token);
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
        {
            // transport gone; the reason was recorded by whoever closed it
        }
        finally
        {
            Shutdown();
            await Quiet(heartbeat);
            // a write still under way stops before its next message, or fails on the disposed socket
            for (int i = 0; i < 100 && Volatile.Read(ref m_writing) != 0; i++) await Task.Delay(10, CancellationToken.None);
            foreach (var socket in m_sockets.Values) RemoveSocket(socket, m_closeReason);
            if (m_ws.State == WebSocketState.Open)
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    await m_ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException) { }
            }
            m_ws.Dispose();
            // cancelled above, so a late Send or Abort from another thread only reads or skips it
            m_closed.Dispose();
        }
    }

    /// <summary>Ends the session at once (no close handshake); sockets see <paramref name="reason"/>.</summary>
    public void Abort(string reason)
    {
        // The first reason stands: aborting makes the pending send fail too.
        if (Interlocked.Exchange(ref m_aborted, 1) != 0 || m_closed.IsCancellationRequested) return;
        m_closeReason = reason;
        Shutdown();
        m_ws.Abort();
    }

    private void Shutdown()
    {
        try { m_closed.Cancel(); } catch (ObjectDisposedException) { }
    }

    private static async Task Quiet(Task t)
    {
        try { await t; } catch { /* loop ended with the transport */ }
    }

    /// <summary>Writes the queue out until it is empty; runs while <see cref="m_writing"/> is 1, on the thread that set it.</summary>
    private async Task WriteQueueAsync()
    {
        try
        {
            while (true)
            {
                while (m_outbox.TryDequeue(out var message))
                {
                    Interlocked.Add(ref m_queuedBytes, -QueuedSize(message));
                    if (m_closed.IsCancellationRequested) throw new OperationCanceledException();
                    await m_ws.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
                }
                Volatile.Write(ref m_writing, 0);
                // a sender that queued after the last dequeue found the flag still set: take its text too
                if (m_outbox.IsEmpty || Interlocked.CompareExchange(ref m_writing, 1, 0) != 0) return;
            }
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Volatile.Write(ref m_writing, 0);
            Abort("transport error");
        }
    }

    /// <summary>
    /// Ping, then wait for the pong; the next ping follows one interval after the pong, so the gap
    /// between two pings stays under interval + timeout as clients expect.
    /// </summary>
    private async Task HeartbeatAsync(CancellationToken ct)
    {
        var o = m_server.Options;
        while (!ct.IsCancellationRequested)
        {
            await Task.Delay(o.PingInterval, ct);
            var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref m_pong, pong);
            Send(s_ping);
            try
            {
                await pong.Task.WaitAsync(o.PingTimeout, ct);
            }
            catch (TimeoutException)
            {
                m_log.LogDebug("Engine.IO session {Sid}: no pong within {Timeout}", Sid, o.PingTimeout);
                Abort("ping timeout");
                return;
            }
        }
    }

    private async Task ReceiveLoopAsync()
    {
        int max = m_server.Options.MaxPayload;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            while (m_ws.State == WebSocketState.Open)
            {
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await m_ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                    if (length > max)
                    {
                        m_closeReason = "message too big";
                        await m_ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "payload above maxPayload", CancellationToken.None);
                        return;
                    }
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);

                if (r.MessageType == WebSocketMessageType.Close)
                {
                    m_closeReason = "transport close";
                    return;
                }
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    // Binary attachments are not used by these games.
                    m_log.LogDebug("Engine.IO session {Sid}: binary frame ignored", Sid);
                    continue;
                }
                if (!OnMessage(buffer.AsMemory(0, length))) return;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Handles one Engine.IO message as received: an EVENT of a connected namespace (nearly every
    /// message) is read from the UTF-8 bytes as they are; anything else as text.
    /// </summary>
    private bool OnMessage(ReadOnlyMemory<byte> message)
    {
        var b = message.Span;
        if (b.Length > 0 && b[0] == (byte)'4' && !TakePermit()) return Dropped();
        if (b.Length > 2 && b[0] == (byte)'4' && b[1] == (byte)'2' && TryEventBytes(message) is { } handled) return handled;
        return OnText(Encoding.UTF8.GetString(b));
    }

    /// <summary>One Socket.IO packet of the session's rate (a burst, then a steady rate); false past it.</summary>
    private bool TakePermit()
    {
        var o = m_server.Options;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        m_permits = double.IsNaN(m_permits)
            ? o.EventBurst
            : Math.Min(o.EventBurst, m_permits + System.Diagnostics.Stopwatch.GetElapsedTime(m_permitsAt, now).TotalSeconds * o.EventsPerSecond);
        m_permitsAt = now;
        if (m_permits < 1) return false;
        m_permits -= 1;
        return true;
    }

    /// <summary>A packet past the rate is dropped; a session that keeps sending at that pace is closed. False ends it.</summary>
    private bool Dropped()
    {
        var o = m_server.Options;
        if (m_dropped++ == 0)
            m_log.LogWarning("Engine.IO session {Sid}: more than {Rate} packets a second; the excess is dropped", Sid, o.EventsPerSecond);
        if (m_dropped <= 10L * o.EventBurst) return true;
        m_log.LogWarning("Engine.IO session {Sid}: closed after {Dropped} packets over the rate", Sid, m_dropped);
        m_closeReason = "event flood";
        return false;
    }

    /// <summary>
    /// "42[/nsp,][ack id][JSON]" read in place; null when it needs the text path (a namespace not
    /// connected yet, whose events wait, or one with a query).
    /// </summary>
    private bool? TryEventBytes(ReadOnlyMemory<byte> message)
    {
        var b = message.Span;
        int i = 2;
        string nsp = SocketIoPacket.DefaultNamespace;
        if (b[i] == (byte)'/')
        {
            int comma = b[i..].IndexOf((byte)',');
            if (comma < 0) return null;
            var name = b.Slice(i, comma);
            if (name.Contains((byte)'?')) return null;
            if (m_lastNspBytes is null || !name.SequenceEqual(m_lastNspBytes))
            {
                m_lastNspBytes = name.ToArray();
                m_lastNsp = Encoding.UTF8.GetString(name);
            }
            nsp = m_lastNsp;
            i += comma + 1;
        }
        if (!m_sockets.TryGetValue(nsp, out var socket)) return null;
        long? ackId = null;
        int digits = 0;
        while (i + digits < b.Length && char.IsAsciiDigit((char)b[i + digits])) digits++;
        if (digits > 0)
        {
            if (digits > 18) return null;
            long id = 0;
            for (int k = 0; k < digits; k++) id = id * 10 + (b[i + k] - '0');
            ackId = id;
            i += digits;
        }
        if (!TryParseEvent(message[i..], out var eventName, out var args))
        {
            m_closeReason = "parse error";
            return false;
        }
        Dispatch(socket, nsp, ackId, eventName, args);
        return true;
    }

    /// <summary>Handles one Engine.IO packet; false ends the session.</summary>
    private bool OnText(string text)
    {
        if (text.Length == 0) return true;
        switch (text[0])
        {
            case '1': // close
                m_closeReason = "client close";
                return false;
            case '2': // ping from the client (probe during an upgrade): answer with the same payload
                SendText("3" + text[1..]);
                return true;
            case '3': // pong
                Volatile.Read(ref m_pong)?.TrySetResult();
                return true;
            case '4':
                return OnSocketIoPacket(text.AsSpan(1));
            case '5': // upgrade, noop
            case '6':
                return true;
            default:
                m_log.LogDebug("Engine.IO session {Sid}: unknown packet type '{Type}'", Sid, text[0]);
                m_closeReason = "parse error";
                return false;
        }
    }

    private bool OnSocketIoPacket(ReadOnlySpan<char> text)
    {
        if (SocketIoPacket.TryParse(text) is not { } p)
        {
            m_closeReason = "parse error";
            return false;
        }
        switch (p.Type)
        {
            case SocketIoPacketType.Connect:
                OnConnect(p);
                return true;
            case SocketIoPacketType.Disconnect:
                if (m_sockets.TryGetValue(p.Namespace, out var leaving)) RemoveSocket(leaving, "client namespace disconnect");
                return true;
            case SocketIoPacketType.Event:
                return OnEvent(p);
            case SocketIoPacketType.Ack:
                return OnAck(p);
            case SocketIoPacketType.BinaryEvent:
            case SocketIoPacketType.BinaryAck:
                m_log.LogDebug("Engine.IO session {Sid}: binary Socket.IO packet ignored", Sid);
                return true;
            default:
                m_closeReason = "parse error";
                return false;
        }
    }

    private void OnConnect(SocketIoPacket p)
    {
        if (m_sockets.TryGetValue(p.Namespace, out var existing))
        {
            SendText("4" + new SocketIoPacket(SocketIoPacketType.Connect, p.Namespace, null, JsonSerializer.Serialize(new { sid = existing.Id })));
            return;
        }
        if (m_server.FindNamespace(p.Namespace) is not { } handler)
        {
            SendConnectError(p.Namespace, "Invalid namespace");
            return;
        }
        JsonElement? auth = null;
        if (p.Json is { Length: > 0 } json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                auth = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                SendConnectError(p.Namespace, "Invalid connect payload");
                return;
            }
        }
        var socket = new SocketIoSocket(this, handler, SocketIoServer.NewId());
        string? refusal;
        try
        {
            refusal = handler.Authorize(socket, auth);
        }
        catch (Exception ex)
        {
            m_log.LogError(ex, "Namespace {Nsp}: authorize failed", p.Namespace);
            refusal = "Internal error";
        }
        if (refusal is not null)
        {
            SendConnectError(p.Namespace, refusal);
            return;
        }
        m_sockets[p.Namespace] = socket;
        SendText("4" + new SocketIoPacket(SocketIoPacketType.Connect, p.Namespace, null, JsonSerializer.Serialize(new { sid = socket.Id })));
        Guard(p.Namespace, () => handler.OnConnected(socket));
        ReleaseEarly(p.Namespace, deliver: true);
    }

    private void SendConnectError(string nsp, string message)
    {
        ReleaseEarly(nsp, deliver: false);
        SendText("4" + new SocketIoPacket(SocketIoPacketType.ConnectError, nsp, null, JsonSerializer.Serialize(new { message })));
    }

    /// <summary>
    /// Some clients send their first events right behind the namespace CONNECT, before its answer and
    /// even ahead of it on the wire; those few packets wait here for the CONNECT of their namespace.
    /// A client that sends more than a few ends its session.
    /// </summary>
    private const int MaxEarlyPackets = 32;

    private bool HoldEarly(SocketIoPacket p)
    {
        int size = (p.Json?.Length ?? 0) * sizeof(char) + MessageOverhead;
        if (m_early.Count >= MaxEarlyPackets || m_earlyBytes + size > m_server.Options.MaxEarlyBytes)
        {
            m_log.LogWarning("Engine.IO session {Sid}: too much sent ahead of the namespace connect, dropped", Sid);
            m_closeReason = "early packet overflow";
            return false;
        }
        m_earlyBytes += size;
        m_early.Add(p);
        return true;
    }

    private void ReleaseEarly(string nsp, bool deliver)
    {
        if (m_early.Count == 0) return;
        var held = m_early.Where(e => e.Namespace == nsp).ToList();
        m_early.RemoveAll(e => e.Namespace == nsp);
        foreach (var e in held) m_earlyBytes -= (e.Json?.Length ?? 0) * sizeof(char) + MessageOverhead;
        if (!deliver) return;
        foreach (var e in held) OnSocketIoPacket(e.ToString());
    }

    private bool OnEvent(SocketIoPacket p)
    {
        if (!m_sockets.TryGetValue(p.Namespace, out var socket)) return HoldEarly(p);
        if (string.IsNullOrEmpty(p.Json) || !TryParseEvent(Encoding.UTF8.GetBytes(p.Json), out var name, out var args))
        {
            m_closeReason = "parse error";
            return false;
        }
        Dispatch(socket, p.Namespace, p.AckId, name, args);
        return true;
    }

    private void Dispatch(SocketIoSocket socket, string nsp, long? ackId, JsonElement name, JsonElement[] args)
    {
        Action<object?[]>? ack = null;
        if (ackId is { } id) ack = answer => Send(SocketIoWire.AckBytes(nsp, id, answer));
        var ev = new SocketIoEvent(EventName(name), args, ack);
        try
        {
            socket.Handler.OnEvent(socket, ev);
        }
        catch (Exception ex)
        {
            m_log.LogError(ex, "Namespace {Nsp}: handler failed", nsp);
        }
    }

    private bool OnAck(SocketIoPacket p)
    {
        if (p.AckId is not { } id || !TryParseArray(p.Json, out var items))
        {
            m_closeReason = "parse error";
            return false;
        }
        if (!m_sockets.TryGetValue(p.Namespace, out var socket)) return HoldEarly(p);
        Guard(p.Namespace, () => socket.OnAck(id, items));
        return true;
    }

    private static bool TryParseArray(string? json, out JsonElement[] items)
    {
        items = [];
        return !string.IsNullOrEmpty(json) && TryParseArray(Encoding.UTF8.GetBytes(json), out items);
    }

    /// <summary>The name of an event, as a string kept from an earlier event of this client when it is the same.</summary>
    private string EventName(JsonElement name)
    {
        foreach (var kept in m_eventNames)
            if (kept is not null && name.ValueEquals(kept)) return kept;
        string read = name.GetString()!;
        m_eventNames[m_nextEventName] = read;
        m_nextEventName = (m_nextEventName + 1) % EventNamesKept;
        return read;
    }

    /// <summary>
    /// An EVENT's JSON array: its name (a string) and its arguments, which share one copy of the
    /// bytes, so the buffer may be reused.
    /// </summary>
    private static bool TryParseEvent(ReadOnlyMemory<byte> json, out JsonElement name, out JsonElement[] args)
    {
        name = default;
        args = [];
        if (json.IsEmpty) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array || doc.RootElement.GetArrayLength() == 0) return false;
            var root = doc.RootElement.Clone();
            var items = root.EnumerateArray();
            items.MoveNext();
            name = items.Current;
            if (name.ValueKind != JsonValueKind.String) return false;
            int count = root.GetArrayLength() - 1;
            if (count == 0) return true;
            args = new JsonElement[count];
            int i = 0;
            while (items.MoveNext()) args[i++] = items.Current;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The elements of a JSON array; they share one copy of the bytes, so the buffer may be reused.</summary>
    private static bool TryParseArray(ReadOnlyMemory<byte> json, out JsonElement[] items)
    {
        items = [];
        if (json.IsEmpty) return false;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            var root = doc.RootElement.Clone();
            var list = new JsonElement[root.GetArrayLength()];
            int i = 0;
            foreach (var e in root.EnumerateArray()) list[i++] = e;
            items = list;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    internal void RemoveSocket(SocketIoSocket socket, string reason)
    {
        if (!m_sockets.TryRemove(new KeyValuePair<string, SocketIoSocket>(socket.Namespace, socket))) return;
        if (!socket.MarkDisconnected()) return;
        Guard(socket.Namespace, () => socket.Handler.OnDisconnected(socket, reason));
    }

    private void Guard(string nsp, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            m_log.LogError(ex, "Namespace {Nsp}: handler failed", nsp);
        }
    }

    private sealed record OpenPacket(
        [property: System.Text.Json.Serialization.JsonPropertyName("sid")] string Sid,
        [property: System.Text.Json.Serialization.JsonPropertyName("upgrades")] string[] Upgrades,
        [property: System.Text.Json.Serialization.JsonPropertyName("pingInterval")] int PingInterval,
        [property: System.Text.Json.Serialization.JsonPropertyName("pingTimeout")] int PingTimeout,
        [property: System.Text.Json.Serialization.JsonPropertyName("maxPayload")] int MaxPayload);
}
