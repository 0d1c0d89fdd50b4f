using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net;

namespace Tavren.Module.Poker13;

/// <summary>
/// The client's model of the Poker13 table the player sits at: four seats, the players of the
/// current game with their hands, the local seat, the stake and the round. The Poker13 client
/// calls one operation per server message, on the main thread and in the order the messages
/// arrived; each change is published on the game channel of <see cref="PokerEventManager"/>.
/// A message that does not fit the model (a seat above 3, a game start naming a seat twice, arrays
/// shorter than their counts, a deal before any game start, a money text that is not a 32-bit decimal) is logged and
/// dropped whole, so the table keeps its last consistent state.
/// </summary>
public class PokerRoom
{
    public const int SEATS = 4;
    public const string ERROR_ON_START = "error on start game";
    public const string BOSS_LOG = "보스입니다. ??? ";

    public string uuid;
    public int betting;
    public int round;
    public readonly PokerSeat?[] ccSeats = new PokerSeat?[SEATS];
    public int iMySeatNo;
    public readonly List<PokerSeat> players = new();
    public int iBossSeatNo;
    public int nCurrentRound;
    public int iMyScore;
    public bool bIsInited;

    /// <summary>True from a game start until its result or a room reset: the seats of a game in play.</summary>
    public bool InGame { get; private set; }

    private static ILogger ms_log => Log.For<PokerRoom>();

    public PokerRoom(int betting, string uuid)
    {
        this.betting = betting;
        this.uuid = uuid;
    }

    // ---- the table controller's side ------------------------------------------------

    /// <summary>Enters the ready state; the target (the table controller) is not used.</summary>
    public void init(object? target)
    {
        bIsInited = true;
        Publish(GameEvent.ROOM_STATE_READY);
    }

    /// <summary>Seats the signed-in player in the local seat and enters the waiting state.</summary>
    public void seatOnTable()
    {
        var me = Global.Instance;
        setPlayerSeat(iMySeatNo, me.Nickname, me.AvataNo, unchecked((int)me.GameMoney), 0, 0);
        iMyScore = 0;
        evaluate(EVENTS.SEAT);
    }

    /// <summary>Where a seat is drawn: the local seat at 0, the others after it in seat order.</summary>
    public int getViewSeatNo(int seat) => iMySeatNo < 0 ? seat : ((seat - iMySeatNo) % SEATS + SEATS) % SEATS;

    /// <summary>The seat record, or none for an empty seat or a number outside the table.</summary>
    public PokerSeat? getSeatData(int seat) => IsSeat(seat) ? ccSeats[seat] : null;

    /// <summary>The player of the current game in that seat, or none.</summary>
    public PokerSeat? getPlayer(int seat) => players.Find(p => p.seatno == seat);

    public void close()
    {
        bIsInited = false;
        PokerClient.Instance.Disconnect();
    }

    /// <summary>Ends the room with an error the table shows; false (and nothing done) unless the room is inited.</summary>
    public bool setError(string msg)
    {
        if (!bIsInited) return false;
        close();
        Publish(GameEvent.ROOM_EVENTS_ON_ERROR, ("msg", msg));
        return true;
    }

    // ---- the server's side ----------------------------------------------------------

    /// <summary>A seated player. A negative seat is ignored; during a game the players list keeps the earlier record.</summary>
    public void setPlayerSeat(int seatno, string name, int avatar, int money, int score, byte ready)
    {
        if (seatno < 0) return;
        if (!IsSeat(seatno))
        {
            Drop("player data", $"seat {seatno}");
            return;
        }
        ccSeats[seatno] = new PokerSeat
        {
            seatno = seatno,
            name = name,
            avatar = avatar,
            money = money,
            score = score,
            isReadayPlay = ready == 1,
        };
        Publish(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", seatno));
    }

    public void startGame(int round, byte[] seats, int boss)
    {
        var bad = Array.FindIndex(seats, s => !IsSeat(s));
        if (bad >= 0)
        {
            Drop("game start", $"seat {seats[bad]}");
            return;
        }
        if (seats.Distinct().Count() != seats.Length)
        {
            // one seat twice would be dealt two hands into one and counted twice in the game
            Drop("game start", $"seats {string.Join(",", seats)} name a seat twice");
            return;
        }
        this.round = round;
        nCurrentRound = 1;
        players.Clear();
        foreach (var entry in seats)
        {
            var seat = ccSeats[entry];
            if (seat == null)
            {
                ms_log.LogInformation(ERROR_ON_START);
                break;
            }
            seat.isOutReserved = false;
            seat.winmoney = 0;
            seat.hand = new PokerHand();
            players.Add(seat);
        }
        iBossSeatNo = boss;
        ms_log.LogInformation(BOSS_LOG + "{Boss}", boss);
        InGame = true;
        evaluate(EVENTS.START_GAME);
    }

    /// <summary>Deals the values round-robin in players order, then publishes them for the deal animation.</summary>
    public void setDealerCards(byte[] cards)
    {
        if (players.Count == 0)
        {
            Drop("deal", "no game has started");
            return;
        }
        for (var i = 0; i < cards.Length; i++) players[i % players.Count].hand!.addCard(cards[i]);
        Publish(GameEvent.ROOM_EVENTS_CARD_DEALING, ("cards", cards));
    }

    /// <summary>Replaces the hands of the listed seats with the next counts[i] values of cards.</summary>
    public void updatePlayerCards(byte[] seats, byte[] counts, byte[] cards)
    {
        if (seats.Length < counts.Length)
        {
            Drop("card update", $"{seats.Length} seats for {counts.Length} counts");
            return;
        }
        var total = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            if (getPlayer(seats[i]) == null)
            {
                Drop("card update", $"seat {seats[i]} is not in the game");
                return;
            }
            total += counts[i];
        }
        if (total > cards.Length)
        {
            Drop("card update", $"{cards.Length} cards for counts adding up to {total}");
            return;
        }
        var offset = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            var player = getPlayer(seats[i])!;
            player.hand ??= new PokerHand();
            player.hand.initHand();
            for (var k = 0; k < counts[i]; k++) player.hand.addCard(cards[offset + k]);
            offset += counts[i];
        }
        Publish(GameEvent.ROOM_EVENTS_UPDATE_CARDS, ("counts", counts), ("cards", cards));
    }

    public void updateRegisterTurn(byte seat, byte timeout, byte bundleInfo)
    {
        if (!IsSeat(seat))
        {
            Drop("turn notice", $"seat {seat}");
            return;
        }
        Publish(GameEvent.ROOM_EVENTS_REGISTER_TURN, ("seat", seat), ("timeout", timeout), ("bundleInfo", bundleInfo));
    }

    public void setRegisterCards(byte seatno, byte[] cards, string bundleString, string soundString)
    {
        if (!IsSeat(seatno))
        {
            Drop("accepted play", $"seat {seatno}");
            return;
        }
        Publish(GameEvent.ROOM_EVENTS_REGISTER_CARDS, ("seatno", seatno), ("cards", cards), ("bundleString", bundleString), ("soundString", soundString));
    }

    /// <summary>
    /// Settles the game into the seats: money, winnings, winner flag and score of each listed
    /// seat; the local player's entry also moves the room score and the signed-in balance.
    /// </summary>
    public void setGameResult(byte players, byte[] seats, long[] winmoney, string[] gamemoney, byte[] iswinner, int[] score)
    {
        var shortest = Math.Min(Math.Min(seats.Length, winmoney.Length), Math.Min(Math.Min(gamemoney.Length, iswinner.Length), score.Length));
        if (shortest < players)
        {
            Drop("game result", $"arrays of {shortest} entries for {players} players");
            return;
        }
        var money = new int[players];
        for (var i = 0; i < players; i++)
        {
            if (!IsSeat(seats[i]))
            {
                Drop("game result", $"seat {seats[i]}");
                return;
            }
            if (!TryParseMoney(gamemoney[i], out money[i]))
            {
                Drop("game result", $"money \"{gamemoney[i]}\"");
                return;
            }
        }
        InGame = false;
        for (var i = 0; i < players; i++)
        {
            var seat = ccSeats[seats[i]];
            if (seat == null) continue; // left during the game
            seat.money = money[i];
            seat.winmoney = unchecked((int)winmoney[i]);
            seat.isWinner = iswinner[i];
            seat.score = score[i];
            if (iMySeatNo >= 0 ? seats[i] == iMySeatNo : i == 0)
            {
                iMyScore += seat.isWinner != 0 ? seat.winmoney : -seat.winmoney;
                Global.Instance.GameMoney = seat.money;
                // the profile counts the game at once, as the service does (no fresh profile comes before the next sign-in)
                Global.Instance.PlayedCount++;
                if (seat.isWinner != 0) Global.Instance.WinCount++;
            }
        }
        Publish(GameEvent.ROOM_EVENTS_GAME_RESULT);
    }

    public void resetGame()
    {
        InGame = false;
        evaluate(EVENTS.RESET_GAME);
    }

    /// <summary>Leave notice: 1 reserves, 2 cancels, 0 empties the seat (for the local seat: closes the room).</summary>
    public void playerRoomOut(byte seatno, byte flag) =>
        Reserve(seatno, flag, "leave notice", (s, on) => s.isOutReserved = on, local: () =>
        {
            close();
            Publish(GameEvent.ROOM_EVENTS_EXIT_ROOM);
        });

    /// <summary>Room-change notice: as a leave notice, except that the local seat's 0 keeps the connection.</summary>
    public void playerRoomMove(byte seatno, byte flag) =>
        Reserve(seatno, flag, "room-change notice", (s, on) => s.isMoveReserved = on, local: () => Publish(GameEvent.ROOM_EVENTS_MOVE_ROOM));

    private void Reserve(byte seatno, byte flag, string what, Action<PokerSeat, bool> mark, Action local)
    {
        if (!IsSeat(seatno))
        {
            Drop(what, $"seat {seatno}");
            return;
        }
        var seat = ccSeats[seatno];
        switch (flag)
        {
            case 1:
            case 2:
                if (seat != null) mark(seat, flag == 1);
                break;
            case 0:
                ccSeats[seatno] = null;
                if (iMySeatNo >= 0 && seatno == iMySeatNo)
                {
                    local();
                    return;
                }
                break;
        }
        Publish(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", (int)seatno));
    }

    public void playEmotionSound(int avatar, int number) =>
        Publish(GameEvent.ROOM_EVENTS_EMOTION_SOUND, ("avatar", avatar), ("number", number));

    /// <summary>Publishes the state event of a move: "Seat", "ResetGame" and "StartGame"; anything else does nothing.</summary>
    internal void evaluate(string message)
    {
        var state = message switch
        {
            EVENTS.SEAT => GameEvent.ROOM_STATE_SEAT,
            EVENTS.RESET_GAME => GameEvent.ROOM_STATE_RESET_GAME,
            EVENTS.START_GAME => GameEvent.ROOM_STATE_START_GAME,
            _ => null,
        };
        if (state != null) Publish(state);
    }

    /// <summary>A money text of the Poker13 server: a decimal number within 32 bits.</summary>
    public static bool TryParseMoney(string? text, out int money) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out money);

    private static bool IsSeat(int seat) => seat is >= 0 and < SEATS;

    private static void Drop(string what, string why) =>
        ms_log.LogWarning("dropped the {What}: {Why}", what, why);

    /// <summary>
    /// Publishes an event of this room on the game channel. Once another room has replaced this
    /// one the event is dropped unseen: what is still queued when a table closes belongs to no
    /// table that opens after it.
    /// </summary>
    internal void Publish(string name, params (string Key, object? Value)[] data)
    {
        var evt = new GameEvent(name) { Obsolete = () => GlobalPK.Instance.gameRoom != this };
        foreach (var (key, value) in data) evt.DataArr[key] = value;
        PokerClient.Instance.Answer(evt);
        PokerEventManager.dispatchGameEvent(evt);
    }
}
