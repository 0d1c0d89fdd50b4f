namespace Tavren.LocalService.Tables;

/// <summary>Who sits in a seat (or watches, waiting for one): a player with the link it plays from, or a bot.</summary>
public class TableSeat
{
    protected internal TableSeat(long userId, string username, ITableLink? link)
    {
        UserId = userId;
        Username = username;
        Link = link;
    }

    protected internal TableSeat(string botName, long botBalance)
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

    /// <summary>The link the player plays from; null for a bot, or while the player is away.</summary>
    public ITableLink? Link { get; set; }
}
