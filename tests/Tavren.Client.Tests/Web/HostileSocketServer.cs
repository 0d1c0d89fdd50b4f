/*
 * Plays the server's side of a WebSocket conversation and then floods the client, while tests read
 * its counters. The constructor starts AcceptLoop in the background, and each accepted socket runs
 * Serve: HTTP upgrade, open packet, namespace connect, then WriteHostile until the client leaves
 * or Dispose cancels. Header builds the frame prefixes for everything sent after the upgrade.
 * Connection tasks and the test thread share the counters, so they go through Interlocked and
 * Volatile.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// A Socket.IO server on a free loopback port, written from the wire up (WebSocket handshake,
/// Engine.IO open, the namespace's connect), that turns hostile once the namespace is joined:
/// it writes one message of <see cref="MessageBytes"/> bytes, or one that never ends (fragments
/// without a final one), for as long as the client reads. It counts what it wrote.
/// </summary>
internal sealed class HostileSocketServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Raised after a write has completed, so bytes still waiting to be accepted by the stream are
    /// not in it.
    /// </summary>
    private long m_written;
    private int m_connections;
    private int m_ended;

    /// <summary>
    /// ManyEvents wins over Endless, and messageBytes matters when neither is set. The properties
    /// are filled before the accept loop starts, because Serve reads them from other threads.
    /// </summary>
    public HostileSocketServer(long messageBytes, bool endless, bool manyEvents = false)
    {
        ManyEvents = manyEvents;
        MessageBytes = messageBytes;
        Endless = endless;
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    public long MessageBytes { get; }

    public bool Endless { get; }

    /// <summary>Small valid events, one after another without end, instead of one large message.</summary>
    public bool ManyEvents { get; }

    /// <summary>Bytes of the hostile message written so far, over every connection.</summary>
    public long Written => Interlocked.Read(ref m_written);

    /// <summary>Connections that joined the namespace.</summary>
    public int Connections => Volatile.Read(ref m_connections);

    /// <summary>Connections the client closed while the hostile message was being written.</summary>
    public int Ended => Volatile.Read(ref m_ended);

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_listener.AcceptSocketAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using var _ = socket;
        // The socket is disposed by its own using, after the stream, so the stream must not own
        // it.
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        var token = m_stop.Token;
        try
        {
            var key = await ReadHandshake(stream, token);
            // The WebSocket handshake's proof: the client's key joined to the protocol's fixed
            // GUID, hashed with SHA-1 and sent as Base64. A client drops the connection if it does
            // not match.
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"), token);
            // The leading 0 is Engine.IO's open packet, and the empty upgrades list offers no
            // other transport. No ping is ever sent; the announced 25 s interval plus 60 s timeout
            // leaves the tests time to finish.
            await WriteText(stream, "0{\"sid\":\"hostile\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":60000,\"maxPayload\":1000000}", token);
            // the namespace's connect, then the hostile message
            while (true)
            {
                // Packets that do not start with 40, the namespace connect, are read and dropped.
                var packet = await ReadText(stream, token);
                if (packet.StartsWith("40", StringComparison.Ordinal))
                {
                    // "40/channel," gives "/channel" and the answer 40/channel,{"sid":"s1"}; a
                    // bare "40" is answered without a namespace. Everything after the 40 is taken
                    // as the name.
                    var nsp = packet.Length > 2 ? packet[2..].TrimEnd(',') : "";
                    await WriteText(stream, "40" + (nsp.Length > 0 ? nsp + "," : "") + "{\"sid\":\"s1\"}", token);
                    break;
                }
            }
            Interlocked.Increment(ref m_connections);
            await WriteHostile(stream, token);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // Reached when a write or read fails because the client has gone, or by the exception
            // WriteHostile throws at an orderly close. Cancellation is caught apart, so the
            // server's own stop is not counted.
            Interlocked.Increment(ref m_ended);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Does not return normally: each of its three ways to write ends in an exception, which Serve
    /// sorts into a client's departure or a cancellation.
    /// </summary>
    private async Task WriteHostile(NetworkStream stream, CancellationToken token)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        if (ManyEvents)
        {
            // The event is 13 bytes and its header 2, so a block of 1000 is 15000 bytes. Sending
            // them in one write lets the events outrun the client's main thread.
            var one = Encoding.ASCII.GetBytes("42[\"state\",1]");
            var block = new MemoryStream();
            for (int i = 0; i < 1000; i++)
            {
                block.Write(Header(0x81, one.Length));
                block.Write(one);
            }
            var bytes = block.ToArray();
            while (true)
            {
                await stream.WriteAsync(bytes, token);
                Interlocked.Add(ref m_written, bytes.Length);
            }
        }
        // 0x01 is a text frame and 0x00 a continuation, both without the final bit 0x80. No header
        // tells the total size, so the client has to add up the fragments itself.
        if (Endless)
        {
            // a text fragment, then continuations, none of them final
            await stream.WriteAsync(Header(0x01, chunk.Length), token);
            await stream.WriteAsync(chunk, token);
            while (true)
            {
                await stream.WriteAsync(Header(0x00, chunk.Length), token);
                await stream.WriteAsync(chunk, token);
                Interlocked.Add(ref m_written, chunk.Length);
            }
        }
        var head = Encoding.ASCII.GetBytes("42[\"state\",\"");
        // The full length is announced before any filler, so a client can refuse the message from
        // its header alone. Head and tail take 12 and 2 bytes, so MessageBytes must be at least
        // 14.
        await stream.WriteAsync(Header(0x81, MessageBytes), token);
        await stream.WriteAsync(head, token);
        var tail = Encoding.ASCII.GetBytes("\"]");
        for (long left = MessageBytes - head.Length - tail.Length; left > 0; left -= chunk.Length)
        {
            // The last round sends the remainder: for 204800 bytes the filler is 204786, three
            // full chunks and then 8178.
            var n = (int)Math.Min(left, chunk.Length);
            await stream.WriteAsync(chunk.AsMemory(0, n), token);
            Interlocked.Add(ref m_written, n);
        }
        await stream.WriteAsync(tail, token);
        // then wait for the client to go
        var buffer = new byte[1024];
        while (await stream.ReadAsync(buffer, token) > 0)
        {
        }
        // Turns an orderly close, seen as a read of zero bytes, into the exception that Serve
        // counts.
        throw new EndOfStreamException();
    }

    /// <summary>
    /// Builds an unmasked frame header, as servers send it, in the shortest of three forms: length
    /// 13 takes 2 bytes; 200 takes 4, with the marker 126 and a big-endian 16-bit length; 65536
    /// takes 10, with the marker 127 and 64 bits.
    /// </summary>
    private static byte[] Header(byte first, long length)
    {
        if (length < 126) return [first, (byte)length];
        if (length <= ushort.MaxValue)
        {
            var h = new byte[4];
            h[0] = first;
            h[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(2), (ushort)length);
            return h;
        }
        var big = new byte[10];
        big[0] = first;
        big[1] = 127;
        BinaryPrimitives.WriteInt64BigEndian(big.AsSpan(2), length);
        return big;
    }

    private static async Task WriteText(NetworkStream stream, string text, CancellationToken token)
    {
        // The frame length counts encoded bytes, not characters, so the text is encoded first.
        var payload = Encoding.UTF8.GetBytes(text);
        await stream.WriteAsync(Header(0x81, payload.Length), token);
        await stream.WriteAsync(payload, token);
    }

    /// <summary>
    /// Reads one byte at a time so that nothing past the blank line is consumed; what follows
    /// already belongs to the client's first frame. A request without the key ends like a closed
    /// connection.
    /// </summary>
    private static async Task<string> ReadHandshake(NetworkStream stream, CancellationToken token)
    {
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, token) == 0) throw new EndOfStreamException();
            request.Append((char)one[0]);
        }
        foreach (var line in request.ToString().Split("\r\n"))
        {
            if (line.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase)) return line["Sec-WebSocket-Key:".Length..].Trim();
        }
        throw new EndOfStreamException();
    }

    /// <summary>One client frame (masked, as clients send them), its payload as text.</summary>
    private static async Task<string> ReadText(NetworkStream stream, CancellationToken token)
    {
        var head = new byte[2];
        await stream.ReadExactlyAsync(head, token);
        // The low seven bits hold the length, or 126 or 127 when it follows in 2 or 8 bytes; the
        // top bit tells whether a mask follows.
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            var ext = new byte[2];
            await stream.ReadExactlyAsync(ext, token);
            length = BinaryPrimitives.ReadUInt16BigEndian(ext);
        }
        else if (length == 127)
        {
            var ext = new byte[8];
            await stream.ReadExactlyAsync(ext, token);
            length = BinaryPrimitives.ReadInt64BigEndian(ext);
        }
        var mask = new byte[4];
        if ((head[1] & 0x80) != 0) await stream.ReadExactlyAsync(mask, token);
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, token);
        // The four mask bytes repeat over the payload, so byte 5 is undone with mask[1].
        for (var i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
        return Encoding.UTF8.GetString(payload);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        m_stop.Dispose();
    }
}
