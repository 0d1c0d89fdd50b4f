namespace Tavren.LocalService.Big2;

/// <summary>Timing of the Big2 tables. Taken from <see cref="ServiceOptions"/>; tests register their own, shorter one.</summary>
public sealed class Big2Options
{
    /// <summary>The waiting countdown before each game (<c>roomCounter</c>).</summary>
    public TimeSpan RoomCountdown { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a player has for a turn (<c>gameTimer</c>) before the table acts for them.</summary>
    public TimeSpan TurnTimer { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a bot thinks before it plays.</summary>
    public TimeSpan BotThink { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Money a bot sits down with; a bot left with less than the bid leaves the table.</summary>
    public long BotBalance { get; set; } = 100_000;

    /// <summary>Seed for the deals; null deals at random.</summary>
    public int? Seed { get; set; }

    public static Big2Options From(ServiceOptions o) => new()
    {
        RoomCountdown = TimeSpan.FromSeconds(Math.Max(0, o.RoomCountdownSeconds)),
        TurnTimer = TimeSpan.FromSeconds(Math.Max(1, o.TurnTimerSeconds)),
        BotThink = TimeSpan.FromSeconds(Math.Max(0, o.BotThinkSeconds)),
        BotBalance = Math.Max(o.StartingBalance, 1),
    };
}
