using TavrenWeb.Net;

namespace TavrenWeb.View;

/// <summary>Shop buttons with product names.</summary>
public class BuyDialog : Dialog
{
    public void onClickBuy(string product) => GatewayClient.Instance.DoBuyItem(product);
}
