using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Transport;
using Tavren.Engine;

namespace TavrenWeb.Net
{
    /// <summary>
    /// <see cref="IGameSocket"/> on the SocketIOClient package: WebSocket transport only,
    /// automatic reconnection, one namespace. Events arrive on the package's threads and are
    /// posted to the main thread, in arrival order; the handler is looked up when the posted
    /// work runs, so nothing is delivered after <see cref="OffAll"/>.
    /// </summary>
    public sealed class SocketIoGameSocket : IGameSocket, IDisposable
    {
        public const string CONNECT = "connect";

        /// <summary>Raised here, not by a server, when an open connection drops (automatic
        /// reconnection goes on; "connect" follows when it succeeds).</summary>
        public const string LOST = "connection lost";

        // fetched on use, so a log configured after the first socket still gets its lines
        private static ILogger ms_log => Log.For<SocketIoGameSocket>();

        private readonly SocketIO m_io;
        private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();
        private bool m_disposed;
        private volatile string? m_failure;
        private readonly string m_nsp;
        private int m_waiting;

        /// <summary>Events received and not yet run on the main thread that one socket may have; past it the server floods and is cut off.</summary>
        public const int MaxWaitingEvents = 4096;

        public SocketIoGameSocket(string url, string nsp, TimeSpan? connectionTimeout = null)
        {
            var address = url.TrimEnd('/') + (nsp.StartsWith('/') ? nsp : "/" + nsp);
            m_io = new SocketIO(new Uri(address), new SocketIOOptions
            {
                Transport = TransportProtocol.WebSocket,
                AutoUpgrade = false,
                Reconnection = true,
                ReconnectionDelay = 500,
                ReconnectionDelayMax = 3000,
                ConnectionTimeout = connectionTimeout ?? TimeSpan.FromSeconds(10),
                // the table's refusals come back in the interface's language
                ExtraHeaders = new Dictionary<string, string> { ["Accept-Language"] = Localization.Language },
            });
            // every connection, reconnections included, reads its messages within the bound
            m_io.ClientWebSocketProvider = () => new BoundedClientWebSocket(WebSettings.MaxSocketMessageBytes, reason =>
            {
                m_failure = GameSocketClient.MSG_SERVER_REFUSED;
                ms_log.LogWarning("socket {Nsp}: {Reason}", nsp, reason);
            });
            m_nsp = nsp;
            m_io.OnConnected += (_, _) => Deliver(CONNECT, SocketArgs.Empty);
            m_io.OnDisconnected += (_, reason) =>
            {
                ms_log.LogInformation("socket {Nsp} closed: {Reason}", nsp, reason);
                Deliver(LOST, SocketArgs.Empty);
            };
            m_io.OnReconnectAttempt += (_, n) => ms_log.LogInformation("socket {Nsp} reconnecting, attempt {N}", nsp, n);
            m_io.OnError += (_, e) => ms_log.LogWarning("socket {Nsp} error: {Error}", nsp, e);
        }

        public bool Connected => m_io.Connected;

        /// <summary>
        /// Why the connection was closed on this side, as the player is told it (a message past
        /// <see cref="WebSettings.MaxSocketMessageBytes"/>, or more events than
        /// <see cref="MaxWaitingEvents"/> waiting for the main thread), once it was; null
        /// otherwise. A server that did so would do it again, so the table does not wait for a
        /// reconnection.
        /// </summary>
        public string? Failure => m_failure;

        public void On(string eventName, Action<SocketArgs> handler)
        {
            m_handlers[eventName] = handler;
            if (eventName == CONNECT || eventName == LOST) return;
            m_io.On(eventName, response =>
            {
                // Runs on the package's thread: a payload that cannot be read is logged and dropped here.
                List<System.Text.Json.JsonElement> items;
                try
                {
                    items = new List<System.Text.Json.JsonElement>(response.Count);
                    for (var i = 0; i < response.Count; i++) items.Add(response.GetValue(i));
                }
                catch (Exception e)
                {
                    ms_log.LogWarning(e, "event {Event} dropped: its arguments could not be read", eventName);
                    return;
                }
                DeliverEvent(eventName, new SocketArgs(items));
            });
        }

        public void OffAll()
        {
            foreach (var name in m_handlers.Keys)
                if (name != CONNECT && name != LOST) m_io.Off(name);
            m_handlers.Clear();
        }

        public void Emit(string eventName, params object[] args)
        {
            if (m_disposed) return;
            Task task;
            try
            {
                task = m_io.EmitAsync(eventName, args);
            }
            catch (Exception e)
            {
                ms_log.LogWarning(e, "emit {Event} failed", eventName);
                return;
            }
            task.ContinueWith(t => ms_log.LogWarning(t.Exception, "emit {Event} failed", eventName),
                TaskContinuationOptions.OnlyOnFaulted);
        }

        public void Connect()
        {
            Observe(m_io.ConnectAsync(), "connect");
        }

        public void Disconnect()
        {
            if (m_disposed) return;
            Observe(m_io.DisconnectAsync(), "disconnect");
        }

        public void Dispose()
        {
            if (m_disposed) return;
            m_disposed = true;
            OffAll();
            var io = m_io;
            // A socket on its way out never reconnects: a server that closes it meanwhile (a
            // service stopping while the App quits) would start a reconnect on a disposed client.
            io.Options.Reconnection = false;
            // Disposing while a connect or reconnect loop runs is safe only once it has stopped.
            _ = io.DisconnectAsync().ContinueWith(_ => io.Dispose());
        }

        private void Deliver(string eventName, SocketArgs args)
        {
            MainThread.Post(() =>
            {
                if (m_handlers.TryGetValue(eventName, out var handler)) handler(args);
            });
        }

        /// <summary>
        /// Delivers a server's event, counted while it waits for the main thread: a server that
        /// sends faster than the table runs them is cut off instead of filling the App's memory.
        /// </summary>
        private void DeliverEvent(string eventName, SocketArgs args)
        {
            if (m_failure != null) return;
            if (Interlocked.Increment(ref m_waiting) > MaxWaitingEvents)
            {
                Interlocked.Decrement(ref m_waiting);
                if (m_failure != null) return;
                m_failure = GameSocketClient.MSG_SERVER_FLOODED;
                ms_log.LogWarning("socket {Nsp}: more than {Max} events wait for the table; closing the connection", m_nsp, MaxWaitingEvents);
                Observe(m_io.DisconnectAsync(), "disconnect");
                Deliver(LOST, SocketArgs.Empty);
                return;
            }
            MainThread.Post(() =>
            {
                Interlocked.Decrement(ref m_waiting);
                if (m_failure == null && m_handlers.TryGetValue(eventName, out var handler)) handler(args);
            });
        }

        private static void Observe(Task task, string what)
        {
            task.ContinueWith(t => ms_log.LogWarning(t.Exception, "socket {What} failed", what),
                TaskContinuationOptions.OnlyOnFaulted);
        }
    }
}
