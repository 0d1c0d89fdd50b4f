using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Big2;

/// <summary>What a "/channel" socket is: the signed-in user it joined as, and its table.</summary>
internal sealed class Big2Session
{
    public long UserId { get; set; }

    public string Username { get; set; } = "";

    public string Lang { get; set; } = "";

    public Big2Table? Table { get; set; }
}

/// <summary>
/// One Big2 table: four seats, the countdown, the deal, turns with their timer, bots, settlement.
/// Every change of its state happens under its one lock, and so does every event it sends, so each
/// player sees the table's events in the order they happened.
/// </summary>
internal sealed class Big2Table
{
    private const int Seats = Big2Game.Seats;

    private sealed class Seat
    {
        public long UserId;
        public string Username = "";
        public bool IsBot;
        public long BotBalance;
        public SocketIoSocket? Socket;
    }

    private readonly object m_gate = new();
    private readonly Big2Server m_server;
    private readonly Seat?[] m_seats = new Seat?[Seats];
    private readonly int[] m_points = new int[Seats];
    private readonly List<(long UserId, string Username, SocketIoSocket Socket)> m_waiting = [];
    private readonly List<Big2Party> m_leavers = [];
    private readonly List<(string Username, int[] Deck)> m_moveInfo = [];
    private readonly Random m_random;
    private Big2Game? m_game;
    private int m_round;
    private int? m_lastWinner;
    private long m_countdownEnds;
    private ScheduledWork? m_countdown;
    private ScheduledWork? m_turn;
    private int m_serial;
    private bool m_closed;
    private bool m_settling;

    public Big2Table(Big2Server server, RoomInfo room, Random random)
    {
        m_server = server;
        Room = room;
        m_random = random;
    }

    public RoomInfo Room { get; }

    public string Id => Room.Id;

    private Big2Options Options => m_server.Options;

    private bool Playing => m_game is { Over: false };

    /// <summary>A game runs, or its settlement is being written: the seats stay as they are.</summary>
    private bool Busy => Playing || m_settling;

    // ---- players' actions -------------------------------------------------------------------

    public void Join(SocketIoSocket socket, Big2Session session)
    {
        lock (m_gate)
        {
            if (m_closed)
            {
                socket.Emit("Error", "This room is closed. Please choose a room again.");
                return;
            }
            session.Table = this;
            int seat = SeatOfUser(session.UserId);
            if (seat >= 0)
            {
                // A player coming back (reconnected, or from another socket) gets the table back.
                var s = m_seats[seat]!;
                if (s.Socket is { } old && old != socket && old.State is Big2Session oldSession) oldSession.Table = null;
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
                m_waiting.Add((session.UserId, session.Username, socket));
                SendTable(socket, -1);
                return;
            }
            if (m_seats[seat] is { IsBot: true }) RemoveSeat(seat, "unseat");
            m_seats[seat] = new Seat { UserId = session.UserId, Username = session.Username, Socket = socket };
            m_points[seat] = 0;
            BroadcastExcept(socket, "seat", seat, SeatUser(m_seats[seat]!));
            StartCountdownIfIdle();
            SendTable(socket, seat);
        }
    }

    /// <summary>The player presses Exit: out of a running game it forfeits the bid.</summary>
    public void Leave(SocketIoSocket socket, Big2Session session, int? seatArg)
    {
        lock (m_gate)
        {
            int seat = SeatOfUser(session.UserId);
            if (seat < 0)
            {
                int w = m_waiting.FindIndex(x => x.UserId == session.UserId);
                if (w < 0)
                {
                    socket.Emit("Error", "You are not seated at this table.");
                    return;
                }
                m_waiting.RemoveAt(w);
                session.Table = null;
                socket.Emit("unseat", seatArg ?? Seats);
                m_server.ReleaseSeat(Id, session.UserId);
                return;
            }
            if (seatArg is { } asked && asked != seat)
            {
                socket.Emit("Error", "You can only leave your own seat.");
                return;
            }
            session.Table = null;
            LeaveSeat(seat);
        }
    }

    public void Play(SocketIoSocket socket, Big2Session session, int[]? cards)
    {
        lock (m_gate)
        {
            if (Actor(socket, session) is not { } seat) return;
            if (cards is null)
            {
                socket.Emit("Error", "Select the cards you want to play.");
                return;
            }
            var answered = TableHand();
            if (m_game!.Play(seat, cards) is { } refused)
            {
                socket.Emit("Error", refused);
                return;
            }
            AfterMove(seat, answered);
        }
    }

    public void Pass(SocketIoSocket socket, Big2Session session)
    {
        lock (m_gate)
        {
            if (Actor(socket, session) is not { } seat) return;
            var toBeat = TableHand();
            if (m_game!.Pass(seat) is { } refused)
            {
                socket.Emit("Error", refused);
                return;
            }
            AfterPass(seat, toBeat);
        }
    }

    /// <summary>The seat of the sender when it may act now; otherwise answers "Error" and returns null.</summary>
    private int? Actor(SocketIoSocket socket, Big2Session session)
    {
        int seat = SeatOfUser(session.UserId);
        if (seat < 0 || m_seats[seat]!.Socket != socket)
        {
            socket.Emit("Error", "You are not seated at this table.");
            return null;
        }
        if (!Playing)
        {
            socket.Emit("Error", "No game is running: wait for the next deal.");
            return null;
        }
        if (m_game!.Turn != seat)
        {
            socket.Emit("Error", "It is not your turn.");
            return null;
        }
        return seat;
    }

    /// <summary>The socket is gone. The seat stays: the turn timer plays for it until the player joins again.</summary>
    public void Disconnected(SocketIoSocket socket)
    {
        lock (m_gate)
        {
            for (int i = 0; i < Seats; i++)
                if (m_seats[i] is { } s && s.Socket == socket) s.Socket = null;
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
            m_countdown?.Cancel();
            m_turn?.Cancel();
            m_serial++;
        }
    }

    // ---- seats ------------------------------------------------------------------------------

    private int SeatOfUser(long userId)
    {
        for (int i = 0; i < Seats; i++)
            if (m_seats[i] is { IsBot: false } s && s.UserId == userId) return i;
        return -1;
    }

    private int FreeSeat(bool allowBotSeat)
    {
        for (int i = 0; i < Seats; i++)
            if (m_seats[i] is null) return i;
        if (allowBotSeat)
            for (int i = 0; i < Seats; i++)
                if (m_seats[i] is { IsBot: true }) return i;
        return -1;
    }

    private int Humans => m_seats.Count(s => s is { IsBot: false });

    private void LeaveSeat(int seat)
    {
        var s = m_seats[seat]!;
        if (s.Socket?.State is Big2Session session) session.Table = null;
        if (Playing)
        {
            // Leaving a running game forfeits the bid; a bot plays the hand to the end.
            m_leavers.Add(new Big2Party { Seat = seat, UserId = s.UserId, Username = s.Username, Forfeit = true });
            Broadcast("kick", seat, 1);
            m_seats[seat] = NewBot();
            m_points[seat] = 0;
            Broadcast("seat", seat, SeatUser(m_seats[seat]!));
            m_server.ReleaseSeat(Id, s.UserId);
            if (m_game!.Turn == seat) ScheduleTurn();
            return;
        }
        RemoveSeat(seat, "unseat");
        m_server.ReleaseSeat(Id, s.UserId);
        if (Humans == 0) StopCountdown();
        CloseIfEmpty();
    }

    /// <summary>Empties a seat and tells the table with <paramref name="eventName"/> ("unseat" or "kick").</summary>
    private void RemoveSeat(int seat, string eventName, int? flag = null)
    {
        if (eventName == "kick") Broadcast("kick", seat, flag ?? 0);
        else Broadcast("unseat", seat);
        if (m_seats[seat] is { Socket.State: Big2Session session }) session.Table = null;
        m_seats[seat] = null;
        m_points[seat] = 0;
    }

    private Seat NewBot()
    {
        var taken = m_seats.Where(s => s is not null).Select(s => s!.Username).ToHashSet();
        string name = Big2Server.BotNames.FirstOrDefault(n => !taken.Contains(n)) ?? "Bot " + m_random.Next(100, 999);
        return new Seat { IsBot = true, Username = name, BotBalance = Options.BotBalance };
    }

    /// <summary>Closes the room when nobody sits, watches or still holds a lobby seat for it.</summary>
    private void CloseIfEmpty()
    {
        if (Humans > 0 || m_waiting.Count > 0 || Busy || Room.Seated.Count > 0) return;
        m_closed = true;
        StopCountdown();
        m_server.CloseTable(this);
    }

    // ---- countdown and game start ------------------------------------------------------------

    private bool Tournament => Room.Wave != 0;

    private void StartCountdownIfIdle()
    {
        if (Busy || m_countdown is not null || m_closed) return;
        if (Tournament ? Humans < Seats : Humans == 0) return;
        int serial = ++m_serial;
        m_countdownEnds = Stopwatch.GetTimestamp() + (long)(Options.RoomCountdown.TotalSeconds * Stopwatch.Frequency);
        m_countdown = m_server.Scheduler.Schedule(Options.RoomCountdown, () => OnCountdownEnd(serial));
    }

    private void StopCountdown()
    {
        m_countdown?.Cancel();
        m_countdown = null;
        m_countdownEnds = 0;
    }

    private void OnCountdownEnd(int serial)
    {
        lock (m_gate)
        {
            if (serial != m_serial || m_closed) return;
            m_countdown = null;
            m_countdownEnds = 0;
            // Players who went away between games lose their seat now.
            for (int i = 0; i < Seats; i++)
            {
                if (m_seats[i] is { IsBot: false, Socket: null } gone)
                {
                    RemoveSeat(i, "unseat");
                    m_server.ReleaseSeat(Id, gone.UserId);
                }
            }
            if (Humans == 0)
            {
                for (int i = 0; i < Seats; i++) m_seats[i] = null;
                CloseIfEmpty();
                return;
            }
            if (Tournament && Humans < Seats) return;
            for (int i = 0; i < Seats; i++)
            {
                if (m_seats[i] is not null) continue;
                m_seats[i] = NewBot();
                m_points[i] = 0;
                Broadcast("seat", i, SeatUser(m_seats[i]!));
            }
            StartGame();
        }
    }

    private void StartGame()
    {
        m_round++;
        m_game = Big2Game.Deal(m_random, m_lastWinner);
        m_leavers.Clear();
        m_moveInfo.Clear();
        m_server.SetPlaying(Id, true);
        Broadcast("clearPrev", m_round, 0);
        for (int i = 0; i < Seats; i++)
        {
            if (m_seats[i]!.Socket is not { } socket) continue;
            foreach (int card in m_game.Hand(i)) socket.Emit("card", i, card);
        }
        Broadcast("updateOppHands", Counts());
        NextTurn();
    }

    // ---- turns -------------------------------------------------------------------------------

    private void NextTurn()
    {
        Broadcast("updateGo", m_game!.Turn, m_game.Leading ? 1 : 0);
        ScheduleTurn();
    }

    private void ScheduleTurn()
    {
        m_turn?.Cancel();
        int serial = ++m_serial;
        var seat = m_seats[m_game!.Turn]!;
        var delay = seat.IsBot ? Options.BotThink : Options.TurnTimer;
        m_turn = m_server.Scheduler.Schedule(delay, () => OnTurnDue(serial));
    }

    /// <summary>A bot's think time is over, or a player's turn timer ran out.</summary>
    private void OnTurnDue(int serial)
    {
        lock (m_gate)
        {
            if (serial != m_serial || m_closed || !Playing) return;
            var game = m_game!;
            int seat = game.Turn;
            int[]? cards = m_seats[seat]!.IsBot
                ? Big2Bot.Choose(game.Hand(seat), game.ToBeat, game.MustPlayThreeOfDiamonds)
                : game.TimeoutAction();
            var toBeat = TableHand();
            if (cards is not null && game.Play(seat, cards) is null) AfterMove(seat, toBeat);
            else if (cards is null && game.Pass(seat) is null) AfterPass(seat, toBeat);
            else
            {
                // Cannot happen with a legal strategy; never leave the table stuck.
                m_server.Log.LogError("Table {Room}: seat {Seat} could not act", Id, seat);
                if (game.Pass(seat) is null) AfterPass(seat, toBeat);
            }
        }
    }

    /// <summary>The hand the seat to play must beat; empty when it leads.</summary>
    private int[] TableHand() => m_game is { Leading: false } g ? g.LastPlayed : [];

    /// <param name="answered">the hand on the table before the play (recorded with the move)</param>
    private void AfterMove(int seat, int[] answered)
    {
        var game = m_game!;
        m_moveInfo.Add((m_seats[seat]!.Username, answered));
        Broadcast("showHandJustPlayed", game.LastPlayed);
        m_seats[seat]!.Socket?.Emit("updateHand", game.Hand(seat));
        Broadcast("updateOppHands", Counts());
        if (game.Over) Finish();
        else NextTurn();
    }

    private void AfterPass(int seat, int[] toBeat)
    {
        m_moveInfo.Add((m_seats[seat]!.Username, toBeat));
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
        m_turn?.Cancel();
        m_serial++;
        m_lastWinner = winner;

        var seats = m_seats.ToArray();
        var parties = new List<Big2Party>(m_leavers);
        for (int i = 0; i < Seats; i++)
        {
            var s = seats[i]!;
            parties.Add(new Big2Party
            {
                Seat = i,
                UserId = s.IsBot ? null : s.UserId,
                Username = s.Username,
                CardsLeft = game.CardsLeft(i),
                Winner = i == winner,
                Balance = s.IsBot ? s.BotBalance : 0,
            });
        }
        var moves = game.Moves.Select((m, k) => new CardHistoryRow(
            Id, Games.Big2, m_round, m_moveInfo[k].Username, m.Played, m.Left, m_moveInfo[k].Deck, Big2Rules.Points(m.Left.Length))).ToList();

        Broadcast("finish");
        for (int i = 0; i < Seats; i++)
        {
            m_points[i] += Big2Rules.Points(game.CardsLeft(i));
            Broadcast("point", i, m_points[i]);
        }
        m_game = null;
        m_settling = true;

        // The money moves on the store's writer thread; the table goes on when it is written.
        int round = m_round;
        bool posted = m_server.Writer.Post(() =>
        {
            bool settled = true;
            try
            {
                m_server.Store.SettleBig2Game(Id, round, Room.Bid, parties, moves);
            }
            catch (Exception ex)
            {
                settled = false;
                m_server.Log.LogError(ex, "Table {Room}: settlement of round {Round} failed", Id, round);
            }
            ThreadPool.UnsafeQueueUserWorkItem(_ => Settled(seats, parties, winner, settled), null);
        });
        if (!posted) Settled(seats, parties, winner, settled: false);
    }

    /// <summary>After the settlement: results, balances, who leaves, and the next countdown.</summary>
    private void Settled(Seat?[] seats, List<Big2Party> parties, int winner, bool settled)
    {
        lock (m_gate)
        {
            m_settling = false;
            if (m_closed) return;
            var bySeat = parties.Where(p => !p.Forfeit).ToDictionary(p => p.Seat);
            if (settled)
            {
                Broadcast("win", winner, bySeat[winner].Delta);
                for (int i = 0; i < Seats; i++)
                {
                    var p = bySeat[i];
                    if (i != winner) Broadcast("round", i, -p.Delta, 0);
                    if (seats[i]!.IsBot) seats[i]!.BotBalance = p.BalanceAfter;
                    Broadcast("updateBalance", i, p.BalanceAfter);
                }
            }
            else
            {
                Broadcast("Error", "The game could not be settled; balances are unchanged.");
            }
            Broadcast("status", 0);
            m_server.SetPlaying(Id, false);
            AfterGame(seats, settled ? bySeat : null);
        }
    }

    private void AfterGame(Seat?[] seats, Dictionary<int, Big2Party>? results)
    {
        // Players who cannot cover the bid any more are sent away; so are bots.
        for (int i = 0; i < Seats; i++)
        {
            // A seat left while the game was being settled is already free.
            if (m_seats[i] is not { } s || s != seats[i]) continue;
            long balance = results?[i].BalanceAfter ?? long.MaxValue;
            if (s.IsBot)
            {
                if (balance < Room.Bid) RemoveSeat(i, "unseat");
            }
            else if (balance < Room.Bid)
            {
                RemoveSeat(i, "kick", 0);
                m_server.ReleaseSeat(Id, s.UserId);
            }
        }
        // Seats the lobby gave to players who never came to the table during a whole game are released.
        foreach (long userId in Room.Seated)
        {
            if (SeatOfUser(userId) < 0 && !m_waiting.Exists(w => w.UserId == userId)) m_server.ReleaseSeat(Id, userId);
        }
        // Those who waited for the game to end sit down in the bots' seats.
        foreach (var (userId, username, socket) in m_waiting.ToList())
        {
            int seat = FreeSeat(allowBotSeat: true);
            if (seat < 0) break;
            m_waiting.RemoveAll(w => w.UserId == userId);
            if (m_seats[seat] is { IsBot: true }) RemoveSeat(seat, "unseat");
            m_seats[seat] = new Seat { UserId = userId, Username = username, Socket = socket };
            Broadcast("seat", seat, SeatUser(m_seats[seat]!));
        }
        if (Humans == 0)
        {
            for (int i = 0; i < Seats; i++) m_seats[i] = null;
            CloseIfEmpty();
            return;
        }
        StartCountdownIfIdle();
        for (int i = 0; i < Seats; i++)
            if (m_seats[i] is { IsBot: false, Socket: { } socket }) SendTable(socket, i);
    }

    // ---- what the clients see ----------------------------------------------------------------

    private static SeatingRecord SeatUser(Seat s) => new() { Username = s.Username, SocketId = s.Socket?.Id ?? "" };

    private void SendTable(SocketIoSocket socket, int ownSeat)
    {
        socket.Emit("updateSeats", Snapshot(ownSeat));
        if (Playing && ownSeat >= 0 && m_seats[ownSeat]!.Socket == socket)
            socket.Emit("updateHand", m_game!.Hand(ownSeat));
    }

    /// <summary>The room as <paramref name="ownSeat"/> may see it: its own cards, the others' counts.</summary>
    public RoomRecord Snapshot(int ownSeat)
    {
        lock (m_gate)
        {
            var game = Playing ? m_game : null;
            var record = new RoomRecord
            {
                Id = Id,
                Kind = 0,
                Type = Room.Type,
                Title = Room.Type.Length > 0 ? char.ToUpperInvariant(Room.Type[0]) + Room.Type[1..] : "",
                Bid = Room.Bid,
                Host = Math.Max(0, Array.FindIndex(m_seats, s => s is { IsBot: false })),
                GameTimer = (int)Math.Ceiling(Options.TurnTimer.TotalSeconds),
                GameState = game is null ? 0 : 1,
                PlyrsGo = game?.Turn ?? 0,
                PrevPlayer = game?.LastPlayer ?? -1,
                PrevHand = game is null ? [] : [.. game.LastPlayed],
                Control = game is { Leading: true } ? 1 : 0,
                PassCounter = game?.Passes ?? 0,
                Round = m_round,
                Points = [.. m_points],
                RoomCounter = SecondsLeft(m_countdownEnds),
                Pot = Room.Bid,
                Wave = Room.Wave,
            };
            for (int i = 0; i < Seats; i++)
            {
                record.UsersSeated.Add(m_seats[i] is { } s ? SeatUser(s) : null);
                if (i == ownSeat) record.Hands.Add(game is null ? Array.Empty<int>() : game.Hand(i).ToArray());
                else record.Hands.Add(game?.CardsLeft(i) ?? 0);
            }
            return record;
        }
    }

    private static int SecondsLeft(long endTicks)
    {
        if (endTicks == 0) return 0;
        double left = (double)(endTicks - Stopwatch.GetTimestamp()) / Stopwatch.Frequency;
        return Math.Max(0, (int)Math.Ceiling(left));
    }

    private void Broadcast(string eventName, params object?[] args)
    {
        string text = SocketIoWire.EventText(Big2Server.Namespace, null, eventName, args);
        foreach (var s in m_seats)
            s?.Socket?.SendRaw(text);
        foreach (var w in m_waiting) w.Socket.SendRaw(text);
    }

    private void BroadcastExcept(SocketIoSocket except, string eventName, params object?[] args)
    {
        string text = SocketIoWire.EventText(Big2Server.Namespace, null, eventName, args);
        foreach (var s in m_seats)
            if (s?.Socket is { } socket && socket != except) socket.SendRaw(text);
        foreach (var w in m_waiting)
            if (w.Socket != except) w.Socket.SendRaw(text);
    }
}
