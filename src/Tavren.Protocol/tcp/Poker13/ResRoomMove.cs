using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>A seat moved away (flag 0), reserved moving (1) or cancelled the reservation (2).</summary>
public sealed class ResRoomMove : NetMessage
{
    public byte seat;
    public byte flag;

    public ResRoomMove() : base(MyMessageType.RoomMove)
    {
    }
}
