using System.Globalization;
using System.Text.Json;
using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// The room record of "updateSeats", read by member name. A member that is missing or
    /// null keeps its default; a member of the wrong type makes the whole record unreadable.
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

        public static Big2Room Read(JsonElement o)
        {
            if (o.ValueKind != JsonValueKind.Object) throw new PayloadException($"room is {o.ValueKind}, not an object");
            var r = new Big2Room
            {
                _id = Str(o, "_id"),
                kind = Int(o, "kind"),
                type = Str(o, "type"),
                title = Str(o, "title"),
                bid = Int(o, "bid"),
                host = Int(o, "host"),
                gameTimer = Int(o, "gameTimer"),
                gameState = Int(o, "gameState"),
                plyrsGo = Int(o, "plyrsGo"),
                prevPlayer = Int(o, "prevPlayer"),
                control = Int(o, "control"),
                passCounter = Int(o, "passCounter"),
                round = Int(o, "round"),
                roomCounter = Int(o, "roomCounter"),
                pot = Int(o, "pot"),
                wave = Int(o, "wave"),
            };
            if (Member(o, "prevHand") is { } prev) r.prevHand = Codes(SocketArgs.ToIntArray(prev, "prevHand"), "prevHand");
            if (Member(o, "points") is { } points) r.points = SocketArgs.ToIntArray(points, "points");
            if (Member(o, "usersSeated") is { } seated) r.usersSeated = Seated(seated);
            if (Member(o, "hands") is { } hands) r.hands = Hands(hands);
            return r;
        }

        private static string?[] Seated(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new PayloadException("usersSeated is not an array");
            if (e.GetArrayLength() > Big2Client.SEATS) throw new PayloadException($"usersSeated has {e.GetArrayLength()} seats");
            return e.EnumerateArray().Select(s => s.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.Object => Str(s, "username"),
                _ => throw new PayloadException($"usersSeated entry is {s.ValueKind}"),
            }).ToArray();
        }

        private static HandEntry?[] Hands(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new PayloadException("hands is not an array");
            if (e.GetArrayLength() > Big2Client.SEATS) throw new PayloadException($"hands has {e.GetArrayLength()} seats");
            var n = 0;
            return e.EnumerateArray().Select(h =>
            {
                var what = $"hands[{n++}]";
                return h.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.Array => new HandEntry { List = Codes(h.EnumerateArray().Select(c => TextInt(c, what)).ToArray(), what) },
                    _ => new HandEntry { Value = SocketArgs.ToInt(h, what) },
                };
            }).ToArray();
        }

        /// <summary>A list element read as text and parsed as an integer.</summary>
        internal static int TextInt(JsonElement c, string what)
        {
            var text = c.ValueKind switch
            {
                JsonValueKind.String => c.GetString(),
                JsonValueKind.Number => c.GetRawText(),
                _ => null,
            };
            if (text != null && int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v))
                return v;
            throw new PayloadException($"{what} holds {SocketArgs.Describe(c)}, not a card code");
        }

        internal static int[] Codes(int[] codes, string what)
        {
            foreach (var c in codes)
                if (!WebCards.IsCard(c)) throw new PayloadException($"{what} holds card code {c}");
            return codes;
        }

        private static JsonElement? Member(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

        private static int Int(JsonElement o, string name) =>
            Member(o, name) is { } v ? SocketArgs.ToInt(v, name) : 0;

        private static string Str(JsonElement o, string name)
        {
            if (Member(o, name) is not { } v) return "";
            if (v.ValueKind != JsonValueKind.String) throw new PayloadException($"{name} is {v.ValueKind}, not a string");
            return v.GetString() ?? "";
        }
    }
}
