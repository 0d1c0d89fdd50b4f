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
            JsonValueKind.Array => h.EnumerateArray().Select(c => Card(Big2Room.TextInt(c, what), what)).ToArray(),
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

        /// <summary>The entries of an array member, one per seat number; a bad entry is null.</summary>
        private static List<T?>? MemberEntries<T>(JsonElement o, string name, List<string> dropped, Func<JsonElement, string, T?> read)
        {
            if (Member(o, name) is not { } e) return null;
            try
            {
                return Entries(e, name, dropped, read);
            }
            catch (PayloadException x)
            {
                dropped.Add(x.Message);
                return null;
            }
        }

        /// <summary>The entries of an array, by position; a bad entry is null and reported.</summary>
        internal static List<T?> Entries<T>(JsonElement e, string what, List<string> dropped, Func<JsonElement, string, T?> read)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new PayloadException($"{what} is not an array: {SocketArgs.Describe(e)}");
            var list = new List<T?>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                var at = $"{what}[{list.Count}]";
                try
                {
                    list.Add(read(item, at));
                }
                catch (PayloadException x)
                {
                    dropped.Add(x.Message);
                    list.Add(default);
                }
            }
            return list;
        }

        internal static int Card(int code, string what) =>
            WebCards.IsCard(code) ? code : throw new PayloadException($"{what} holds card code {code}");

        private static JsonElement? Member(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

        private static int Int(JsonElement o, string name, List<string> dropped)
        {
            if (Member(o, name) is not { } v) return 0;
            try
            {
                return SocketArgs.ToInt(v, name);
            }
            catch (PayloadException x)
            {
                dropped.Add(x.Message);
                return 0;
            }
        }

        /// <summary>A string member the table does not read: anything else counts as empty.</summary>
        private static string Loose(JsonElement o, string name) =>
            Member(o, name) is { ValueKind: JsonValueKind.String } v ? v.GetString() ?? "" : "";

        /// <summary>A string member; without a list to report to, a bad one fails the caller.</summary>
        private static string Str(JsonElement o, string name, List<string>? dropped, string? owner = null)
        {
            if (Member(o, name) is not { } v) return "";
            if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
            var problem = $"{(owner != null ? owner + "." : "")}{name} is {v.ValueKind}, not a string";
            if (dropped == null) throw new PayloadException(problem);
            dropped.Add(problem);
            return "";
        }
    }
}
