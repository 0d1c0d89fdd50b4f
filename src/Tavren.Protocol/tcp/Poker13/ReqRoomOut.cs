using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Leaves the room (reserved while a game runs).</summary>
public sealed class ReqRoomOut : NetMessage
{
    public ReqRoomOut() : base(MyMessageType.RoomOut)
    {
    }
}
