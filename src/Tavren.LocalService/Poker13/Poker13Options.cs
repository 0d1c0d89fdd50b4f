namespace Tavren.LocalService.Poker13;

/// <summary>Timing and limits of the Poker13 tables. Taken from <see cref="ServiceOptions"/>; tests register their own, shorter one.</summary>
public sealed class Poker13Options
{
    /// <summary>How long a player has for a turn before the table passes (or leads the lowest card) for them.</summary>
    public TimeSpan TurnTimer { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Once every player at a waiting table is ready: how long the table waits for more before bots fill it.</summary>
    public TimeSpan StartDelay { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long the result stays on the table before the room is reset and the next game deals.</summary>
    public TimeSpan ResultPause { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>
    /// How long the table holds the first turn after the deal: the clients lay the 52 cards out
    /// one by one (about 5.2 s), and a play that lands while they still do comes out wrong on
    /// slower clients.
    /// </summary>
    public TimeSpan DealTime { get; set; } = TimeSpan.FromSeconds(6);

    /// <summary>How long a bot thinks before it plays.</summary>
    public TimeSpan BotThink { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How well the bots play.</summary>
    public PlayStrength BotStrength { get; set; } = PlayStrength.Sensible;

    /// <summary>Money a bot sits down with; a bot left with less than the stake gives its seat to a fresh one.</summary>
    public long BotBalance { get; set; } = 100_000;

    /// <summary>Tables a channel may open; a room entry finding all of them full is refused.</summary>
    public int TablesPerChannel { get; set; } = 250;

    /// <summary>Seed for the deals; null deals at random.</summary>
    public int? Seed { get; set; }

    public static Poker13Options From(ServiceOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var options = new Poker13Options
        {
            TurnTimer = TimeSpan.FromSeconds(Math.Max(1, o.TurnTimerSeconds)),
            BotThink = TimeSpan.FromSeconds(Math.Max(0, o.BotThinkSeconds)),
            BotStrength = o.BotStrength,
            BotBalance = Math.Max(o.StartingBalance, 1),
        };
        if (o.Poker13PauseMs is int pause)
        {
            options.DealTime = options.ResultPause = TimeSpan.FromMilliseconds(Math.Max(0, pause));
        }

        return options;
    }
}
