namespace Tavren.LocalService.Muushig;

/// <summary>
/// One party to a match's settlement: a seat at the end of the match, or a player who left during
/// it (<see cref="Forfeit"/>). <see cref="UserId"/> is null for a bot.
/// </summary>
public sealed class MusParty
{
    public int Seat { get; init; }

    public long? UserId { get; init; }

    public string Username { get; init; } = "";

    public bool Winner { get; init; }

    /// <summary>Left during the match.</summary>
    public bool Forfeit { get; init; }

    /// <summary>The balance before settlement; the store fills it for players.</summary>
    public long Balance { get; set; }

    /// <summary>Money won (positive) or paid (negative), set by <see cref="MusSettlement.Apply"/>.</summary>
    public long Delta { get; set; }

    public long BalanceAfter => Balance + Delta;
}

public static class MusSettlement
{
    /// <summary>
    /// Every party but the winner pays the bid, at most its balance; the winner receives what was
    /// paid, so the money at the table is unchanged.
    /// </summary>
    public static void Apply(int bid, IReadOnlyList<MusParty> parties)
    {
        long pot = 0;
        foreach (var p in parties)
        {
            if (p.Winner) continue;
            long pays = Math.Min(Math.Max(bid, 0), Math.Max(p.Balance, 0));
            p.Delta = -pays;
            pot += pays;
        }
        foreach (var p in parties)
            if (p.Winner) p.Delta = pot;
    }
}
