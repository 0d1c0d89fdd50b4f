using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Enters the room of a channel at a stake.</summary>
public sealed class ReqRoomEnter : NetMessage
{
    public string roomid = "";
    public int betting;

    public ReqRoomEnter() : base(MyMessageType.RoomEnter)
    {
    }
}
