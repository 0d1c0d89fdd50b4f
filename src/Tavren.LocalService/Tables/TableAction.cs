using System.Text.Json;

namespace Tavren.LocalService.Tables;

/// <summary>What a player sent a table: the action's name and its arguments as they came.</summary>
public sealed class TableAction
{
    public TableAction(string name, IReadOnlyList<JsonElement> args)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(args);
        Name = name;
        Args = args;
    }

    public string Name { get; }

    public IReadOnlyList<JsonElement> Args { get; }

    public string? StringArg(int i) =>
        i < Args.Count && Args[i].ValueKind == JsonValueKind.String ? Args[i].GetString() : null;

    /// <summary>An integer argument; numbers and numeric strings are accepted.</summary>
    public int? IntArg(int i)
    {
        if (i >= Args.Count) return null;
        var a = Args[i];
        if (a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out int n)) return n;
        if (a.ValueKind == JsonValueKind.String && int.TryParse(a.GetString(), out n)) return n;
        return null;
    }

    /// <summary>A boolean argument; null when it is missing or not true or false.</summary>
    public bool? BoolArg(int i) =>
        i < Args.Count && Args[i].ValueKind is JsonValueKind.True or JsonValueKind.False ? Args[i].GetBoolean() : null;

    /// <summary>An array of integers; null when the argument is missing, not an array, or holds a non-integer.</summary>
    public int[]? IntArrayArg(int i)
    {
        if (i >= Args.Count || Args[i].ValueKind != JsonValueKind.Array) return null;
        var result = new int[Args[i].GetArrayLength()];
        int k = 0;
        foreach (var e in Args[i].EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) result[k++] = n;
            else if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), out n)) result[k++] = n;
            else return null;
        }
        return result;
    }
}
