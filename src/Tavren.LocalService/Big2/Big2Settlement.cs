namespace Tavren.LocalService.Big2;

/// <summary>
/// One party to a game's settlement: a seat at the end of the game, or a player who left during it
/// (<see cref="Forfeit"/>). <see cref="UserId"/> is null for a bot.
/// </summary>
public sealed class Big2Party
{
    public int Seat { get; init; }

    public long? UserId { get; init; }

    public string Username { get; init; } = "";

    public int CardsLeft { get; init; }

    public bool Winner { get; init; }

    /// <summary>Left during the game: pays the bid (within the balance) to the winner.</summary>
    public bool Forfeit { get; init; }

    /// <summary>The balance before settlement; the store fills it for players.</summary>
    public long Balance { get; set; }

    /// <summary>Money won (positive) or paid (negative), set by <see cref="Big2Settlement.Apply"/>.</summary>
    public long Delta { get; set; }

    public long BalanceAfter => Balance + Delta;
}

public static class Big2Settlement
{
    /// <summary>
    /// Each loser pays the winner bid × cards left ÷ 13 rounded up, a leaver pays the bid, both at
    /// most their balance; the winner receives what was paid, so the money at the table is unchanged.
    /// </summary>
    public static void Apply(int bid, IReadOnlyList<Big2Party> parties)
    {
        long pot = 0;
        foreach (var p in parties)
        {
            if (p.Winner) continue;
            long pays = p.Forfeit ? Math.Min(Math.Max(bid, 0), Math.Max(p.Balance, 0)) : Big2Rules.Payment(bid, p.CardsLeft, p.Balance);
            p.Delta = -pays;
            pot += pays;
        }
        foreach (var p in parties)
            if (p.Winner) p.Delta = pot;
    }
}
