using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>One money movement: type 0 in, else out; status 0 pending, 1 rejected, else confirmed.</summary>
public sealed class ResTransactionData : NetMessage
{
    public int type;
    public int status;
    public string bank = "";
    public int amount;
    public string date = "";

    public ResTransactionData() : base(MyMessageType.TransactionData)
    {
    }
}
