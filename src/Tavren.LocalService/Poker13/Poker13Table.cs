using System.Globalization;
using Tavren.LocalService.Tables;
using Molvane.Net.Message;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Poker13;

/// <summary>
/// One four-seat Poker13 table of a channel. Players sit down while it waits, say they are ready,
/// and once everyone is, bots fill the empty seats and a match of four games (rounds 1 to 4) is
/// played; each game is settled on the store's writer before its result goes out. Leaving or
/// changing tables during a game is reserved and carried out after it; a dropped player's seat is
/// played by the turn timer until the game ends. Seats, timers, stakes, settlement and the order of
/// its messages are the <see cref="GameTable{TSeat, TMessage}"/>'s; the table says what it has to say
/// as the binary messages of the game, and the server's adapter carries them to the connections.
/// </summary>
internal sealed class Poker13Table : GameTable<Poker13Player, NetMessage>
{
    private const int Seats = Poker13Game.Seats;
    private const int Rounds = 4;
    private static readonly byte[] s_allSeats = [0, 1, 2, 3];

    private enum Phase { Waiting, Playing, Settling, Resting }

    private readonly IPoker13Lobby m_lobby;
    private readonly Poker13Options m_options;
    private readonly List<(string Username, int[] Deck)> m_moveInfo = [];
    private Phase m_phase;
    private Poker13Game? m_game;
    private TavrenWeb.Model.GameRecord? m_record;
    private int m_round;
    private int? m_lastWinner;
    private TableTimer? m_timer;
    private int m_humans;

    public Poker13Table(IPoker13Lobby lobby, TableServices<NetMessage> services, Poker13Channel channel, int number, Random random)
        : base(string.Create(CultureInfo.InvariantCulture, $"{channel.Id}-{number}"), Seats, services, random)
    {
        m_lobby = lobby;
        m_options = lobby.Options;
        Channel = channel;
    }

    public Poker13Channel Channel { get; }

    /// <summary>Players seated; read without the lock, so only a hint for choosing a table.</summary>
    public int PlayersSeated => Volatile.Read(ref m_humans);

    // ---- seating ----------------------------------------------------------------------------

    /// <summary>Seats the player when the table waits and has an empty seat (or a bot's); false otherwise.</summary>
    /// <param name="ready">the player comes ready (from another table), so it need not say so here</param>
    public bool TryJoin(ITableLink link, UserRow user, bool ready)
    {
        ArgumentNullException.ThrowIfNull(link);
        ArgumentNullException.ThrowIfNull(user);
        return Serialized(() =>
        {
            if (m_phase != Phase.Waiting) return false;
            int seat = FreeSeat(allowBotSeat: true);
            if (seat < 0) return false;
            if (SeatAt(seat) is { IsBot: true })
            {
                SetSeat(seat, null);
                Broadcast(new ResRoomOut { seat = (byte)seat, flag = 0 });
            }
            var player = Poker13Player.Human(user.Id, user.Username, user.AvatarNumber, user.Balance, link);
            player.Ready = ready;
            SetSeat(seat, player);
            CountHumans(+1);
            m_lobby.Seated(link, this, seat);
            SendTo(link, new ResRoomEnter { code = 0, roomid = Channel.Id, seatno = seat, betting = Channel.Bid });
            for (int i = 0; i < Seats; i++)
            {
                if (SeatAt(i) is not null) SendTo(link, PlayerData(i));
                else SendTo(link, new ResRoomOut { seat = (byte)i, flag = 0 });
            }
            SendAllBut(link, PlayerData(seat));
            // A running start waits for a newcomer that has yet to say it is ready.
            if (ready) StartWhenReady();
            else StopTimer();
            return true;
        });
    }

    /// <summary>The player is ready for the first game; once everyone seated is, the match starts.</summary>
    public void Ready(ITableLink link) => Serialized(() =>
    {
        if (!SeatOf(link, out int seat, out var player) || m_phase != Phase.Waiting || player.Ready) return;
        player.Ready = true;
        Broadcast(PlayerData(seat));
        StartWhenReady();
    });

    /// <summary>"Leave": during a game it is reserved (again: cancelled); otherwise done now.</summary>
    public void Leave(ITableLink link) => LeaveOrMove(link, move: false);

    /// <summary>"Change tables": during a game it is reserved (again: cancelled); otherwise the player moves to another table of the channel now.</summary>
    public void Move(ITableLink link) => LeaveOrMove(link, move: true);

    private void LeaveOrMove(ITableLink link, bool move) => Serialized(() =>
    {
        {
            if (!SeatOf(link, out int seat, out var player)) return;
            if (m_phase is Phase.Playing or Phase.Settling)
            {
                Reserve(seat, player, move);
                return;
            }
            Broadcast(SeatNotice(seat, move, 0));
            RemoveHuman(seat);
            if (move) m_lobby.Relocate(link, this, player.Ready);
            if (m_phase == Phase.Waiting) AfterWaitingChange();
        }
    });

    /// <summary>
    /// Toggles a reserved leave or move. A leave wins over a move: reserving a leave cancels a
    /// reserved move (everyone hears of it), and a move asked for while a leave is reserved is not
    /// taken (the seat is told its move stays off).
    /// </summary>
    private void Reserve(int seat, Poker13Player player, bool move)
    {
        if (move && player.OutReserved)
        {
            SendTo(player.Link, SeatNotice(seat, move: true, 2));
            return;
        }
        bool reserved = move ? player.MoveReserved = !player.MoveReserved : player.OutReserved = !player.OutReserved;
        if (!move && reserved && player.MoveReserved)
        {
            player.MoveReserved = false;
            Broadcast(SeatNotice(seat, move: true, 2));
        }
        Broadcast(SeatNotice(seat, move, reserved ? (byte)1 : (byte)2));
    }

    /// <summary>The player's connection is gone: a seat in a match stays, played by the timer, until the game ends. True when the seat stays.</summary>
    public bool Disconnected(ITableLink link) => Serialized(() =>
    {
        if (!SeatOf(link, out int seat, out var player)) return false;
        if (m_phase != Phase.Waiting)
        {
            player.Link = null;
            return true;
        }
        RemoveHuman(seat);
        Broadcast(new ResRoomOut { seat = (byte)seat, flag = 0 });
        AfterWaitingChange();
        return false;
    });

    public void Emotion(ITableLink link, byte avatar, byte number) => Serialized(() =>
    {
        if (SeatOf(link, out _, out var player) && player.TakeEmotion(Clock)) Broadcast(new ResEmotionSound { avatar = avatar, number = number });
    });

    public void SendRoomData(ITableLink link) => Serialized(() =>
    {
        if (!SeatOf(link, out _, out _)) return;
        SendTo(link, new ResRoomData
        {
            roomid = Channel.Id,
            betting = Channel.Bid,
            players = (byte)SeatsNow().Count(s => s is not null),
            seats = Seats,
        });
    });

    private bool SeatOf(ITableLink link, out int seat, out Poker13Player player)
    {
        seat = SeatOfLink(link);
        player = seat >= 0 ? SeatAt(seat)! : null!;
        return seat >= 0;
    }

    private void RemoveHuman(int seat)
    {
        var player = SeatAt(seat)!;
        SetSeat(seat, null);
        CountHumans(-1);
        if (player.Link is { } link) m_lobby.Unseated(link, this);
        else m_lobby.Forget(player.UserId);
    }

    private void CountHumans(int delta)
    {
        Volatile.Write(ref m_humans, m_humans + delta);
        m_lobby.HumansChanged(Channel.Id, delta);
    }

    /// <summary>Someone left or went away from the waiting table.</summary>
    private void AfterWaitingChange()
    {
        if (m_humans == 0)
        {
            StopTimer();
            ResetTable();
            return;
        }
        StartWhenReady();
    }

    /// <summary>Nobody sits here any more: the bots go and the next player starts afresh.</summary>
    private void ResetTable()
    {
        ClearSeats();
        m_round = 0;
        m_lastWinner = null;
        m_game = null;
        m_phase = Phase.Waiting;
    }

    /// <summary>When every player seated is ready: start now with four players, else after the start delay (bots fill the rest).</summary>
    private void StartWhenReady()
    {
        if (m_humans == 0 || SeatsNow().Any(s => s is { IsBot: false, Ready: false })) return;
        if (m_humans == Seats) StartGame();
        else SetTimer(m_options.StartDelay, StartGame);
    }

    // ---- the game ---------------------------------------------------------------------------

    private void StartGame()
    {
        if (!HoldStakes()) return;
        for (int i = 0; i < Seats; i++)
        {
            if (SeatAt(i) is not null) continue;
            SetSeat(i, Poker13Player.Bot(string.Create(CultureInfo.InvariantCulture, $"Bot {i + 1}"), Random.Next(1, 10), m_options.BotBalance));
            Broadcast(PlayerData(i));
        }
        m_round = m_round % Rounds + 1;
        m_game = Poker13Game.Deal(Random, m_lastWinner);
        m_record = GameRecords.OneDeal(SeatsNow().Select(s => s?.Name ?? ""), Enumerable.Range(0, Seats).Select(m_game.Hand), m_game.Turn);
        m_moveInfo.Clear();
        m_phase = Phase.Playing;
        Broadcast(new ResGameStart { round = m_round, seats = s_allSeats, boss = (byte)m_game.Turn });
        for (int i = 0; i < Seats; i++)
        {
            SendToSeat(i, new ResDealingCards { cards = DealFor(i) });
        }
        SetTimer(m_options.DealTime, () =>
        {
            if (m_phase == Phase.Playing && m_game is not null) NextTurn();
        });
    }

    /// <summary>
    /// Holds every player's stake, the most a game can cost, until the game is settled; a player
    /// whose balance (less what other games hold) cannot cover it gives up the seat before the
    /// deal. False when nobody is left to play.
    /// </summary>
    private bool HoldStakes()
    {
        if (Channel.Bid <= 0) return true;
        for (int i = 0; i < Seats; i++)
        {
            if (SeatAt(i) is not { IsBot: false } player || TryHoldStake(player.UserId, Channel.Bid)) continue;
            var link = player.Link;
            RemoveHuman(i);
            var notice = new ResRoomOut { seat = (byte)i, flag = 0 };
            Broadcast(notice);
            SendTo(link, notice);
        }
        if (m_humans > 0) return true;
        ReleaseStakes();
        StopTimer();
        ResetTable();
        return false;
    }

    /// <summary>The deal as <paramref name="viewer"/> sees it: card k goes to seat k mod 4; other seats' cards are 0.</summary>
    private byte[] DealFor(int viewer)
    {
        var cards = new byte[Seats * Poker13Game.HandSize];
        int[] own = m_game!.Hand(viewer);
        for (int j = 0; j < own.Length; j++) cards[j * Seats + viewer] = (byte)own[j];
        return cards;
    }

    private void NextTurn()
    {
        int seat = m_game!.Turn;
        var player = SeatAt(seat)!;
        Broadcast(new ResRegisterTurn
        {
            seat = (byte)seat,
            name = player.Name,
            timeout = (byte)Math.Clamp(Math.Ceiling(m_options.TurnTimer.TotalSeconds), 0, 255),
            bundleInfo = m_game.Leading ? (byte)1 : (byte)0,
        });
        SetTimer(player.IsBot ? m_options.BotThink : m_options.TurnTimer, () => OnTurnDue(seat));
    }

    private void OnTurnDue(int seat)
    {
        if (m_phase != Phase.Playing || m_game is not { } game || game.Turn != seat) return;
        int[]? cards = SeatAt(seat)!.IsBot ? game.BotChoice(m_options.BotStrength) : game.TimeoutChoice();
        if (cards is not null) PlayFor(seat, cards, sender: null);
        else PassFor(seat);
    }

    public void Play(ITableLink link, byte[] cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        Serialized(() =>
        {
            if (!SeatOf(link, out int seat, out _) || m_phase != Phase.Playing) return;
            PlayFor(seat, cards.Select(c => (int)c).ToArray(), link);
        });
    }

    public void Pass(ITableLink link) => Serialized(() =>
    {
        if (SeatOf(link, out int seat, out _) && m_phase == Phase.Playing) PassFor(seat);
    });

    private void PlayFor(int seat, int[] cards, ITableLink? sender)
    {
        var game = m_game!;
        int[] deck = game.Leading ? [] : game.LastPlayed;
        byte? answer = game.Play(seat, cards, out var hand);
        if (answer is null) return;
        if (answer != Poker13Rules.Accepted)
        {
            SendTo(sender, new ResRegisterCards { result = answer.Value, seatno = (byte)seat, cards = ToBytes(cards) });
            if (sender is null) PassFor(seat);
            return;
        }
        m_moveInfo.Add((SeatAt(seat)!.Name, deck));
        Broadcast(new ResRegisterCards
        {
            result = Poker13Rules.Accepted,
            seatno = (byte)seat,
            cards = ToBytes(game.LastPlayed),
            bundleString = Poker13Rules.BundleName(hand.Kind),
            soundString = Poker13Rules.PlaySound,
        });
        for (int i = 0; i < Seats; i++)
            if (SeatAt(i)!.Link is { } link) SendTo(link, CardsFor(i));
        if (game.Over) EndGame();
        else NextTurn();
    }

    private void PassFor(int seat)
    {
        var game = m_game!;
        int[] deck = game.Leading ? [] : game.LastPlayed;
        if (!game.Pass(seat)) return;
        m_moveInfo.Add((SeatAt(seat)!.Name, deck));
        Broadcast(new ResPassCard { seat = (byte)seat });
        NextTurn();
    }

    /// <summary>Every seat's cards left as <paramref name="viewer"/> sees them: its own, and 0 for the others'.</summary>
    private ResUpdateCards CardsFor(int viewer)
    {
        var game = m_game!;
        var counts = new byte[Seats];
        var cards = new List<byte>(Poker13Game.HandSize * Seats);
        for (int i = 0; i < Seats; i++)
        {
            counts[i] = (byte)game.CardsLeft(i);
            if (i == viewer) cards.AddRange(ToBytes(game.Hand(i)));
            else cards.AddRange(new byte[counts[i]]);
        }
        return new ResUpdateCards { seats = s_allSeats, counts = counts, cards = [.. cards] };
    }

    // ---- end of a game ----------------------------------------------------------------------

    private void EndGame()
    {
        StopTimer();
        var game = m_game!;
        int winner = game.Winner!.Value;
        m_lastWinner = winner;
        m_phase = Phase.Settling;
        int round = m_round;
        string gameId = string.Create(CultureInfo.InvariantCulture, $"{Id}-{Guid.NewGuid():N}");
        var parties = SeatsNow().Select((p, i) => new ClimbingParty
        {
            Seat = i,
            UserId = p!.IsBot ? null : p.UserId,
            Username = p.Name,
            CardsLeft = game.CardsLeft(i),
            Winner = i == winner,
            Balance = p.IsBot ? p.Balance : 0,
        }).ToList();
        var moves = game.Moves.Select((m, k) => new CardHistoryRow(
            gameId, Games.Poker13, round, m_moveInfo[k].Username, m.Played, m.Left, m_moveInfo[k].Deck, m.Left.Length)).ToList();
        var record = m_record;
        var store = m_lobby.GameStore;
        Settle($"game {gameId}", () => store.SettleGame(Id, gameId, round, Channel.Bid, parties, moves, record), settled => Settled(parties, settled));
    }

    private void Settled(List<ClimbingParty> parties, bool settled)
    {
        {
            if (m_phase != Phase.Settling) return;
            var result = new ResGameResult
            {
                players = Seats,
                seats = s_allSeats,
                iswinner = new byte[Seats],
                winmoney = new long[Seats],
                gamemoney = new string[Seats],
                score = new int[Seats],
            };
            for (int i = 0; i < Seats; i++)
            {
                var player = SeatAt(i)!;
                var party = parties[i];
                long delta = settled ? party.Delta : 0;
                if (settled) player.Balance = party.BalanceAfter;
                player.Score = (int)Math.Clamp(player.Score + delta, int.MinValue, int.MaxValue);
                result.iswinner[i] = party.Winner ? (byte)1 : (byte)0;
                result.winmoney[i] = Math.Abs(delta);
                result.gamemoney[i] = player.Balance.ToString(CultureInfo.InvariantCulture);
                result.score[i] = player.Score;
            }
            Broadcast(result);
            m_phase = Phase.Resting;
            SetTimer(m_options.ResultPause, AfterResult);
        }
    }

    /// <summary>The result was shown: reset the room, carry out what was reserved, and go on with the match.</summary>
    private void AfterResult()
    {
        Broadcast(new ResRoomReset());
        for (int i = 0; i < Seats; i++)
        {
            if (SeatAt(i) is not { } player) continue;
            if (player.IsBot)
            {
                if (player.Balance >= Channel.Bid) continue;
                SetSeat(i, null);
                Broadcast(new ResRoomOut { seat = (byte)i, flag = 0 });
                continue;
            }
            bool move = player.MoveReserved && !player.OutReserved && player.Link is not null;
            if (!move && !player.OutReserved && player.Link is not null && player.Balance >= Channel.Bid) continue;
            // The seat is given up before anyone hears of it, so a dropped player may log in again at once.
            var link = player.Link;
            RemoveHuman(i);
            var notice = SeatNotice(i, move, 0);
            Broadcast(notice);
            SendTo(link, notice);
            if (move) m_lobby.Relocate(link!, this, player.Ready);
        }
        if (m_humans == 0)
        {
            ResetTable();
            return;
        }
        if (m_round < Rounds)
        {
            StartGame();
            return;
        }
        // The match is over: the table waits a moment for newcomers before the next one.
        m_phase = Phase.Waiting;
        StartWhenReady();
    }

    // ---- timers and messages ----------------------------------------------------------------

    /// <summary>Runs <paramref name="onDue"/> after <paramref name="delay"/>, unless another timer replaced it first.</summary>
    private void SetTimer(TimeSpan delay, Action onDue)
    {
        m_timer?.Stop();
        m_timer = StartTimer(delay, () =>
        {
            m_timer = null;
            onDue();
        });
    }

    private void StopTimer()
    {
        m_timer?.Stop();
        m_timer = null;
    }

    private ResPlayerData PlayerData(int seat)
    {
        var player = SeatAt(seat)!;
        return new ResPlayerData
        {
            seat = (byte)seat,
            name = player.Name,
            avatar = player.Avatar,
            money = Math.Clamp(player.Balance, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            score = player.Score,
            ready = player.Ready ? (byte)1 : (byte)0,
        };
    }

    private static NetMessage SeatNotice(int seat, bool move, byte flag) =>
        move ? new ResRoomMove { seat = (byte)seat, flag = flag } : new ResRoomOut { seat = (byte)seat, flag = flag };

    private void Broadcast(NetMessage message) => SendAll(message);

    private static byte[] ToBytes(IEnumerable<int> values) => values.Select(v => (byte)Math.Clamp(v, 0, 255)).ToArray();
}
