using Tavren.LocalService.Tables;

namespace Tavren.LocalService.Poker13;

/// <summary>Who sits in a Poker13 seat: a player with the link it plays from, or a bot. Changed only by its table.</summary>
internal sealed class Poker13Player : TableSeat
{
    private Poker13Player(long userId, string name, int avatar, long balance, ITableLink? link)
        : base(userId, name, link)
    {
        Avatar = avatar;
        Balance = balance;
    }

    private Poker13Player(string name, int avatar, long balance)
        : base(name, balance)
    {
        Avatar = avatar;
        Balance = balance;
        Ready = true;
    }

    public static Poker13Player Human(long userId, string name, int avatar, long balance, ITableLink link) =>
        new(userId, name, avatar, balance, link);

    public static Poker13Player Bot(string name, int avatar, long balance) => new(name, avatar, balance);

    public string Name => Username;

    public int Avatar { get; }

    /// <summary>The money the table shows: the player's balance as last read or settled, or the bot's own money.</summary>
    public long Balance { get; set; }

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
    private long m_emotionsAt = -1;

    /// <summary>
    /// True when the player may send one more emotion now (<paramref name="clock"/>'s time): a few at
    /// once, then a couple a second. One player's button mashing would otherwise reach every seat's
    /// screen without limit.
    /// </summary>
    public bool TakeEmotion(TimeProvider clock)
    {
        long now = clock.GetTimestamp();
        if (m_emotionsAt >= 0)
        {
            double seconds = (double)(now - m_emotionsAt) / clock.TimestampFrequency;
            m_emotions = Math.Min(EmotionBurst, m_emotions + seconds * EmotionRate);
        }
        m_emotionsAt = now;
        if (m_emotions < 1) return false;
        m_emotions -= 1;
        return true;
    }
}
