namespace Tavren.LocalService.Poker13;

/// <summary>Who sits in a Poker13 seat: a player with the connection it plays from, or a bot. Changed only under its table's lock.</summary>
internal sealed class Poker13Player
{
    private Poker13Player(long userId, string name, int avatar, long balance, Poker13Connection? connection)
    {
        UserId = userId;
        Name = name;
        Avatar = avatar;
        Balance = balance;
        Connection = connection;
    }

    public static Poker13Player Human(long userId, string name, int avatar, long balance, Poker13Connection connection) =>
        new(userId, name, avatar, balance, connection);

    public static Poker13Player Bot(string name, int avatar, long balance) => new(0, name, avatar, balance, null) { IsBot = true, Ready = true };

    /// <summary>The player's account; 0 for a bot.</summary>
    public long UserId { get; }

    public string Name { get; }

    public int Avatar { get; }

    public bool IsBot { get; private init; }

    /// <summary>The money the table shows: the player's balance as last read or settled, or the bot's own money.</summary>
    public long Balance { get; set; }

    /// <summary>The connection the player plays from; null for a bot, or once the player's connection dropped.</summary>
    public Poker13Connection? Connection { get; set; }

    public bool Ready { get; set; }

    /// <summary>Won minus lost since the player sat down at this table.</summary>
    public int Score { get; set; }

    /// <summary>Asked to leave once the game ends.</summary>
    public bool OutReserved { get; set; }

    /// <summary>Asked to change tables once the game ends.</summary>
    public bool MoveReserved { get; set; }
}
