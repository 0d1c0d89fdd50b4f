using Tavren.Net;

namespace Tavren.View;

public partial class PokerController
{
    public const string BTN_HINT = "Btn Hint";
    public const string MSG_HINT_PASS = "Hint: pass";

    /// <summary>The card values the hint suggests on the own turn (null: pass; empty: no suggestion now).</summary>
    public int[]? SuggestedPlay()
    {
        if (!IsMyTurn || playerSeats.Length == 0) return [];
        var hand = OwnCards().Select(c => c.cardNumber).ToArray();
        if (hand.Length == 0) return [];
        var others = playerSeats.Skip(1).Where(s => s.ccSeat != null && s.count > 0).Select(s => s.count).ToArray();
        return Poker13AutoPlayer.Choose(hand, TurnLeads ? null : TableCards, others);
    }

    /// <summary>
    /// The hint (its control and key H): on the own turn it selects the suggested legal play in
    /// the hand, which the player may change before playing; when passing is the advice it says so
    /// and lowers the cards.
    /// </summary>
    public void onClickHintButton()
    {
        var play = SuggestedPlay();
        if (play is { Length: 0 }) return;
        onClickResetButton();
        if (play == null)
        {
            ShowMessage(Localization.Text(MSG_HINT_PASS));
            return;
        }
        var cards = OwnCards().ToList();
        foreach (var value in play) cards.FirstOrDefault(c => c.cardNumber == value && !c.isSelected)?.touch?.Click();
    }

    private IEnumerable<Card> OwnCards()
    {
        var own = playerSeats[0];
        for (var i = 0; i < own.count; i++)
        {
            var card = own.getCardNode(i)?.GetComponent<Card>();
            if (card != null) yield return card;
        }
    }
}
