namespace Tavren.LocalService.Tables;

/// <summary>
/// What a seated table of one game is made of: how many seats it has and how long its timers run.
/// The game's server builds it from its own options; the table base reads nothing else.
/// </summary>
public sealed class TableSettings
{
    /// <summary>The fewest seats a table may have.</summary>
    public const int MinSeats = 2;

    /// <summary>The most seats a table may have.</summary>
    public const int MaxSeats = 5;

    public TableSettings(int seats, IReadOnlyList<string> botNames)
    {
        if (seats is < MinSeats or > MaxSeats) throw new ArgumentOutOfRangeException(nameof(seats), seats, $"A table has {MinSeats} to {MaxSeats} seats.");
        ArgumentNullException.ThrowIfNull(botNames);
        Seats = seats;
        BotNames = botNames;
    }

    /// <summary>Seats at the table (2 to 5); a room of the game has as many places.</summary>
    public int Seats { get; }

    /// <summary>Names bots take, the first free one first; past the list a bot is "Bot NNN".</summary>
    public IReadOnlyList<string> BotNames { get; }

    /// <summary>The waiting countdown before each game (<c>roomCounter</c>); bots fill the empty seats when it ends.</summary>
    public TimeSpan RoomCountdown { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a player has for a turn (<c>gameTimer</c>) before the table acts for them.</summary>
    public TimeSpan TurnTimer { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a bot thinks before it acts.</summary>
    public TimeSpan BotThink { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How well the bots play.</summary>
    public PlayStrength BotStrength { get; init; } = PlayStrength.Sensible;

    /// <summary>Money a bot sits down with.</summary>
    public long BotBalance { get; init; } = 100_000;

    /// <summary>
    /// How many seats are taken, players counted, once bots have filled empty seats at the end of
    /// the countdown: every seat unless a game asks for fewer (at least <see cref="MinSeats"/>).
    /// </summary>
    public int? BotFillSeats { get; init; }

    internal int FillTo => Math.Clamp(BotFillSeats ?? Seats, MinSeats, Seats);
}
