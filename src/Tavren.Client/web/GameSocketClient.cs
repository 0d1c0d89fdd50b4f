using Microsoft.Extensions.Logging;
using Tavren.Engine;
using TavrenWeb.View;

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
        public const string MSG_LEAVE_TITLE = TableTexts.MSG_LEAVE_TITLE;
        public const string MSG_LEAVE_ASK = TableTexts.MSG_LEAVE_ASK;
        /// <summary>The question before leaving a running game of a web table: its stake is forfeited at once.</summary>
        public const string MSG_LEAVE_FORFEIT = "Leave the table? Your stake of {0} is lost at once.";
        public const string MSG_CONNECTION_LOST = "Connection to the game server lost. Reconnecting...";
        /// <summary>Shown when this side closed the connection: the server sent a message larger than the App reads.</summary>
        public const string MSG_SERVER_REFUSED = "The game server sent a message too large to read; the connection was closed.";
        /// <summary>Shown when this side closed the connection: the server sent events faster than the table can take them.</summary>
        public const string MSG_SERVER_FLOODED = "The game server sent more than the App can take; the connection was closed.";
        public const string MSG_ROOM_POT = "ROOM POT \n {0}";
        public const string MSG_ROUND = "ROUND {0}";
        public const string MSG_ROUND_FINISHED = "Round finished";

        public const string SND_DEAL = "deal";
        public const string SND_GAMEOVER = "gameover";
        /// <summary>A chime when the turn comes to the player.</summary>
        public const string SND_TURN = "turn";

        /// <summary>Seconds between the repeats of the lost-connection notice.</summary>
        public const float LOST_NOTICE_SECONDS = 3f;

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

        /// <summary>Asks before the player leaves a running game (scene data; optional).</summary>
        public PopupDialog? popup;

        /// <summary>Dropped payloads so far (shown in the log; read by tests).</summary>
        public int DroppedEvents { get; private set; }

        /// <summary>Members or entries dropped from events that were otherwise applied.</summary>
        public int DroppedFields { get; private set; }

        /// <summary>The table is on its way back to the sign-in scene (its own seat is gone).</summary>
        public bool IsLeaving => m_leaving;

        private bool m_leaving;
        private bool m_joined;
        private bool m_lost;
        private bool m_closed;

        // fetched on use, so a log configured after the first table still gets its lines
        protected ILogger Logger => Log.For(GetType().FullName ?? GetType().Name);

        /// <summary>The Socket.IO namespace of the game, e.g. "/channel".</summary>
        protected abstract string Namespace { get; }

        /// <summary>Registers the game's handlers with <see cref="On"/>, in the order the game lists them.</summary>
        protected abstract void RegisterEvents();

        /// <summary>The player is in a running game: leaving now forfeits its stake.</summary>
        public virtual bool StakeAtRisk => false;

        /// <summary>The table's result panel, closed by Esc before anything else happens.</summary>
        protected virtual Dialog? ResultPanel => null;

        /// <summary>Leaves the table: a game tells its server, which answers with "unseat";
        /// without a server to tell it leaves at once.</summary>
        public virtual void OnClickExit() => LeaveIfOffline();

        /// <summary>Exit and Esc: leave at once when nothing is at stake (or nobody can be
        /// told), else ask first.</summary>
        public void AskExit()
        {
            if (Replaying)
            {
                // a replay has no server and nothing at stake
                Leave(0f, removeHandlers: true);
                return;
            }
            if (popup != null && popup.GameObject.ActiveSelf) return;
            if (!StakeAtRisk || popup == null || !IsOnline)
            {
                OnClickExit();
                return;
            }
            popup.ShowPopup(TableCore.Text(MSG_LEAVE_TITLE), LeaveQuestion, OnClickExit);
        }

        /// <summary>The stake of this table's game (0: unknown).</summary>
        protected virtual int Stake => 0;

        /// <summary>What leaving a running game costs here: the stake, forfeited at once.</summary>
        public string LeaveQuestion => Stake > 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, TableCore.Text(MSG_LEAVE_FORFEIT), Stake.ToString("N0", System.Globalization.CultureInfo.InvariantCulture))
            : TableCore.Text(MSG_LEAVE_ASK);

        /// <summary>Esc: closes the open question, else the open result panel, else leaves as Exit does.</summary>
        protected void OnEscape()
        {
            if (popup != null && popup.GameObject.ActiveSelf) popup.Close();
            else if (ResultPanel is { } panel && panel.GameObject.ActiveSelf) panel.Close();
            else AskExit();
        }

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
            On(SocketIoGameSocket.LOST, OnConnectionLost);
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

        /// <summary>Logs the parts of an applied event that were left out.</summary>
        protected void Dropped(string eventName, List<string> problems)
        {
            foreach (var problem in problems)
            {
                DroppedFields++;
                Logger.LogWarning("\"{Event}\": dropped {Problem}", eventName, problem);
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
            m_joined = true;
            m_lost = false;
            Emit("lang", "lang");
            Emit("join", roomId, token);
        }

        /// <summary>The table has a game server to talk to: its socket connected (and has not
        /// lost the connection since, as far as the live socket knows).</summary>
        /// <summary>True while the table shows a finished game again: its events come from the
        /// game's record, the replay's controls take the keys and there is nothing to play.</summary>
        public bool Replaying => socket is Tavren.Replay.IReplaySocket;

        public bool IsOnline => socket != null && m_joined && !m_lost && socket is not SocketIoGameSocket { Connected: false };

        /// <summary>The connection dropped and has not come back yet.</summary>
        public bool ConnectionLost => m_lost;

        /// <summary>The connection dropped: the table says so until it is back (the rejoin
        /// refreshes the table), and Exit leaves at once meanwhile.</summary>
        private void OnConnectionLost(SocketArgs _)
        {
            if (m_leaving) return;
            if (socket?.Failure is { } failure)
            {
                // the server broke the rules of the connection: back to the sign-in, saying why
                Logger.LogWarning("leaving the table: {Reason}", failure);
                m_lost = true;
                TableCore.ShowError(TableCore.Text(failure), 3f);
                Leave(0f, removeHandlers: true);
                return;
            }
            if (m_lost) return;
            m_lost = true;
            Logger.LogWarning("connection to the game server lost; reconnecting");
            StartCoroutine(TellWhileLost());
        }

        private System.Collections.IEnumerator TellWhileLost()
        {
            while (m_lost && !m_leaving && !IsDestroyed)
            {
                TableCore.ShowMessage(TableCore.Text(MSG_CONNECTION_LOST), LOST_NOTICE_SECONDS - 0.5f);
                yield return new WaitForSeconds(LOST_NOTICE_SECONDS);
            }
        }

        /// <summary>Without a game server to tell (no address, never connected, or the
        /// connection lost), leaving is done here at once: the socket closes and the sign-in
        /// scene loads. True when it left.</summary>
        protected bool LeaveIfOffline()
        {
            if (IsOnline) return false;
            Logger.LogInformation("no game server to tell; leaving the table");
            Leave(0f, removeHandlers: true);
            return true;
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
