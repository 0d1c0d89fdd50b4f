/*
 * Carries the same four fields as ReqChargeMoney, so only code 12 marks it as a withdrawal;
 * ResDischargeMoney answers it.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Withdrawal request.</summary>
public sealed class ReqDischargeMoney : NetMessage
{
    public string account = "";
    public string name = "";
    public int money;
    public string tel = "";

    public ReqDischargeMoney() : base(MyMessageType.DischargeMoney)
    {
    }
}
