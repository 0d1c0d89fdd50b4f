using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>Withdraw buttons with fixed amounts; each asks before anything is sent.</summary>
public class WithdrawDialog : Dialog
{
    public const string TITLE = "Withdraw";

    /// <summary>Asks before a withdrawal (scene data).</summary>
    public PopupDialog? popupDlg;

    /// <summary>An amount button: asks with the amount and the balance after it; Yes sends the withdrawal.</summary>
    public void askWithdraw(int amount) =>
        MoneyQuestion.Ask(popupDlg, TITLE, MoneyQuestion.ASK_WITHDRAW, amount, Global.user.balance, () => onClickWithdraw(amount));

    public void onClickWithdraw(int amount) => GatewayClient.Instance.DoReqWithdraw(amount);
}
