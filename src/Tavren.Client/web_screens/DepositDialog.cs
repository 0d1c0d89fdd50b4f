using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;
using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>
/// How to deposit; the "Hint" child is for vip players only. What the service sends with its
/// hints decides the rest: a practice house (practice chips) offers a top-up credited at once;
/// otherwise the screen names the account to transfer to, or says that deposits are not open
/// when the service names none.
/// </summary>
public class DepositDialog : Dialog
{
    public const string TOP_UP = "Top up {0} practice chips";
    public const string CLOSED = "Deposits are not open on this service.";

    /// <summary>The account line, filled from the hints (scene data).</summary>
    public UpdateHint? accountHint;
    /// <summary>The practice top-up button (scene data).</summary>
    public Button? btnTopUp;
    /// <summary>Shown with the account: how to transfer (scene data).</summary>
    public GameObject? transferInfo;
    /// <summary>Shown when the service names no account and has no practice chips (scene data).</summary>
    public GameObject? closedInfo;

    private ResGetHint? m_shown;

    protected override void OnEnable()
    {
        base.OnEnable();
        var hint = FindDescendant(GameObject, "Hint");
        hint?.SetActive(Global.user.permissions?.Contains("vip") ?? false);
        m_shown = null;
        Show(accountHint?.Last);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (accountHint?.Last is { } last && !ReferenceEquals(last, m_shown)) Show(last);
    }

    private void Show(ResGetHint? hint)
    {
        m_shown = hint;
        var practice = hint?.practiceChips > 0;
        var account = (hint?.account ?? "").Trim().Length > 0;
        if (btnTopUp != null)
        {
            btnTopUp.GameObject.SetActive(practice);
            if (practice && btnTopUp.GetComponentInChildren<Label>() is { } label)
                label.Text = string.Format(CultureInfo.InvariantCulture, Localization.Text(TOP_UP), MoneyQuestion.Money(hint!.practiceChips));
        }
        transferInfo?.SetActive(!practice && account);
        // said only once the service answered: before that nothing is known to be closed
        closedInfo?.SetActive(hint != null && !practice && !account);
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

    /// <summary>The practice top-up: the service credits its practice chips at once (the reply says how many).</summary>
    public void onClickTopUp()
    {
        if (accountHint?.Last is { practiceChips: > 0 } hint) GatewayClient.Instance.DoReqDeposit(hint.practiceChips);
    }
}
