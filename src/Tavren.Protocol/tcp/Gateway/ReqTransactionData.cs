using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Asks for the player's money movements.</summary>
public sealed class ReqTransactionData : NetMessage
{
    public ReqTransactionData() : base(MyMessageType.TransactionData)
    {
    }
}
