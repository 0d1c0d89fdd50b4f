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

        private static readonly ILogger ms_log = Log.For<SocketIoGameSocket>();

        private readonly SocketIO m_io;
        private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();
        private bool m_disposed;
        private volatile string? m_failure;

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
                m_failure = reason;
                ms_log.LogWarning("socket {Nsp}: {Reason}", nsp, reason);
            });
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
        /// Why the connection was closed on this side (a message past
        /// <see cref="WebSettings.MaxSocketMessageBytes"/>), once it was; null otherwise. A
        /// server that sent one would send it again, so the table does not wait for a reconnection.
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
                Deliver(eventName, new SocketArgs(items));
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

        private static void Observe(Task task, string what)
        {
            task.ContinueWith(t => ms_log.LogWarning(t.Exception, "socket {What} failed", what),
                TaskContinuationOptions.OnlyOnFaulted);
        }
    }
}
