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

    /// <summary>Emotions passed on at once before the rate applies.</summary>
    public const int EmotionBurst = 5;

    /// <summary>Emotions per second passed on after the first burst.</summary>
    public const double EmotionRate = 2;

    private double m_emotions = EmotionBurst;
    private long m_emotionsAt = Environment.TickCount64;

    /// <summary>
    /// True when the player may send one more emotion now: a few at once, then a couple a second.
    /// One player's button mashing would otherwise reach every seat's screen without limit.
    /// </summary>
    public bool TakeEmotion()
    {
        long now = Environment.TickCount64;
        m_emotions = Math.Min(EmotionBurst, m_emotions + (now - m_emotionsAt) / 1000.0 * EmotionRate);
        m_emotionsAt = now;
        if (m_emotions < 1) return false;
        m_emotions -= 1;
        return true;
    }
}
