using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>Shop buttons with product names; buying asks first.</summary>
public class BuyDialog : Dialog
{
    public const string TITLE = "Shop";

    /// <summary>Asks before a purchase (scene data).</summary>
    public PopupDialog? popupDlg;
    /// <summary>The label that shows the ticket price the service sends with its hints (scene data).</summary>
    public UpdateHint? priceHint;

    /// <summary>
    /// The buy button: asks with the price and the balance after it; Yes buys. While the price is
    /// not known yet it is asked for again and nothing is bought.
    /// </summary>
    public void askBuy(string product)
    {
        var price = priceHint?.TicketPrice ?? 0;
        if (price <= 0)
        {
            priceHint?.Ask();
            return;
        }
        MoneyQuestion.Ask(popupDlg, TITLE, MoneyQuestion.ASK_TICKET, price, Global.user.balance, () => onClickBuy(product));
    }

    public void onClickBuy(string product) => GatewayClient.Instance.DoBuyItem(product);
}
