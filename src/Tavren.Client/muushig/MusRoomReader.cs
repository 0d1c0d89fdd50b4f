using System.Text.Json;
using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Reads the room record of the Muushig "updateSeats" member by member. A member of the
    /// wrong shape keeps its default and is reported; so is a bad entry of a seat list, which
    /// counts as absent while the other entries are kept.
    /// </summary>
    public static class MusRoomReader
    {
        /// <summary>The record, and one line per member or entry that was dropped.</summary>
        public static MusRoom Read(JsonElement o, List<string> dropped)
        {
            if (o.ValueKind != JsonValueKind.Object) throw new PayloadException($"room is {o.ValueKind}, not an object");
            var r = new MusRoom
            {
                _id = Str(o, "_id", dropped),
                kind = Int(o, "kind", dropped),
                type = Str(o, "type", dropped),
                title = Str(o, "title", dropped),
                bid = Int(o, "bid", dropped),
                host = Int(o, "host", dropped),
                gameTimer = Int(o, "gameTimer", dropped),
                gameState = Int(o, "gameState", dropped),
                plyrsGo = Int(o, "plyrsGo", dropped),
                prevPlayer = Int(o, "prevPlayer", dropped),
                control = Int(o, "control", dropped),
                passCounter = Int(o, "passCounter", dropped),
                round = Int(o, "round", dropped),
                roomCounter = Int(o, "roomCounter", dropped),
                pot = Int(o, "pot", dropped),
                wave = Int(o, "wave", dropped),
            };
            r.usersSeated = MemberEntries(o, "usersSeated", dropped, Seating)?.ToArray();
            r.hands = MemberEntries(o, "hands", dropped, Hand);
            r.points = MemberEntries(o, "points", dropped, (e, what) => (int?)SocketArgs.ToInt(e, what))?.Select(p => p ?? 0).ToList();
            r.prevHand = MemberEntries(o, "prevHand", dropped, (e, what) => (int?)Card(SocketArgs.ToInt(e, what), what))?
                .Where(c => c != null).Select(c => c!.Value).ToArray();
            return r;
        }

        /// <summary>A hand entry as the table reads it: a list gives its codes, a number a one-card hand.</summary>
        public static int[] AsHand(object entry) => entry as int[] ?? new[] { (int)entry };

        /// <summary>A hand entry as a count label shows it.</summary>
        public static string AsText(object entry) =>
            (entry is int[] list ? list.Length : (int)entry).ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>Per seat number of a hands list: null, the codes of a list, or a number.</summary>
        private static object? Hand(JsonElement h, string what) => h.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Array => RoomFields.CardList(h, what),
            _ => SocketArgs.ToInt(h, what),
        };

        private static Seating? Seating(JsonElement s, string what) => s.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Object => new Seating
            {
                username = Str(s, "username", null, what),
                logo = Loose(s, "logo"),
                socketId = Loose(s, "socketId"),
                last_ip = Loose(s, "last_ip"),
                last_platform = Loose(s, "last_platform"),
            },
            _ => throw new PayloadException($"{what} is {s.ValueKind}, not a seat"),
        };

        internal static List<T?> Entries<T>(JsonElement e, string what, List<string> dropped, Func<JsonElement, string, T?> read) =>
            RoomFields.Entries(e, what, dropped, read);

        internal static int Card(int code, string what) => RoomFields.Card(code, what);

        private static List<T?>? MemberEntries<T>(JsonElement o, string name, List<string> dropped, Func<JsonElement, string, T?> read) =>
            RoomFields.MemberEntries(o, name, dropped, read);

        private static int Int(JsonElement o, string name, List<string> dropped) => RoomFields.Int(o, name, dropped);

        private static string Loose(JsonElement o, string name) => RoomFields.Loose(o, name);

        private static string Str(JsonElement o, string name, List<string>? dropped, string? owner = null) =>
            RoomFields.Str(o, name, dropped, owner);
    }
}
