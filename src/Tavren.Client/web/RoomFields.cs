using System.Text.Json;
using TavrenWeb.Model;

namespace TavrenWeb.Net
{
    /// <summary>
    /// Member-by-member reading of a room record ("updateSeats"): a member of the wrong shape
    /// keeps its default and is reported, and a bad entry of a seat list counts as absent while
    /// the other entries are kept, so one bad field never throws the whole refresh away.
    /// </summary>
    public static class RoomFields
    {
        public static JsonElement? Member(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

        public static int Int(JsonElement o, string name, List<string> dropped)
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
        public static string Loose(JsonElement o, string name) =>
            Member(o, name) is { ValueKind: JsonValueKind.String } v ? v.GetString() ?? "" : "";

        /// <summary>A string member; without a list to report to, a bad one fails the caller.</summary>
        public static string Str(JsonElement o, string name, List<string>? dropped, string? owner = null)
        {
            if (Member(o, name) is not { } v) return "";
            if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? "";
            var problem = $"{(owner != null ? owner + "." : "")}{name} is {v.ValueKind}, not a string";
            if (dropped == null) throw new PayloadException(problem);
            dropped.Add(problem);
            return "";
        }

        /// <summary>The entries of an array member, one per seat number; a bad entry is null.
        /// A member that is no array, or longer than <paramref name="most"/>, is dropped whole.</summary>
        public static List<T?>? MemberEntries<T>(JsonElement o, string name, List<string> dropped, Func<JsonElement, string, T?> read, int most = int.MaxValue)
        {
            if (Member(o, name) is not { } e) return null;
            try
            {
                if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() > most)
                    throw new PayloadException($"{name} has {e.GetArrayLength()} entries");
                return Entries(e, name, dropped, read);
            }
            catch (PayloadException x)
            {
                dropped.Add(x.Message);
                return null;
            }
        }

        /// <summary>The entries of an array, by position; a bad entry is null and reported.</summary>
        public static List<T?> Entries<T>(JsonElement e, string what, List<string> dropped, Func<JsonElement, string, T?> read)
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

        public static int Card(int code, string what) =>
            WebCards.IsCard(code) ? code : throw new PayloadException($"{what} holds card code {code}");

        /// <summary>A list element read as text and parsed as an integer.</summary>
        public static int TextInt(JsonElement c, string what)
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

        /// <summary>The card codes of a list of cards (elements as numbers or decimal text).</summary>
        public static int[] CardList(JsonElement h, string what) =>
            h.EnumerateArray().Select(c => Card(TextInt(c, what), what)).ToArray();
    }
}
