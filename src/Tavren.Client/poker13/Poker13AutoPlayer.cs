using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Rules;
using Tavren.Rules.Big2;
using Tavren.Rules.Poker13;
using Tavren.View;

namespace Tavren.Net;

/// <summary>
/// Plays the Poker13 table through its controls, as a player would: on its own turn, once the
/// hand is on the table, it plays what the rules library's strong climbing player chooses in the
/// Poker13 card order (singles, pairs, triples and five-card hands, leading or answering, strong
/// cards kept for later, the three of clubs in the opening play when it holds it), or passes
/// when nothing beats the table or holding back pays. It reads the opponents' card counts and
/// the cards played. Should a server refuse a play all the same (the turn stays and nothing is
/// shown), it passes, or when leading plays its lowest card. It counts the results the table
/// shows and closes their panel. Put it on a node that survives scene changes.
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
    private float m_lastResultAt;
    private float m_sentAt;
    private int m_tries;
    private bool m_resultOpen;

    protected override void Update()
    {
        var table = PokerController.Instance;
        if (table == null || table.IsDestroyed || table.playerSeats.Length == 0 || table.ccRoom == null) return;
        WatchResult(table);
        // after a reset a server may wait for the players to say they are ready again
        if (table.ReadyOffered && WaitRoomDialog.Instance is { } waitRoom && waitRoom.GameObject.ActiveInHierarchy)
        {
            waitRoom.GameObject.Find("Btn Ready")?.GetComponent<Button>()?.Click();
            return;
        }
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

        var cards = ShownCards(own).ToList();
        if (cards.Count == Poker13Game.HandSize) m_gone.Clear(); // a new game: nothing played yet by this seat
        RememberTable(table);
        int[]? choice;
        if (m_tries == 0) choice = Choose(cards.Select(c => c.cardNumber).ToArray(), table.TurnLeads ? null : table.TableCards, OpponentsLeft(table), m_gone);
        else if (table.TurnLeads && cards.Count > 0)
        {
            var byRank = cards.Select(c => c.cardNumber).OrderBy(v => s_order.Place(v)).ToArray();
            choice = [byRank[Math.Min(m_tries, byRank.Length - 1)]];
        }
        else choice = null; // refused: the server judges otherwise; pass

        Press(table, "Btn Reset");
        if (choice == null)
        {
            Press(table, "Btn Pass");
            return;
        }
        foreach (var value in choice) cards.FirstOrDefault(c => c.cardNumber == value)?.touch?.Click();
        ms_log.LogDebug("autoplay plays {Cards}", string.Join(",", choice.Select(Poker13CardOrder.Name)));
        Press(table, "Btn Register");
    }

    private static readonly Poker13CardOrder s_order = Poker13CardOrder.Instance;
    private static readonly ClimbingPlayer s_player = new(PlayStrength.Strong);
    private readonly List<int> m_gone = new();
    private byte[]? m_tableSeen;

    /// <summary>
    /// The card values to play from <paramref name="hand"/> on the cards on the table
    /// (<paramref name="onTable"/>; null or empty when leading), or null to pass. Leading with all
    /// thirteen cards and the three of clubs, the opening play holds that card.
    /// </summary>
    public static int[]? Choose(IReadOnlyList<int> hand, IReadOnlyList<byte>? onTable, IReadOnlyList<int>? opponentsLeft = null, IReadOnlyCollection<int>? gone = null)
    {
        if (hand.Count == 0) return null;
        var places = hand.Where(Poker13CardOrder.IsCard).Select(s_order.Place).ToArray();
        Big2Hand? toBeat = null;
        if (onTable is { Count: > 0 })
        {
            toBeat = Poker13Rules.Classify(onTable.Select(b => (int)b).ToArray());
            if (toBeat == null) return null; // a hand the rules do not know: nothing is judged to beat it
        }
        var opening = toBeat == null && hand.Count == Poker13Game.HandSize && hand.Contains(Poker13CardOrder.ThreeOfClubs);
        var play = s_player.Choose(places, toBeat, opening, new ClimbingTable(opponentsLeft ?? [], gone?.Select(s_order.Place).ToArray() ?? []));
        return play?.Select(s_order.Card).ToArray();
    }

    /// <summary>Keeps the cards of every hand the table showed played.</summary>
    private void RememberTable(PokerController table)
    {
        var cards = table.TableCards;
        if (ReferenceEquals(cards, m_tableSeen)) return;
        m_tableSeen = cards;
        foreach (var b in cards)
            if (Poker13CardOrder.IsCard(b) && !m_gone.Contains(b)) m_gone.Add(b);
    }

    /// <summary>The card counts of the other seats, in turn order from the next seat.</summary>
    private static int[] OpponentsLeft(PokerController table)
    {
        var counts = new List<int>();
        for (var v = 1; v < table.playerSeats.Length; v++)
        {
            var seat = table.playerSeats[v];
            if (seat.ccSeat != null && seat.count > 0) counts.Add(seat.count);
        }
        return counts.ToArray();
    }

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
            var won = panel!.GameObject.Find("Back/img_win")?.ActiveSelf == true;
            if (won) GamesWon++;
            else GamesLost++;
            ms_log.LogInformation("autoplay: game {Game} {Outcome}, {Seconds:0.0} s after the last", GamesPlayed, won ? "won" : "lost", Tavren.Engine.Time.UnscaledTime - m_lastResultAt);
            m_lastResultAt = Tavren.Engine.Time.UnscaledTime;
            BalanceAtDeal = null;
            panel.Close();
        }
        m_resultOpen = open;
    }
}
