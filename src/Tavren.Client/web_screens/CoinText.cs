/*
 * Writes the balance from Global.user into a label at each enable, using the label on its own
 * object when none was assigned.
 */
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace TavrenWeb.View;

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
