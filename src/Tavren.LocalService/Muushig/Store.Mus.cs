using System.Text.Json;
using Dapper;
using Tavren.LocalService.Muushig;

namespace Tavren.LocalService;

public sealed partial class Store
{
    /// <summary>
    /// Settles a Muushig match in one transaction: reads the players' balances, applies
    /// <see cref="MusSettlement"/>, moves the balances, counts the game played (and won), adds each
    /// player's history row (mode "mus") and every card played in the match. Bots' balances are the caller's.
    /// </summary>
    public void SettleMusMatch(string gameId, int round, int bid, IReadOnlyList<MusParty> parties, IReadOnlyList<CardHistoryRow> moves)
    {
        var now = Now();
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        foreach (var p in parties)
        {
            if (p.UserId is not { } id) continue;
            p.Balance = conn.QueryFirstOrDefault<long?>("SELECT balance FROM users WHERE id = @id", new { id }, tx) ?? 0;
        }
        MusSettlement.Apply(bid, parties);
        foreach (var p in parties)
        {
            if (p.UserId is not { } id) continue;
            conn.Execute("""
                UPDATE users SET balance = balance + @delta, n_played = n_played + 1, n_won = n_won + @won WHERE id = @id
                """, new { delta = p.Delta, won = p.Winner ? 1 : 0, id }, tx);
            conn.Execute("""
                INSERT INTO game_history (user_id, game_id, round, status, reward, mode, date)
                VALUES (@id, @gameId, @round, @status, @reward, @mode, @now)
                """, new { id, gameId, round, status = p.Winner ? 1 : 0, reward = (int)p.Delta, mode = Games.Mus, now }, tx);
        }
        foreach (var m in moves)
        {
            conn.Execute("""
                INSERT INTO card_history (game_id, round, mode, username, putcards, leftcards, deckcards, userpoints)
                VALUES (@GameId, @Round, @Mode, @Username, @put, @left, @deck, @Userpoints)
                """, new
            {
                m.GameId, m.Round, m.Mode, m.Username, m.Userpoints,
                put = JsonSerializer.Serialize(m.Putcards), left = JsonSerializer.Serialize(m.Leftcards), deck = JsonSerializer.Serialize(m.Deckcards),
            }, tx);
        }
        tx.Commit();
    }
}
