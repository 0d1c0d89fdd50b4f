using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Room entry answer: code 0 seated (with the seat and stake), 1 no such room, 2 full.</summary>
public sealed class ResRoomEnter : NetMessage
{
    public byte code;
    public long roomid;
    public int seatno;
    public long betting;

    public ResRoomEnter() : base(MyMessageType.RoomEnter)
    {
    }
}
