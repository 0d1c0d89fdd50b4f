using System.Text.Json;
using Tavren.Engine;

namespace TavrenWeb.Net
{
    /// <summary>
    /// A table in play without a server, for pictures and trying the layout: the socket answers
    /// the connection with a canned "updateSeats" (four players, the own hand of 13 cards, the
    /// others' counts, a played hand and a pass) through the table's real handlers.
    /// </summary>
    public sealed class Big2DemoTable : IGameSocket
    {
        public const string PLAYER = "You";

        /// <summary>The own hand of the demo, dealt unsorted.</summary>
        public static readonly int[] Hand = { 51, 0, 17, 22, 9, 30, 44, 5, 38, 12, 27, 41, 34 };

        private readonly Dictionary<string, Action<SocketArgs>> m_handlers = new();

        /// <summary>Makes every table that connects from now on a demo table.</summary>
        public static void Install()
        {
            GatewayClient.SOCK_URL = "demo://table";
            GameSocketClient.SocketFactory = (_, _) => new Big2DemoTable();
            Global.user = new Model.User { username = PLAYER, balance = 98500 };
        }

        public static string UpdateSeats() => JsonSerializer.Serialize(new object[]
        {
            new Dictionary<string, object?>
            {
                ["_id"] = "demo", ["kind"] = 0, ["type"] = "bronze", ["title"] = "Bronze", ["bid"] = 1000,
                ["host"] = 0, ["gameTimer"] = 20, ["gameState"] = 1,
                ["usersSeated"] = new[] { "Bataa", "Saraa", PLAYER, "Temuujin" }
                    .Select(u => new Dictionary<string, string> { ["username"] = u, ["logo"] = "", ["socketId"] = "", ["last_ip"] = "", ["last_platform"] = "" }),
                ["hands"] = new object[] { 9, 11, Hand, 13 },
                ["prevHand"] = new[] { 28, 29 },
                ["plyrsGo"] = 2, ["prevPlayer"] = 1, ["control"] = 0, ["passCounter"] = 1, ["round"] = 3,
                ["points"] = new[] { 12, 7, 20, 4 }, ["roomCounter"] = 0, ["pot"] = 4000, ["wave"] = 0,
            },
        });

        public void On(string eventName, Action<SocketArgs> handler) => m_handlers[eventName] = handler;

        public void OffAll() => m_handlers.Clear();

        public void Emit(string eventName, params object[] args)
        {
        }

        public void Connect()
        {
            MainThread.Post(() =>
            {
                Raise("connect", "[]");
                Raise("updateSeats", UpdateSeats());
                Raise("pass", "[0]");
                // the demo shows the table in play: its hand has been dealt already
                if (Big2Client.Instance?.seats is { Length: > 0 } seats) seats[0].LandAll();
            });
        }

        public void Disconnect()
        {
        }

        private void Raise(string eventName, string args)
        {
            if (m_handlers.TryGetValue(eventName, out var handler)) handler(SocketArgs.FromJson(args));
        }
    }
}
