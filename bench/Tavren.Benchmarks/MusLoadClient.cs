/*
 * Plays one Muushig seat by turning table events into moves through a single switch. OnGameEvent
 * keeps the hand, the cards on the table and the trump card as the server reports them, and an ask
 * event makes it pick a move with MusBot and send it with Move. The event that shows the move
 * taken calls Answered, which ends the timing. The state carries over from one event to the next,
 * so events must be handled in the order they were sent.
 */
using System.Text.Json;
using Tavren.LocalService;
using Tavren.LocalService.Muushig;

namespace Tavren.Benchmarks;

/// <summary>
/// A Muushig player of the load run: answers the ask round, its replacement, the trump card and
/// its turns with the bot strategy; each answer is timed to the table's event that takes it.
/// </summary>
internal sealed class MusLoadClient(string name, string roomId, string token)
    : LoadClient(MusServer.Namespace, name, roomId, token)
{
    private readonly List<int> m_hand = [];
    private int[] m_table = [];
    private int m_trumpCard;
    private static readonly int s_seats = ServiceOptions.CapacityOf(Games.Mus);
    private int m_inCount = s_seats;
    private bool m_refused;
    private bool m_trumpAsked;

    private int TrumpSuit => MusCards.Suit(m_trumpCard);

    protected override void OnGameEvent(string name, JsonElement[] args)
    {
        switch (name)
        {
            case "clearPrev":
                m_hand.Clear();
                m_table = [];
                break;
            case "card":
                if (args[0].GetInt32() == Seat) m_hand.Add(args[1].GetInt32());
                break;
            case "trump":
                m_trumpCard = args[0].GetInt32();
                break;
            case "updateHand":
                m_hand.Clear();
                m_hand.AddRange(Cards(args[0]));
                // A new hand answers a replaceCard move. While the trump answer is pending it does
                // not count, because updateGo ends that timing.
                if (!m_trumpAsked) Answered();
                break;
            case "accept":
                m_inCount = args[2].GetInt32();
                if (args[0].GetInt32() == Seat) Answered();
                break;
            case "showHandJustPlayed":
                int seat = args[0].GetInt32();
                if (seat == Seat) m_hand.Remove(args[1].GetInt32());
                // Another seat's card changes the table too, since LegalCards works from it, but
                // the clock stops for this seat's own card alone.
                m_table = Cards(args[2]);
                if (seat == Seat) Answered();
                break;
            case "askround":
                m_inCount = s_seats;
                bool accept = MusBot.Accept(m_hand, TrumpSuit, m_inCount > MusDeal.MinPlayers);
                m_refused = !accept;
                Move("accept", RoomId, Seat, accept);
                break;
            // The flag is cleared before the second answer, so a further Error does not send yet
            // another accept.
            case "Error" when m_refused:
                // Others sat out first: this seat must play.
                m_refused = false;
                Move("accept", RoomId, Seat, true);
                break;
            case "askreplace" when args[0].GetInt32() == Seat:
                Move("replaceCard", MusBot.Replace(m_hand, TrumpSuit, args[1].GetInt32()), RoomId);
                break;
            case "asktrump" when args[0].GetInt32() == Seat:
                // Taken or not, the table answers by moving on to the first turn.
                m_trumpAsked = true;
                // With no exchange an empty array is sent, so the server still gets a reply to its
                // question.
                int[] one = MusBot.ExchangeTrump(m_hand, m_trumpCard) is { } c ? [c] : [];
                Move("replaceTrump", one, RoomId);
                break;
            case "updateGo":
                // The table has to be emptied before LegalCards reads it below, or the earlier
                // cards would still count.
                if (args[1].GetInt32() == 1) m_table = [];
                if (m_trumpAsked)
                {
                    m_trumpAsked = false;
                    Answered();
                }
                if (args[0].GetInt32() != Seat || m_hand.Count == 0) break;
                Move("handPlayed", MusBot.Play(MusRules.LegalCards(m_hand, m_table, TrumpSuit), m_table, TrumpSuit), RoomId);
                break;
        }
    }
}
