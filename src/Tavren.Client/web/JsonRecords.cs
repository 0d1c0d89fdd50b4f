using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace TavrenWeb.Net;

/// <summary>
/// The record mapper of the gateway replies: fills a record's public fields from the JSON
/// object's members of the same name. Missing members keep the field's default, members without
/// a field are ignored, nested objects and arrays are decoded the same way. A member of another
/// JSON kind than its field is converted when the value says the same thing (a number sent as
/// text, 0 or 1 for a flag, a whole amount sent with a fraction, a number where a text is
/// expected); anything else leaves that one field at its default and is logged, so one odd member
/// never costs the rest of the reply.
/// </summary>
public static partial class JsonRecords
{
    /// <summary>Options for writing records with the same member names.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ms_fields = new();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Decodes <paramref name="json"/> into a new <typeparamref name="T"/>; null only when the
    /// text is not JSON or not a JSON object.
    /// </summary>
    public static T? FromJson<T>(string json) where T : class
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return (T?)ReadRecord(doc.RootElement, typeof(T), typeof(T).Name);
        }
    }

    /// <summary>Encodes a record with the same member names.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    private static object? ReadRecord(JsonElement obj, Type type, string path)
    {
        var record = Activator.CreateInstance(type);
        if (record == null) return null;
        foreach (var field in FieldsOf(type))
        {
            if (!obj.TryGetProperty(field.Name, out var member)) continue;
            var name = path + "." + field.Name;
            if (TryRead(member, field.FieldType, name, out var value)) field.SetValue(record, value);
            else Mismatch(name, member, field.FieldType);
        }
        return record;
    }

    private static FieldInfo[] FieldsOf(Type type) =>
        ms_fields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToArray());

    /// <summary>The value of <paramref name="e"/> as a <paramref name="type"/>; false when it does not convert.</summary>
    private static bool TryRead(JsonElement e, Type type, string path, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            type = nullable;
        }
        if (type == typeof(string)) return TryText(e, out value);
        if (type == typeof(int)) return TryWhole(e, int.MinValue, int.MaxValue, out value, n => (int)n);
        if (type == typeof(long)) return TryWhole(e, long.MinValue, long.MaxValue, out value, n => (long)n);
        if (type == typeof(bool)) return TryFlag(e, out value);
        if (type == typeof(double) || type == typeof(float)) return TryFraction(e, type, out value);
        if (type == typeof(object))
        {
            value = e.ValueKind == JsonValueKind.Null ? null : e.Clone();
            return true;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            value = type.IsValueType ? Activator.CreateInstance(type) : null;
            return true;
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (!TryItems(e, elementType, path, out var items)) return false;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            value = array;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!TryItems(e, type.GetGenericArguments()[0], path, out var items)) return false;
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) return false;
            var valueType = type.GetGenericArguments()[1];
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var m in e.EnumerateObject())
            {
                var name = path + "." + m.Name;
                if (TryRead(m.Value, valueType, name, out var v)) map[m.Name] = v;
                else Mismatch(name, m.Value, valueType);
            }
            value = map;
            return true;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            if (e.ValueKind != JsonValueKind.Object) return false;
            value = ReadRecord(e, type, path);
            return true;
        }
        return false;
    }

    /// <summary>The elements of an array; an element that does not convert is left at its default.</summary>
    private static bool TryItems(JsonElement e, Type elementType, string path, out List<object?> items)
    {
        items = new List<object?>();
        if (e.ValueKind != JsonValueKind.Array) return false;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var name = path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            if (TryRead(item, elementType, name, out var v)) items.Add(v);
            else
            {
                Mismatch(name, item, elementType);
                items.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            }
            i++;
        }
        return true;
    }

    private static bool TryText(JsonElement e, out object? value)
    {
        value = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
        return e.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null;
    }

    /// <summary>
    /// A whole number: a JSON number (a fraction is cut towards zero), a number written as text,
    /// true or false as 1 or 0, null or blank text as 0. False out of range or for anything else.
    /// </summary>
    private static bool TryWhole(JsonElement e, decimal min, decimal max, out object? value, Func<decimal, object> make)
    {
        value = make(0);
        decimal n;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.True:
                value = make(1);
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                if (!e.TryGetDecimal(out n)) return false;
                break;
            case JsonValueKind.String:
                var s = e.GetString();
                if (string.IsNullOrWhiteSpace(s)) return true;
                if (!decimal.TryParse(s.Trim(), NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out n)) return false;
                break;
            default:
                return false;
        }
        n = decimal.Truncate(n);
        if (n < min || n > max) return false;
        value = make(n);
        return true;
    }

    private static bool TryFraction(JsonElement e, Type type, out object? value)
    {
        double d = 0;
        var ok = e.ValueKind switch
        {
            JsonValueKind.Null => true,
            JsonValueKind.Number => e.TryGetDouble(out d),
            JsonValueKind.String => double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d),
            _ => false,
        };
        value = type == typeof(float) ? (float)d : d;
        return ok;
    }

    /// <summary>A flag: true or false, a number (0 is false), or the texts "true", "false", "1", "0".</summary>
    private static bool TryFlag(JsonElement e, out object? value)
    {
        value = false;
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.False:
                return true;
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.Number:
                value = e.TryGetDouble(out var d) && d != 0;
                return true;
            case JsonValueKind.String:
                switch (e.GetString()?.Trim().ToLowerInvariant())
                {
                    case "true" or "1": value = true; return true;
                    case "false" or "0" or "": return true;
                    default: return false;
                }
            default:
                return false;
        }
    }

    private static void Mismatch(string path, JsonElement e, Type type) =>
        LogMismatch(Tavren.Engine.Log.For("TavrenWeb.Net.JsonRecords"), path, e.ValueKind.ToString(), type.Name);

    [LoggerMessage(Level = LogLevel.Warning, Message = "reply member {Path} ({Kind}) does not convert to {Type}; left at its default")]
    private static partial void LogMismatch(ILogger logger, string path, string kind, string type);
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
