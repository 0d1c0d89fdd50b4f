/*
 * Carries a deposit request under code 11; ResChargeMoney answers under the same code with a byte
 * result.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Deposit request.</summary>
public sealed class ReqChargeMoney : NetMessage
{
    public string account = "";
    public string name = "";
    public int money;
    public string tel = "";

    public ReqChargeMoney() : base(MyMessageType.ChargeMoney)
    {
    }
}
