using System.Text.Json;

namespace Tavren.LocalService;

/// <summary>
/// Reads the arguments of a message as a client sent them (JSON values, in order): each reader
/// gives null for an argument that is missing or not of its kind, never throws.
/// </summary>
public static class JsonArgs
{
    public static string? String(IReadOnlyList<JsonElement> args, int i) =>
        i < args.Count && args[i].ValueKind == JsonValueKind.String ? args[i].GetString() : null;

    /// <summary>An integer argument; numbers and numeric strings are accepted.</summary>
    public static int? Int(IReadOnlyList<JsonElement> args, int i) => i < args.Count ? AsInt(args[i]) : null;

    /// <summary>A boolean argument; null when it is missing or not true or false.</summary>
    public static bool? Bool(IReadOnlyList<JsonElement> args, int i) =>
        i < args.Count && args[i].ValueKind is JsonValueKind.True or JsonValueKind.False ? args[i].GetBoolean() : null;

    /// <summary>An array of integers; null when the argument is missing, not an array, or holds a non-integer.</summary>
    public static int[]? IntArray(IReadOnlyList<JsonElement> args, int i)
    {
        if (i >= args.Count || args[i].ValueKind != JsonValueKind.Array) return null;
        var result = new int[args[i].GetArrayLength()];
        int k = 0;
        foreach (var e in args[i].EnumerateArray())
        {
            if (AsInt(e) is not { } n) return null;
            result[k++] = n;
        }
        return result;
    }

    private static int? AsInt(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return n;
        if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), out n)) return n;
        return null;
    }
}
