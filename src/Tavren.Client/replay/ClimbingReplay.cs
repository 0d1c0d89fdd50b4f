/*
 * Turns the recorded moves of a Big2 or Poker13 game into replay steps, each kept with the table
 * as it stands afterwards. The base class's Build calls Play, which walks one changing table
 * through the deal, the moves and, if a hand ran out, an end step. Add copies the table, so
 * whatever belongs to a step must be changed before that call. A move that contradicts the table
 * throws, and the steps already added stay playable.
 */
using System.Globalization;

namespace Tavren.Replay;

/// <summary>
/// The replay of a climbing game of four seats and thirteen cards each: Big2 ("big2", web card
/// codes) and Poker13 ("hoola", its card values 1 to 52). Each move is a play or a pass; the game
/// ends when a seat has played its last card.
/// </summary>
public sealed class ClimbingReplay : GameReplay
{
    public const string Big2 = "big2";
    public const string Poker13 = "hoola";
    public const int Seats = 4;
    public const int HandSize = 13;

    private static readonly string[] s_poker13Faces = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    private static readonly string[] s_poker13Suits = ["♣", "♥", "♦", "♠"];

    public ClimbingReplay(ReplaySource source, string mode) : base(source, Seats)
    {
        Mode = mode;
    }

    public string Mode { get; }

    public override string CardName(int card)
    {
        // Values run suit by suit, thirteen to a suit: 14 gives suit index 1 and face index 0,
        // "♥A", and 52 gives "♠K".
        if (Mode == Poker13)
            return card is >= 1 and <= 52 ? s_poker13Suits[(card - 1) / 13] + s_poker13Faces[(card - 1) % 13] : "?";
        return TavrenWeb.View.HistoryDialog.CardText(card);
    }

    protected override void Play(ReplayTable table)
    {
        var moves = Source.Moves;
        // The kept deal counts only if it has exactly four hands; otherwise deal.hands is null and
        // the hands must come from the moves.
        var deal = Source.Record?.deals is [{ hands: { Length: Seats } hands } kept, ..] ? (hands, kept.first) : default;
        HandsKnown = deal.hands is not null;
        for (int s = 0; s < Seats; s++)
        {
            if (HandsKnown)
            {
                // Copied into a list of its own, because TakeFrom removes cards from it as they
                // are played.
                table.Hands[s] = [.. deal.hands![s] ?? []];
            }
            else if (s == Viewer && moves.FirstOrDefault(m => m.username == Names[s]) is { } own)
            {
                // only the moves: the own hand as it was before the player's first move
                table.Hands[s] = [.. own.leftcards ?? [], .. own.putcards ?? []];
            }
            table.Counts[s] = table.Hands[s]?.Count ?? HandSize;
            table.Points[s] = table.Counts[s];
        }
        table.Deal = 1;
        // Without a valid first seat from the deal, the player of the first move starts; -1 means
        // nobody is known to be on turn.
        table.Turn = HandsKnown && deal.first is >= 0 and < Seats ? deal.first : moves.Count > 0 ? Array.IndexOf(Names, moves[0].username ?? "") : -1;
        Add(table, ReplayStep.Of(ReplayStepKind.Deal));

        for (int k = 0; k < moves.Count; k++)
        {
            var move = moves[k];
            if (table.Over) throw Faulty(k, "it comes after the game was over");
            int seat = SeatOf(move, k);
            var put = move.putcards ?? [];
            if (put.Length == 0)
            {
                if (table.Leads) throw Faulty(k, $"{Shown(Names[seat])} passed on a new trick, where a seat must play");
                table.Passed[seat] = true;
                table.Played[seat] = null;
                Next(table, seat);
                Add(table, ReplayStep.Of(ReplayStepKind.Pass, seat));
                continue;
            }
            if (table.Leads)
            {
                // Cleared by the leading play, not by the pass that ended the last trick, so the
                // table after that pass still shows who passed.
                Array.Fill(table.Passed, false);
                Array.Fill(table.Played, null);
            }
            TakeFrom(table, seat, put, k, "played");
            // TakeFrom has already lowered the count: 13 held and 2 played must leave 11. A move
            // without leftcards skips this check.
            if (move.leftcards is { } left && left.Length != table.Counts[seat])
                throw Faulty(k, string.Format(CultureInfo.InvariantCulture, "{0} is said to hold {1} cards after it, not {2}", Shown(Names[seat]), left.Length, table.Counts[seat]));
            table.Played[seat] = put;
            table.TableCards = put;
            table.LastPlayer = seat;
            table.Leads = false;
            table.Points[seat] = table.Counts[seat];
            if (table.Counts[seat] == 0)
            {
                table.Over = true;
                table.Winner = seat;
                table.Turn = -1;
            }
            else
            {
                Next(table, seat);
            }
            Add(table, ReplayStep.Of(ReplayStepKind.Play, seat, put));
        }
        // Moves that stop while all seats still hold cards give no end step and no winner here.
        if (table.Over)
        {
            Winner = table.Winner;
            Add(table, ReplayStep.Of(ReplayStepKind.End, table.Winner));
        }
    }

    /// <summary>The turn goes round; back at the seat that played last, that seat leads a new trick.</summary>
    private static void Next(ReplayTable table, int seat)
    {
        // If seat 2 played and seats 3, 0 and 1 pass, the last pass comes back to 2, which then
        // leads on an empty table.
        int next = (seat + 1) % Seats;
        table.Turn = next;
        if (next == table.LastPlayer)
        {
            table.Leads = true;
            table.TableCards = [];
        }
    }
}
