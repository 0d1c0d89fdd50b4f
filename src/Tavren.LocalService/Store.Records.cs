/*
 * Reads and writes the store's records of play: finished games, card moves, money movements,
 * tournament standings and page hints. Reads open their own connection, map rows with Dapper and
 * return finished lists, so nothing stays tied to the connection afterwards. Card lists and
 * per-wave points are kept as JSON integer arrays in text columns, and reads of both go through
 * Cards. History and transaction rows are written by the settlement and money methods elsewhere in
 * Store; moves, tournament points and hints are written here.
 */
using System.Text.Json;
using Dapper;

namespace Tavren.LocalService;

public sealed record HistoryRow
{
    public string GameId { get; init; } = "";
    public int Round { get; init; }
    public int Status { get; init; }
    public int Reward { get; init; }
    public string Mode { get; init; } = "";
    public string Date { get; init; } = "";
}

public sealed record CardHistoryRow(string GameId, string Mode, int Round, string Username, int[] Putcards, int[] Leftcards, int[] Deckcards, int Userpoints);

/// <summary>
/// Type and Status hold the numbers of TransactionType and TransactionStatus. Withdrawals pass a
/// positive Amount too, so the direction has to be read from Type: an Amount of 50 with Type 1 is
/// 50 going out.
/// </summary>
public sealed record TransactionRow
{
    public int Type { get; init; }
    public int Status { get; init; }
    public string Name { get; init; } = "";
    public int Amount { get; init; }
    public string CreateDate { get; init; } = "";
}

/// <summary>
/// Waves is indexed by wave number, so entries 1 to 5 hold the points of each wave and entry 0 is
/// only padding.
/// </summary>
public sealed record TournamentRow(string Username, int Points, int Wave, int[] Waves);

public sealed partial class Store
{
    /// <summary>The user's played games, newest first.</summary>
    public IReadOnlyList<HistoryRow> History(long userId, int limit = 100)
    {
        using var conn = Open();
        // The aliases matter because Dapper fills the properties by column name. Ordering by id
        // rather than date keeps rows written at the same moment in a definite order.
        return conn.Query<HistoryRow>("""
            SELECT game_id AS GameId, round AS Round, status AS Status, reward AS Reward, mode AS Mode, date AS Date
            FROM game_history WHERE user_id = @userId ORDER BY id DESC LIMIT @limit
            """, new { userId, limit }).ToList();
    }

    /// <summary>True when the user took part in that game and round.</summary>
    public bool PlayedIn(long userId, string gameId, int round)
    {
        using var conn = Open();
        return conn.ExecuteScalar<long>("SELECT COUNT(*) FROM game_history WHERE user_id = @userId AND game_id = @gameId AND round = @round",
            new { userId, gameId, round }) > 0;
    }

    /// <summary>Adds one move of a game, in play order.</summary>
    public void RecordMove(CardHistoryRow move) => InTransaction(tx => tx.AddMove(move));

    /// <summary>The moves of one game and round, in play order.</summary>
    public IReadOnlyList<CardHistoryRow> CardHistory(string gameId, int round)
    {
        using var conn = Open();
        // Dapper fills a tuple by position, not by name, so the selected columns must stay in the
        // order of the tuple's elements. Integers are read as long and narrowed to int below.
        return conn.Query<(string game, string mode, long round, string user, string put, string left, string deck, long points)>("""
            SELECT game_id, mode, round, username, putcards, leftcards, deckcards, userpoints
            FROM card_history WHERE game_id = @gameId AND round = @round ORDER BY id
            """, new { gameId, round })
            .Select(r => new CardHistoryRow(r.game, r.mode, (int)r.round, r.user, Cards(r.put), Cards(r.left), Cards(r.deck), (int)r.points))
            .ToList();
    }

    /// <summary>The user's money movements, newest first.</summary>
    public IReadOnlyList<TransactionRow> Transactions(long userId, int limit = 100)
    {
        using var conn = Open();
        return conn.Query<TransactionRow>("""
            SELECT type AS Type, status AS Status, name AS Name, amount AS Amount, create_date AS CreateDate
            FROM transactions WHERE user_id = @userId ORDER BY id DESC LIMIT @limit
            """, new { userId, limit }).ToList();
    }

    /// <summary>Adds points to the user's standing in a wave (1 to 5) and moves the user's wave on.</summary>
    public void AddTournamentPoints(long userId, int wave, int points)
    {
        if (wave is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(wave));
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var waves = conn.QueryFirstOrDefault<string>("SELECT waves FROM tournament_results WHERE user_id = @userId", new { userId }, tx);
        // Six slots let the wave number serve directly as the index. A stored list may be shorter,
        // or unreadable and so come back empty, hence the resize before indexing.
        var list = waves is null ? new int[6] : Cards(waves);
        if (list.Length < 6) Array.Resize(ref list, 6);
        list[wave] += points;
        // The total grows by the new points, while the waves text is replaced by the updated list.
        // The wave only moves up: with 10 points, wave 2 and [0,4,6,0,0,0] stored, adding 3 points
        // to wave 1 gives 13 points, still wave 2, and [0,7,6,0,0,0].
        conn.Execute("""
            INSERT INTO tournament_results (user_id, points, wave, waves) VALUES (@userId, @points, @wave, @waves)
            ON CONFLICT (user_id) DO UPDATE SET points = tournament_results.points + @points,
                wave = CASE WHEN tournament_results.wave > @wave THEN tournament_results.wave ELSE @wave END, waves = @waves
            """, new { userId, points, wave, waves = JsonSerializer.Serialize(list) }, tx);
        tx.Commit();
    }

    /// <summary>The standings, best first.</summary>
    public IReadOnlyList<TournamentRow> TournamentResults(int limit = 100)
    {
        using var conn = Open();
        return conn.Query<(string user, long points, long wave, string waves)>("""
            SELECT u.username, t.points, t.wave, t.waves FROM tournament_results t JOIN users u ON u.id = t.user_id
            ORDER BY t.points DESC, u.username LIMIT @limit
            """, new { limit })
            .Select(r =>
            {
                var w = Cards(r.waves);
                // Pads short lists so that callers can index waves 1 to 5 without checking the
                // length.
                if (w.Length < 6) Array.Resize(ref w, 6);
                return new TournamentRow(r.user, (int)r.points, (int)r.wave, w);
            })
            .ToList();
    }

    /// <summary>
    /// Returns null when no hint is stored for that page and part.
    /// </summary>
    public string? Hint(string page, string part)
    {
        using var conn = Open();
        return conn.QueryFirstOrDefault<string>("SELECT content FROM hints WHERE page = @page AND part = @part", new { page, part });
    }

    /// <summary>
    /// Inserts or overwrites in one statement, which relies on page and part being unique together
    /// in the table.
    /// </summary>
    public void SetHint(string page, string part, string content)
    {
        using var conn = Open();
        conn.Execute("INSERT INTO hints (page, part, content) VALUES (@page, @part, @content) ON CONFLICT (page, part) DO UPDATE SET content = @content",
            new { page, part, content });
    }

    /// <summary>
    /// Text that is not a JSON integer array, and the JSON literal null, both give an empty array,
    /// so one damaged row does not fail a whole listing.
    /// </summary>
    private static int[] Cards(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<int[]>(json) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
