using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Module.Poker13;
using Tavren.View;

namespace Tavren.Net;

/// <summary>
/// Plays the Poker13 table through its controls, as a player would: on its own turn, once the
/// hand is on the table, it leads the lowest card, beats a single with the lowest single above
/// it, and passes otherwise. A play the server refuses (the turn stays and nothing is shown)
/// is followed by a pass, or, when leading, by the next lowest card. It counts the results the
/// table shows and closes their panel. Put it on a node that survives scene changes.
/// </summary>
public sealed class Poker13AutoPlayer : Behaviour, TavrenWeb.Net.ITableAutoPlayer
{
    private static ILogger ms_log => Log.For<Poker13AutoPlayer>();

    /// <summary>Engine seconds to wait for the server's answer to a play.</summary>
    public float AnswerTimeout = 3f;

    public int GamesPlayed { get; private set; }
    public int GamesWon { get; private set; }
    public int GamesLost { get; private set; }
    public string? BalanceAtDeal { get; private set; }

    /// <summary>The signed-in player's money as the table settled it.</summary>
    public string? Balance => Global.Instance.GameMoney.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private int m_turn = -1;
    private float m_sentAt;
    private int m_tries;
    private bool m_resultOpen;

    protected override void Update()
    {
        var table = PokerController.Instance;
        if (table == null || table.IsDestroyed || table.playerSeats.Length == 0 || table.ccRoom == null) return;
        WatchResult(table);
        // the controls show with the turn (the table shows them in its own update)
        if (!table.IsMyTurn || table.turnControls is { ActiveInHierarchy: false }) return;
        var own = table.playerSeats[0];
        var hand = table.ccRoom.getPlayer(table.ccRoom.iMySeatNo)?.hand;
        // wait for the deal to lay out the whole hand before choosing
        if (hand == null || hand.cards.Count == 0 || own.count != hand.cards.Count) return;

        if (m_turn == table.TurnCount)
        {
            if (Tavren.Engine.Time.Now - m_sentAt < AnswerTimeout) return;
            m_tries++; // still this turn: the last move was refused
        }
        else
        {
            m_turn = table.TurnCount;
            m_tries = 0;
            BalanceAtDeal ??= Balance;
        }
        m_sentAt = Tavren.Engine.Time.Now;

        var cards = ShownCards(own).OrderBy(c => new PokerCard(c.cardNumber), PokerHand.MyComparer.Instance).ToList();
        Card? choice = null;
        if (table.TurnLeads) choice = cards.Count > 0 ? cards[Math.Min(m_tries, cards.Count - 1)] : null;
        else if (m_tries == 0 && table.TableCards.Length == 1)
        {
            var beat = new PokerCard(table.TableCards[0]);
            choice = cards.FirstOrDefault(c => Beats(new PokerCard(c.cardNumber), beat));
        }

        Press(table, "Btn Reset");
        if (choice == null)
        {
            Press(table, "Btn Pass");
            return;
        }
        choice.touch?.Click();
        Press(table, "Btn Register");
    }

    private static bool Beats(PokerCard mine, PokerCard theirs) => PokerHand.MyComparer.Instance.Compare(mine, theirs) > 0;

    private static IEnumerable<Card> ShownCards(PokerPlayer own)
    {
        for (var i = 0; i < own.count; i++)
        {
            var card = own.getCardNode(i)?.GetComponent<Card>();
            if (card != null) yield return card;
        }
    }

    private static void Press(PokerController table, string name)
    {
        var button = table.GameObject.FindDeep(name)?.GetComponent<Button>();
        if (button == null || !button.Click()) ms_log.LogWarning("could not press {Button}", name);
    }

    private void WatchResult(PokerController table)
    {
        var panel = table.pnlResult;
        var open = panel != null && panel.GameObject.ActiveSelf && panel.IsOpened();
        if (open && !m_resultOpen)
        {
            GamesPlayed++;
            if (panel!.GameObject.Find("Back/img_win")?.ActiveSelf == true) GamesWon++;
            else GamesLost++;
            BalanceAtDeal = null;
            panel.Close();
        }
        m_resultOpen = open;
    }
}
