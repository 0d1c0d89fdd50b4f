using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TavrenWeb.Net;

/// <summary>
/// The record mapper of the gateway replies: fills a record's public fields from the JSON
/// object's members of the same name. Missing members keep the field's default, members without
/// a field are ignored, nested objects and arrays are decoded the same way. Integer fields accept
/// numbers sent as text (and null as 0); text fields accept numbers and booleans as their text.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
        o.Converters.Add(new LenientInt32());
        o.Converters.Add(new LenientString());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Decodes <paramref name="json"/> into a new <typeparamref name="T"/>; null when it is not a JSON object of that shape.</summary>
    public static T? FromJson<T>(string json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Encodes a record with the same member names.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    private sealed class LenientInt32 : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return 0;
                case JsonTokenType.Number:
                    if (reader.TryGetInt32(out var i)) return i;
                    if (reader.TryGetDouble(out var d) && d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d) return (int)d;
                    throw new JsonException("number out of range of a 32-bit integer");
                case JsonTokenType.String:
                    var s = reader.GetString();
                    if (string.IsNullOrWhiteSpace(s)) return 0;
                    if (int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)) return p;
                    throw new JsonException("text is not a 32-bit integer");
                default:
                    throw new JsonException("not an integer");
            }
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LenientString : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number:
                    using (var doc = JsonDocument.ParseValue(ref reader)) return doc.RootElement.GetRawText();
                case JsonTokenType.True:
                    return "true";
                case JsonTokenType.False:
                    return "false";
                default:
                    throw new JsonException("not a text");
            }
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}

/// <summary>The general JSON reader's part for the room-count replies ("big2rooms", "musrooms").</summary>
public static class RoomCountsReader
{
    /// <summary>
    /// Reads status, message, mode and the two count maps. False (and nothing filled) when a
    /// member is missing, a count map is not an object, or a count is not a 32-bit integer.
    /// </summary>
    public static bool TryRead(string json, out string? status, out string? message, out string? mode,
        out Dictionary<string, int> playings, out Dictionary<string, int> waitings)
    {
        status = message = mode = null;
        playings = new Dictionary<string, int>();
        waitings = new Dictionary<string, int>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("status", out var st) || !root.TryGetProperty("message", out var msg)
                || !root.TryGetProperty("mode", out var md) || !root.TryGetProperty("playings", out var pl)
                || !root.TryGetProperty("waitings", out var wt))
                return false;
            if (!FillCounts(pl, playings) || !FillCounts(wt, waitings)) return false;
            status = st.ValueKind == JsonValueKind.String ? st.GetString() : null;
            message = msg.ValueKind == JsonValueKind.String ? msg.GetString() : null;
            mode = md.ValueKind == JsonValueKind.String ? md.GetString() : null;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool FillCounts(JsonElement obj, Dictionary<string, int> into)
    {
        if (obj.ValueKind != JsonValueKind.Object) return false;
        foreach (var m in obj.EnumerateObject())
        {
            string? text = m.Value.ValueKind switch
            {
                JsonValueKind.Number => m.Value.GetRawText(),
                JsonValueKind.String => m.Value.GetString(),
                _ => null,
            };
            if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return false;
            into[m.Name] = n;
        }
        return true;
    }
}
