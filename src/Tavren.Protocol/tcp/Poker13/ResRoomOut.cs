using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>A seat left (flag 0), reserved leaving (1) or cancelled the reservation (2).</summary>
public sealed class ResRoomOut : NetMessage
{
    public byte seat;
    public byte flag;

    public ResRoomOut() : base(MyMessageType.RoomOut)
    {
    }
}
