/*
 * Turns messages from the Poker13 server into effects on the current room. Checks that need only
 * the message, such as a seat limit or a money string, run at once and drop bad input before
 * anything is queued; a check that needs the room's state runs inside the queued action. Entry is
 * a chain: an accepted login asks for the room, and an accepted entry records the seat and
 * publishes the success event. The game messages that follow are passed to the room's methods or
 * published as events.
 */
using Microsoft.Extensions.Logging;
using Tavren.Event;
using Tavren.Module.Poker13;
using Tavren.Net.Message.Poker13;

namespace Tavren.Net;

/// <summary>One handler per server message, on the network thread; room changes go through <see cref="ToRoom"/>.</summary>
public partial class PokerClient
{
    public const string ROOM_NOT_FOUND = "Failed to enter room, not found room information";
    public const string ROOMS_FULL = "Currently all rooms are full please try again later.";

    public void OnReceiveMessage(ResClientLogin msg)
    {
        if (msg.result == 0)
        {
            // The betting and room id are read inside the queued action, so the entry request
            // leaves from the main thread; with no room, no request goes out and the connection
            // stays open.
            ToRoom("login reply", room => doEnterRoom(room.betting, room.uuid));
            return;
        }
        // A code outside 1 to 3 gives null here, so the connection closes without a logged reason.
        var why = msg.result switch
        {
            1 => "wrong sessionn",
            2 => "wrong user",
            3 => "already loggged in",
            _ => null,
        };
        if (why != null) ms_log.LogInformation(why);
        Close();
    }

    public void OnReceiveMessage(ResRoomEnter msg)
    {
        if (msg.code != 0)
        {
            var text = msg.code switch
            {
                1 => ROOM_NOT_FOUND,
                2 => ROOMS_FULL,
                _ => "",
            };
            ToRoom("room-entry refusal", room => room.Publish(GameEvent.ROOMENTER_FAILED, ("msg", text)));
            Close();
            return;
        }
        if (msg.seatno >= PokerRoom.SEATS)
        {
            // a seat the table does not have: nothing to sit at, so leave as after a refusal
            ms_log.LogWarning("dropped the room-entry reply: seat {Seat}", msg.seatno);
            Close();
            return;
        }
        ms_log.LogInformation("방입장성공 : 내자리번호-{Seat}", msg.seatno);
        var seat = msg.seatno;
        // Wraps instead of throwing when the value does not fit an int: 4294967295 becomes -1.
        var betting = unchecked((int)msg.betting);
        // Whether a game is running is tested when the action runs, not when the reply arrives, so
        // a game start queued ahead of it already counts.
        ToRoom("room-entry reply", room =>
        {
            // the player changes tables only between games: a late or repeated reply during one
            // would turn the table under the hands being played
            if (room.InGame && room.bIsInited)
            {
                ms_log.LogWarning("ignored a room-entry reply (seat {Seat}) during a game at seat {Mine}", seat, room.iMySeatNo);
                return;
            }
            // These fields are set before the event goes out, because the open table's handler
            // redraws its seats and room info from them.
            room.iMySeatNo = seat;
            room.betting = betting;
            room.iMyScore = 0;
            room.Publish(GameEvent.ROOMENTER_SUCCESSED);
        });
    }

    public void OnReceiveMessage(ResGameStart msg) =>
        ToRoom("game start", room => room.startGame(msg.round, msg.seats, msg.boss));

    public void OnReceiveMessage(ResRoomReset msg) => ToRoom("room reset", room => room.resetGame());

    public void OnReceiveMessage(ResPlayerData msg)
    {
        // Parsed before queueing, so money that does not parse drops the whole record and leaves
        // the seat as it was.
        if (!PokerRoom.TryParseMoney(msg.money, out var money))
        {
            ms_log.LogWarning("dropped the player data of seat {Seat}: money \"{Money}\"", msg.seat, msg.money);
            return;
        }
        ToRoom("player data", room => room.setPlayerSeat(msg.seat, msg.name, msg.avatar, money, msg.score, msg.ready));
    }

    public void OnReceiveMessage(ResRoomOut msg) => ToRoom("leave notice", room => room.playerRoomOut(msg.seat, msg.flag));

    public void OnReceiveMessage(ResRoomMove msg) => ToRoom("room-change notice", room => room.playerRoomMove(msg.seat, msg.flag));

    public void OnReceiveMessage(ResEmotionSound msg) =>
        ToRoom("emotion sound", room => room.playEmotionSound(msg.avatar, msg.number));

    public void OnReceiveMessage(ResDealingCards msg) => ToRoom("deal", room => room.setDealerCards(msg.cards));

    public void OnReceiveMessage(ResRegisterCards msg)
    {
        // Only 0, 2 and 3 are refusals; 1, like any other code, gives null and goes on to
        // setRegisterCards as an accepted play.
        var refusal = msg.result switch
        {
            0 => "카드등록실패 - 카드가 우세하지 못함",
            2 => "카드등록실패 - 카드가 동일함",
            3 => "카드등록실패 - 잘못된 카드묶음",
            _ => null,
        };
        if (refusal != null)
        {
            ms_log.LogInformation(refusal);
            var result = msg.result;
            // The table screen unboxes the result as a byte to pick its message, so passing it as
            // an int would make that cast throw.
            ToRoom("refused play", room => room.Publish(GameEvent.ROOM_EVENTS_REGISTER_REFUSED, ("result", result)));
            return;
        }
        ms_log.LogInformation("카드등록성공");
        ToRoom("accepted play", room => room.setRegisterCards(msg.seatno, msg.cards, msg.bundleString, msg.soundString));
    }

    public void OnReceiveMessage(ResPassCard msg)
    {
        if (msg.seat >= PokerRoom.SEATS)
        {
            ms_log.LogWarning("dropped the pass notice: seat {Seat}", msg.seat);
            return;
        }
        // The seat must also stay a boxed byte, the exact type the table's pass handler casts it
        // to.
        ToRoom("pass notice", room => room.Publish(GameEvent.ROOM_EVENTS_PASS_CARDS, ("seatno", msg.seat)));
    }

    public void OnReceiveMessage(ResUpdateCards msg)
    {
        ms_log.LogInformation("카드정보갱신");
        ToRoom("card update", room => room.updatePlayerCards(msg.seats, msg.counts, msg.cards));
    }

    public void OnReceiveMessage(ResRegisterTurn msg)
    {
        ms_log.LogInformation("카드낼 차례 : {Seat}", msg.seat);
        ToRoom("turn notice", room => room.updateRegisterTurn(msg.seat, msg.timeout, msg.bundleInfo));
    }

    public void OnReceiveMessage(ResGameResult msg)
    {
        ms_log.LogInformation("게임이 종료되여 결과표시");
        ToRoom("game result", room => room.setGameResult(msg.players, msg.seats, msg.winmoney, msg.gamemoney, msg.iswinner, msg.score));
    }
}
