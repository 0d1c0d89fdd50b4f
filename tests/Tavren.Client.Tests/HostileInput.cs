using System.Text;
using System.Text.Json.Nodes;

namespace Tavren.Client.Tests;

/// <summary>
/// Seeded generator of what a hostile or broken server may send: random JSON values of every
/// kind (huge and fractional numbers, numbers as text, huge texts, deep nesting) and mutations
/// of a valid payload (a member or element replaced, removed or added, a wrong type in its
/// place). The same seed always gives the same sequence.
/// </summary>
internal sealed class HostileJson
{
    private readonly Random m_rng;

    public HostileJson(int seed) => m_rng = new Random(seed);

    public Random Rng => m_rng;

    public int Next(int max) => m_rng.Next(max);

    public T Pick<T>(IReadOnlyList<T> items) => items[m_rng.Next(items.Count)];

    private static readonly string[] s_numbers =
    {
        "0", "-1", "1", "2", "3", "4", "5", "51", "52", "-2147483648", "2147483647", "2147483648", "-2147483649",
        "9223372036854775808", "1e300", "-1e300", "1e-300", "2.5", "-0", "0.0", "3.0", "1E2",
        "123456789012345678901234567890",
    };

    private static readonly string[] s_texts =
    {
        "", " ", "x", "0", "12", "-5", "2.5", "1e9", "success", "error", "null", "true", "big2", "mus", "{", "[1]",
        "\u0000", "\ud83c\udccf", "Өрөө", "../../x", "a/b?c=d#e", "%00", "\\", "\"",
    };

    /// <summary>One random JSON value; <paramref name="depth"/> bounds the nesting of arrays and objects.</summary>
    public JsonNode? Value(int depth = 2)
    {
        switch (m_rng.Next(depth > 0 ? 10 : 7))
        {
            case 0: return null;
            case 1: return JsonValue.Create(m_rng.Next(2) == 0);
            case 2:
            case 3: return JsonNode.Parse(Pick(s_numbers));
            case 4: return JsonValue.Create(Pick(s_texts));
            case 5: return JsonValue.Create(HugeText());
            case 6: return Deep(20 + m_rng.Next(30));
            case 7:
            {
                var a = new JsonArray();
                for (var i = m_rng.Next(6); i > 0; i--) a.Add(Value(depth - 1));
                return a;
            }
            default:
            {
                var o = new JsonObject();
                for (var i = m_rng.Next(5); i > 0; i--) o[Pick(s_texts) + i] = Value(depth - 1);
                return o;
            }
        }
    }

    /// <summary>A long text (tens of thousands of characters, some outside the basic plane).</summary>
    public string HugeText()
    {
        var sb = new StringBuilder();
        var n = 5_000 + m_rng.Next(60_000);
        while (sb.Length < n) sb.Append(m_rng.Next(4) == 0 ? "\ud83c\udca1" : "Ab9 ");
        return sb.ToString();
    }

    /// <summary>Arrays or objects nested <paramref name="levels"/> deep (within what a JSON reader accepts).</summary>
    public JsonNode Deep(int levels)
    {
        JsonNode node = JsonValue.Create(1);
        var asArray = m_rng.Next(2) == 0;
        for (var i = 0; i < levels; i++)
            node = asArray ? new JsonArray(node) : new JsonObject { ["a"] = node };
        return node;
    }

    /// <summary>
    /// A copy of <paramref name="valid"/> with one to three random changes somewhere in its tree:
    /// a value replaced by a random one, a member or element removed, or a random one added.
    /// </summary>
    public JsonNode? Mutate(JsonNode? valid)
    {
        var copy = valid?.DeepClone();
        var changes = 1 + m_rng.Next(3);
        for (var c = 0; c < changes; c++) copy = MutateOnce(copy);
        return copy;
    }

    private JsonNode? MutateOnce(JsonNode? root)
    {
        if (root == null || m_rng.Next(12) == 0) return Value();
        // walk down to a random container
        var node = root;
        for (var steps = m_rng.Next(4); steps > 0; steps--)
        {
            JsonNode? child = node switch
            {
                JsonObject o when o.Count > 0 => o.ElementAt(m_rng.Next(o.Count)).Value,
                JsonArray a when a.Count > 0 => a[m_rng.Next(a.Count)],
                _ => null,
            };
            if (child is JsonObject or JsonArray) node = child;
            else break;
        }
        switch (node)
        {
            case JsonObject o when o.Count > 0:
            {
                var key = o.ElementAt(m_rng.Next(o.Count)).Key;
                switch (m_rng.Next(4))
                {
                    case 0: o.Remove(key); break;
                    case 1: o[key + "_"] = Value(); break;
                    default: o[key] = Value(); break;
                }
                break;
            }
            case JsonArray a when a.Count > 0:
            {
                var i = m_rng.Next(a.Count);
                switch (m_rng.Next(4))
                {
                    case 0: a.RemoveAt(i); break;
                    case 1: a.Add(Value()); break;
                    default: a[i] = Value(); break;
                }
                break;
            }
            case JsonObject o:
                o["x"] = Value();
                break;
            case JsonArray a:
                a.Add(Value());
                break;
            default:
                return Value();
        }
        return root;
    }

    public static string Text(JsonNode? node) => node?.ToJsonString() ?? "null";
}

/// <summary>What a fuzz run must not leave in the log.</summary>
internal static class FuzzLog
{
    /// <summary>Entries at Error level and above, and entries at any level that carry an exception.</summary>
    public static IReadOnlyList<LogEntry> Failures(this TestLog log) => log.Entries.Where(e => e.IsError || e.Error != null).ToArray();
}
