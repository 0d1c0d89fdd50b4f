using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using TavrenWeb.Model;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// The client reads the replies the service was recorded sending (the service's golden files,
/// which the service's own shape tests hold it to): every member it sends has a field the client
/// fills, every field the client has is sent, and what the client decoded writes back to the same
/// shape. A member renamed or dropped on either side fails here.
/// </summary>
public class ServiceReplyShapeTests
{
    private static readonly JsonSerializerOptions s_strict = new(JsonRecords.Options) { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    public static TheoryData<string, Type> Replies => new()
    {
        { "domain", typeof(ResDomain) },
        { "login", typeof(ResClientLogin) },
        { "envelope", typeof(ResClientRegister) },
        { "session", typeof(ResSessionLogin) },
        { "session_refused", typeof(ResSessionLogin) },
        { "rooms", typeof(ResBig2Rooms) },
        { "history", typeof(ResHistory) },
        { "cardhistory", typeof(ResCardHistory) },
        { "transaction", typeof(ResTransaction) },
        { "channel", typeof(ResChannel) },
        { "room", typeof(ResRoom) },
        { "tournament_result", typeof(ResTournResult) },
        { "hint", typeof(ResGetHint) },
    };

    private static JsonElement Golden(string name) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Golden", name + ".json"))).RootElement.Clone();

    [Fact]
    public void Every_recorded_reply_is_checked()
    {
        var recorded = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Golden"), "*.json").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(recorded, Replies.Select(r => (string)r[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_client_record_reads_every_member_of_the_recorded_reply(string golden, Type record)
    {
        var json = Golden(golden);

        var decoded = JsonSerializer.Deserialize(json.GetRawText(), record, s_strict);

        Assert.NotNull(decoded);
        if (decoded is Response envelope) Assert.Equal(json.GetProperty("status").GetString(), envelope.status);
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_recorded_reply_carries_every_field_of_the_client_record(string golden, Type record)
    {
        var missing = new List<string>();
        Missing(Golden(golden), record, record.Name, missing);
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public void What_the_client_decoded_writes_back_to_the_recorded_shape(string golden, Type record)
    {
        var json = Golden(golden);
        var decoded = JsonSerializer.Deserialize(json.GetRawText(), record, JsonRecords.Options)!;

        var written = JsonSerializer.SerializeToElement(decoded, record, WebJson.Options);

        Assert.Equal(Shape(json), Shape(written));
    }

    [Fact]
    public void A_seat_update_of_the_table_reads_as_the_client_room()
    {
        var room = Golden("room").GetProperty("room");
        var decoded = JsonSerializer.Deserialize<Room>(room.GetRawText(), s_strict)!;
        Assert.Equal(-1, decoded.prevPlayer);
        Assert.Equal("player1", Assert.Single(decoded.usersSeated!)!.username);
    }

    /// <summary>The public fields of <paramref name="type"/> (and of the records inside it) that <paramref name="json"/> does not carry.</summary>
    private static void Missing(JsonElement json, Type type, string path, List<string> missing)
    {
        if (json.ValueKind == JsonValueKind.Array)
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().Single();
            foreach (var item in json.EnumerateArray()) Missing(item, element, path + "[]", missing);
            return;
        }
        if (json.ValueKind != JsonValueKind.Object || !IsRecord(type)) return;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!json.TryGetProperty(field.Name, out var value))
            {
                // A member the service leaves out when it has no value (the user of a refused session).
                if (field.GetCustomAttribute<JsonIgnoreAttribute>()?.Condition != JsonIgnoreCondition.WhenWritingNull) missing.Add(path + "." + field.Name);
                continue;
            }
            Missing(value, field.FieldType, path + "." + field.Name, missing);
        }
    }

    private static bool IsRecord(Type type) => type.Namespace is "TavrenWeb.Model" or "TavrenWeb.Net" && type.IsClass;

    /// <summary>Member names (sorted) and value kinds; an array is the set of its elements' shapes; "hands" holds untyped values.</summary>
    private static string Shape(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "{" + string.Join(",", e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => p.Name + ":" + (p.Name == "hands" && p.Value.ValueKind == JsonValueKind.Array ? "[*]" : Shape(p.Value)))) + "}",
        JsonValueKind.Array => "[" + string.Join("|", e.EnumerateArray().Where(x => x.ValueKind != JsonValueKind.Null).Select(Shape).Distinct().Order(StringComparer.Ordinal)) + "]",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        _ => "null",
    };
}
