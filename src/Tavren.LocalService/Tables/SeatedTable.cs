using System.Diagnostics;
using Tavren.LocalService.SocketIo;
using TavrenWeb.Model;
using WebRoom = TavrenWeb.Model.Room;

namespace Tavren.LocalService.Tables;

/// <summary>
/// A table with seats of any web game: seating and watchers, a player's rejoin, the countdown
/// before each game, bots in the empty seats, the table's timers, the end of a game (settlement
/// on the store's writer thread, who stays, who sits down next) and the events every seat sees.
/// The game itself comes in through the hooks: <see cref="StartGame"/> deals,
/// <see cref="OnAction"/> judges what a player sends, <see cref="OnTurnDue"/> acts when a turn
/// timer runs out (or a bot's think time is over), and <see cref="ViewFor"/> and
/// <see cref="SendTable"/> show each viewer only what that seat may see.
/// Every change of the table's state happens under its one lock, and so does every event it sends,
/// so each player sees the table's events in the order they happened; the hooks run under that lock.
/// </summary>
public abstract class SeatedTable
{
    private readonly object m_gate = new();
    private readonly TableSeat?[] m_seats;
    private readonly List<TableSeat> m_waiting = [];
    private long m_countdownEnds;
    private TableTimer? m_countdown;
    private TableTimer? m_turn;
    private bool m_closed;
    private bool m_settling;
    private bool m_holding;

    protected SeatedTable(ITableHost host, RoomInfo room, TableSettings settings, Random random)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(settings);
        if (room.Capacity != settings.Seats)
            throw new ArgumentException($"Room {room.Id} has {room.Capacity} places, the table {settings.Seats} seats.", nameof(room));
        Host = host;
        Room = room;
        Settings = settings;
        Random = random;
        m_seats = new TableSeat?[settings.Seats];
    }

    public RoomInfo Room { get; }

    public string Id => Room.Id;

    public int SeatCount => m_seats.Length;

    protected ITableHost Host { get; }

    protected TableSettings Settings { get; }

    /// <summary>The table's own random source (deals, bot names); used under the lock only.</summary>
    protected Random Random { get; }

    /// <summary>True while a game runs: actions are taken, a leaver forfeits and a bot takes the seat.</summary>
    protected abstract bool GameRunning { get; }

    /// <summary>A game runs, or its settlement is being written: the seats stay as they are.</summary>
    protected bool Busy => GameRunning || m_settling;

    protected bool Closed => m_closed;

    /// <summary>A tournament room waits for every seat to be taken by a player.</summary>
    protected bool Tournament => Room.Wave != 0;

    /// <summary>Players (not bots) in the seats.</summary>
    protected int Humans => m_seats.Count(s => s is { IsBot: false });

    /// <summary>Who sits in <paramref name="seat"/>, or null.</summary>
    protected TableSeat? SeatAt(int seat) => m_seats[seat];

    /// <summary>A copy of the seats as they are now.</summary>
    protected TableSeat?[] SeatsNow() => m_seats.ToArray();

    /// <summary>Seconds left of the countdown before the next game; 0 when none runs.</summary>
    protected int CountdownSecondsLeft
    {
        get
        {
            if (m_countdownEnds == 0) return 0;
            double left = (double)(m_countdownEnds - Stopwatch.GetTimestamp()) / Stopwatch.Frequency;
            return Math.Max(0, (int)Math.Ceiling(left));
        }
    }

    // ---- the game's hooks (all under the lock) -----------------------------------------------

    /// <summary>The seats are taken (bots filled the empty ones, up to <see cref="TableSettings.BotFillSeats"/>): deal and start the game.</summary>
    protected abstract void StartGame();

    /// <summary>
    /// A seated player sent <paramref name="action"/> while the game runs, from the socket it plays
    /// from. Judge it; answer a refusal with <see cref="Refuse"/>.
    /// </summary>
    protected abstract void OnAction(int seat, SocketIoSocket socket, SocketIoEvent action);

    /// <summary>The turn timer started with <see cref="ScheduleTurn"/> ran out: act for the seat (a bot plays; a player gets the timeout move).</summary>
    protected abstract void OnTurnDue(int seat, TableSeat occupant);

    /// <summary>The room as <paramref name="viewerSeat"/> may see it (-1: a watcher or the lobby): hidden cards stay hidden.</summary>
    protected abstract WebRoom ViewFor(int viewerSeat);

    /// <summary>Sends a viewer the whole table ("updateSeats"); a game adds what only that seat may see.</summary>
    protected virtual void SendTable(SocketIoSocket socket, int ownSeat) => socket.Emit("updateSeats", ViewFor(ownSeat));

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
        if (!Host.Writer.Post(() => store.OpenForfeit(id, mode, round, userId, bid)))
            Host.Log.LogError("Table {Room}: the forfeit of user {User} could not be written", id, userId);
    }

    /// <summary>The seat has a new occupant, or none: a game resets what it counts per seat.</summary>
    protected virtual void OnSeatChanged(int seat)
    {
    }

    /// <summary>Tells the table who sits in a seat now.</summary>
    protected virtual void AnnounceSeat(int seat, SocketIoSocket? except = null)
    {
        if (except is null) Broadcast("seat", seat, SeatView(m_seats[seat]!));
        else BroadcastExcept(except, "seat", seat, SeatView(m_seats[seat]!));
    }

    /// <summary>Tells the table a seat is empty now, and <paramref name="leaver"/> too when it no longer sits here.</summary>
    protected virtual void AnnounceUnseat(int seat, SocketIoSocket? leaver = null)
    {
        Broadcast("unseat", seat);
        leaver?.SendRaw(SocketIoWire.EventBytes(Host.Namespace, null, "unseat", [seat]));
    }

    /// <summary>
    /// Tells the table a seat's occupant was sent away (<paramref name="flag"/> 1: left a running game;
    /// 0: cannot cover the bid), and <paramref name="leaver"/> too when it no longer sits here.
    /// </summary>
    protected virtual void AnnounceKick(int seat, int flag, SocketIoSocket? leaver = null)
    {
        Broadcast("kick", seat, flag);
        leaver?.SendRaw(SocketIoWire.EventBytes(Host.Namespace, null, "kick", [seat, flag]));
    }

    /// <summary>A seat as the clients read it.</summary>
    protected static Seating SeatView(TableSeat s) => new() { username = s.Username, socketId = s.Socket?.Id ?? "" };

    // ---- players' actions -------------------------------------------------------------------

    public void Join(SocketIoSocket socket, TableSession session)
    {
        lock (m_gate)
        {
            if (m_closed)
            {
                // a join that lands as the table closes has no table to stay at
                Host.RefuseJoin(socket, "This room is closed. Please choose a room again.");
                return;
            }
            session.Table = this;
            int seat = SeatOfUser(session.UserId);
            if (seat >= 0)
            {
                // A player coming back (reconnected, or from another socket) gets the table back.
                var s = m_seats[seat]!;
                if (s.Socket is { } old && old != socket && old.State is TableSession oldSession) oldSession.Table = null;
                s.Socket = socket;
                SendTable(socket, seat);
                return;
            }
            int waiting = m_waiting.FindIndex(w => w.UserId == session.UserId);
            if (waiting >= 0) m_waiting.RemoveAt(waiting);

            seat = FreeSeat(allowBotSeat: !Busy);
            if (seat < 0)
            {
                // Every seat is in a running game: watch it and sit down when it ends.
                m_waiting.Add(new TableSeat(session.UserId, session.Username, socket));
                SendTable(socket, -1);
                return;
            }
            if (m_seats[seat] is { IsBot: true }) RemoveSeat(seat, kickFlag: null);
            Occupy(seat, new TableSeat(session.UserId, session.Username, socket), except: socket);
            StartCountdownIfIdle();
            SendTable(socket, seat);
        }
    }

    /// <summary>The player presses Exit: out of a running game it forfeits the bid.</summary>
    public void Leave(SocketIoSocket socket, TableSession session, int? seatArg)
    {
        lock (m_gate)
        {
            int seat = SeatOfUser(session.UserId);
            if (seat < 0)
            {
                int w = m_waiting.FindIndex(x => x.UserId == session.UserId);
                if (w < 0)
                {
                    Refuse(socket, "You are not seated at this table.");
                    return;
                }
                m_waiting.RemoveAt(w);
                session.Table = null;
                socket.Emit("unseat", seatArg ?? SeatCount);
                Host.ReleaseSeat(Id, session.UserId);
                return;
            }
            if (seatArg is { } asked && asked != seat)
            {
                Refuse(socket, "You can only leave your own seat.");
                return;
            }
            session.Table = null;
            LeaveSeat(seat);
        }
    }

    /// <summary>A game action from a socket: it reaches <see cref="OnAction"/> when the sender sits here and a game runs.</summary>
    public void Act(SocketIoSocket socket, TableSession session, SocketIoEvent action)
    {
        lock (m_gate)
        {
            int seat = SeatOfUser(session.UserId);
            if (seat < 0 || m_seats[seat]!.Socket != socket)
            {
                Refuse(socket, "You are not seated at this table.");
                return;
            }
            if (!GameRunning)
            {
                Refuse(socket, "No game is running: wait for the next deal.");
                return;
            }
            OnAction(seat, socket, action);
        }
    }

    /// <summary>The socket is gone. The seat stays: the turn timer plays for it until the player joins again.</summary>
    public void Disconnected(SocketIoSocket socket)
    {
        lock (m_gate)
        {
            foreach (var s in m_seats)
                if (s is not null && s.Socket == socket) s.Socket = null;
            m_waiting.RemoveAll(w => w.Socket == socket);
        }
    }

    /// <summary>The room registry no longer seats this user here (closed elsewhere): free the seat.</summary>
    public void UserReleased(long userId)
    {
        lock (m_gate)
        {
            int seat = SeatOfUser(userId);
            if (seat >= 0) LeaveSeat(seat);
            m_waiting.RemoveAll(w => w.UserId == userId);
            if (!m_closed) CloseIfEmpty();
        }
    }

    public void Close()
    {
        lock (m_gate)
        {
            m_closed = true;
            ReleaseStakes();
            m_countdown?.Stop();
            m_turn?.Stop();
        }
    }

    /// <summary>The room as <paramref name="viewerSeat"/> may see it; -1 for the lobby.</summary>
    public WebRoom Snapshot(int viewerSeat)
    {
        lock (m_gate) return ViewFor(viewerSeat);
    }

    /// <summary>Answers the sender "Error" with <paramref name="message"/>.</summary>
    protected static void Refuse(SocketIoSocket socket, string message) => socket.Emit("Error", message);

    // ---- seats ------------------------------------------------------------------------------

    /// <summary>The seat of the player, or -1.</summary>
    protected int SeatOfUser(long userId)
    {
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is { IsBot: false } s && s.UserId == userId) return i;
        return -1;
    }

    private int FreeSeat(bool allowBotSeat)
    {
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is null) return i;
        if (allowBotSeat)
            for (int i = 0; i < m_seats.Length; i++)
                if (m_seats[i] is { IsBot: true }) return i;
        return -1;
    }

    private void Occupy(int seat, TableSeat occupant, SocketIoSocket? except = null)
    {
        m_seats[seat] = occupant;
        OnSeatChanged(seat);
        AnnounceSeat(seat, except);
    }

    private void LeaveSeat(int seat)
    {
        var s = m_seats[seat]!;
        if (s.Socket?.State is TableSession session) session.Table = null;
        if (GameRunning)
        {
            // Leaving a running game forfeits the bid; a bot plays the hand to the end.
            AnnounceKick(seat, 1);
            Occupy(seat, NewBot());
            Host.ReleaseSeat(Id, s.UserId);
            OnLeftDuringGame(seat, s);
            return;
        }
        // The lobby forgets the seat, and an emptied room, before the table hears of it: a player who
        // is told "unseat" and goes straight back to the lobby finds the seat free there.
        ClearSeat(seat);
        Host.ReleaseSeat(Id, s.UserId);
        if (Humans == 0) StopCountdown();
        CloseIfEmpty();
        AnnounceUnseat(seat, s.Socket);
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
        var s = m_seats[seat]!;
        ClearSeat(seat);
        Host.ReleaseSeat(Id, s.UserId);
        if (kickFlag is { } flag) AnnounceKick(seat, flag, s.Socket);
        else AnnounceUnseat(seat, s.Socket);
    }

    private void ClearSeat(int seat)
    {
        if (m_seats[seat] is { Socket.State: TableSession session }) session.Table = null;
        m_seats[seat] = null;
        OnSeatChanged(seat);
    }

    private TableSeat NewBot()
    {
        var taken = m_seats.Where(s => s is not null).Select(s => s!.Username).ToHashSet();
        string name = Settings.BotNames.FirstOrDefault(n => !taken.Contains(n)) ?? "Bot " + Random.Next(100, 999);
        return new TableSeat(name, Settings.BotBalance);
    }

    private void ClearSeats()
    {
        for (int i = 0; i < m_seats.Length; i++) m_seats[i] = null;
    }

    /// <summary>Closes the room when nobody sits, watches or still holds a lobby seat for it.</summary>
    private void CloseIfEmpty()
    {
        if (Humans > 0 || m_waiting.Count > 0 || Busy || Room.Seated.Count > 0) return;
        m_closed = true;
        StopCountdown();
        Host.CloseTable(this);
    }

    // ---- timers ------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="onDue"/> under the table's lock once <paramref name="delay"/> has passed,
    /// unless the timer was stopped or the table closed by then. Call it from table code (under the lock).
    /// </summary>
    protected TableTimer StartTimer(TimeSpan delay, Action onDue)
    {
        var timer = new TableTimer();
        timer.Work = Host.Scheduler.Schedule(delay, () =>
        {
            lock (m_gate)
            {
                if (timer.Stopped || m_closed) return;
                timer.Stopped = true;
                onDue();
            }
        });
        return timer;
    }

    /// <summary>
    /// Starts the turn timer of <paramref name="seat"/> (a bot's think time, or a player's turn
    /// timer) in place of the one running; <see cref="OnTurnDue"/> follows unless the game ends first.
    /// </summary>
    protected void ScheduleTurn(int seat)
    {
        m_turn?.Stop();
        var occupant = m_seats[seat]!;
        var delay = occupant.IsBot ? Settings.BotThink : Settings.TurnTimer;
        m_turn = StartTimer(delay, () =>
        {
            if (GameRunning && m_seats[seat] is { } now) OnTurnDue(seat, now);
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
        if (Busy || m_countdown is not null || m_closed) return;
        if (Tournament ? Humans < SeatCount : Humans == 0) return;
        m_countdownEnds = Stopwatch.GetTimestamp() + (long)(Settings.RoomCountdown.TotalSeconds * Stopwatch.Frequency);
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
        for (int i = 0; i < m_seats.Length; i++)
        {
            if (m_seats[i] is { IsBot: false, Socket: null }) SendAway(i, kickFlag: null);
        }
        if (Humans == 0)
        {
            ClearSeats();
            CloseIfEmpty();
            return;
        }
        if (!HoldStakes()) return;
        if (Tournament && Humans < SeatCount) return;
        int taken = m_seats.Count(s => s is not null);
        for (int i = 0; i < m_seats.Length && taken < Settings.FillTo; i++)
        {
            if (m_seats[i] is not null) continue;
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
        if (Room.Bid <= 0 || Host.Holds is not { } holds) return true;
        for (int i = 0; i < m_seats.Length; i++)
        {
            if (m_seats[i] is not { IsBot: false } s) continue;
            if (holds.TryHold(s.UserId, this, Room.Bid))
            {
                m_holding = true;
                continue;
            }
            SendAway(i, kickFlag: 0);
        }
        if (Humans > 0) return true;
        ReleaseStakes();
        ClearSeats();
        CloseIfEmpty();
        return false;
    }

    private void ReleaseStakes()
    {
        if (!m_holding) return;
        m_holding = false;
        Host.Holds?.ReleaseAll(this);
    }

    // ---- end of a game -----------------------------------------------------------------------

    /// <summary>
    /// The game is over: <paramref name="write"/> runs on the store's writer thread (the money moves),
    /// then <paramref name="written"/> runs under the lock with true when it succeeded. Until then the
    /// seats stay as they are. <paramref name="written"/> tells the table the results and calls
    /// <see cref="EndGame"/>; it does not run when the table closed meanwhile.
    /// </summary>
    protected void Settle(string what, Action write, Action<bool> written)
    {
        StopTurn();
        m_settling = true;
        bool posted = Host.Writer.Post(() =>
        {
            bool settled = true;
            try
            {
                write();
            }
            catch (Exception ex)
            {
                settled = false;
                Host.Log.LogError(ex, "Table {Room}: settlement of {What} failed", Id, what);
            }
            ThreadPool.UnsafeQueueUserWorkItem(_ => AfterSettlement(settled, written), null);
        });
        if (!posted) AfterSettlement(false, written);
    }

    private void AfterSettlement(bool settled, Action<bool> written)
    {
        lock (m_gate)
        {
            m_settling = false;
            ReleaseStakes();
            if (m_closed) return;
            written(settled);
        }
    }

    /// <summary>
    /// After the results: players who cannot cover the bid any more are sent away, and so are
    /// bots; lobby seats of players who never came are released; watchers sit down; the next
    /// countdown starts and each player gets the table again. <paramref name="seatsAtEnd"/> are the
    /// seats as the game ended (<see cref="SeatsNow"/>); <paramref name="balanceAfter"/> gives a
    /// seat's balance after the settlement, null when it was not settled.
    /// </summary>
    protected void EndGame(TableSeat?[] seatsAtEnd, Func<int, long>? balanceAfter)
    {
        Host.SetPlaying(Id, false);
        for (int i = 0; i < m_seats.Length; i++)
        {
            // A seat left while the game was being settled is already free.
            if (m_seats[i] is not { } s || s != seatsAtEnd[i]) continue;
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
            if (m_seats[seat] is { IsBot: true }) RemoveSeat(seat, kickFlag: null);
            Occupy(seat, w);
        }
        if (Humans == 0)
        {
            ClearSeats();
            CloseIfEmpty();
            return;
        }
        StartCountdownIfIdle();
        for (int i = 0; i < m_seats.Length; i++)
            if (m_seats[i] is { IsBot: false, Socket: { } socket }) SendTable(socket, i);
    }

    // ---- what the clients see ----------------------------------------------------------------

    /// <summary>Sends an event to every seat and watcher.</summary>
    protected void Broadcast(string eventName, params object?[] args)
    {
        byte[] message = SocketIoWire.EventBytes(Host.Namespace, null, eventName, args);
        foreach (var s in m_seats)
            s?.Socket?.SendRaw(message);
        foreach (var w in m_waiting) w.Socket?.SendRaw(message);
    }

    /// <summary>Tells every seat and watcher an "Error" text, each in its own language.</summary>
    protected void BroadcastError(string text)
    {
        foreach (var s in m_seats) s?.Socket?.Emit(SocketIoSocket.ErrorEvent, text);
        foreach (var w in m_waiting) w.Socket?.Emit(SocketIoSocket.ErrorEvent, text);
    }

    /// <summary>Sends an event to every seat and watcher but <paramref name="except"/>.</summary>
    protected void BroadcastExcept(SocketIoSocket except, string eventName, params object?[] args)
    {
        byte[] message = SocketIoWire.EventBytes(Host.Namespace, null, eventName, args);
        foreach (var s in m_seats)
            if (s?.Socket is { } socket && socket != except) socket.SendRaw(message);
        foreach (var w in m_waiting)
            if (w.Socket is { } socket && socket != except) socket.SendRaw(message);
    }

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
        host = Math.Max(0, Array.FindIndex(m_seats, s => s is { IsBot: false })),
        prevPlayer = -1,
        roomCounter = CountdownSecondsLeft,
        pot = Room.Bid,
        wave = Room.Wave,
        usersSeated = [.. m_seats.Select(s => s is null ? null : SeatView(s))],
        hands = [],
        prevHand = [],
        points = [],
    };}
