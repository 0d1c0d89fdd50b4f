using System.Text.Json;
using Dapper;
using System.Data.Common;

namespace Tavren.LocalService;

/// <summary>
/// One open transaction of the shared <see cref="Store"/> (see <see cref="Store.InTransaction{T}"/>),
/// with the writes every game's settlement makes: balances, games played, the history of each
/// player and the moves of the game. A game's own store builds on it and may add its own rows
/// through <see cref="Connection"/> and <see cref="Transaction"/>.
/// </summary>
public sealed class StoreTransaction
{
    internal StoreTransaction(DbConnection connection, DbTransaction transaction, string now)
    {
        Connection = connection;
        Transaction = transaction;
        Now = now;
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    /// <summary>The time of the transaction, in the store's text form.</summary>
    public string Now { get; }

    /// <summary>The user's balance, or null for an unknown user.</summary>
    public long? BalanceOf(long userId) =>
        Connection.QueryFirstOrDefault<long?>("SELECT balance FROM users WHERE id = @userId", new { userId }, Transaction);

    /// <summary>
    /// Records a user's part in a finished game: moves the balance by <paramref name="delta"/>,
    /// counts the game played (and won), and adds the history row (<paramref name="status"/> 1 won).
    /// </summary>
    public void AddResult(long userId, string gameId, int round, string mode, long delta, int status, bool won)
    {
        Connection.Execute("""
            UPDATE users SET balance = balance + @delta, n_played = n_played + 1, n_won = n_won + @won WHERE id = @userId
            """, new { delta, won = won ? 1 : 0, userId }, Transaction);
        Connection.Execute("""
            INSERT INTO game_history (user_id, game_id, round, status, reward, mode, date)
            VALUES (@userId, @gameId, @round, @status, @reward, @mode, @now)
            """, new { userId, gameId, round, status, reward = (int)delta, mode, now = Now }, Transaction);
    }

    /// <summary>
    /// Settles a game: reads the players' balances into <paramref name="parties"/>, lets the game's
    /// rule (<paramref name="apply"/>) set each party's delta, moves the balances, counts the game
    /// played (and won), adds each player's history row under <paramref name="mode"/> and every move,
    /// ends the stakes the table held for the game (<paramref name="holder"/>: the table's id;
    /// null when it is <paramref name="gameId"/>), and keeps the game's <paramref name="record"/>
    /// (its deal) when given. Bots' balances are the caller's.
    /// </summary>
    public void Settle<TParty>(string mode, string gameId, int round, IReadOnlyList<TParty> parties, Action<IReadOnlyList<TParty>> apply,
        IReadOnlyList<CardHistoryRow> moves, string? holder = null, TavrenWeb.Model.GameRecord? record = null)
        where TParty : GameParty
    {
        ArgumentNullException.ThrowIfNull(parties);
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentNullException.ThrowIfNull(moves);
        foreach (var p in parties)
            if (p.UserId is { } id) p.Balance = BalanceOf(id) ?? 0;
        apply(parties);
        foreach (var p in parties)
            if (p.UserId is { } id) AddResult(id, gameId, round, mode, p.Delta, status: p.Winner ? 1 : 0, won: p.Winner);
        foreach (var m in moves) AddMove(m);
        if (record is not null) GameRecords.Write(this, mode, gameId, round, record, parties, moves.Count);
        ReleaseHolds(holder ?? gameId);
        // the leavers' forfeits are part of this settlement now
        Connection.Execute("DELETE FROM open_forfeits WHERE game_id = @gameId AND mode = @mode AND round = @round",
            new { gameId, mode, round }, Transaction);
    }

    /// <summary>Ends every stake held by <paramref name="holder"/>'s game (a table's id); how many there were.</summary>
    public int ReleaseHolds(string holder) =>
        Connection.Execute("DELETE FROM stake_holds WHERE holder = @holder", new { holder }, Transaction);

    /// <summary>Adds one move of a game, in play order.</summary>
    public void AddMove(CardHistoryRow move) =>
        Connection.Execute("""
            INSERT INTO card_history (game_id, round, mode, username, putcards, leftcards, deckcards, userpoints)
            VALUES (@GameId, @Round, @Mode, @Username, @put, @left, @deck, @Userpoints)
            """, new
        {
            move.GameId, move.Round, move.Mode, move.Username, move.Userpoints,
            put = JsonSerializer.Serialize(move.Putcards), left = JsonSerializer.Serialize(move.Leftcards), deck = JsonSerializer.Serialize(move.Deckcards),
        }, Transaction);
}
