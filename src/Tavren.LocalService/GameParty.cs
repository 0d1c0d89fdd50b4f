namespace Tavren.LocalService;

/// <summary>
/// One party to a game's settlement: a seat at the end of the game, or a player who left during it
/// (<see cref="Forfeit"/>). <see cref="UserId"/> is null for a bot. A game's rule sets
/// <see cref="Delta"/>; <see cref="StoreTransaction.Settle{TParty}"/> moves the money.
/// </summary>
public class GameParty
{
    public int Seat { get; init; }

    public long? UserId { get; init; }

    public string Username { get; init; } = "";

    public bool Winner { get; init; }

    /// <summary>Left during the game: pays the bid (within the balance) to the winner.</summary>
    public bool Forfeit { get; init; }

    /// <summary>The balance before settlement; the store fills it for players.</summary>
    public long Balance { get; set; }

    /// <summary>Money won (positive) or paid (negative), set by the game's settlement rule.</summary>
    public long Delta { get; set; }

    public long BalanceAfter => Balance + Delta;

    /// <summary>
    /// The settlement every web game shares: each party but the winner pays what <paramref name="pays"/>
    /// says (never more than it holds), the winner receives what was paid, so the money at the table
    /// is unchanged. Sets every <see cref="Delta"/>.
    /// </summary>
    public static void PayTheWinner<TParty>(IReadOnlyList<TParty> parties, Func<TParty, long> pays)
        where TParty : GameParty
    {
        ArgumentNullException.ThrowIfNull(parties);
        ArgumentNullException.ThrowIfNull(pays);
        long pot = 0;
        foreach (var p in parties)
        {
            if (p.Winner) continue;
            long paid = Math.Clamp(pays(p), 0, Math.Max(p.Balance, 0));
            p.Delta = -paid;
            pot += paid;
        }
        foreach (var p in parties)
            if (p.Winner) p.Delta = pot;
    }

    /// <summary>The bid, within the party's balance: what a leaver (or, in some games, every loser) pays.</summary>
    public long Bid(int bid) => Math.Min(Math.Max(bid, 0), Math.Max(Balance, 0));
}
