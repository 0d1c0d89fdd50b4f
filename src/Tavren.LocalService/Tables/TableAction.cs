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

    public string? StringArg(int i) => JsonArgs.String(Args, i);

    /// <summary>An integer argument; numbers and numeric strings are accepted.</summary>
    public int? IntArg(int i) => JsonArgs.Int(Args, i);

    /// <summary>A boolean argument; null when it is missing or not true or false.</summary>
    public bool? BoolArg(int i) => JsonArgs.Bool(Args, i);

    /// <summary>An array of integers; null when the argument is missing, not an array, or holds a non-integer.</summary>
    public int[]? IntArrayArg(int i) => JsonArgs.IntArray(Args, i);
}
