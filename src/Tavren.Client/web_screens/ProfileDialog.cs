/*
 * Copies the shared Global.user record into the labels and fields, without asking the gateway for
 * anything. The copy is made at each opening and whenever the profile tab is switched on; a
 * session reply that replaces the record in between shows up only at the next copy.
 */
using System.Globalization;
using Tavren.Engine.UI;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>The signed-in user's details, with the tabs to history, transactions, withdraw and logout.</summary>
public class ProfileDialog : Dialog
{
    public Label? txtUserName2;
    public Label? txtJoinDate;
    public Label? txtLastDate;
    public InputField? txtUserName;
    public InputField? txtPhone;
    public InputField? txtEmail;
    public InputField? txtBankName;
    public InputField? txtBankNumber;
    public Label? txtPlayed;
    public Label? txtWon;

    public override void Open()
    {
        base.Open();
        ShowProfile();
    }

    public void ShowProfile()
    {
        var u = Global.user;
        if (txtUserName2 != null) txtUserName2.Text = u.username ?? "";
        // FormatDate gives "" for a missing date and returns an unreadable one unchanged, so
        // neither stops the rest from being filled in.
        if (txtJoinDate != null) txtJoinDate.Text = HistoryItem.FormatDate(u.create_date);
        if (txtLastDate != null) txtLastDate.Text = HistoryItem.FormatDate(u.last_login);
        if (txtUserName != null) txtUserName.Text = u.name ?? "";
        if (txtPhone != null) txtPhone.Text = u.phone ?? "";
        if (txtEmail != null) txtEmail.Text = u.email ?? "";
        // The same u.name as in txtUserName; the sign-in name, u.username, goes to txtUserName2.
        if (txtBankName != null) txtBankName.Text = u.name ?? "";
        if (txtBankNumber != null) txtBankNumber.Text = u.bank ?? "";
        if (txtPlayed != null) txtPlayed.Text = u.nPlayed.ToString(CultureInfo.InvariantCulture);
        if (txtWon != null) txtWon.Text = u.nWon.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Switching the tab off passes false and leaves the shown values alone.
    /// </summary>
    public void onClickProfile(bool on)
    {
        if (on) ShowProfile();
    }

    public void onClickLogout() => GatewayClient.Instance.DoLogout(0f);

    public void onClickHistory(bool on) { }

    public void onClickTransaction(bool on) { }

    public void onClickWithdraw(int amount) { }
}
