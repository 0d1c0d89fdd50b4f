using System.Text.Json;

/// <summary>Reads and writes JSON arrays through a wrapper object of the form {"Items": [ … ]}.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions ms_compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions ms_indented = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The wrapper record.</summary>
    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    /// <summary>The array under "Items"; null when the object has none. Malformed JSON throws <see cref="JsonException"/>.</summary>
    public static T[]? FromJson<T>(string json) =>
        JsonSerializer.Deserialize<Wrapper<T>>(json, ms_compact)?.Items;

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? ms_indented : ms_compact);
}
