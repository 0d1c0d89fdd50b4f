using System.Globalization;
using System.Text.Json;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.Net
{
    /// <summary>
    /// One game's table controller: the live table of the game (<see cref="Instance"/>), the
    /// game's session fields, and the start-up every table runs: it becomes the instance, waits
    /// one frame, takes the session from the sign-in and the stored preferences, shows the
    /// balance and connects. The game adds its table state and its events.
    /// </summary>
    public abstract class GameSocketClient<TSelf> : GameSocketClient
        where TSelf : GameSocketClient<TSelf>, IGameTableFacts
    {
        /// <summary>The live table controller of this game; set when the table starts.</summary>
        public static TSelf? Instance;

        /// <summary>The Socket.IO namespace of the game.</summary>
        public static string nsp = TSelf.DefaultNamespace;

        /// <summary>The signed-in user's name, taken at start-up.</summary>
        public static string username = "";

        /// <summary>The room to join, read at start-up from the stored preference "roomId".</summary>
        public static string roomId = "";

        /// <summary>The session token, read at start-up from the stored preference "jwt_token".</summary>
        public static string token = TSelf.DefaultToken;

        static GameSocketClient() => Tavren.Core.StaticState.OnReset(() =>
        {
            Instance = null;
            nsp = TSelf.DefaultNamespace;
            username = "";
            roomId = "";
            token = TSelf.DefaultToken;
        });

        /// <summary>The player's balance (scene data).</summary>
        public Label? balance;

        /// <summary>The player's own server seat; the seat count (the "not seated" number) while watching.</summary>
        public int m_seat = TSelf.SeatCount;

        protected sealed override string Namespace => nsp;

        protected override void Start()
        {
            Instance = (TSelf)this;
            StartCoroutine(InitNextFrame());
        }

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
            base.OnDestroy();
        }

        private System.Collections.IEnumerator InitNextFrame()
        {
            yield return null;
            Init();
            Started();
        }

        /// <summary>Takes the session, shows the balance and connects.</summary>
        public void Init()
        {
            username = TableCore.UserName ?? "";
            roomId = PlayerPrefs.GetString("roomId", "");
            token = PlayerPrefs.GetString("jwt_token", TSelf.DefaultToken);
            if (balance != null) balance.Text = TableCore.UserBalance.ToString(CultureInfo.InvariantCulture);
            Connect();
        }

        /// <summary>Runs once after <see cref="Init"/> on the table's first frame.</summary>
        protected virtual void Started()
        {
        }

        public static bool IsSeat(int seat) => seat >= 0 && seat < TSelf.SeatCount;

        /// <summary>An argument that must be a seat number.</summary>
        protected static int Seat(SocketArgs a, int index)
        {
            var seat = a.Int(index);
            if (!IsSeat(seat)) throw new PayloadException($"seat {seat} is out of range");
            return seat;
        }

        /// <summary>
        /// An argument that must be a seat number or the player's own number: a watcher is told
        /// of its own leaving with the "not seated" number.
        /// </summary>
        protected int SeatOrOwn(SocketArgs a, int index) => a.Int(index) == m_seat ? m_seat : Seat(a, index);

        /// <summary>The seat view of a server seat number: view 0 is the player's own.</summary>
        public int ViewIndex(int seat) => ((seat - m_seat) % TSelf.SeatCount + TSelf.SeatCount) % TSelf.SeatCount;

        /// <summary>Asks the server to unseat the player ("unseat" with the room and the own seat);
        /// without a server to ask, leaves at once.</summary>
        protected void RequestUnseat()
        {
            if (LeaveIfOffline()) return;
            Emit("unseat", roomId, m_seat);
        }

        /// <summary>The user name of the user record in an argument ("seat").</summary>
        protected static string UserName(SocketArgs a, int index)
        {
            var user = a.Object(index);
            return user.TryGetProperty("username", out var u) && u.ValueKind == JsonValueKind.String
                ? u.GetString() ?? ""
                : throw new PayloadException($"argument {index} has no user name");
        }
    }
}
