using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>The room is reset between games.</summary>
public sealed class ResRoomReset : NetMessage
{
    public ResRoomReset() : base(MyMessageType.RoomReset)
    {
    }
}
