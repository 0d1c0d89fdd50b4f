using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Moves to another room (reserved while a game runs).</summary>
public sealed class ReqRoomMove : NetMessage
{
    public ReqRoomMove() : base(MyMessageType.RoomMove)
    {
    }
}
