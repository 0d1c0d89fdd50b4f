using Molvane.Model.IO;

namespace Molvane.Net.Message;

/// <summary>
/// Base of every TCP message. On the wire a message is its 16-bit type code followed by its fields;
/// the frame around it (the 32-bit length) is written by the connection.
/// </summary>
public class NetMessage : SerializableObject
{
    /// <summary>The type code; written by the message layer itself, not by the field walk.</summary>
    [NonSerialized]
    public short MessageType;

    public NetMessage()
    {
    }

    public NetMessage(short _msgtype)
    {
        MessageType = _msgtype;
    }

    public override void Serialize(BufferWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteInt16(MessageType);
        base.Serialize(writer);
    }

    public override void Deserialize(BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        MessageType = reader.ReadInt16();
        base.Deserialize(reader);
    }

    /// <summary>Creates a message of class <paramref name="msgtype"/> and reads it.</summary>
    public static NetMessage ReadMessage(Type msgtype, BufferReader reader)
    {
        ArgumentNullException.ThrowIfNull(msgtype);
        if (!typeof(NetMessage).IsAssignableFrom(msgtype))
        {
            throw new ArgumentException($"{msgtype.Name} is not a message class", nameof(msgtype));
        }
        var message = (NetMessage)RecordLayout.For(msgtype).CreateInstance();
        message.Deserialize(reader);
        return message;
    }

    public static T ReadMessage<T>(BufferReader reader) where T : NetMessage, new()
    {
        var message = new T();
        message.Deserialize(reader);
        return message;
    }
}
