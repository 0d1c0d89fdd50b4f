namespace Tavren.LocalService.Tables;

/// <summary>
/// The timing every seated game's tables share, taken from <see cref="ServiceOptions"/> (tests
/// register their own, shorter one). A game's options derive from it and add their own.
/// </summary>
public abstract class TableOptions
{
    /// <summary>The waiting countdown before each game (<c>roomCounter</c>).</summary>
    public TimeSpan RoomCountdown { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a player has for a turn (<c>gameTimer</c>) before the table acts for them.</summary>
    public TimeSpan TurnTimer { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a bot thinks before it acts.</summary>
    public TimeSpan BotThink { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How well the bots play.</summary>
    public PlayStrength BotStrength { get; set; } = PlayStrength.Sensible;

    /// <summary>Money a bot sits down with; a bot left with less than the bid leaves the table.</summary>
    public long BotBalance { get; set; } = 100_000;

    /// <summary>Seats taken, players counted, once bots have filled the table at the end of the countdown; null: every seat.</summary>
    public int? BotFillSeats { get; set; }

    /// <summary>Seed for the deals; null deals at random.</summary>
    public int? Seed { get; set; }

    /// <summary>The options of the service's settings ("Service" section: countdown, turn timer, bot think time, starting balance).</summary>
    public static T From<T>(ServiceOptions o)
        where T : TableOptions, new()
    {
        ArgumentNullException.ThrowIfNull(o);
        return new T
        {
            RoomCountdown = TimeSpan.FromSeconds(Math.Max(0, o.RoomCountdownSeconds)),
            TurnTimer = TimeSpan.FromSeconds(Math.Max(1, o.TurnTimerSeconds)),
            BotThink = TimeSpan.FromSeconds(Math.Max(0, o.BotThinkSeconds)),
            BotStrength = o.BotStrength,
            BotBalance = Math.Max(o.StartingBalance, 1),
        };
    }

    /// <summary>The settings of a table of <paramref name="seats"/> seats whose bots take <paramref name="botNames"/>.</summary>
    public TableSettings ToSettings(int seats, IReadOnlyList<string> botNames) => new(seats, botNames)
    {
        RoomCountdown = RoomCountdown,
        TurnTimer = TurnTimer,
        BotThink = BotThink,
        BotStrength = BotStrength,
        BotBalance = BotBalance,
        BotFillSeats = BotFillSeats,
    };
}
