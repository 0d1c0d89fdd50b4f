using System.Globalization;
using Tavren.Engine.UI;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.View;

/// <summary>The older deposit: the balance and the amount buttons. A deposit succeeds with 1.</summary>
public class ChargeDialog : Dialog
{
    public const string DEPOSIT_OK = "deposit requested";
    public const string DEPOSIT_FAILED = "deposit request failed";

    public Label? txtMoney;

    /// <summary>The balance label, in plain decimal.</summary>
    public long gameMoney
    {
        set
        {
            if (txtMoney != null) txtMoney.Text = string.Format(CultureInfo.InvariantCulture, "{0}", value);
        }
    }

    public override void Open()
    {
        base.Open();
        gameMoney = Global.Instance.GameMoney;
    }

    public override void AddEventListeners()
    {
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHARGE, onGatewayServerCharge);
        GatewayEventManager.addServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, onGatewayUserMoney);
    }

    public override void RemoveEventListeners()
    {
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_CHARGE, onGatewayServerCharge);
        GatewayEventManager.removeServerEventHandler(ServerEvent.ON_GATEWAYSERVER_USERMONEY, onGatewayUserMoney);
    }

    /// <summary>A new balance (a practice house credits a deposit at once): shown here as in the lobby.</summary>
    public void onGatewayUserMoney(ServerEvent evt) => gameMoney = Global.Instance.GameMoney;

    /// <summary>A deposit button, passing its amount.</summary>
    public void onDeposit(int amount) => GatewayClient.Instance.DoReqChargeMoney(amount);

    public void onGatewayServerCharge(ServerEvent evt) =>
        LoginDialog.Show((byte)evt.DataArr["ret"]! == 1 ? DEPOSIT_OK : DEPOSIT_FAILED);
}
