/*
 * Converts between the text of a Socket.IO packet and a value holding its parts. TryParse walks
 * the text once with a single index that each optional part moves on, and ToString writes the
 * parts in the same order. EngineIoConnection relies on that match when it turns held packets back
 * into text and handles them again. The JSON stays raw text here; its syntax is checked by whoever
 * reads it.
 */
using System.Globalization;
using System.Text;

namespace Tavren.LocalService.SocketIo;

/// <summary>Socket.IO (protocol 5) packet types.</summary>
public enum SocketIoPacketType
{
    /// <summary>
    /// The values are the wire digits: TryParse casts the first digit to this type and ToString
    /// adds the value to '0', so renumbering breaks both.
    /// </summary>
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO packet as carried in an Engine.IO message:
/// <c>&lt;type&gt;[&lt;attachments&gt;-][&lt;namespace&gt;,][&lt;ack id&gt;][JSON]</c>.
/// The namespace part is present only for namespaces other than "/".
/// </summary>
public readonly record struct SocketIoPacket(SocketIoPacketType Type, string Namespace, long? AckId, string? Json, int Attachments = 0)
{
    public const string DefaultNamespace = "/";

    /// <summary>Parses the text after the Engine.IO "4" prefix; null when the text is not a packet.</summary>
    public static SocketIoPacket? TryParse(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return null;
        int typeDigit = text[0] - '0';
        if (typeDigit is < 0 or > 6) return null;
        var type = (SocketIoPacketType)typeDigit;
        int i = 1;

        int attachments = 0;
        if (type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
        {
            int dash = text[i..].IndexOf('-');
            // Rejects a missing dash (-1) and an empty count (0); "51-[...]" gives one attachment.
            if (dash <= 0 || !int.TryParse(text.Slice(i, dash), NumberStyles.None, CultureInfo.InvariantCulture, out attachments))
                return null;
            i += dash + 1;
        }

        string nsp = DefaultNamespace;
        if (i < text.Length && text[i] == '/')
        {
            int comma = text[i..].IndexOf(',');
            ReadOnlySpan<char> raw = comma < 0 ? text[i..] : text.Slice(i, comma);
            int query = raw.IndexOf('?');
            // The query is cut so that lookups match the bare name: "2/a?x=1,7[...]" gives "/a"
            // and ack id 7.
            if (query >= 0) raw = raw[..query];
            nsp = raw.ToString();
            i = comma < 0 ? text.Length : i + comma + 1;
        }

        long? ackId = null;
        int digits = 0;
        while (i + digits < text.Length && char.IsAsciiDigit(text[i + digits])) digits++;
        if (digits > 0)
        {
            // Eighteen digits always fit a long, so the parse below cannot overflow.
            if (digits > 18) return null;
            ackId = long.Parse(text.Slice(i, digits), NumberStyles.None, CultureInfo.InvariantCulture);
            i += digits;
        }

        string? json = i < text.Length ? text[i..].ToString() : null;
        return new SocketIoPacket(type, nsp, ackId, json, attachments);
    }

    /// <summary>The packet's wire text, without the Engine.IO prefix.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(16 + (Json?.Length ?? 0));
        sb.Append((char)('0' + (int)Type));
        if (Type is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
            sb.Append(Attachments.ToString(CultureInfo.InvariantCulture)).Append('-');
        // The comma ends the name; without it TryParse would read the ack id and JSON as part of
        // the namespace.
        if (Namespace != DefaultNamespace) sb.Append(Namespace).Append(',');
        if (AckId is { } id) sb.Append(id.ToString(CultureInfo.InvariantCulture));
        if (Json is not null) sb.Append(Json);
        return sb.ToString();
    }
}
