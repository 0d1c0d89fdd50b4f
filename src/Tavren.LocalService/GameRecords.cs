using System.Text.Json;
using Dapper;
using TavrenWeb.Model;

namespace Tavren.LocalService;

/// <summary>
/// Where each game keeps the deals of its played games (its own table, made by its store's schema
/// step), and how a deal record is written and read. A game without such a table keeps only its
/// moves, and its record is read as absent.
/// </summary>
public static class GameRecords
{
    // as the record's own fields; the wire form is the replies' (WebJson)
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The table of a history mode, or null for a mode that keeps no deals. Only these names reach SQL.</summary>
    public static string? TableOf(string mode) => mode switch
    {
        Games.Big2 => "big2_deals",
        Games.Mus => "mus_deals",
        Games.Poker13 => "poker13_deals",
        _ => null,
    };

    /// <summary>The schema step that made the table of a mode (its id in "schema_migrations").</summary>
    private static string? StepOf(string mode) => mode switch
    {
        Games.Big2 => "big2:1",
        Games.Mus => "mus:1",
        Games.Poker13 => "hoola:1",
        _ => null,
    };

    private const string StepApplied = "SELECT COUNT(*) FROM schema_migrations WHERE id = @step";

    /// <summary>The schema step that makes a game's table of deals.</summary>
    public static StoreMigration Migration(string module, int version, string mode) => new(module, version, $"""
        CREATE TABLE {TableOf(mode)} (
            game_id TEXT NOT NULL,
            round INTEGER NOT NULL,
            record TEXT NOT NULL,
            PRIMARY KEY (game_id, round)
        )
        """);

    /// <summary>The record of a game of one deal (Big2, Poker13) as it is dealt: the players by seat, their hands, who leads.</summary>
    public static GameRecord OneDeal(IEnumerable<string> seats, IEnumerable<IEnumerable<int>> hands, int first) => new()
    {
        seats = [.. seats],
        deals = [new GameDeal { hands = [.. hands.Select(h => h.ToArray())], first = first }],
    };

    /// <summary>
    /// Fills in the result of a settled game (the winner and each seat's money, from the parties
    /// still seated; the one deal of a game of one deal holds all <paramref name="moves"/>) and writes the record inside the settlement's transaction.
    /// </summary>
    public static void Write<TParty>(StoreTransaction tx, string mode, string gameId, int round, GameRecord record, IReadOnlyList<TParty> parties,
        int moves)
        where TParty : GameParty
    {
        ArgumentNullException.ThrowIfNull(tx);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(parties);
        if (TableOf(mode) is not { } table) return;
        // a store opened without the game's own schema steps keeps the moves alone
        if (tx.Connection.ExecuteScalar<long>(StepApplied, new { step = StepOf(mode) }, tx.Transaction) == 0) return;
        int seats = record.seats?.Length ?? 0;
        var money = new long[seats];
        foreach (var p in parties)
        {
            if (p.Forfeit || p.Seat < 0 || p.Seat >= seats) continue;
            money[p.Seat] += p.Delta;
            if (p.Winner) record.winner = p.Seat;
        }
        record.money = money;
        // a game of one deal: every move is that deal's
        if (record.deals is [{ } only]) only.moves = moves;
        tx.Connection.Execute($"INSERT INTO {table} (game_id, round, record) VALUES (@gameId, @round, @json) ON CONFLICT (game_id, round) DO UPDATE SET record = excluded.record",
            new { gameId, round, json = JsonSerializer.Serialize(record, s_json) }, tx.Transaction);
    }

    /// <summary>The record of a game, or null when its game keeps none, it was not kept or it does not read.</summary>
    public static GameRecord? Read(Store store, string mode, string gameId, int round)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (TableOf(mode) is not { } table) return null;
        using var conn = store.Open();
        if (conn.ExecuteScalar<long>(StepApplied, new { step = StepOf(mode) }) == 0) return null;
        var json = conn.QueryFirstOrDefault<string>($"SELECT record FROM {table} WHERE game_id = @gameId AND round = @round", new { gameId, round });
        if (json is null) return null;
        try
        {
            return JsonSerializer.Deserialize<GameRecord>(json, s_json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
