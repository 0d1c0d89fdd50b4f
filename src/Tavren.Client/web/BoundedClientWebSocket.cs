using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Logging;
using SocketIOClient.Transport;
using Tavren.Engine;

namespace TavrenWeb.Net;

/// <summary>
/// The WebSocket under the SocketIOClient package's transport, on the runtime's
/// <see cref="ClientWebSocket"/>, reading each message whole before handing it on, but never more
/// than <see cref="MaxMessageBytes"/> of one message, its fragments counted together. A longer
/// message, or one whose final fragment never comes, closes the connection there: the package
/// hears of it as a failed transport, and <see cref="MessageTooLarge"/> tells the game socket why.
/// So a server cannot make the App hold a message of any size in memory.
/// </summary>
internal sealed class BoundedClientWebSocket : IClientWebSocket
{
    private const int ReceiveChunk = 16 * 1024;

    // fetched on use, so a log configured after the first socket still gets its lines
    private static ILogger ms_log => Log.For<BoundedClientWebSocket>();

    private readonly ClientWebSocket m_ws = new();
    private readonly Broadcast<string> m_text = new();
    private readonly Broadcast<byte[]> m_bytes = new();
    private readonly CancellationTokenSource m_listen = new();
    private readonly SemaphoreSlim m_sendLock = new(1, 1);
    private int m_disposed;

    public BoundedClientWebSocket(long maxMessageBytes, Action<string>? messageTooLarge = null)
    {
        MaxMessageBytes = Math.Max(1, maxMessageBytes);
        MessageTooLarge = messageTooLarge;
    }

    /// <summary>The most bytes of one message this socket reads.</summary>
    public long MaxMessageBytes { get; }

    /// <summary>Told (on a network thread) why the connection was closed when a message was too large.</summary>
    public Action<string>? MessageTooLarge { get; }

    public IObservable<string> TextObservable => m_text;

    public IObservable<byte[]> BytesObservable => m_bytes;

    public void AddHeader(string key, string val) => m_ws.Options.SetRequestHeader(key, val);

    public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        await m_ws.ConnectAsync(uri, cancellationToken).ConfigureAwait(false);
        _ = Task.Run(ListenAsync, CancellationToken.None);
    }

    public async Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken)
    {
        var messageType = type == TransportMessageType.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
        await m_sendLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await m_ws.SendAsync(bytes, messageType, endOfMessage, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            m_sendLock.Release();
        }
    }

    public async Task DisconnectAsync(CancellationToken cancellationToken)
    {
        m_listen.Cancel();
        if (m_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            // a server that does not answer the close (or never stops sending) is not waited for
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            patience.CancelAfter(TimeSpan.FromSeconds(2));
            try
            {
                await m_ws.CloseAsync(WebSocketCloseStatus.NormalClosure, string.Empty, patience.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                m_ws.Abort();
            }
        }
    }

    private async Task ListenAsync()
    {
        var chunk = new byte[ReceiveChunk];
        var message = new MemoryStream();
        try
        {
            while (!m_listen.IsCancellationRequested)
            {
                var result = await m_ws.ReceiveAsync(chunk.AsMemory(), m_listen.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Fail(new WebSocketException(WebSocketError.ConnectionClosedPrematurely, "the server closed the connection"));
                    return;
                }
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    TooLarge(message.Length + result.Count, result.EndOfMessage);
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text)
                    m_text.Next(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                else
                    m_bytes.Next(message.ToArray());
                // a message near the limit does not keep its buffer for every later small one
                if (message.Capacity > 64 * 1024) message = new MemoryStream();
                else message.SetLength(0);
            }
        }
        catch (OperationCanceledException) when (m_listen.IsCancellationRequested)
        {
            // disconnected on purpose
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            Fail(e);
        }
    }

    private void TooLarge(long seen, bool ended)
    {
        var reason = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "the game server sent a message larger than {0} bytes{1}; the connection was closed", MaxMessageBytes, ended ? "" : " (still not ended)");
        ms_log.LogWarning("socket message of {Seen} bytes or more refused (at most {Max}): closing the connection", seen, MaxMessageBytes);
        // no close handshake: it would mean reading the rest of the message first
        m_ws.Abort();
        MessageTooLarge?.Invoke(reason);
        Fail(new WebSocketException(WebSocketError.Faulted, reason));
    }

    private void Fail(Exception e)
    {
        if (m_listen.IsCancellationRequested) return;
        m_text.Fail(e);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        m_listen.Cancel();
        m_ws.Dispose();
        m_listen.Dispose();
        m_sendLock.Dispose();
    }

    /// <summary>The observers of one kind of message; safe to use from any thread.</summary>
    private sealed class Broadcast<T> : IObservable<T>
    {
        private readonly object m_lock = new();
        private IObserver<T>[] m_observers = [];
        private bool m_ended;

        public IDisposable Subscribe(IObserver<T> observer)
        {
            lock (m_lock)
            {
                if (!m_ended) m_observers = [.. m_observers, observer];
            }
            return new Unsubscriber(this, observer);
        }

        private IObserver<T>[] Observers
        {
            get
            {
                lock (m_lock) return m_ended ? [] : m_observers;
            }
        }

        public void Next(T value)
        {
            foreach (var o in Observers) o.OnNext(value);
        }

        public void Fail(Exception e)
        {
            IObserver<T>[] observers;
            lock (m_lock)
            {
                if (m_ended) return;
                m_ended = true;
                observers = m_observers;
                m_observers = [];
            }
            foreach (var o in observers) o.OnError(e);
        }

        private void Remove(IObserver<T> observer)
        {
            lock (m_lock) m_observers = m_observers.Where(o => !ReferenceEquals(o, observer)).ToArray();
        }

        private sealed class Unsubscriber(Broadcast<T> owner, IObserver<T> observer) : IDisposable
        {
            public void Dispose() => owner.Remove(observer);
        }
    }
}
