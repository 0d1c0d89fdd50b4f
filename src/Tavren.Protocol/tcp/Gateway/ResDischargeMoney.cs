using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Withdrawal result, 32-bit unlike the other results: 0 done, 1 refused, 2 insufficient balance.</summary>
public sealed class ResDischargeMoney : NetMessage
{
    public int result;

    public ResDischargeMoney() : base(MyMessageType.DischargeMoney)
    {
    }
}
