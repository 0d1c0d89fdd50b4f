using System.Globalization;

namespace TavrenWeb.View;

/// <summary>
/// The question before money leaves the balance (a withdrawal, a ticket): it names the amount and
/// the balance after it, and only its Yes sends the request. Without a question box in the scene
/// nothing is sent.
/// </summary>
public static class MoneyQuestion
{
    public const string ASK_WITHDRAW = "Withdraw {0}? Your balance after it: {1}";
    public const string ASK_TICKET = "Buy a tournament ticket for {0}? Your balance after it: {1}";

    /// <summary>Asks <paramref name="question"/> (a format of the amount and the balance after it) in <paramref name="popup"/>; Yes runs <paramref name="send"/>.</summary>
    public static void Ask(PopupDialog? popup, string title, string question, long amount, long balance, Action send)
    {
        if (popup == null) return;
        var text = string.Format(CultureInfo.InvariantCulture, Localization.Text(question), Money(amount), Money(balance - amount));
        popup.ShowPopup(Localization.Text(title), text, send);
    }

    /// <summary>An amount as the money screens write it: digits grouped by thousands.</summary>
    public static string Money(long amount) => amount.ToString("N0", CultureInfo.InvariantCulture);
}
