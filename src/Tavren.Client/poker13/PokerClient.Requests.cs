/*
 * Builds one message per player action and hands it to SendMessage. Login comes first; its
 * accepted reply leads to doEnterRoom, and the table screen calls doGameReady once the player is
 * seated. Outcomes come back through the OnReceiveMessage handlers.
 */
using Microsoft.Extensions.Logging;
using Tavren.Net.Message.Poker13;

namespace Tavren.Net;

/// <summary>The player's requests to the Poker13 server; each is sent at once and none waits for a reply.</summary>
public partial class PokerClient
{
    public const string LOG_ENTER_ROOM = "방입장 요청 roomid=";

    public void doLogin() => SendMessage(new ReqClientLogin { sessionid = currentGameSessionId });

    public void doEnterRoom(int betting, string roomid)
    {
        ms_log.LogInformation(LOG_ENTER_ROOM + "{RoomId}", roomid);
        SendMessage(new ReqRoomEnter { roomid = roomid, betting = betting });
    }

    public void doGameReady() => SendMessage(new ReqGameReady());

    public void doRoomOut() => SendMessage(new ReqRoomOut());

    public void doRoomMove() => SendMessage(new ReqRoomMove());

    /// <summary>
    /// Sends the cards without checking them; the table screen calls this on the player's own turn
    /// with at least one card selected, and ResRegisterCards brings the verdict.
    /// </summary>
    public void doRegisterCards(byte[] cards) => SendMessage(new ReqRegisterCards { cards = cards });

    public void doPassCard() => SendMessage(new ReqPassCard());

    public void doRegisterReady() => SendMessage(new ReqRegisterReady());

    public void doSortCard(byte sorttype) => SendMessage(new ReqCardSort { type = sorttype });

    public void doPlayEmotionSound(byte avatar, byte number) => SendMessage(new ReqEmotionSound { avatar = avatar, number = number });
}
