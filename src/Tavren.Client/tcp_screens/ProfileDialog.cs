/*
 * Shows the signed-in player's details from the shared Global state and sends withdrawal, history,
 * transaction and logout requests through GatewayClient. Opening the panel copies the state into
 * the widgets, and turning the profile tab on copies it again; nothing here writes edits back to
 * Global. Requests return no result to their caller: a withdrawal's answer comes later as a
 * DISCHARGE event, while history and transaction rows go to the handlers of their own list
 * dialogs. A DISCONNECT event ends the screen by loading the Login scene.
 */
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>The older profile: the player's details from the legacy state, the tabs, withdrawal and logout.</summary>
public class ProfileDialog : Dialog
{
    public const string WITHDRAW_OK = "Request successfully send";
    public const string WITHDRAW_REFUSED = "Request failed to send";
    public const string WITHDRAW_INSUFFICIENT = "insufficient balance";
    /// <summary>
    /// Shown for any result code other than 0, 1 and 2, so a code of 3 gives this text.
    /// </summary>
    public const string WITHDRAW_OTHER = "withdraw requested";

    public Label? txtUserName2;
    public Label? txtJoinDate;
    public Label? txtLastDate;
    public Label? txtPlayed;
    public Label? txtWon;
    public InputField? txtUserName;
    public InputField? txtPhone;
    public InputField? txtEmail;
    public InputField? txtBankName;
    public InputField? txtBankNumber;

    public override void Open()
    {
        base.Open();
        ShowProfile();
    }

    /// <summary>
    /// Overwrites whatever was typed into the input fields with the values in Global. Each widget
    /// is optional, and one left null is skipped without affecting the rest.
    /// </summary>
    public void ShowProfile()
    {
        var g = Global.Instance;
        if (txtUserName2 != null) txtUserName2.Text = g.m_strNickName;
        if (txtUserName != null) txtUserName.Text = g.m_strNickName;
        if (txtJoinDate != null) txtJoinDate.Text = Tavren.Core.DateText.Format(g.m_strJoinDate);
        if (txtLastDate != null) txtLastDate.Text = Tavren.Core.DateText.Format(g.m_strLastDate);
        if (txtPhone != null) txtPhone.Text = g.m_strPhone;
        if (txtEmail != null) txtEmail.Text = g.m_strEmail;
        if (txtBankName != null) txtBankName.Text = g.m_strBankName;
        if (txtBankNumber != null) txtBankNumber.Text = g.m_strBankNum;
        if (txtPlayed != null) txtPlayed.Text = g.m_nPlayed.ToString(CultureInfo.InvariantCulture);
        if (txtWon != null) txtWon.Text = g.m_nWin.ToString(CultureInfo.InvariantCulture);
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, onGatewayServerDisCharge);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCHARGE, onGatewayServerDisCharge);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_DISCONNECT, onGatewayServerDisconnected);
    }

    /// <summary>Asks before a withdrawal (scene data).</summary>
    public TavrenWeb.View.PopupDialog? popupDlg;

    /// <summary>A withdraw button, passing its amount: asks with the amount and the balance after it; Yes sends.</summary>
    public void askWithdraw(int amount) =>
        TavrenWeb.View.MoneyQuestion.Ask(popupDlg, TavrenWeb.View.WithdrawDialog.TITLE, TavrenWeb.View.MoneyQuestion.ASK_WITHDRAW,
            amount, Global.Instance.GameMoney, () => onClickWithdraw(amount));

    /// <summary>Sends the withdrawal of <paramref name="amount"/>.</summary>
    public void onClickWithdraw(int amount) => GatewayClient.Instance.DoReqDischargeMoney(amount);

    /// <summary>Ends the gateway connection; the disconnect leads back to the sign-in.</summary>
    public void onClickLogout() => GatewayClient.Instance.Close();

    /// <summary>
    /// Only a call with true sends the request. HistoryDialog adds the rows as their events arrive,
    /// so its handlers must be registered by then.
    /// </summary>
    public void onClickHistory(bool on)
    {
        if (on) GatewayClient.Instance.DoReqHistoryData();
    }

    public void onClickTransaction(bool on)
    {
        // TransactionDialog takes the rows, and ignores further ones once its grid holds eleven.
        if (on) GatewayClient.Instance.DoReqTransactionData();
    }

    public void onClickProfile(bool on)
    {
        if (on) ShowProfile();
    }

    public void onGatewayServerDisCharge(ServerEvent evt)
    {
        // The code is unboxed as an int, unlike the byte of a deposit's answer; unboxing to
        // another type would throw.
        LoginDialog.Show((int)evt.DataArr["ret"]! switch
        {
            0 => WITHDRAW_OK,
            1 => WITHDRAW_REFUSED,
            2 => WITHDRAW_INSUFFICIENT,
            _ => WITHDRAW_OTHER,
        });
    }

    public void onGatewayServerDisconnected(ServerEvent evt)
    {
        // Shows the event's "reason" when it carries one as text, otherwise the general disconnect
        // message.
        LoginDialog.Show(LoginDialog.DisconnectText(evt));
        SceneManager.LoadScene("Login");
    }
}
