using System.Collections;
using System.Globalization;
using Tavren.Engine;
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
        if (txtJoinDate != null) txtJoinDate.Text = u.create_date ?? "";
        if (txtLastDate != null) txtLastDate.Text = u.last_login ?? "";
        if (txtUserName != null) txtUserName.Text = u.name ?? "";
        if (txtPhone != null) txtPhone.Text = u.phone ?? "";
        if (txtEmail != null) txtEmail.Text = u.email ?? "";
        if (txtBankName != null) txtBankName.Text = u.name ?? "";
        if (txtBankNumber != null) txtBankNumber.Text = u.bank ?? "";
        if (txtPlayed != null) txtPlayed.Text = u.nPlayed.ToString(CultureInfo.InvariantCulture);
        if (txtWon != null) txtWon.Text = u.nWon.ToString(CultureInfo.InvariantCulture);
    }

    public void onClickProfile(bool on)
    {
        if (on) ShowProfile();
    }

    public void onClickLogout() => GatewayClient.Instance.DoLogout(0f);

    public void onClickHistory(bool on) { }

    public void onClickTransaction(bool on) { }

    public void onClickWithdraw(int amount) { }
}

/// <summary>How to deposit; the "Hint" child is for vip players only.</summary>
public class DepositDialog : Dialog
{
    protected override void OnEnable()
    {
        base.OnEnable();
        var hint = FindDescendant(GameObject, "Hint");
        hint?.SetActive(Global.user.permissions?.Contains("vip") ?? false);
    }

    private static GameObject? FindDescendant(GameObject node, string name)
    {
        foreach (var c in node.Children)
        {
            if (c.Name == name) return c;
            var found = FindDescendant(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Deposits are made outside the app; nothing is sent.</summary>
    public void onClickDeposit(int amount) { }
}

/// <summary>Withdraw buttons with fixed amounts.</summary>
public class WithdrawDialog : Dialog
{
    public void onClickWithdraw(int amount) => GatewayClient.Instance.DoReqWithdraw(amount);
}

/// <summary>Shop buttons with product names.</summary>
public class BuyDialog : Dialog
{
    public void onClickBuy(string product) => GatewayClient.Instance.DoBuyItem(product);
}

/// <summary>Shows the balance when the label becomes active.</summary>
public class CoinText : Behaviour
{
    public Label? m_txtGameMoney;

    protected override void OnEnable()
    {
        m_txtGameMoney ??= GetComponent<Label>();
        if (m_txtGameMoney != null) m_txtGameMoney.Text = Global.user.balance.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Keeps a balance label current, every 3 seconds while it is active.</summary>
public class UpdatedMoney : Behaviour
{
    public Label? coin;
    public Coroutine? co;

    protected override void OnEnable()
    {
        if (co != null) StopCoroutine(co);
        co = StartCoroutine(Refresh());
    }

    protected override void OnDisable()
    {
        co = null;
    }

    private IEnumerator Refresh()
    {
        coin ??= GetComponent<Label>();
        if (coin == null) yield break;
        while (true)
        {
            coin.Text = string.Format(CultureInfo.InvariantCulture, "{0} - ", Global.user.balance);
            yield return new WaitForSeconds(3f);
        }
    }
}
