using System.Globalization;
using Tavren.Engine;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;
using Tavren.Module.Poker13;

namespace Tavren.View;

/// <summary>
/// One seat view of the Poker13 table: avatar, name, money, score, card count and status, the
/// turn highlight, the played bundle and up to thirteen card slots. The table controller counts
/// the cards it places (<see cref="count"/>).
/// </summary>
public class PokerPlayer : Behaviour
{
    public const string PASS = "PASS";

    public GameObject[] cardAnchors = Array.Empty<GameObject>();
    public Avatar? avatar;
    public Image? avatar_frame;
    public Label? card_count;
    public Label? lblName;
    public Label? lblMoney;
    public Label? lblScore;
    public Label? lblStatus;
    public PokerSeat? ccSeat;
    public Image? highlight;
    public int count;
    public CardBundle? cardBundle;
    public Tweener? thap;
    /// <summary>0 or 1: the next sort press uses the suit order (1) or the rank order (0).</summary>
    public int sorting;
    /// <summary>The table's card template, for the cards a sort press lays out again.</summary>
    public CardPrefab? cardPrefab;

    private bool m_prepared;

    protected override void Start()
    {
        base.Start();
        Prepare();
    }

    // runs once, before the first change by anyone, so a controller that starts first finds an empty view
    private void Prepare()
    {
        if (m_prepared) return;
        m_prepared = true;
        foreach (var slot in cardAnchors)
        {
            CardSlots.Empty(slot);
            CardSlots.PictureOff(slot);
        }
        clearPlayerData();
        clearGameData();
    }

    public void setPlayerData(PokerSeat data)
    {
        Prepare();
        ccSeat = data;
        if (lblName != null) lblName.Text = data.name;
        updateMoney();
        if (lblScore != null) lblScore.Text = data.score.ToString(CultureInfo.InvariantCulture);
        avatar?.setAvatar(data.avatar);
        avatar_frame?.GameObject.SetActive(true);
        ShowCount();
    }

    public void clearPlayerData()
    {
        Prepare();
        if (avatar != null)
        {
            avatar.clearAvatar();
            avatar.GameObject.SetActive(false);
        }
        if (lblName != null) lblName.Text = "";
        if (lblMoney != null) lblMoney.Text = "";
        if (lblScore != null) lblScore.Text = "";
        ccSeat = null;
        highlight?.GameObject.SetActive(false);
    }

    public void clearGameData()
    {
        clearCards();
        if (card_count != null) card_count.Text = "";
        highlight?.GameObject.SetActive(false);
        if (lblStatus != null) lblStatus.Text = "";
        cardBundle?.clearBundle();
    }

    /// <summary>
    /// Takes the hand's cards off the slots and counts none, for a redraw of the hand; the played
    /// cards, the status and the turn highlight stay.
    /// </summary>
    public void clearCards()
    {
        Prepare();
        foreach (var slot in cardAnchors)
        {
            CardSlots.Empty(slot);
            CardSlots.PictureOff(slot);
            slot.SetActive(false);
        }
        count = 0;
    }

    /// <summary>One more card placed by the table; the count label follows.</summary>
    public void addCount()
    {
        count++;
        ShowCount();
    }

    private void ShowCount()
    {
        if (card_count != null) card_count.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void setCardNode(GameObject node, int index)
    {
        Prepare();
        if (index < 0 || index >= cardAnchors.Length)
        {
            Objects.DestroyImmediate(node);
            return;
        }
        CardSlots.Place(cardAnchors[index], node);
    }

    public GameObject? getCardNode(int index) =>
        index >= 0 && index < cardAnchors.Length && cardAnchors[index].Children.Count > 0 ? cardAnchors[index].Children[0] : null;

    private IEnumerable<Card> Shown()
    {
        for (var i = 0; i < Math.Min(count, cardAnchors.Length); i++)
        {
            var card = getCardNode(i)?.GetComponent<Card>();
            if (card != null) yield return card;
        }
    }

    /// <summary>The values of the selected cards in slot order.</summary>
    public byte[] getSelectedCards() => Shown().Where(c => c.isSelected).Select(c => (byte)c.cardNumber).ToArray();

    public void putSelectedCards()
    {
        foreach (var card in Shown().Where(c => c.isSelected).ToArray()) card.onTouchUp();
    }

    /// <summary>
    /// Sorts the hand in the other order than last time (suit order first) and lays it out again
    /// as new, touchable, face-up cards; nothing is sent. Without a seat or a hand it does nothing.
    /// </summary>
    public void sortHandCards()
    {
        var hand = Hand();
        var prefab = cardPrefab ?? PokerController.Instance?.cardPrefab;
        if (hand == null || prefab == null) return;
        sorting = sorting == 0 ? 1 : 0;
        hand.SortCard(sorting);
        for (var k = 0; k < hand.cards.Count; k++)
        {
            var card = prefab.Instantiate(GameObject);
            card.setCard(hand.cards[k].value);
            setCardNode(card.GameObject, k);
            card.openCard(true);
            card.updateSprite();
            card.setupTouchEvent();
        }
    }

    // the hand of this seat's player in the game; the seat record itself when it is the one in the game
    private PokerHand? Hand()
    {
        if (ccSeat == null) return null;
        return GlobalPK.Instance.gameRoom?.getPlayer(ccSeat.seatno)?.hand ?? ccSeat.hand;
    }

    public System.Numerics.Vector2 getTimerPosition() => System.Numerics.Vector2.Zero;

    public void updateMoney()
    {
        if (lblMoney != null && ccSeat != null) lblMoney.Text = Global.FormatNumber(NumberFormat.Normal, ccSeat.money);
    }

    public void playThap() => thap?.PlayForward();
}
