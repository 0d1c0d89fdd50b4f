using System.Text.Json;

namespace TavrenWeb.Net
{
    /// <summary>
    /// The positional arguments of one incoming Socket.IO event, decoded from JSON.
    /// Every reader checks the shape it expects and throws <see cref="PayloadException"/>
    /// otherwise, so a handler can read all of its arguments before it changes anything.
    /// </summary>
    public sealed class SocketArgs
    {
        private readonly JsonElement[] m_items;

        public SocketArgs(IEnumerable<JsonElement> items)
        {
            m_items = items.Select(e => e.Clone()).ToArray();
        }

        public static readonly SocketArgs Empty = new(Array.Empty<JsonElement>());

        /// <summary>Arguments from the JSON text of an array, e.g. <c>[2, {"username":"a"}]</c>.</summary>
        public static SocketArgs FromJson(string jsonArray)
        {
            using var doc = JsonDocument.Parse(jsonArray);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ArgumentException("expected a JSON array", nameof(jsonArray));
            return new SocketArgs(doc.RootElement.EnumerateArray());
        }

        /// <summary>Arguments from plain values, serialized as the server would send them.</summary>
        public static SocketArgs Of(params object?[] values) =>
            new(values.Select(v => JsonSerializer.SerializeToElement(v)));

        public int Count => m_items.Length;

        public bool Has(int index) => index < m_items.Length;

        public JsonElement this[int index] => At(index);

        public JsonElement At(int index)
        {
            if (index < 0 || index >= m_items.Length)
                throw new PayloadException($"argument {index} is missing");
            return m_items[index];
        }

        public int Int(int index) => ToInt(At(index), $"argument {index}");

        public string String(int index)
        {
            var e = At(index);
            if (e.ValueKind != JsonValueKind.String)
                throw new PayloadException($"argument {index} is {e.ValueKind}, not a string");
            return e.GetString() ?? "";
        }

        /// <summary>The argument as an integer when present (and not null), else null.</summary>
        public int? OptionalInt(int index)
        {
            if (!Has(index) || m_items[index].ValueKind == JsonValueKind.Null) return null;
            return Int(index);
        }

        public JsonElement Object(int index)
        {
            var e = At(index);
            if (e.ValueKind != JsonValueKind.Object)
                throw new PayloadException($"argument {index} is {e.ValueKind}, not an object");
            return e;
        }

        public int[] IntArray(int index) => ToIntArray(At(index), $"argument {index}");

        public override string ToString() =>
            "[" + string.Join(",", m_items.Select(e => e.GetRawText())) + "]";

        /// <summary>A JSON number with an integral value in the 32-bit range.</summary>
        public static int ToInt(JsonElement e, string what)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (e.TryGetInt32(out var i)) return i;
                if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                    return (int)d;
            }
            throw new PayloadException($"{what} is not a 32-bit integer: {Describe(e)}");
        }

        public static int[] ToIntArray(JsonElement e, string what)
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw new PayloadException($"{what} is not an array: {Describe(e)}");
            var result = new int[e.GetArrayLength()];
            var n = 0;
            foreach (var item in e.EnumerateArray())
            {
                result[n] = ToInt(item, $"{what}[{n}]");
                n++;
            }
            return result;
        }

        public static string Describe(JsonElement e)
        {
            var raw = e.ValueKind == JsonValueKind.Undefined ? "undefined" : e.GetRawText();
            return raw.Length > 60 ? raw[..60] + "..." : raw;
        }
    }
}
