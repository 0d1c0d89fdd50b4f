using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

/// <summary>Shows the balance when the label becomes active, and a new balance as soon as a session reply brings it.</summary>
public class CoinText : Behaviour
{
    public Label? m_txtGameMoney;

    private int? m_shown;

    protected override void OnEnable()
    {
        m_txtGameMoney ??= GetComponent<Label>();
        m_shown = null;
        Show();
    }

    // a money operation's session reply changes every balance on screen in the same frame
    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (m_txtGameMoney == null || m_shown == Global.user.balance) return;
        m_shown = Global.user.balance;
        m_txtGameMoney.Text = Global.user.balance.ToString(CultureInfo.InvariantCulture);
    }
}
