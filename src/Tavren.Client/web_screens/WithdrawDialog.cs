using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>Withdraw buttons with fixed amounts.</summary>
public class WithdrawDialog : Dialog
{
    public void onClickWithdraw(int amount) => GatewayClient.Instance.DoReqWithdraw(amount);
}
