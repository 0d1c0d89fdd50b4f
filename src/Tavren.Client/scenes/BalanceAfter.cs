using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.Scenes;

/// <summary>
/// Under a withdraw amount: what the balance would be after withdrawing it, from the balance the
/// last session reply gave; red when the balance does not cover the amount.
/// </summary>
public sealed class BalanceAfter : Behaviour
{
    public const string LEFT_AFTER = "Left after: {0}";

    public Label? label;
    public int amount;

    public static readonly Color CoveredColor = Color.FromHex("#A6CDE9");
    public static readonly Color ShortColor = Color.FromHex("#F2978C");

    private int? m_shown;

    protected override void LateUpdate()
    {
        if (label == null) return;
        var left = TavrenWeb.Global.user.balance - amount;
        if (m_shown == left) return;
        m_shown = left;
        label.Text = string.Format(CultureInfo.InvariantCulture, Localization.Text(LEFT_AFTER), left.ToString("N0", CultureInfo.InvariantCulture));
        label.Color = left >= 0 ? CoveredColor : ShortColor;
    }
}
