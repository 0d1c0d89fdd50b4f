using System.Collections;
using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>One channel of the list: its stake, its level picture and description, and the entry.</summary>
public class PokerChannelItem : Behaviour
{
    public const string NOT_ENOUGH_MONEY = "You don't have enough money";
    public const string LEVEL_PICTURE = "Sprites/bid_{0}";

    public ChannelData? channelData;
    public string roomid = "";
    public int bet_money;
    public Label? txtPrice;
    public Label? txtDesc;
    public Image? imgLevel;

    /// <summary>The descriptions by level index: any other type, "gold", "platinum", "vip".</summary>
    public string[] bid_texts =
    [
        "Everyone can play free",
        "Small bid amount game for beginners",
        "Medium bid amount games for skilled players",
        "High bid amount games for professionals",
    ];

    protected override void Start()
    {
        base.Start();
        StartCoroutine(Fill());
    }

    private IEnumerator Fill()
    {
        while (channelData == null) yield return null;
        while (txtPrice == null || imgLevel == null || txtDesc == null) yield return null;
        roomid = channelData.uuid ?? "";
        bet_money = channelData.bid;
        var stake = bet_money.ToString(CultureInfo.InvariantCulture);
        imgLevel.Sprite = Resources.LoadSprite(string.Format(CultureInfo.InvariantCulture, LEVEL_PICTURE, stake));
        txtPrice.Text = stake;
        txtDesc.Text = Localization.Text(bid_texts[LevelOf(channelData.type)]);
    }

    /// <summary>"vip" 3, "platinum" 2, "gold" 1, anything else 0; the spelling must match exactly.</summary>
    public static int LevelOf(string? type) => type switch
    {
        "vip" => 3,
        "platinum" => 2,
        "gold" => 1,
        _ => 0,
    };

    /// <summary>Enters the channel when the signed-in player can afford its stake.</summary>
    public void onClickChannel()
    {
        if (Global.Instance.GameMoney < bet_money)
        {
            MessageBox.Instance?.ShowMessage(NOT_ENOUGH_MONEY);
            return;
        }
        GlobalPK.Instance.enterRoom(bet_money, roomid);
    }
}
