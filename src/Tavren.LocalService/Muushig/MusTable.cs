using Tavren.LocalService.Tables;
using TavrenWeb.Model;
using WebRoom = TavrenWeb.Model.Room;

namespace Tavren.LocalService.Muushig;

/// <summary>
/// One Muushig table: a match of deals, each through the ask round, the replacements, the trump
/// exchange and five tricks, every step on a timer; the points of the match; settlement. Seats,
/// watchers, the countdown, bots and timers are the <see cref="SeatedTable"/>'s.
/// </summary>
internal sealed class MusTable : SeatedTable
{
    public const int Seats = 5;

    private readonly MusStore m_store;
    private readonly TimeSpan m_dealPause;
    private readonly List<MusParty> m_leavers = [];
    private readonly List<CardHistoryRow> m_moves = [];
    private readonly List<GameDeal> m_deals = [];
    private string[] m_names = [];
    /// <summary>
    /// Stays set after the match is over, so ViewFor can still report its points and deal count;
    /// GameRunning tells whether it is live.
    /// </summary>
    private MusMatch? m_match;
    private int m_matchNumber;
    /// <summary>
    /// Outlives the match: the next MusMatch is built from it. It is -1 until the table has dealt
    /// once.
    /// </summary>
    private int m_lastDealer = -1;
    private TableTimer? m_askTimer;
    private TableTimer? m_botAnswers;
    /// <summary>
    /// Non-null between two deals; OnAction refuses moves during that time, and StartDeal clears
    /// it.
    /// </summary>
    private TableTimer? m_pause;
    /// <summary>
    /// When the current step's time runs out, in Stopwatch timestamp units. SendTable uses it to
    /// give a returning player the time that is left.
    /// </summary>
    private long m_stepEnds;

    /// <param name="dealPause">the wait between two deals of a match (<see cref="MusOptions.DealPause"/>)</param>
    public MusTable(ITableHost host, MusStore store, TableSettings settings, TimeSpan dealPause, RoomInfo room, Random random)
        : base(host, room, settings, random)
    {
        m_store = store;
        m_dealPause = dealPause;
    }

    protected override bool GameRunning => m_match is { Over: false };

    private MusDeal? Deal => GameRunning ? m_match!.Deal : null;

    /// <summary>
    /// Rounded up for the clients: a turn of 12.5 seconds is announced as 13.
    /// </summary>
    private int TurnSeconds => (int)Math.Ceiling(Settings.TurnTimer.TotalSeconds);

    protected override void OnLeftDuringGame(int seat, TableSeat leaver)
    {
        m_leavers.Add(new MusParty { Seat = seat, UserId = leaver.UserId, Username = leaver.Username, Forfeit = true });
        OweForfeit(m_store.Shared, Games.Mus, m_matchNumber, leaver.UserId);
        // A bot plays the seat on; when the table waits for that seat, the bot answers soon.
        if (Deal is not { } deal) return;
        if (deal.Phase == MusPhase.Asking)
        {
            if (deal.IsDealtIn(seat) && !deal.HasAnswered(seat)) ScheduleBotAnswers();
        }
        else if (WaitingFor(deal) == seat)
        {
            ScheduleTurn(seat);
        }
    }

    // ---- a match and its deals ---------------------------------------------------------------

    protected override void StartGame()
    {
        var seats = Enumerable.Range(0, SeatCount).Where(i => SeatAt(i) is not null).ToArray();
        m_matchNumber++;
        m_match = new MusMatch(seats, m_lastDealer);
        m_leavers.Clear();
        m_moves.Clear();
        m_deals.Clear();
        m_names = [.. SeatsNow().Select(s => s?.Username ?? "")];
        // The bots that just sat down were announced one by one; a client counts the players who
        // may sit a deal out from its last whole table, so each player gets the table of the match.
        foreach (int s in seats)
            if (SeatAt(s) is { IsBot: false, Link: { } link }) SendTable(link, s);
        foreach (int s in seats) Broadcast("point", s, m_match.Points(s));
        StartDeal();
    }

    private void StartDeal()
    {
        m_pause = null;
        var deck = MusCards.Deck();
        Random.Shuffle(deck);
        var deal = m_match!.NextDeal(deck);
        m_lastDealer = deal.Dealer;
        m_deals.Add(new GameDeal
        {
            hands = [.. Enumerable.Range(0, SeatCount).Select(i => deal.Dealt.Where(d => d.Seat == i).Select(d => d.Card).ToArray())],
            first = deal.First, dealer = deal.Dealer, trump = deal.TrumpCard,
        });
        Broadcast("clearPrev", m_match.DealCount);
        // Everyone sees a card go to a seat; only that seat sees which card.
        foreach (var (seat, card) in deal.Dealt)
        {
            if (SeatAt(seat)?.Link is { } receiver)
            {
                Emit(receiver, "card", seat, card);
                BroadcastExcept(receiver, "card", seat, 0);
            }
            else
            {
                Broadcast("card", seat, 0);
            }
        }
        Broadcast("trump", deal.TrumpCard, deal.StockLeft);
        Broadcast("updateOppHands", Counts(deal));
        Broadcast("first", deal.First, deal.Dealer);

        Broadcast("askround", TurnSeconds);
        m_stepEnds = Deadline(Settings.TurnTimer);
        m_askTimer = StartTimer(Settings.TurnTimer, EndAsk);
        ScheduleBotAnswers();
    }

    /// <summary>The kept record of the deal in play; once the ask round is over it knows who sat the deal out.</summary>
    private GameDeal Kept(MusDeal deal)
    {
        var kept = m_deals[^1];
        kept.sat_out ??= [.. deal.Seats.Where(s => !deal.Plays(s))];
        return kept;
    }

    private void ScheduleBotAnswers()
    {
        m_botAnswers?.Stop();
        m_botAnswers = StartTimer(Settings.BotThink, () =>
        {
            if (Deal is not { Phase: MusPhase.Asking } deal) return;
            foreach (int seat in deal.Seats)
            {
                if (SeatAt(seat) is not { IsBot: true } || deal.HasAnswered(seat)) continue;
                Answer(deal, seat, MusBot.Accept(deal.Hand(seat), deal.TrumpSuit, deal.InCount > MusDeal.MinPlayers, Settings.BotStrength), link: null);
            }
        });
    }

    private void Answer(MusDeal deal, int seat, bool accept, ITableLink? link)
    {
        if (deal.Answer(seat, accept) is { } refused)
        {
            Refuse(link, seat, refused);
            return;
        }
        Broadcast("accept", seat, accept, deal.InCount);
        if (deal.AllAnswered) EndAsk();
    }

    /// <summary>Every seat answered, or the time ran out: those that did not answer play.</summary>
    private void EndAsk()
    {
        // Both the timer and the last answer lead here; whichever comes second finds another phase
        // and does nothing.
        if (Deal is not { Phase: MusPhase.Asking } deal) return;
        m_askTimer?.Stop();
        m_botAnswers?.Stop();
        foreach (int seat in deal.Seats)
        {
            if (deal.HasAnswered(seat)) continue;
            // Goes straight to the deal, because this class's own Answer would call EndAsk again
            // once the last seat had answered.
            deal.Answer(seat, true);
            Broadcast("accept", seat, true, deal.InCount);
        }
        deal.EndAsk();
        // StartDeal has already announced First, so clients hear of the leader again just when the
        // ask round changed it.
        if (deal.Leader != deal.First) Broadcast("first", deal.Leader, deal.Dealer);
        NextStep(deal);
    }

    /// <summary>Asks the seat whose move it is now, or ends the deal.</summary>
    private void NextStep(MusDeal deal)
    {
        m_stepEnds = Deadline(Settings.TurnTimer);
        switch (deal.Phase)
        {
            case MusPhase.Replacing:
                Broadcast("askreplace", deal.Replacer!.Value, deal.StockLeft, TurnSeconds);
                ScheduleTurn(deal.Replacer.Value);
                break;
            case MusPhase.TrumpExchange:
                Broadcast("asktrump", deal.Dealer, TurnSeconds);
                ScheduleTurn(deal.Dealer);
                break;
            case MusPhase.Playing:
                Broadcast("updateGo", deal.Turn, deal.Leading ? 1 : 0, TurnSeconds);
                ScheduleTurn(deal.Turn);
                break;
            case MusPhase.Over:
                FinishDeal();
                break;
        }
    }

    /// <summary>The seat the table waits for after the ask round, or -1.</summary>
    private static int WaitingFor(MusDeal deal) => deal.Phase switch
    {
        MusPhase.Replacing => deal.Replacer ?? -1,
        MusPhase.TrumpExchange => deal.Dealer,
        MusPhase.Playing => deal.Turn,
        _ => -1,
    };

    // ---- players' actions -------------------------------------------------------------------

    protected override void OnAction(int seat, TableSession link, TableAction action)
    {
        if (Deal is not { } deal || m_pause is not null)
        {
            Refuse(link, seat, "Wait for the next deal.");
            return;
        }
        switch (action.Name)
        {
            case "accept":
                if (action.IntArg(1) is { } asked && asked != seat) Refuse(link, seat, "You can only answer for your own seat.");
                else if (action.BoolArg(2) is not { } accepted) Refuse(link, seat, "Answer whether you play this deal.");
                else Answer(deal, seat, accepted, link);
                break;
            case "replaceCard":
                if (action.IntArrayArg(0) is not { } given) Refuse(link, seat, "Select the cards you want to replace.");
                else Replace(deal, seat, given, link);
                break;
            case "replaceTrump":
                if (action.IntArrayArg(0) is not { Length: <= 1 } one) Refuse(link, seat, "Give one card for the trump card, or none.");
                else ExchangeTrump(deal, seat, one.Length == 0 ? null : one[0], link);
                break;
            case "handPlayed":
                if (action.IntArg(0) is not { } card) Refuse(link, seat, "Select the card you want to play.");
                else Play(deal, seat, card, link);
                break;
        }
    }

    private void Replace(MusDeal deal, int seat, int[] given, ITableLink? link)
    {
        if (deal.Replace(seat, given, out var drawn) is { } refused)
        {
            Refuse(link, seat, refused);
            return;
        }
        StopTurn();
        Kept(deal).exchanges = [.. Kept(deal).exchanges ?? [], new DealExchange { seat = seat, given = [.. given], drawn = drawn }];
        Emit(SeatAt(seat)?.Link, "updateHand", deal.Hand(seat));
        Broadcast("updateOppHands", Counts(deal));
        if (drawn.Length > 0) Broadcast("trump", deal.TrumpCard, deal.StockLeft);
        NextStep(deal);
    }

    private void ExchangeTrump(MusDeal deal, int seat, int? card, ITableLink? link)
    {
        if (deal.ExchangeTrump(seat, card) is { } refused)
        {
            Refuse(link, seat, refused);
            return;
        }
        StopTurn();
        if (card is { } given)
            Kept(deal).exchanges = [.. Kept(deal).exchanges ?? [], new DealExchange { seat = seat, given = [given], drawn = [deal.TrumpCard], trump = true }];
        if (card is not null) Emit(SeatAt(seat)?.Link, "updateHand", deal.Hand(seat));
        NextStep(deal);
    }

    private void Play(MusDeal deal, int seat, int card, ITableLink? link)
    {
        var table = deal.Trick.ToArray();
        int tricks = deal.Tricks.Count;
        if (deal.Play(seat, card) is { } refused)
        {
            Refuse(link, seat, refused);
            return;
        }
        StopTurn();
        Kept(deal).moves++;
        var move = deal.Moves[^1];
        m_moves.Add(new CardHistoryRow(Id, Games.Mus, m_matchNumber, SeatAt(seat)!.Username, [card], move.Left, table, m_match!.Points(seat)));
        bool trickDone = deal.Tricks.Count > tricks;
        Broadcast("showHandJustPlayed", seat, card, trickDone ? deal.Tricks[^1].Cards : deal.Trick.ToArray());
        Broadcast("updateOppHands", Counts(deal));
        if (trickDone) Broadcast("showHighHands", TakenCards(deal));
        NextStep(deal);
    }

    /// <summary>A bot's think time is over, or a player's time ran out: the table moves for the seat.</summary>
    protected override void OnTurnDue(int seat, TableSeat occupant)
    {
        if (Deal is not { } deal || WaitingFor(deal) != seat) return;
        bool bot = occupant.IsBot;
        switch (deal.Phase)
        {
            case MusPhase.Replacing:
                Replace(deal, seat, bot ? MusBot.Replace(deal.Hand(seat), deal.TrumpSuit, deal.StockLeft, Settings.BotStrength) : [], link: null);
                break;
            case MusPhase.TrumpExchange:
                ExchangeTrump(deal, seat, bot ? MusBot.ExchangeTrump(deal.Hand(seat), deal.TrumpCard, Settings.BotStrength) : null, link: null);
                break;
            case MusPhase.Playing:
                Play(deal, seat, bot ? MusBot.Play(deal.LegalCards(), deal.Trick, deal.TrumpSuit, Settings.BotStrength) : deal.TimeoutCard(), link: null);
                break;
        }
    }

    /// <summary>Answers a refusal to the sender; a refusal of the table's own move (no sender) is a fault, logged.</summary>
    private void Refuse(ITableLink? link, int seat, string reason)
    {
        if (link is not null) Refuse(link, reason);
        else Log.LogError("Table {Room}: the move for seat {Seat} was refused: {Reason}", Id, seat, reason);
    }

    // ---- the end of a deal and of the match --------------------------------------------------

    private void FinishDeal()
    {
        StopTurn();
        var match = m_match!;
        Broadcast("finish");
        int? winner = match.Score();
        foreach (int s in match.Seats) Broadcast("point", s, match.Points(s));
        if (winner is null)
        {
            // Up to a fifth longer at random, so that tables which started together do not deal in step.
            m_pause = StartTimer(m_dealPause * (1 + 0.2 * Random.NextDouble()), StartDeal);
            return;
        }
        FinishMatch(match, winner.Value);
    }

    private void FinishMatch(MusMatch match, int winner)
    {
        var seats = SeatsNow();
        var parties = new List<MusParty>(m_leavers);
        foreach (int i in match.Seats)
        {
            var s = seats[i]!;
            parties.Add(new MusParty
            {
                Seat = i,
                UserId = s.IsBot ? null : s.UserId,
                Username = s.Username,
                Winner = i == winner,
                Balance = s.IsBot ? s.BotBalance : 0,
            });
        }
        var moves = m_moves.ToList();
        var record = new GameRecord { seats = m_names, deals = [.. m_deals] };
        int round = m_matchNumber;
        Settle($"match {round}",
            () => m_store.SettleMatch(Id, round, Room.Bid, parties, moves, record),
            settled => Settled(seats, parties, winner, settled));
    }

    private void Settled(TableSeat?[] seats, List<MusParty> parties, int winner, bool settled)
    {
        // Forfeiting leavers are left out: their seat number is also held by the occupant who
        // played on, and ToDictionary throws on a duplicate key.
        var bySeat = parties.Where(p => !p.Forfeit).ToDictionary(p => p.Seat);
        if (settled)
        {
            Broadcast("win", winner, bySeat[winner].Delta);
            // Bots have no account row, so their new balance is kept on the seat itself.
            foreach (var p in bySeat.Values)
                if (seats[p.Seat] is { IsBot: true } bot) bot.BotBalance = p.BalanceAfter;
        }
        else
        {
            Broadcast("Error", "The match could not be settled; balances are unchanged.");
        }
        Broadcast("status", 0);
        // EndGame gets each seat's balance after the match; a seat that took no part yields
        // long.MaxValue, which passes any minimum. After a failed settlement it gets null instead
        // of a lookup.
        EndGame(seats, settled ? i => bySeat.TryGetValue(i, out var p) ? p.BalanceAfter : long.MaxValue : null);
    }

    // ---- what the clients see ----------------------------------------------------------------

    private int[] Counts(MusDeal deal)
    {
        var counts = new int[SeatCount];
        for (int i = 0; i < SeatCount; i++) counts[i] = deal.CardsLeft(i);
        return counts;
    }

    /// <summary>Per seat, the winning cards of the tricks it has taken in the deal.</summary>
    private List<int[]> TakenCards(MusDeal deal)
    {
        var taken = new List<int[]>(SeatCount);
        // If seat 1 took two tricks and seat 3 one, their arrays hold two cards and one, and the
        // other seats' arrays are empty.
        for (int i = 0; i < SeatCount; i++) taken.Add([.. deal.Tricks.Where(t => t.Winner == i).Select(t => t.WinningCard)]);
        return taken;
    }

    /// <summary>The table, then for a seat in a running deal its hand and the step the deal is at, so a returning player plays on.</summary>
    protected override void SendTable(ITableLink link, int ownSeat)
    {
        base.SendTable(link, ownSeat);
        if (Deal is not { } deal) return;
        Emit(link, "trump", deal.TrumpCard, deal.StockLeft);
        Emit(link, "first", deal.Leader, deal.Dealer);
        if (ownSeat >= 0 && deal.IsDealtIn(ownSeat)) Emit(link, "updateHand", deal.Hand(ownSeat));
        // the seats that sat this deal out, so the returning player sees them dimmed
        foreach (int seat in deal.Seats)
            if (deal.HasAnswered(seat) && !deal.Plays(seat)) Emit(link, "accept", seat, false, deal.InCount);
        int left = SecondsLeft(m_stepEnds);
        switch (deal.Phase)
        {
            case MusPhase.Asking:
                if (ownSeat >= 0 && deal.IsDealtIn(ownSeat) && !deal.HasAnswered(ownSeat)) Emit(link, "askround", left);
                break;
            case MusPhase.Replacing:
                Emit(link, "askreplace", deal.Replacer!.Value, deal.StockLeft, left);
                break;
            case MusPhase.TrumpExchange:
                Emit(link, "asktrump", deal.Dealer, left);
                break;
            case MusPhase.Playing:
                Emit(link, "updateGo", deal.Turn, deal.Leading ? 1 : 0, left);
                break;
        }
    }

    /// <summary>The room as <paramref name="viewerSeat"/> may see it: its own cards, the others' counts.</summary>
    protected override WebRoom ViewFor(int viewerSeat)
    {
        var deal = Deal;
        var record = NewRoomRecord<MusRoom>();
        record.gameTimer = TurnSeconds;
        record.gameState = GameRunning ? 1 : 0;
        // WaitingFor's -1, as in the ask round, becomes 0 here, so 0 does not by itself mean that
        // seat 0 is to move.
        record.plyrsGo = deal is null ? 0 : Math.Max(0, WaitingFor(deal));
        record.prevHand = deal is null ? [] : [.. deal.Trick];
        record.prevPlayer = deal?.Moves is { Count: > 0 } moves ? moves[^1].Seat : -1;
        record.control = deal is { Phase: MusPhase.Playing, Leading: true } ? 1 : 0;
        record.round = m_match?.DealCount ?? 0;
        for (int i = 0; i < SeatCount; i++)
        {
            record.points!.Add(m_match?.Points(i) ?? 0);
            // The list mixes types: the viewer's entry is an array of cards, every other entry a
            // count. A negative viewer seat matches none, so a watcher gets counts alone.
            if (i == viewerSeat) record.hands!.Add(deal is null ? Array.Empty<int>() : deal.Hand(i).ToArray());
            else record.hands!.Add(deal?.CardsLeft(i) ?? 0);
        }
        return record;
    }

    private long Deadline(TimeSpan after) => Clock.GetTimestamp() + (long)(after.TotalSeconds * Clock.TimestampFrequency);

    private int SecondsLeft(long endTicks)
    {
        double left = (double)(endTicks - Clock.GetTimestamp()) / Clock.TimestampFrequency;
        return Math.Max(1, (int)Math.Ceiling(left));
    }
}
