namespace Tavren.LocalService.Muushig;

/// <summary>Timing of the Muushig tables. Taken from <see cref="ServiceOptions"/>; tests register their own, shorter one.</summary>
public sealed class MusOptions
{
    /// <summary>The waiting countdown before each match (<c>roomCounter</c>).</summary>
    public TimeSpan RoomCountdown { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a seat has to answer the ask round, to replace cards, to take the trump card, or to play (<c>gameTimer</c>).</summary>
    public TimeSpan TurnTimer { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a bot thinks before it answers or plays.</summary>
    public TimeSpan BotThink { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The wait between the end of one deal and the next deal of a match (a table adds up to a fifth at random).</summary>
    public TimeSpan DealPause { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Money a bot sits down with; a bot left with less than the bid leaves the table.</summary>
    public long BotBalance { get; set; } = 100_000;

    /// <summary>Seats taken, players counted, once bots have filled the table at the end of the countdown (2 to 5).</summary>
    public int BotFillSeats { get; set; } = MusTable.Seats;

    /// <summary>Seed for the deals; null deals at random.</summary>
    public int? Seed { get; set; }

    public static MusOptions From(ServiceOptions o) => new()
    {
        RoomCountdown = TimeSpan.FromSeconds(Math.Max(0, o.RoomCountdownSeconds)),
        TurnTimer = TimeSpan.FromSeconds(Math.Max(1, o.TurnTimerSeconds)),
        BotThink = TimeSpan.FromSeconds(Math.Max(0, o.BotThinkSeconds)),
        BotBalance = Math.Max(o.StartingBalance, 1),
    };
}
