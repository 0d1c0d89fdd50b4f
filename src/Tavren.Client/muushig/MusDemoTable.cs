using System.Text.Json;
using Tavren.Engine;

namespace TavrenWeb.Net
{
    /// <summary>
    /// A Muushig table without a server, for pictures and trying the layout. The socket answers
    /// the connection with canned events through the table's real handlers: a deal in play (five
    /// seats, the trump card, the deck counter, the own hand, cards on the table and the own
    /// turn), or the ask round of a new deal.
    /// </summary>
    public sealed class MusDemoTable : IGameSocket
    {
        public const string PLAYER = "You";
        public const string PLAY = "play";
        public const string ASK = "ask";

        /// <summary>The own seat of the demo.</summary>
        public const int OWN = 1;

        /// <summary>The own hand in play, and the trump card.</summary>
        public static readonly int[] Hand = { 47, 18, 29, 36, 22 };
        public const int TRUMP = 43;

        private readonly string m_state;
        private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();

        public MusDemoTable(string state = PLAY)
        {
            m_state = state;
        }

        /// <summary>Makes every Muushig table that connects from now on a demo table; other games' sockets keep their factory.</summary>
        public static void Install(string state = PLAY)
        {
            var other = GameSocketClient.SocketFactory;
            GatewayClient.SOCK_URL = "demo://table";
            GameSocketClient.SocketFactory = (address, nsp) => nsp == MusClient.nsp ? new MusDemoTable(state) : other(address, nsp);
            Global.user = new Model.User { username = PLAYER, balance = 98500 };
        }

        public static string UpdateSeats(bool inPlay) => JsonSerializer.Serialize(new object[]
        {
            new Dictionary<string, object?>
            {
                ["_id"] = "demo", ["kind"] = 0, ["type"] = "bronze", ["title"] = "Bronze", ["bid"] = 1000,
                ["host"] = 0, ["gameTimer"] = 20, ["gameState"] = inPlay ? 1 : 0,
                ["usersSeated"] = new[] { "Bataa", PLAYER, "Saraa", "Temuujin", "Oyuna" }
                    .Select(u => new Dictionary<string, string> { ["username"] = u, ["logo"] = "", ["socketId"] = "", ["last_ip"] = "", ["last_platform"] = "" }),
                ["hands"] = inPlay ? new object[] { 3, Hand, 4, 3, 4 } : new object?[] { null, null, null, null, null },
                ["prevHand"] = Array.Empty<int>(),
                ["plyrsGo"] = OWN, ["prevPlayer"] = 0, ["control"] = 0, ["passCounter"] = 0, ["round"] = 4,
                ["points"] = new[] { 12, 9, 15, 6, 11 }, ["roomCounter"] = 0, ["pot"] = 5000, ["wave"] = 0,
            },
        });

        /// <summary>The canned events of a state, in order.</summary>
        public static (string Event, string Args)[] Events(string state) => state == ASK
            ? new[]
            {
                ("connect", "[]"), ("updateSeats", UpdateSeats(false)), ("clearPrev", "[5]"),
                ("card", $"[{OWN},{Hand[0]}]"), ("card", $"[{OWN},{Hand[1]}]"), ("card", $"[{OWN},{Hand[2]}]"),
                ("card", $"[{OWN},{Hand[3]}]"), ("card", $"[{OWN},{Hand[4]}]"),
                ("trump", $"[{TRUMP},7]"), ("updateOppHands", "[[5,5,5,5,5]]"), ("first", "[2,1]"),
                ("askround", "[12]"), ("accept", "[3,false,4]"),
            }
            : new[]
            {
                ("connect", "[]"), ("updateSeats", UpdateSeats(true)), ("trump", $"[{TRUMP},4]"), ("first", "[3,2]"),
                ("updateGo", "[3,0]"), ("showHandJustPlayed", "[3,40,[40]]"),
                ("updateGo", "[4,0]"), ("showHandJustPlayed", "[4,44,[40,44]]"),
                ("updateGo", "[0,0]"), ("showHandJustPlayed", "[0,41,[40,44,41]]"),
                ("updateOppHands", "[[3,5,4,3,4]]"), ("updateGo", $"[{OWN},0]"),
            };

        public void On(string eventName, Action<SocketArgs> handler) => m_handlers[eventName] = handler;

        public void OffAll() => m_handlers.Clear();

        public void Emit(string eventName, params object[] args)
        {
        }

        public void Connect()
        {
            MainThread.Post(() =>
            {
                foreach (var (name, args) in Events(m_state))
                    if (m_handlers.TryGetValue(name, out var handler)) handler(SocketArgs.FromJson(args));
            });
        }

        public void Disconnect()
        {
        }
    }
}
