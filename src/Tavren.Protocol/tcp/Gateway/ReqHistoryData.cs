using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Asks for the player's game history.</summary>
public sealed class ReqHistoryData : NetMessage
{
    public ReqHistoryData() : base(MyMessageType.HistoryData)
    {
    }
}
