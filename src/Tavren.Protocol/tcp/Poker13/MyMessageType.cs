/*
 * Holds the numeric codes that Poker13 message classes pass to the NetMessage constructor. The
 * gateway's table has the same class name, so the namespace decides which one a message binds to:
 * ClientLogin is 1 in both, but 2 is GameReady here and UpdateUserData there. Numbers 10, 11, 16
 * and 17 are unassigned.
 */
namespace Tavren.Net.Message.Poker13;

/// <summary>Message codes of the Poker13 game server; a request and its answer share one code.</summary>
public static class MyMessageType
{
    public const short ClientLogin = 1;
    public const short GameReady = 2;
    public const short PlayerData = 3;
    public const short RobotLogin = 4;
    public const short GameMoney = 5;
    public const short RoomData = 6;
    public const short RoomEnter = 7;
    public const short RoomOut = 8;
    public const short GameStart = 9;
    public const short DealingCards = 12;
    public const short RegisterCards = 13;
    public const short RoomReset = 14;
    public const short RoundNotify = 15;
    public const short GameResult = 18;
    public const short UpdateCards = 19;
    public const short RegisterTurn = 20;
    public const short PassCard = 21;
    public const short RegisterReady = 22;
    public const short EmotionSound = 23;
    public const short RoomMove = 24;
    public const short SortCards = 25;
}
