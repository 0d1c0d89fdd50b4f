/*
 * Message classes pass these numbers to their base constructor, and a request may share its number
 * with its reply, so a code identifies a class only together with the direction of travel.
 */
namespace Tavren.Net.Message.Gateway;

/// <summary>Type codes of the TCP gateway's messages. Codes without a message class are reserved.</summary>
public static class MyMessageType
{
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so after a renumbering those must
    /// be rebuilt too.
    /// </summary>
    public const short ClientLogin = 1;
    public const short UpdateUserData = 2;
    public const short UpdateUserMoney = 3;
    public const short ChangeAvatar = 4;
    public const short SelectGame = 5;
    public const short ChannelData = 6;
    public const short LoadNotice = 7;
    public const short UpdateChannelPlayers = 8;
    public const short EnterSafe = 9;
    public const short ExchangeSafemoney = 10;
    public const short ChargeMoney = 11;
    public const short DischargeMoney = 12;
    public const short MemberRegister = 13;
    public const short ChargeBankInfo = 14;
    public const short DischargeBankInfo = 15;
    public const short ChangeSafePwd = 16;
    public const short ChargeResult = 17;
    public const short DischargeResult = 18;
    public const short Chat = 19;
    public const short ChatMsgServer = 20;
    public const short ChatLogin = 21;
    public const short HistoryData = 31;
    public const short TransactionData = 32;
    public const short HistoryGame = 33;
    /// <summary>
    /// ReqGameRecord asks under 34 and ResGameRecord answers under 34, possibly in several parts.
    /// </summary>
    public const short GameRecord = 34;
}
