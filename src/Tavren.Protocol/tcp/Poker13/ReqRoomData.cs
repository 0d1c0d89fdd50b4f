using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Asks for the room's data.</summary>
public sealed class ReqRoomData : NetMessage
{
    public ReqRoomData() : base(MyMessageType.RoomData)
    {
    }
}
