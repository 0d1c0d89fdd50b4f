/*
 * Rebuilds a Muushig match as replay steps, carrying one changing table, with its points, from
 * deal to deal. Play finds the deals, either from the record or by splitting the bare move list,
 * and runs each through StartDeal, any exchanges and PlayTricks. PlayTricks calls Score when the
 * hands are empty, and Score may settle the winner that Play falls back on at the end. Add copies
 * the table at each step, so the order of changes around it decides what a viewer sees. A
 * contradiction in the record throws and ends the steps there.
 */
using System.Globalization;
using TavrenWeb.Model;

namespace Tavren.Replay;

/// <summary>
/// The replay of a Muushig match ("mus"): deal after deal, each with its hands and trump card,
/// the replacements and the dealer's taking of the trump card, then five tricks of one card from
/// each seat that plays. With only the moves, a deal starts where the hands are full again, and
/// only the player's own hand is known.
/// </summary>
public sealed class MusReplay : GameReplay
{
    public const string Mode = "mus";
    public const int Seats = 5;
    public const int HandSize = 5;
    public const int DeckSize = 32;

    /// <summary>The points every seat starts a match with; each trick taken lowers them by one, a deal played without a trick raises them by five.</summary>
    public const int StartPoints = 15;
    public const int NoTrickPenalty = 5;

    /// <summary>
    /// The first seat that Score brings down to 0 points, or -1 while there is none; used only when
    /// the record names no valid winner.
    /// </summary>
    private int m_computedWinner = -1;

    public MusReplay(ReplaySource source) : base(source, Seats)
    {
    }

    public override string CardName(int card) => TavrenWeb.View.HistoryDialog.CardText(card);

    /// <summary>The seat that takes a trick: the highest trump, else the highest card of the suit led.</summary>
    public static int TrickWinner(IReadOnlyList<int> cards, IReadOnlyList<int> seats, int trumpSuit)
    {
        // The lists run in parallel in the order of play and need at least one card. The led card
        // starts as best, and a card of another suit replaces it only if it is a trump, so a high
        // discard cannot win.
        int best = 0;
        for (int i = 1; i < cards.Count; i++)
        {
            int suit = WebCards.Suit(cards[i]);
            bool beats = suit == WebCards.Suit(cards[best]) ? cards[i] > cards[best] : suit == trumpSuit;
            if (beats) best = i;
        }
        return seats[best];
    }

    protected override void Play(ReplayTable table)
    {
        var deals = Source.Record?.deals?.Where(d => d != null).ToArray();
        HandsKnown = deals is { Length: > 0 };
        var moves = Source.Moves;
        for (int s = 0; s < Seats; s++) table.Points[s] = StartPoints;
        int next = 0;
        if (HandsKnown)
        {
            for (int d = 0; d < deals!.Length; d++)
            {
                var deal = deals[d];
                StartDeal(table, d + 1, deal.hands ?? [], deal.sat_out ?? [], deal.trump, deal.dealer, deal.first);
                foreach (var x in deal.exchanges ?? [])
                {
                    if (x == null) continue;
                    // The index only feeds TakeFrom's message, which Exchange rewrites, since an
                    // exchange has no place in the move list.
                    Exchange(table, x, next);
                }
                // Each deal owns the next deal.moves entries of the one move list; a negative
                // count is taken as 0.
                int end = next + Math.Max(0, deal.moves);
                if (end > moves.Count)
                    throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: the record holds {1} of its {2} plays.", d + 1, moves.Count - next, deal.moves));
                PlayTricks(table, moves, next, end);
                next = end;
            }
            // Thrown before the winner is set, so such a record gets no end step.
            if (next < moves.Count) throw Faulty(next, "more moves than the deals hold");
        }
        else
        {
            while (next < moves.Count)
            {
                // A new deal starts where one move left 0 cards and the next leaves 4. Both tests
                // are needed: each seat's first play of a deal leaves 4, so that alone would split
                // the first trick.
                int end = next + 1;
                while (end < moves.Count && !(moves[end].leftcards?.Length == HandSize - 1 && moves[end - 1].leftcards?.Length == 0)) end++;
                var playing = new bool[Seats];
                for (int k = next; k < end; k++) playing[SeatOf(moves[k], k)] = true;
                var hands = new int[Seats][];
                for (int s = 0; s < Seats; s++)
                {
                    hands[s] = [];
                    // The cards left after the player's first move plus the card played give the
                    // hand as it stood when the tricks began.
                    if (s == Viewer && Enumerable.Range(next, end - next).Select(k => moves[k]).FirstOrDefault(m => m.username == Names[s]) is { } own)
                        hands[s] = [.. own.leftcards ?? [], .. own.putcards ?? []];
                }
                // Named seats without a move in this stretch count as sitting out; trump and
                // dealer are unknown, hence -1 for both.
                StartDeal(table, table.Deal + 1, hands, [.. Enumerable.Range(0, Seats).Where(s => !playing[s] && Names[s].Length > 0)], -1, -1,
                    SeatOf(moves[next], next), playing);
                PlayTricks(table, moves, next, end);
                next = end;
            }
        }
        // A valid winner in the record goes before the one worked out from the points. With
        // neither, the match gets no end step.
        int winner = Source.Record is { winner: >= 0 and < Seats } record ? record.winner : m_computedWinner;
        if (winner >= 0)
        {
            table.Over = true;
            table.Winner = winner;
            table.Turn = -1;
            Winner = winner;
            Add(table, ReplayStep.Of(ReplayStepKind.End, winner));
        }
    }

    private void StartDeal(ReplayTable table, int number, int[][] hands, int[] satOut, int trump, int dealer, int first, bool[]? playing = null)
    {
        // Everything that belongs to one deal is reset here; Points are left alone because they
        // run through the whole match.
        table.Deal = number;
        table.Trump = trump;
        table.Dealer = dealer;
        int dealt = 0;
        for (int s = 0; s < Seats; s++)
        {
            var hand = s < hands.Length ? hands[s] ?? [] : [];
            bool known = HandsKnown || s == Viewer && hand.Length > 0;
            table.Hands[s] = known ? [.. hand] : null;
            // With only the moves, a seat that plays is taken to hold a full hand of 5 and the
            // others none.
            table.Counts[s] = HandsKnown ? hand.Length : playing?[s] == true ? HandSize : 0;
            dealt += table.Counts[s];
            table.SatOut[s] = satOut.Contains(s);
            table.Played[s] = null;
            table.Passed[s] = false;
            table.Tricks[s] = 0;
            table.Taken[s] = [];
        }
        // The turned-up trump card is not part of the stock: five hands of 5 leave 32 - 25 - 1 = 6
        // cards to draw.
        table.StockLeft = HandsKnown ? Math.Max(0, DeckSize - dealt - 1) : 0;
        table.TableCards = [];
        table.TableSeats = [];
        table.Turn = first is >= 0 and < Seats ? first : -1;
        table.Leads = true;
        table.Over = false;
        // Added before the hands of the seats sitting out are cleared, so the deal step still
        // shows those cards and later steps do not.
        Add(table, ReplayStep.Of(ReplayStepKind.Deal));
        // the seats that sit out lay their cards down
        foreach (int s in satOut)
        {
            if (s < 0 || s >= Seats) continue;
            table.Hands[s]?.Clear();
            table.Counts[s] = 0;
        }
    }

    private void Exchange(ReplayTable table, DealExchange x, int at)
    {
        if (x.seat is < 0 or >= Seats || Names[x.seat].Length == 0)
            throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: an exchange by seat {1}, where nobody sat.", table.Deal, x.seat));
        var given = x.given ?? [];
        var drawn = x.drawn ?? [];
        string who = Shown(Names[x.seat]);
        if (given.Length != drawn.Length)
            throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: {1} gave up {2} cards and drew {3}.", table.Deal, who, given.Length, drawn.Length));
        // Taking the trump card must draw exactly that card, and it leaves StockLeft as it is,
        // since the stock never counted it. Trump stays set, as PlayTricks still needs its suit.
        if (x.trump)
        {
            if (drawn is not [var t] || t != table.Trump)
                throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: {1} took a trump card that was not turned up.", table.Deal, who));
        }
        else if (drawn.Length > table.StockLeft)
        {
            throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: {1} drew {2} cards from a stock of {3}.", table.Deal, who, drawn.Length, table.StockLeft));
        }
        try
        {
            // Cards given up leave the hand before the drawn ones enter, so a card drawn in this
            // exchange cannot also be given up in it.
            TakeFrom(table, x.seat, given, at, "gave up");
        }
        catch (ReplayFault f)
        {
            // an exchange is no move of the list: name the deal instead
            throw new ReplayFault(string.Format(CultureInfo.InvariantCulture, "Deal {0}: {1}", table.Deal, f.Message[(f.Message.IndexOf(':', StringComparison.Ordinal) + 2)..]));
        }
        table.Hands[x.seat]?.AddRange(drawn);
        table.Counts[x.seat] += drawn.Length;
        if (!x.trump) table.StockLeft -= drawn.Length;
        Add(table, ReplayStep.Of(ReplayStepKind.Exchange, x.seat, given, drawn));
    }

    private void PlayTricks(ReplayTable table, IReadOnlyList<CardHistory> moves, int from, int to)
    {
        // Fixed before the first card, because counts fall to 0 during the last trick. Seats that
        // sat out are already at 0, so the length is the number of cards in a full trick.
        var playing = Enumerable.Range(0, Seats).Where(s => table.Counts[s] > 0).ToArray();
        int players = playing.Length;
        int trumpSuit = table.Trump >= 0 ? WebCards.Suit(table.Trump) : -1;
        var takers = new List<int>();
        for (int k = from; k < to; k++)
        {
            var move = moves[k];
            int seat = SeatOf(move, k);
            if (move.putcards is not [var card]) throw Faulty(k, "a Muushig move plays one card");
            // The finished trick is cleared only when the next one is led, so the step of its last
            // card still shows it whole.
            if (table.Leads)
            {
                table.TableCards = [];
                table.TableSeats = [];
                Array.Fill(table.Played, null);
            }
            TakeFrom(table, seat, [card], k, "played");
            table.TableCards = [.. table.TableCards, card];
            table.TableSeats = [.. table.TableSeats, seat];
            table.Played[seat] = [card];
            table.Leads = false;
            if (table.TableCards.Length >= players)
            {
                // the next trick's leader took this one; the last trick is judged by the rules
                int taker = k + 1 < to && moves[k + 1].username is { } lead && Array.IndexOf(Names, lead) is >= 0 and var s
                    ? s : TrickWinner(table.TableCards, table.TableSeats, trumpSuit);
                table.Tricks[taker]++;
                takers.Add(taker);
                // Keeps the card the taker put into this trick, or the led card if the taker has
                // none in it.
                table.Taken[taker] = [.. table.Taken[taker], table.TableCards[Array.IndexOf(table.TableSeats, taker) is >= 0 and var at ? at : 0]];
                table.Turn = taker;
                table.Leads = true;
            }
            else
            {
                table.Turn = NextPlaying(table, seat);
            }
            // Scored before Add, so the step of the deal's last card already carries the new
            // points. A deal whose moves stop early is not scored.
            if (table.Leads && playing.All(s => table.Counts[s] == 0)) Score(table, takers, playing);
            Add(table, ReplayStep.Of(ReplayStepKind.Play, seat, [card]));
        }
    }

    /// <summary>The points after a deal played out; the first seat down to 0, in the order of the tricks, wins the match.</summary>
    private void Score(ReplayTable table, List<int> takers, int[] playing)
    {
        // One entry per trick: a seat at 2 points with three tricks goes 1, 0, 0. Once a winner is
        // noted, a later seat reaching 0 does not replace it.
        foreach (int seat in takers)
        {
            table.Points[seat] = Math.Max(0, table.Points[seat] - 1);
            if (table.Points[seat] == 0 && m_computedWinner < 0) m_computedWinner = seat;
        }
        // A seat that played without a trick goes from 15 to 20; seats that sat out are not in
        // playing and keep their points.
        foreach (int seat in playing)
            if (!takers.Contains(seat)) table.Points[seat] += NoTrickPenalty;
    }

    private static int NextPlaying(ReplayTable table, int seat)
    {
        // Seats without cards are passed over, and the seat itself is tried last; -1 means no seat
        // holds a card.
        for (int i = 1; i <= Seats; i++)
        {
            int s = (seat + i) % Seats;
            if (table.Counts[s] > 0) return s;
        }
        return -1;
    }
}
