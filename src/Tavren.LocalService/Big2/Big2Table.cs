/*
 * Runs a Big2 table from deal to payout. StartGame deals and opens the first turn; a move then
 * comes in through OnAction from a player, or through OnTurnDue from a bot or an expired timer,
 * and an accepted one ends in AfterMove or AfterPass, which tell the table and open the next turn.
 * The play that ends the game leads to Finish, which gathers parties and moves, clears m_game and
 * queues the settlement; Settled reports its result. m_game is null before the first deal and
 * after Finish, so methods that use m_game! must run during a game.
 */
using Tavren.LocalService.Tables;
using WebRoom = TavrenWeb.Model.Room;

namespace Tavren.LocalService.Big2;

/// <summary>
/// One Big2 table: the deal, turns with their timer, the points of the seats, settlement. Seats,
/// watchers, the countdown, bots and timers are the <see cref="SeatedTable"/>'s.
/// </summary>
internal sealed class Big2Table : SeatedTable
{
    private const int Seats = ClimbingGame.Seats;

    private readonly Big2Store m_store;
    /// <summary>
    /// Running points per seat, added up over successive games until the seat changes hands.
    /// </summary>
    private readonly int[] m_points = new int[Seats];
    /// <summary>
    /// Players who left during the current game; Finish charges them as extra parties beside the
    /// four seats, and the next deal clears the list.
    /// </summary>
    private readonly List<ClimbingParty> m_leavers = [];
    /// <summary>
    /// Runs parallel to the game's own move list: entry k holds who made move k and the hand it
    /// faced. Each accepted move must add exactly one entry, or Finish pairs moves with the wrong
    /// player.
    /// </summary>
    private readonly List<(string Username, int[] Deck)> m_moveInfo = [];
    private ClimbingGame? m_game;
    private TavrenWeb.Model.GameRecord? m_record;
    private int m_round;
    /// <summary>
    /// Seat that won the last finished game, given to the next deal; null until a game has been
    /// won.
    /// </summary>
    private int? m_lastWinner;

    public Big2Table(ITableHost host, Big2Store store, TableSettings settings, RoomInfo room, Random random)
        : base(host, room, settings, random)
    {
        m_store = store;
    }

    /// <summary>
    /// Turns false as soon as the winning play is made, before Finish sets m_game to null.
    /// </summary>
    protected override bool GameRunning => m_game is { Over: false };

    protected override void OnSeatChanged(int seat) => m_points[seat] = 0;

    protected override void OnLeftDuringGame(int seat, TableSeat leaver)
    {
        // The seat itself still plays on to the end, so a leaver and the seat's later occupant can
        // both be parties with the same seat number.
        m_leavers.Add(new ClimbingParty { Seat = seat, UserId = leaver.UserId, Username = leaver.Username, Forfeit = true });
        OweForfeit(m_store.Shared, Games.Big2, m_round, leaver.UserId);
        // The pending turn was set up for the player who left, so it is scheduled afresh for the
        // seat.
        if (m_game!.Turn == seat) ScheduleTurn(seat);
    }

    // ---- players' actions -------------------------------------------------------------------

    protected override void OnAction(int seat, TableSession link, TableAction action)
    {
        if (m_game!.Turn != seat)
        {
            Refuse(link, "It is not your turn.");
            return;
        }
        switch (action.Name)
        {
            case "handPlayed":
                Play(seat, link, action.IntArrayArg(0));
                break;
            case "pass":
                Pass(seat, link);
                break;
        }
    }

    private void Play(int seat, ITableLink link, int[]? cards)
    {
        if (cards is null)
        {
            Refuse(link, "Select the cards you want to play.");
            return;
        }
        // Must be read before the play, which replaces LastPlayed with the new cards.
        var answered = TableHand();
        // The game returns null when it accepts the cards and the reason when it refuses them; a
        // refusal leaves the turn and its timer as they were.
        if (m_game!.Play(seat, cards) is { } refused)
        {
            Refuse(link, refused);
            return;
        }
        AfterMove(seat, answered);
    }

    private void Pass(int seat, ITableLink link)
    {
        // Read before the pass: TableHand is empty once the game reports Leading, and the hand
        // passed on would be lost from the record.
        var toBeat = TableHand();
        if (m_game!.Pass(seat) is { } refused)
        {
            Refuse(link, refused);
            return;
        }
        AfterPass(seat, toBeat);
    }

    // ---- game start and turns ----------------------------------------------------------------

    protected override void StartGame()
    {
        m_round++;
        m_game = ClimbingGame.Deal(Random, m_lastWinner);
        // Taken before the first play, while the hands are still as dealt; an empty seat is
        // recorded with an empty name.
        m_record = GameRecords.OneDeal(SeatsNow().Select(s => s?.Username ?? ""), Enumerable.Range(0, Seats).Select(m_game.Hand), m_game.Turn);
        m_leavers.Clear();
        m_moveInfo.Clear();
        Broadcast("clearPrev", m_round, 0);
        // Dealt round the table a card at a time: everyone sees each card go to its seat, so the
        // other seats' counts grow with the own hand; only the seat itself sees which card. The
        // others are told the 3 of diamonds, code 0, for every hidden card.
        int cards = Enumerable.Range(0, Seats).Max(i => m_game.Hand(i).Count);
        for (int k = 0; k < cards; k++)
        {
            for (int i = 0; i < Seats; i++)
            {
                // The outer loop runs to the longest hand, so a shorter hand just stops receiving
                // cards.
                if (k >= m_game.Hand(i).Count) continue;
                if (SeatAt(i)!.Link is { } receiver)
                {
                    Emit(receiver, "card", i, m_game.Hand(i)[k]);
                    BroadcastExcept(receiver, "card", i, 0);
                }
                else
                {
                    Broadcast("card", i, 0);
                }
            }
        }
        Broadcast("updateOppHands", Counts());
        NextTurn();
    }

    private void NextTurn()
    {
        Broadcast("updateGo", m_game!.Turn, m_game.Leading ? 1 : 0);
        ScheduleTurn(m_game.Turn);
    }

    /// <summary>A bot's think time is over, or a player's turn timer ran out.</summary>
    protected override void OnTurnDue(int seat, TableSeat occupant)
    {
        var game = m_game!;
        // Null cards stand for a pass, whether the bot or the timeout action chose it.
        int[]? cards = occupant.IsBot
            ? Big2Bot.Choose(game.Hand(seat), game.ToBeat, game.MustPlayThreeOfDiamonds, Settings.BotStrength)
            : game.TimeoutAction();
        var toBeat = TableHand();
        // A null result from Play or Pass means accepted. A refused choice falls through to the
        // last branch, which logs it and tries a pass instead.
        if (cards is not null && game.Play(seat, cards) is null) AfterMove(seat, toBeat);
        else if (cards is null && game.Pass(seat) is null) AfterPass(seat, toBeat);
        else
        {
            // Cannot happen with a legal strategy; never leave the table stuck.
            Log.LogError("Table {Room}: seat {Seat} could not act", Id, seat);
            if (game.Pass(seat) is null) AfterPass(seat, toBeat);
        }
    }

    /// <summary>The hand the seat to play must beat; empty when it leads.</summary>
    private int[] TableHand() => m_game is { Leading: false } g ? g.LastPlayed : [];

    /// <param name="answered">the hand on the table before the play (recorded with the move)</param>
    private void AfterMove(int seat, int[] answered)
    {
        var game = m_game!;
        m_moveInfo.Add((SeatAt(seat)!.Username, answered));
        Broadcast("showHandJustPlayed", game.LastPlayed);
        // The cards go to the seat's own link only; everyone else learns just the counts.
        Emit(SeatAt(seat)!.Link, "updateHand", game.Hand(seat));
        Broadcast("updateOppHands", Counts());
        // A finished game must not reach NextTurn, which would schedule a turn in it.
        if (game.Over) Finish();
        else NextTurn();
    }

    private void AfterPass(int seat, int[] toBeat)
    {
        m_moveInfo.Add((SeatAt(seat)!.Username, toBeat));
        Broadcast("pass", seat);
        NextTurn();
    }

    private int[] Counts()
    {
        var counts = new int[Seats];
        for (int i = 0; i < Seats; i++) counts[i] = m_game?.CardsLeft(i) ?? 0;
        return counts;
    }

    // ---- end of a game -----------------------------------------------------------------------

    private void Finish()
    {
        var game = m_game!;
        int winner = game.Winner!.Value;
        m_lastWinner = winner;

        var seats = SeatsNow();
        // A copy, because StartGame clears m_leavers while the settlement may still hold this
        // list.
        var parties = new List<ClimbingParty>(m_leavers);
        for (int i = 0; i < Seats; i++)
        {
            var s = seats[i]!;
            // A bot has no user id and brings its balance from the seat. A player's balance starts
            // at 0 here because the store reads the real one inside the transaction.
            parties.Add(new ClimbingParty
            {
                Seat = i,
                UserId = s.IsBot ? null : s.UserId,
                Username = s.Username,
                CardsLeft = game.CardsLeft(i),
                Winner = i == winner,
                Balance = s.IsBot ? s.BotBalance : 0,
            });
        }
        // ToList builds the rows now; a lazy query would read m_moveInfo on the writer thread,
        // perhaps after the next deal had cleared it.
        var moves = game.Moves.Select((m, k) => new CardHistoryRow(
            Id, Games.Big2, m_round, m_moveInfo[k].Username, m.Played, m.Left, m_moveInfo[k].Deck, Big2Rules.Points(m.Left.Length))).ToList();

        Broadcast("finish");
        for (int i = 0; i < Seats; i++)
        {
            m_points[i] += Big2Rules.Points(game.CardsLeft(i));
            Broadcast("point", i, m_points[i]);
        }
        m_game = null;

        // The money moves on the store's writer thread; the table goes on when it is written.
        int round = m_round;
        // Copied to a local, like the round, so the queued work doesn't read fields that a later
        // deal changes.
        var record = m_record;
        Settle($"round {round}",
            () => m_store.SettleGame(Id, round, Room.Bid, parties, moves, record),
            settled => Settled(seats, parties, winner, settled));
    }

    /// <summary>After the settlement: results, balances, who leaves, and the next countdown.</summary>
    private void Settled(TableSeat?[] seats, List<ClimbingParty> parties, int winner, bool settled)
    {
        // Leavers are filtered out because they can share a seat number with the current occupant,
        // and ToDictionary throws on a duplicate key.
        var bySeat = parties.Where(p => !p.Forfeit).ToDictionary(p => p.Seat);
        if (settled)
        {
            Broadcast("win", winner, bySeat[winner].Delta);
            for (int i = 0; i < Seats; i++)
            {
                var p = bySeat[i];
                // The sign is turned so that clients get the loss as a positive amount: a Delta of
                // -39 is sent as 39.
                if (i != winner) Broadcast("round", i, -p.Delta, 0);
                // Bot balances live on the seat, so the result has to be written back for the next
                // game.
                if (seats[i]!.IsBot) seats[i]!.BotBalance = p.BalanceAfter;
                Broadcast("updateBalance", i, p.BalanceAfter);
            }
        }
        else
        {
            Broadcast("Error", "The game could not be settled; balances are unchanged.");
        }
        Broadcast("status", 0);
        // Without a settlement there are no new balances to pass on, hence null.
        EndGame(seats, settled ? i => bySeat[i].BalanceAfter : null);
    }

    // ---- what the clients see ----------------------------------------------------------------

    protected override void SendTable(ITableLink link, int ownSeat)
    {
        base.SendTable(link, ownSeat);
        // The hand goes out only over the link that currently holds the seat; a negative seat is a
        // viewer without one.
        if (GameRunning && ownSeat >= 0 && SeatAt(ownSeat)!.Link == link)
            Emit(link, "updateHand", m_game!.Hand(ownSeat));
    }

    /// <summary>The room as <paramref name="viewerSeat"/> may see it: its own cards, the others' counts.</summary>
    protected override WebRoom ViewFor(int viewerSeat)
    {
        // A finished game counts as none, so the view falls back to idle values such as -1 for the
        // previous player.
        var game = GameRunning ? m_game : null;
        var record = NewRoomRecord();
        // Rounded up to whole seconds: 2.5 becomes 3.
        record.gameTimer = (int)Math.Ceiling(Settings.TurnTimer.TotalSeconds);
        record.gameState = game is null ? 0 : 1;
        record.plyrsGo = game?.Turn ?? 0;
        record.prevPlayer = game?.LastPlayer ?? -1;
        record.prevHand = game is null ? [] : [.. game.LastPlayed];
        record.control = game is { Leading: true } ? 1 : 0;
        record.passCounter = game?.Passes ?? 0;
        record.round = m_round;
        record.points = [.. m_points];
        for (int i = 0; i < Seats; i++)
        {
            // The list mixes types: an array of card codes for the viewer's seat, a plain number
            // for the others. A viewer without a seat matches no index and gets four counts.
            if (i == viewerSeat) record.hands!.Add(game is null ? Array.Empty<int>() : game.Hand(i).ToArray());
            else record.hands!.Add(game?.CardsLeft(i) ?? 0);
        }
        return record;
    }
}
