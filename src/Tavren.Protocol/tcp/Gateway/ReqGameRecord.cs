using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Asks for the record of one of the player's games (a row of its history).</summary>
public sealed class ReqGameRecord : NetMessage
{
    public string game_id = "";
    public int round;

    public ReqGameRecord() : base(MyMessageType.GameRecord)
    {
    }
}
