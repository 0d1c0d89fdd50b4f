using System.Globalization;
using System.Text.Json;

namespace TavrenWeb.Net
{
    /// <summary>
    /// The room record of "updateSeats", read by member name. A member that is missing or
    /// null keeps its default; a member of the wrong type is dropped and reported, and so is a
    /// bad entry of a seat list, while the rest of the record is kept.
    /// </summary>
    public sealed class Big2Room
    {
        public string _id = "";
        public int kind;
        public string type = "";
        public string title = "";
        public int bid;
        public int host;
        public int gameTimer;
        public int gameState;
        /// <summary>User name per seat number; null for an absent entry.</summary>
        public string?[]? usersSeated;
        /// <summary>Per seat number: null, a list of card codes, or a single number.</summary>
        public HandEntry?[]? hands;
        public int[] prevHand = Array.Empty<int>();
        public int plyrsGo;
        public int prevPlayer;
        public int control;
        public int passCounter;
        public int round;
        public int[] points = Array.Empty<int>();
        public int roomCounter;
        public int pot;
        public int wave;

        /// <summary>One entry of "hands": the own seat's cards as a list, or another seat's
        /// card count as a number.</summary>
        public sealed class HandEntry
        {
            public int[]? List;
            public int Value;

            /// <summary>The entry as a hand: one code per element, or a one-card hand.</summary>
            public int[] AsHand() => List ?? new[] { Value };

            public string AsText() => List != null ? List.Length.ToString(CultureInfo.InvariantCulture) : Value.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The record, and one line per member or entry that was dropped.</summary>
        public static Big2Room Read(JsonElement o, List<string> dropped)
        {
            if (o.ValueKind != JsonValueKind.Object) throw new PayloadException($"room is {o.ValueKind}, not an object");
            var r = new Big2Room
            {
                _id = RoomFields.Str(o, "_id", dropped),
                kind = RoomFields.Int(o, "kind", dropped),
                type = RoomFields.Str(o, "type", dropped),
                title = RoomFields.Str(o, "title", dropped),
                bid = RoomFields.Int(o, "bid", dropped),
                host = RoomFields.Int(o, "host", dropped),
                gameTimer = RoomFields.Int(o, "gameTimer", dropped),
                gameState = RoomFields.Int(o, "gameState", dropped),
                plyrsGo = RoomFields.Int(o, "plyrsGo", dropped),
                prevPlayer = RoomFields.Int(o, "prevPlayer", dropped),
                control = RoomFields.Int(o, "control", dropped),
                passCounter = RoomFields.Int(o, "passCounter", dropped),
                round = RoomFields.Int(o, "round", dropped),
                roomCounter = RoomFields.Int(o, "roomCounter", dropped),
                pot = RoomFields.Int(o, "pot", dropped),
                wave = RoomFields.Int(o, "wave", dropped),
            };
            if (RoomFields.Member(o, "prevHand") is { } prev)
            {
                // a hand with a card left out would be another hand: all of it or none
                try { r.prevHand = Codes(SocketArgs.ToIntArray(prev, "prevHand"), "prevHand"); }
                catch (PayloadException x) { dropped.Add(x.Message); }
            }
            r.points = RoomFields.MemberEntries(o, "points", dropped, (e, what) => (int?)SocketArgs.ToInt(e, what))?
                .Select(p => p ?? 0).ToArray() ?? Array.Empty<int>();
            r.usersSeated = RoomFields.MemberEntries(o, "usersSeated", dropped, SeatName, Big2Client.SEATS)?.ToArray();
            r.hands = RoomFields.MemberEntries(o, "hands", dropped, Hand, Big2Client.SEATS)?.ToArray();
            return r;
        }

        private static string? SeatName(JsonElement s, string what) => s.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Object => RoomFields.Str(s, "username", null, what),
            _ => throw new PayloadException($"{what} is {s.ValueKind}, not a seat"),
        };

        private static HandEntry? Hand(JsonElement h, string what) => h.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Array => new HandEntry { List = RoomFields.CardList(h, what) },
            _ => new HandEntry { Value = SocketArgs.ToInt(h, what) },
        };

        internal static int[] Codes(int[] codes, string what)
        {
            foreach (var c in codes) RoomFields.Card(c, what);
            return codes;
        }
    }
}
