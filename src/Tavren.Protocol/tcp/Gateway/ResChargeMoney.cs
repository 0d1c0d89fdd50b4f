using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Deposit result: 1 requested, anything else failed.</summary>
public sealed class ResChargeMoney : NetMessage
{
    public byte result;

    public ResChargeMoney() : base(MyMessageType.ChargeMoney)
    {
    }
}
