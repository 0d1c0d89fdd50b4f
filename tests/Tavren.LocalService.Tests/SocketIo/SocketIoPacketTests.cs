/*
 * Checks the Socket.IO text format in both directions: TryParse reads a packet, ToString writes
 * one, and SocketIoWire builds whole messages. A packet is a type digit, an attachment count and
 * dash for binary types, a namespace closed by a comma unless it is "/", an optional ack id and
 * optional JSON. SocketIoWire puts the Engine.IO message digit 4 in front, so an event starts with
 * 42 and an acknowledgement with 43.
 */
using System.Text;
using System.Text.Json;
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tests.SocketIo;

public class SocketIoPacketTests
{
    /// <summary>
    /// The type is a single digit, so "312[]" is type 3 with ack id 12. Without a namespace the
    /// result is "/", and a query such as "?x=1" is dropped from the name.
    /// </summary>
    [Theory]
    [InlineData("0", SocketIoPacketType.Connect, "/", null, null)]
    [InlineData("0/channel,", SocketIoPacketType.Connect, "/channel", null, null)]
    [InlineData("0/channel,{\"token\":\"x\"}", SocketIoPacketType.Connect, "/channel", null, "{\"token\":\"x\"}")]
    [InlineData("0/channel?x=1,", SocketIoPacketType.Connect, "/channel", null, null)]
    [InlineData("1/mus-channel,", SocketIoPacketType.Disconnect, "/mus-channel", null, null)]
    [InlineData("2[\"join\",\"r1\",\"t\"]", SocketIoPacketType.Event, "/", null, "[\"join\",\"r1\",\"t\"]")]
    [InlineData("2/channel,[\"pass\",\"r1\"]", SocketIoPacketType.Event, "/channel", null, "[\"pass\",\"r1\"]")]
    [InlineData("2/channel,17[\"pass\",\"r1\"]", SocketIoPacketType.Event, "/channel", 17L, "[\"pass\",\"r1\"]")]
    [InlineData("3/channel,17[6]", SocketIoPacketType.Ack, "/channel", 17L, "[6]")]
    [InlineData("312[]", SocketIoPacketType.Ack, "/", 12L, "[]")]
    [InlineData("4/x,{\"message\":\"no\"}", SocketIoPacketType.ConnectError, "/x", null, "{\"message\":\"no\"}")]
    public void Parses_packets(string text, SocketIoPacketType type, string nsp, long? ackId, string? json)
    {
        var p = SocketIoPacket.TryParse(text);
        Assert.NotNull(p);
        Assert.Equal(type, p.Value.Type);
        Assert.Equal(nsp, p.Value.Namespace);
        Assert.Equal(ackId, p.Value.AckId);
        Assert.Equal(json, p.Value.Json);
    }

    [Fact]
    public void Parses_binary_packets_with_their_attachment_count()
    {
        // "51-" reads as type 5 with one attachment; the placeholder in the JSON refers to that
        // attachment by its number, 0.
        var p = SocketIoPacket.TryParse("51-/channel,[\"up\",{\"_placeholder\":true,\"num\":0}]");
        Assert.NotNull(p);
        Assert.Equal(SocketIoPacketType.BinaryEvent, p.Value.Type);
        Assert.Equal(1, p.Value.Attachments);
        Assert.Equal("/channel", p.Value.Namespace);
    }

    /// <summary>
    /// In turn: empty text, an unknown type, a type that is no digit, a binary type without its
    /// count, and an ack id of 22 digits, which overflows a long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("x[]")]
    [InlineData("5/channel,[]")]
    [InlineData("21234567890123456789012[]")]
    public void Rejects_malformed_packets(string text) => Assert.Null(SocketIoPacket.TryParse(text));

    [Theory]
    [InlineData(SocketIoPacketType.Connect, "/", null, "{\"sid\":\"a\"}", "0{\"sid\":\"a\"}")]
    [InlineData(SocketIoPacketType.Connect, "/channel", null, "{\"sid\":\"a\"}", "0/channel,{\"sid\":\"a\"}")]
    [InlineData(SocketIoPacketType.Disconnect, "/channel", null, null, "1/channel,")]
    [InlineData(SocketIoPacketType.Event, "/channel", 3L, "[\"e\"]", "2/channel,3[\"e\"]")]
    [InlineData(SocketIoPacketType.Ack, "/", 3L, "[]", "33[]")]
    public void Formats_packets(SocketIoPacketType type, string nsp, long? ackId, string? json, string expected)
    {
        var p = new SocketIoPacket(type, nsp, ackId, json);
        Assert.Equal(expected, p.ToString());
        // Packets compare by value, so parsing the expected text must give back the same four
        // parts.
        Assert.Equal(p, SocketIoPacket.TryParse(expected));
    }

    [Fact]
    public void An_event_carries_the_name_then_the_arguments_as_one_json_array()
    {
        static string Text(byte[] message) => Encoding.UTF8.GetString(message);
        Assert.Equal("42/channel,[\"card\",2,51]", Text(SocketIoWire.EventBytes("/channel", null, "card", [2, 51])));
        Assert.Equal("42[\"x\",null,\"\\u0022q\\u0022\"]", Text(SocketIoWire.EventBytes("/", null, "x", [null, "\"q\""])));
        // Letters outside ASCII are escaped, and the null cards array goes out as [].
        Assert.Equal("42/channel,17[\"\\u04E8\\u0440\\u04E9\\u04E9\",{\"seat\":3,\"cards\":[]}]", Text(SocketIoWire.EventBytes("/channel", 17, "Өрөө", [new Seat(3, null)])));
        Assert.Equal("43/channel,17[true]", Text(SocketIoWire.AckBytes("/channel", 17, [true])));

        // arguments as received go out byte for byte, escapes and all
        using var doc = JsonDocument.Parse("[1, \"\\u00d6lgii ❤\", {\"a\" : [true,null]}]");
        Assert.Equal("42/echo,[\"pong\",1,\"\\u00d6lgii ❤\",{\"a\" : [true,null]}]",
            Text(SocketIoWire.EventBytes("/echo", null, "pong", [.. doc.RootElement.EnumerateArray()])));
    }

    /// <summary>
    /// The lower-case names appear unchanged as property names in the expected JSON.
    /// </summary>
    private sealed record Seat(int seat, int[]? cards);
}
