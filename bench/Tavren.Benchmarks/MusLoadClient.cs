using SocketIOClient;
using Tavren.LocalService;
using Tavren.LocalService.Muushig;

namespace Tavren.Benchmarks;

/// <summary>
/// A Muushig player of the load run: answers the ask round, its replacement, the trump card and
/// its turns with the bot strategy; each answer is timed to the table's event that takes it.
/// </summary>
internal sealed class MusLoadClient(string baseUrl, string name, string roomId, string token, int thinkMs)
    : LoadClient(baseUrl, MusServer.Namespace, name, roomId, token, thinkMs)
{
    private readonly List<int> m_hand = [];
    private int[] m_table = [];
    private int m_trumpCard;
    private static readonly int s_seats = ServiceOptions.CapacityOf(Games.Mus);
    private int m_inCount = s_seats;
    private bool m_refused;
    private bool m_trumpAsked;

    private int TrumpSuit => MusCards.Suit(m_trumpCard);

    protected override Func<Task>? OnGameEvent(string name, SocketIOResponse r)
    {
        switch (name)
        {
            case "clearPrev":
                m_hand.Clear();
                m_table = [];
                break;
            case "card":
                if (r.GetValue<int>(0) == Seat) m_hand.Add(r.GetValue<int>(1));
                break;
            case "trump":
                m_trumpCard = r.GetValue<int>(0);
                break;
            case "updateHand":
                m_hand.Clear();
                m_hand.AddRange(r.GetValue<int[]>(0));
                if (!m_trumpAsked) Answered();
                break;
            case "accept":
                m_inCount = r.GetValue<int>(2);
                if (r.GetValue<int>(0) == Seat) Answered();
                break;
            case "showHandJustPlayed":
                int seat = r.GetValue<int>(0);
                if (seat == Seat) m_hand.Remove(r.GetValue<int>(1));
                m_table = r.GetValue<int[]>(2);
                if (seat == Seat) Answered();
                break;
            case "askround":
                m_inCount = s_seats;
                bool accept = MusBot.Accept(m_hand, TrumpSuit, m_inCount > MusDeal.MinPlayers);
                m_refused = !accept;
                return () => EmitAsync("accept", RoomId, Seat, accept);
            case "Error" when m_refused:
                // Others sat out first: this seat must play.
                m_refused = false;
                return () => EmitAsync("accept", RoomId, Seat, true);
            case "askreplace" when r.GetValue<int>(0) == Seat:
                var give = MusBot.Replace(m_hand, TrumpSuit, r.GetValue<int>(1));
                return () => EmitAsync("replaceCard", give, RoomId);
            case "asktrump" when r.GetValue<int>(0) == Seat:
                // Taken or not, the table answers by moving on to the first turn.
                m_trumpAsked = true;
                int[] one = MusBot.ExchangeTrump(m_hand, m_trumpCard) is { } c ? [c] : [];
                return () => EmitAsync("replaceTrump", one, RoomId);
            case "updateGo":
                if (r.GetValue<int>(1) == 1) m_table = [];
                if (m_trumpAsked)
                {
                    m_trumpAsked = false;
                    Answered();
                }
                if (r.GetValue<int>(0) != Seat || m_hand.Count == 0) break;
                int card = MusBot.Play(MusRules.LegalCards(m_hand, m_table, TrumpSuit), m_table, TrumpSuit);
                return () => EmitAsync("handPlayed", card, RoomId);
        }
        return null;
    }
}
