using Microsoft.Extensions.Logging;
using Tavren.Engine;

namespace TavrenWeb.Net
{
    /// <summary>
    /// The session plumbing every Socket.IO game table shares: one socket of the game's namespace
    /// at the address discovery learnt, handlers that run on the main thread and drop a payload of
    /// the wrong shape instead of failing, emits that need a socket, leaving for the sign-in
    /// scene, and the socket's teardown with the scene. A game says which namespace it joins and
    /// which events it handles (<see cref="RegisterEvents"/>); everything else is here.
    /// </summary>
    public abstract class GameSocketClient : Behaviour
    {
        public const string LOGIN_SCENE = "Login";
        public const string EVT_CONNECT = "connect";
        public const string EVT_DISCONNECTED = "disconnected";

        /// <summary>The Socket.IO address of the game servers: the one discovery learnt
        /// (<see cref="GatewayClient.SOCK_URL"/>), "" until then.</summary>
        public static string url => GatewayClient.SOCK_URL;

        /// <summary>Makes the socket for an address and namespace; tests and the demo table replace it.</summary>
        public static Func<string, string, IGameSocket> SocketFactory = LiveSocket;

        /// <summary>The live socket on the SocketIOClient package.</summary>
        public static IGameSocket LiveSocket(string address, string nsp) => new SocketIoGameSocket(address, nsp);

        static GameSocketClient()
        {
            Tavren.Core.StaticState.OnReset(() => SocketFactory = LiveSocket);
        }

        public IGameSocket? socket;

        /// <summary>Dropped payloads so far (shown in the log; read by tests).</summary>
        public int DroppedEvents { get; private set; }

        private bool m_leaving;
        private bool m_closed;

        // fetched on use, so a log configured after the first table still gets its lines
        protected ILogger Logger => Log.For(GetType().FullName ?? GetType().Name);

        /// <summary>The Socket.IO namespace of the game, e.g. "/channel".</summary>
        protected abstract string Namespace { get; }

        /// <summary>Registers the game's handlers with <see cref="On"/>, in the order the game lists them.</summary>
        protected abstract void RegisterEvents();

        /// <summary>Opens the socket of the game's namespace, registers the handlers and starts
        /// connecting. Without an address the table stays offline.</summary>
        public void Connect()
        {
            if (string.IsNullOrEmpty(url))
            {
                Logger.LogWarning("no game server address; the table stays offline");
                return;
            }
            socket = SocketFactory(url, Namespace);
            RegisterEvents();
            socket.Connect();
        }

        protected void On(string eventName, Action<SocketArgs> handler)
        {
            socket!.On(eventName, args => Apply(eventName, args, handler));
        }

        /// <summary>Runs one handler; a payload of the wrong shape is logged and dropped.</summary>
        private void Apply(string eventName, SocketArgs args, Action<SocketArgs> handler)
        {
            if (IsDestroyed) return;
            try
            {
                handler(args);
            }
            catch (PayloadException e)
            {
                DroppedEvents++;
                Logger.LogWarning("dropped \"{Event}\" {Args}: {Reason}", eventName, args, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // whatever a server sends must not end the frame loop
                DroppedEvents++;
                Logger.LogError(e, "\"{Event}\" {Args} failed", eventName, args);
            }
        }

        protected void Emit(string eventName, params object[] args)
        {
            if (socket == null)
            {
                Logger.LogWarning("not connected; \"{Event}\" not sent", eventName);
                return;
            }
            socket.Emit(eventName, args);
        }

        /// <summary>What every game sends on each connection, reconnections included: "lang", then "join".</summary>
        protected void JoinRoom(string roomId, string token)
        {
            Emit("lang", "lang");
            Emit("join", roomId, token);
        }

        /// <summary>The "disconnected" handler: the socket stays up but the table no longer reacts.</summary>
        protected void Silence(SocketArgs _)
        {
            socket?.OffAll();
        }

        /// <summary>Leaves the table once: after the wait the socket disconnects (its handlers
        /// removed first when asked), and one frame later the sign-in scene loads.</summary>
        protected void Leave(float after, bool removeHandlers)
        {
            if (m_leaving) return;
            m_leaving = true;
            StartCoroutine(LeaveRoutine(after, removeHandlers));
        }

        private System.Collections.IEnumerator LeaveRoutine(float after, bool removeHandlers)
        {
            yield return new WaitForSeconds(after);
            if (socket != null)
            {
                if (removeHandlers) socket.OffAll();
                socket.Disconnect();
                m_closed = true;
            }
            yield return null;
            SceneManager.LoadScene(LOGIN_SCENE);
        }

        /// <summary>The table's scene is going: no handler runs any more and the socket closes.</summary>
        protected override void OnDestroy()
        {
            if (socket == null) return;
            socket.OffAll();
            if (socket is IDisposable d) d.Dispose();
            else if (!m_closed) socket.Disconnect();
            socket = null;
        }
    }
}
