using TavrenWeb.Model;
using WebRoom = TavrenWeb.Model.Room;

namespace Tavren.LocalService.Tables;

/// <summary>
/// A table with seats of any web game: seating and watchers, a player's rejoin, the countdown
/// before each game, bots in the empty seats, the table's timers, the end of a game (settlement
/// on the store's writer, who stays, who sits down next) and the events every seat sees.
/// The game itself comes in through the hooks: <see cref="StartGame"/> deals,
/// <see cref="OnAction"/> judges what a player sends, <see cref="OnTurnDue"/> acts when a turn
/// timer runs out (or a bot's think time is over), and <see cref="ViewFor"/> and
/// <see cref="SendTable"/> show each viewer only what that seat may see.
/// Its inputs are <see cref="Join"/>, <see cref="Act"/>, <see cref="Leave"/>, <see cref="Disconnected"/>
/// and its timers, taken one at a time; its events go to the outbox, so it knows no socket.
/// </summary>
public abstract class SeatedTable : GameTable<TableSeat, TableEvent>
{
    private readonly List<TableSeat> m_waiting = [];
    private long m_countdownEnds;
    private TableTimer? m_countdown;
    private TableTimer? m_turn;

    protected SeatedTable(ITableHost host, RoomInfo room, TableSettings settings, Random random)
        : base(CheckedId(room, settings), settings.Seats, host.Services, random)
    {
        Host = host;
        Room = room;
        Settings = settings;
    }

    private static string CheckedId(RoomInfo room, TableSettings settings)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(settings);
        if (room.Capacity != settings.Seats)
            throw new ArgumentException($"Room {room.Id} has {room.Capacity} places, the table {settings.Seats} seats.", nameof(room));
        return room.Id;
    }

    public RoomInfo Room { get; }

    protected ITableHost Host { get; }

    protected TableSettings Settings { get; }

    /// <summary>True while a game runs: actions are taken, a leaver forfeits and a bot takes the seat.</summary>
    protected abstract bool GameRunning { get; }

    /// <summary>A game runs, or its settlement is being written: the seats stay as they are.</summary>
    protected bool Busy => GameRunning || Settling;

    /// <summary>A tournament room waits for every seat to be taken by a player.</summary>
    protected bool Tournament => Room.Wave != 0;

    /// <summary>Seconds left of the countdown before the next game; 0 when none runs.</summary>
    protected int CountdownSecondsLeft
    {
        get
        {
            if (m_countdownEnds == 0) return 0;
            double left = (double)(m_countdownEnds - Clock.GetTimestamp()) / Clock.TimestampFrequency;
            return Math.Max(0, (int)Math.Ceiling(left));
        }
    }

    // ---- the game's hooks (all under the lock) -----------------------------------------------

    /// <summary>The seats are taken (bots filled the empty ones, up to <see cref="TableSettings.BotFillSeats"/>): deal and start the game.</summary>
    protected abstract void StartGame();

    /// <summary>
    /// A seated player sent <paramref name="action"/> while the game runs, from the link it plays
    /// from. Judge it; answer a refusal with <see cref="Refuse"/>.
    /// </summary>
    protected abstract void OnAction(int seat, TableSession link, TableAction action);

    /// <summary>The turn timer started with <see cref="ScheduleTurn"/> ran out: act for the seat (a bot plays; a player gets the timeout move).</summary>
    protected abstract void OnTurnDue(int seat, TableSeat occupant);

    /// <summary>The room as <paramref name="viewerSeat"/> may see it (-1: a watcher or the lobby): hidden cards stay hidden.</summary>
    protected abstract WebRoom ViewFor(int viewerSeat);

    /// <summary>Sends a viewer the whole table ("updateSeats"); a game adds what only that seat may see.</summary>
    protected virtual void SendTable(ITableLink link, int ownSeat) => Emit(link, "updateSeats", ViewFor(ownSeat));

    /// <summary>A player left a running game (the seat is a bot's now); the game records the forfeit.</summary>
    protected virtual void OnLeftDuringGame(int seat, TableSeat leaver)
    {
    }

    /// <summary>
    /// Writes down, before the game is settled, that <paramref name="userId"/> left it owing the
    /// bid: if the service stops before the settlement, the forfeit is still paid
    /// (<see cref="Store.SettleUnfinishedGames"/>). Rooms without a bid owe nothing.
    /// </summary>
    protected void OweForfeit(Store store, string mode, int round, long userId)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (Room.Bid <= 0) return;
        string id = Id;
        long bid = Room.Bid;
        if (!PostStoreWork(() => store.OpenForfeit(id, mode, round, userId, bid)))
            Log.LogError("Table {Room}: the forfeit of user {User} could not be written", id, userId);
    }

    /// <summary>The seat has a new occupant, or none: a game resets what it counts per seat.</summary>
    protected virtual void OnSeatChanged(int seat)
    {
    }

    /// <summary>Tells the table who sits in a seat now.</summary>
    protected virtual void AnnounceSeat(int seat, ITableLink? except = null)
    {
        if (except is null) Broadcast("seat", seat, SeatView(SeatAt(seat)!));
        else BroadcastExcept(except, "seat", seat, SeatView(SeatAt(seat)!));
    }

    /// <summary>Tells the table a seat is empty now, and <paramref name="leaver"/> too when it no longer sits here.</summary>
    protected virtual void AnnounceUnseat(int seat, ITableLink? leaver = null)
    {
        Broadcast("unseat", seat);
        Emit(leaver, "unseat", seat);
    }

    /// <summary>
    /// Tells the table a seat's occupant was sent away (<paramref name="flag"/> 1: left a running game;
    /// 0: cannot cover the bid), and <paramref name="leaver"/> too when it no longer sits here.
    /// </summary>
    protected virtual void AnnounceKick(int seat, int flag, ITableLink? leaver = null)
    {
        Broadcast("kick", seat, flag);
        Emit(leaver, "kick", seat, flag);
    }

    /// <summary>A seat as the clients read it.</summary>
    protected static Seating SeatView(TableSeat s) => new() { username = s.Username, socketId = s.Link?.Id ?? "" };

    // ---- players' actions -------------------------------------------------------------------

    /// <summary>The player, checked by the lobby, comes to the table from <paramref name="link"/>: a seat, the own seat back, or a place among the watchers.</summary>
    public void Join(TablePlayer player, TableSession link)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(link);
        Serialized(() =>
        {
            if (Closed)
            {
                // a join that lands as the table closes has no table to stay at
                SendTo(link, Host.JoinRefusal("This room is closed. Please choose a room again."));
                return;
            }
            link.Table = this;
            int seat = SeatOfUser(player.UserId);
            if (seat >= 0)
            {
                // A player coming back (reconnected, or from another link) gets the table back.
                var s = SeatAt(seat)!;
                if (s.Link is TableSession old && old != link) old.Table = null;
                s.Link = link;
                SendTable(link, seat);
                return;
            }
            int waiting = m_waiting.FindIndex(w => w.UserId == player.UserId);
            if (waiting >= 0) m_waiting.RemoveAt(waiting);

            seat = FreeSeat(allowBotSeat: !Busy);
            if (seat < 0)
            {
                // Every seat is in a running game: watch it and sit down when it ends.
                m_waiting.Add(new TableSeat(player.UserId, player.Username, link));
                SendTable(link, -1);
                return;
            }
            if (SeatAt(seat) is { IsBot: true }) RemoveSeat(seat, kickFlag: null);
            Occupy(seat, new TableSeat(player.UserId, player.Username, link), except: link);
            StartCountdownIfIdle();
            SendTable(link, seat);
        });
    }

    /// <summary>The player presses Exit: out of a running game it forfeits the bid.</summary>
    public void Leave(TableSession link, int? seatArg)
    {
        ArgumentNullException.ThrowIfNull(link);
        Serialized(() =>
        {
            int seat = SeatOfUser(link.UserId);
            if (seat < 0)
            {
                int w = m_waiting.FindIndex(x => x.UserId == link.UserId);
                if (w < 0)
                {
                    Refuse(link, "You are not seated at this table.");
                    return;
                }
                m_waiting.RemoveAt(w);
                link.Table = null;
                Emit(link, "unseat", seatArg ?? SeatCount);
                Host.ReleaseSeat(Id, link.UserId);
                return;
            }
            if (seatArg is { } asked && asked != seat)
            {
                Refuse(link, "You can only leave your own seat.");
                return;
            }
            link.Table = null;
            LeaveSeat(seat);
        });
    }

    /// <summary>A game action from a link: it reaches <see cref="OnAction"/> when the sender sits here and a game runs.</summary>
    public void Act(TableSession link, TableAction action)
    {
        ArgumentNullException.ThrowIfNull(link);
        ArgumentNullException.ThrowIfNull(action);
        Serialized(() =>
        {
            int seat = SeatOfUser(link.UserId);
            if (seat < 0 || SeatAt(seat)!.Link != link)
            {
                Refuse(link, "You are not seated at this table.");
                return;
            }
            if (!GameRunning)
            {
                Refuse(link, "No game is running: wait for the next deal.");
                return;
            }
            OnAction(seat, link, action);
        });
    }

    /// <summary>The link is gone. The seat stays: the turn timer plays for it until the player joins again.</summary>
    public void Disconnected(ITableLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        Serialized(() =>
        {
            for (int i = 0; i < SeatCount; i++)
                if (SeatAt(i) is { } s && s.Link == link) s.Link = null;
            m_waiting.RemoveAll(w => w.Link == link);
        });
    }

    /// <summary>The room registry no longer seats this user here (closed elsewhere): free the seat.</summary>
    public void UserReleased(long userId) => Serialized(() =>
    {
        int seat = SeatOfUser(userId);
        if (seat >= 0) LeaveSeat(seat);
        m_waiting.RemoveAll(w => w.UserId == userId);
        if (!Closed) CloseIfEmpty();
    });

    protected override void OnClosed()
    {
        m_countdown?.Stop();
        m_turn?.Stop();
    }

    /// <summary>The room as <paramref name="viewerSeat"/> may see it; -1 for the lobby.</summary>
    public WebRoom Snapshot(int viewerSeat) => Serialized(() => ViewFor(viewerSeat));

    /// <summary>Answers the sender "Error" with <paramref name="message"/>.</summary>
    protected void Refuse(ITableLink link, string message) => Emit(link, "Error", message);

    protected override IEnumerable<ITableLink> Watchers
    {
        get
        {
            foreach (var w in m_waiting)
                if (w.Link is { } link) yield return link;
        }
    }

    // ---- seats ------------------------------------------------------------------------------

    private void Occupy(int seat, TableSeat occupant, ITableLink? except = null)
    {
        SetSeat(seat, occupant);
        OnSeatChanged(seat);
        AnnounceSeat(seat, except);
    }

    private void LeaveSeat(int seat)
    {
        var s = SeatAt(seat)!;
        if (s.Link is TableSession session) session.Table = null;
        if (GameRunning)
        {
            // Leaving a running game forfeits the bid; a bot plays the hand to the end. The bot takes
            // the seat and the lobby forgets the leaver before anyone hears of either: whoever is told
            // finds the lobby seat free, and the lobby's release finds the leaver at no seat. The
            // leaver, no longer seated, is told on its own link.
            SetSeat(seat, NewBot());
            OnSeatChanged(seat);
            Host.ReleaseSeat(Id, s.UserId);
            AnnounceKick(seat, 1, s.Link);
            AnnounceSeat(seat);
            OnLeftDuringGame(seat, s);
            return;
        }
        // The lobby forgets the seat, and an emptied room, before the table hears of it: a player who
        // is told "unseat" and goes straight back to the lobby finds the seat free there.
        ClearSeat(seat);
        Host.ReleaseSeat(Id, s.UserId);
        if (Humans == 0) StopCountdown();
        CloseIfEmpty();
        AnnounceUnseat(seat, s.Link);
    }

    /// <summary>Empties a seat and tells the table: "unseat", or "kick" with <paramref name="kickFlag"/>.</summary>
    private void RemoveSeat(int seat, int? kickFlag)
    {
        if (kickFlag is { } flag) AnnounceKick(seat, flag);
        else AnnounceUnseat(seat);
        ClearSeat(seat);
    }

    /// <summary>
    /// Sends a player away between games: "unseat", or "kick" with <paramref name="kickFlag"/>. As when
    /// a player leaves, the lobby forgets the seat before the table and the player hear of it.
    /// </summary>
    private void SendAway(int seat, int? kickFlag)
    {
        var s = SeatAt(seat)!;
        ClearSeat(seat);
        Host.ReleaseSeat(Id, s.UserId);
        if (kickFlag is { } flag) AnnounceKick(seat, flag, s.Link);
        else AnnounceUnseat(seat, s.Link);
    }

    private void ClearSeat(int seat)
    {
        if (SeatAt(seat) is { Link: TableSession session }) session.Table = null;
        SetSeat(seat, null);
        OnSeatChanged(seat);
    }

    private TableSeat NewBot()
    {
        var taken = SeatsNow().Where(s => s is not null).Select(s => s!.Username).ToHashSet();
        string name = Settings.BotNames.FirstOrDefault(n => !taken.Contains(n)) ?? "Bot " + Random.Next(100, 999);
        return new TableSeat(name, Settings.BotBalance);
    }

    /// <summary>Closes the room when nobody sits, watches or still holds a lobby seat for it.</summary>
    private void CloseIfEmpty()
    {
        if (Humans > 0 || m_waiting.Count > 0 || Busy || Room.Seated.Count > 0) return;
        MarkClosed();
        StopCountdown();
        Host.CloseTable(this);
    }

    // ---- timers ------------------------------------------------------------------------------

    /// <summary>
    /// Starts the turn timer of <paramref name="seat"/> (a bot's think time, or a player's turn
    /// timer) in place of the one running; <see cref="OnTurnDue"/> follows unless the game ends first.
    /// </summary>
    protected void ScheduleTurn(int seat)
    {
        m_turn?.Stop();
        var occupant = SeatAt(seat)!;
        var delay = occupant.IsBot ? Settings.BotThink : Settings.TurnTimer;
        m_turn = StartTimer(delay, () =>
        {
            if (GameRunning && SeatAt(seat) is { } now) OnTurnDue(seat, now);
        });
    }

    /// <summary>Stops the turn timer.</summary>
    protected void StopTurn()
    {
        m_turn?.Stop();
        m_turn = null;
    }

    private void StartCountdownIfIdle()
    {
        if (Busy || m_countdown is not null || Closed) return;
        if (Tournament ? Humans < SeatCount : Humans == 0) return;
        m_countdownEnds = Clock.GetTimestamp() + (long)(Settings.RoomCountdown.TotalSeconds * Clock.TimestampFrequency);
        m_countdown = StartTimer(Settings.RoomCountdown, OnCountdownEnd);
    }

    private void StopCountdown()
    {
        m_countdown?.Stop();
        m_countdown = null;
        m_countdownEnds = 0;
    }

    private void OnCountdownEnd()
    {
        m_countdown = null;
        m_countdownEnds = 0;
        // Players who went away between games lose their seat now.
        for (int i = 0; i < SeatCount; i++)
        {
            if (SeatAt(i) is { IsBot: false, Link: null }) SendAway(i, kickFlag: null);
        }
        if (Humans == 0)
        {
            ClearSeats();
            CloseIfEmpty();
            return;
        }
        if (!HoldStakes()) return;
        if (Tournament && Humans < SeatCount) return;
        int taken = SeatsNow().Count(s => s is not null);
        for (int i = 0; i < SeatCount && taken < Settings.FillTo; i++)
        {
            if (SeatAt(i) is not null) continue;
            Occupy(i, NewBot());
            taken++;
        }
        Host.SetPlaying(Id, true);
        StartGame();
    }

    /// <summary>
    /// Holds every player's bid, the most a game can cost, until the game is settled; a player
    /// whose balance (less what other games hold) cannot cover it is sent away (flag 0) before the
    /// deal. False when nobody is left to play.
    /// </summary>
    private bool HoldStakes()
    {
        if (Room.Bid <= 0) return true;
        for (int i = 0; i < SeatCount; i++)
        {
            if (SeatAt(i) is not { IsBot: false } s) continue;
            if (TryHoldStake(s.UserId, Room.Bid)) continue;
            SendAway(i, kickFlag: 0);
        }
        if (Humans > 0) return true;
        ReleaseStakes();
        ClearSeats();
        CloseIfEmpty();
        return false;
    }

    // ---- end of a game -----------------------------------------------------------------------

    /// <summary>The game is over and goes to the store (<see cref="GameTable{TSeat, TMessage}.Settle"/>): the turn timer stops.</summary>
    protected override void OnSettling() => StopTurn();

    /// <summary>
    /// After the results: players who cannot cover the bid any more are sent away, and so are
    /// bots; lobby seats of players who never came are released; watchers sit down; the next
    /// countdown starts and each player gets the table again. <paramref name="seatsAtEnd"/> are the
    /// seats as the game ended (<see cref="GameTable{TSeat, TMessage}.SeatsNow"/>); <paramref name="balanceAfter"/> gives a
    /// seat's balance after the settlement, null when it was not settled.
    /// </summary>
    protected void EndGame(TableSeat?[] seatsAtEnd, Func<int, long>? balanceAfter)
    {
        Host.SetPlaying(Id, false);
        ArgumentNullException.ThrowIfNull(seatsAtEnd);
        for (int i = 0; i < SeatCount; i++)
        {
            // A seat left while the game was being settled is already free.
            if (SeatAt(i) is not { } s || s != seatsAtEnd[i]) continue;
            long balance = balanceAfter?.Invoke(i) ?? long.MaxValue;
            if (balance >= Room.Bid) continue;
            if (s.IsBot) RemoveSeat(i, kickFlag: null);
            else SendAway(i, kickFlag: 0);
        }
        // Seats the lobby gave to players who never came to the table during a whole game are released.
        foreach (long userId in Room.Seated)
        {
            if (SeatOfUser(userId) < 0 && !m_waiting.Exists(w => w.UserId == userId)) Host.ReleaseSeat(Id, userId);
        }
        // Those who waited for the game to end sit down in the bots' seats.
        foreach (var w in m_waiting.ToList())
        {
            int seat = FreeSeat(allowBotSeat: true);
            if (seat < 0) break;
            m_waiting.RemoveAll(x => x.UserId == w.UserId);
            if (SeatAt(seat) is { IsBot: true }) RemoveSeat(seat, kickFlag: null);
            Occupy(seat, w);
        }
        if (Humans == 0)
        {
            ClearSeats();
            CloseIfEmpty();
            return;
        }
        StartCountdownIfIdle();
        for (int i = 0; i < SeatCount; i++)
            if (SeatAt(i) is { IsBot: false, Link: { } link }) SendTable(link, i);
    }

    // ---- what the clients see ----------------------------------------------------------------

    /// <summary>Sends an event to every seat and watcher.</summary>
    protected void Broadcast(string eventName, params object?[] args) => SendAll(new TableEvent(eventName, args));

    /// <summary>Sends an event to every seat and watcher but <paramref name="except"/>.</summary>
    protected void BroadcastExcept(ITableLink except, string eventName, params object?[] args) => SendAllBut(except, new TableEvent(eventName, args));

    /// <summary>Sends an event to one link; nothing when it is null.</summary>
    protected void Emit(ITableLink? link, string eventName, params object?[] args) => SendTo(link, new TableEvent(eventName, args));

    /// <summary>Fills the fields every game's room record shares: the room, the seats, the host seat and the countdown.</summary>
    protected WebRoom NewRoomRecord() => NewRoomRecord<WebRoom>();

    /// <summary>The same as <see cref="NewRoomRecord()"/>, as the game's own room record (<typeparamref name="TRoom"/>).</summary>
    protected TRoom NewRoomRecord<TRoom>() where TRoom : WebRoom, new() => new()
    {
        _id = Id,
        kind = 0,
        type = Room.Type,
        title = Room.Type.Length > 0 ? char.ToUpperInvariant(Room.Type[0]) + Room.Type[1..] : "",
        bid = Room.Bid,
        host = Math.Max(0, Array.FindIndex(SeatsNow(), s => s is { IsBot: false })),
        prevPlayer = -1,
        roomCounter = CountdownSecondsLeft,
        pot = Room.Bid,
        wave = Room.Wave,
        usersSeated = [.. SeatsNow().Select(s => s is null ? null : SeatView(s))],
        hands = [],
        prevHand = [],
        points = [],
    };
}
