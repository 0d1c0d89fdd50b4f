using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Tavren.Benchmarks;

/// <summary>
/// A raw WebSocket speaking Engine.IO 4 / Socket.IO 5 text frames, the load drivers' clients'
/// shared transport: one sender at a time, one receive buffer, no client library in between.
/// </summary>
internal sealed class SocketIoSocket(int bufferSize)
{
    private readonly ClientWebSocket m_socket = new();
    private readonly SemaphoreSlim m_sending = new(1, 1);
    private readonly byte[] m_buffer = new byte[bufferSize];

    /// <summary>The WebSocket address of the Socket.IO endpoint of a service at <paramref name="url"/> (http://HOST:PORT).</summary>
    public static Uri EndpointOf(string url) =>
        new(url.Replace("http", "ws", StringComparison.Ordinal).TrimEnd('/') + "/socket.io/?EIO=4&transport=websocket");

    public WebSocketState State => m_socket.State;

    /// <summary>Opens the socket, then the namespace <paramref name="ns"/> ("/echo").</summary>
    public async Task ConnectAsync(Uri uri, string ns, CancellationToken ct)
    {
        await m_socket.ConnectAsync(uri, ct);
        string open = await ReceiveTextAsync(ct);
        if (!open.StartsWith('0')) throw new InvalidOperationException("no Engine.IO open packet: " + open);
        await SendTextAsync("40" + ns + ",", ct);
        string connected = await ReceiveTextAsync(ct);
        if (!connected.StartsWith("40" + ns + ",", StringComparison.Ordinal)) throw new InvalidOperationException("no namespace connect: " + connected);
    }

    /// <summary>Drops the connection without the closing handshake (the run is over).</summary>
    public void Abort() => m_socket.Abort();

    public async Task SendTextAsync(string text, CancellationToken ct)
    {
        byte[] bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        await m_sending.WaitAsync(ct);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, bytes);
            await m_socket.SendAsync(bytes.AsMemory(0, n), WebSocketMessageType.Text, true, ct);
        }
        finally
        {
            m_sending.Release();
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public async Task<string> ReceiveTextAsync(CancellationToken ct)
    {
        int length = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            if (length == m_buffer.Length) throw new InvalidOperationException("a message longer than the receive buffer");
            r = await m_socket.ReceiveAsync(m_buffer.AsMemory(length), ct);
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by the server");
            length += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(m_buffer, 0, length);
    }
}
