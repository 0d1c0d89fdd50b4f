using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Poker13;

/// <summary>
/// One seat's view of a Poker13 table, built from the messages that seat receives: its own cards
/// and the hand on the table, and the move the bots' strategy would make on its turn. For players
/// driven by code (tests, load runs); not thread-safe, the owner serializes the calls.
/// </summary>
internal sealed class Poker13SeatView
{
    private static readonly Poker13CardOrder s_order = Poker13CardOrder.Instance;
    private readonly List<int> m_hand = [];
    private int[] m_table = [];

    /// <summary>The seat of the last accepted room entry; -1 before.</summary>
    public int Seat { get; set; } = -1;

    public int[] Hand => [.. m_hand];

    /// <summary>The cards of the last accepted play.</summary>
    public int[] TableCards => m_table;

    public void Dealt(ResDealingCards deal)
    {
        m_hand.Clear();
        for (int i = Seat; i >= 0 && i < deal.cards.Length; i += Poker13Game.Seats) m_hand.Add(deal.cards[i]);
        m_table = [];
    }

    public void Updated(ResUpdateCards update)
    {
        int offset = 0;
        for (int i = 0; i < update.counts.Length && i < update.seats.Length; i++)
        {
            if (update.seats[i] == Seat)
            {
                m_hand.Clear();
                m_hand.AddRange(update.cards.Skip(offset).Take(update.counts[i]).Select(c => (int)c));
            }
            offset += update.counts[i];
        }
    }

    public void Played(ResRegisterCards play)
    {
        if (play.result == Poker13Rules.Accepted) m_table = play.cards.Select(c => (int)c).ToArray();
    }

    /// <summary>The move for this seat's turn: the cards to play, or null to pass.</summary>
    public int[]? Choose(ResRegisterTurn turn)
    {
        Big2Hand? toBeat = turn.bundleInfo == 1 ? null : Poker13Rules.Classify(m_table);
        bool opening = toBeat is null && m_hand.Count == Poker13Game.HandSize && m_hand.Contains(Poker13CardOrder.ThreeOfClubs);
        int[]? places = Big2Bot.Choose(m_hand.Select(s_order.Place).ToArray(), toBeat, opening);
        return places?.Select(s_order.Card).ToArray();
    }
}
