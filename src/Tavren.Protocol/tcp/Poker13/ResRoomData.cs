using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The room's id, stake, player count and seat count.</summary>
public sealed class ResRoomData : NetMessage
{
    public long roomid;
    public long betting;
    public byte players;
    public byte seats;

    public ResRoomData() : base(MyMessageType.RoomData)
    {
    }
}
