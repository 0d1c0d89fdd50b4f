using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tables;

/// <summary>Who sits in a seat (or watches, waiting for one): a player with the socket it plays from, or a bot.</summary>
public sealed class TableSeat
{
    internal TableSeat(long userId, string username, SocketIoSocket? socket)
    {
        UserId = userId;
        Username = username;
        Socket = socket;
    }

    internal TableSeat(string botName, long botBalance)
    {
        Username = botName;
        IsBot = true;
        BotBalance = botBalance;
    }

    /// <summary>The player's account; 0 for a bot.</summary>
    public long UserId { get; }

    public string Username { get; }

    public bool IsBot { get; }

    /// <summary>A bot's money; the game updates it after each settlement. Players' money is in the store.</summary>
    public long BotBalance { get; set; }

    /// <summary>The socket the player plays from; null for a bot, or while the player is away.</summary>
    public SocketIoSocket? Socket { get; internal set; }
}
