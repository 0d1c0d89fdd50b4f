using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TavrenWeb.Model;

/// <summary>
/// How the web records are written on the wire: member names as declared (public fields), a
/// text left unset written as "" and a list left unset written as an empty list, as the clients
/// expect every member of a reply to be there with its kind. The client reads with its own lenient
/// mapper; the service writes its replies and events with <see cref="Options"/>.
/// </summary>
public static class WebJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
        };
        o.Converters.Add(new NullStringAsEmpty());
        o.Converters.Add(new NullListAsEmpty());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string Serialize(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

    private sealed class NullStringAsEmpty : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }

    /// <summary>Arrays, lists and dictionaries with text keys: null is written as an empty one.</summary>
    private sealed class NullListAsEmpty : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert != typeof(string) && (typeToConvert.IsArray || IsGeneric(typeToConvert, typeof(List<>)) || IsStringDictionary(typeToConvert));

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

        private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

        private static bool IsStringDictionary(Type t) => IsGeneric(t, typeof(Dictionary<,>)) && t.GetGenericArguments()[0] == typeof(string);

        private sealed class Converter<T> : JsonConverter<T>
            where T : class
        {
            public override bool HandleNull => true;

            public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
                throw new NotSupportedException("WebJson writes records; the client reads them with its own mapper.");

            public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
            {
                if (typeof(IDictionary).IsAssignableFrom(typeof(T)))
                {
                    writer.WriteStartObject();
                    if (value is IDictionary dictionary)
                        foreach (DictionaryEntry e in dictionary)
                        {
                            writer.WritePropertyName((string)e.Key);
                            JsonSerializer.Serialize(writer, e.Value, e.Value?.GetType() ?? typeof(object), options);
                        }
                    writer.WriteEndObject();
                    return;
                }
                writer.WriteStartArray();
                if (value is IEnumerable items)
                    foreach (var item in items) JsonSerializer.Serialize(writer, item, item?.GetType() ?? typeof(object), options);
                writer.WriteEndArray();
            }
        }
    }
}
