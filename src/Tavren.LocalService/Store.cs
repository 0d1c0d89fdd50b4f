using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService;

/// <summary>
/// One schema step. <paramref name="Module"/> namespaces the version, so every module keeps its own
/// numbering ("core" belongs to the store itself). Steps run once, in (module, version) order of
/// registration, each inside a transaction.
/// </summary>
public sealed record StoreMigration(string Module, int Version, string Sql)
{
    /// <summary>
    /// The step for PostgreSQL where it differs from <see cref="Sql"/> by more than the column types
    /// (which <see cref="StoreDialect.PostgresDialect.TranslateDdl"/> puts in PostgreSQL's words); null: the same step.
    /// </summary>
    public string? PostgresSql { get; init; }
}

/// <summary>
/// The service's shared database: accounts, balances, money movements and the history of games.
/// SQLite in the data folder (WAL) by default; PostgreSQL when <see cref="ServiceOptions.Store"/>
/// names one (see <see cref="StoreDialect"/>). Every value goes through parameters. A game server keeps
/// its rows through its own store class on top of this one (see <see cref="InTransaction{T}"/> and
/// <see cref="StoreTransaction"/>), and its own tables by registering <see cref="StoreMigration"/>
/// singletons in ConfigureServices.
/// </summary>
public sealed partial class Store : IDisposable
{
    public const string FileName = "tavren.db";
    private readonly ILogger m_log;
    private readonly Task<string> m_dummyHash;
    private readonly TimeProvider m_clock;

    /// <param name="clock">the service's clock, for the times the store writes and the lifetimes it checks</param>
    public Store(ServiceOptions options, IEnumerable<StoreMigration> migrations, ILogger<Store>? log = null, TimeProvider? clock = null)
    {
        Options = options;
        m_clock = clock ?? TimeProvider.System;
        m_log = (ILogger?)log ?? NullLogger.Instance;
        Dialect = StoreDialect.For(options);
        Migrations = [.. s_coreMigrations, s_openForfeits, StakeHolds.Migration, GameSessionTickets.Migration, s_serviceKeys, RoomRows.Migration, s_nodeColumns, .. migrations];
        Holds = new StakeHolds(this);
        m_dummyHash = Task.Run(() => PasswordHasher.HashDigest("not a digest", options.PasswordIterations));
    }

    /// <summary>The stakes of the games in play, which withdrawals and purchases may not spend.</summary>
    public StakeHolds Holds { get; }

    public ServiceOptions Options { get; }

    /// <summary>
    /// The node of a cluster this service is (its silo's address), which the rows of its running
    /// games (stakes held, forfeits owed) carry, so that the other nodes settle them should it
    /// die; empty for a service on its own, whose rows are all its own.
    /// </summary>
    public string Node { get; set; } = "";

    /// <summary>The database the store is in, and what differs in its SQL.</summary>
    public StoreDialect Dialect { get; }

    /// <summary>Every schema step this store applies at start: the store's own, then the modules'.</summary>
    public IReadOnlyList<StoreMigration> Migrations { get; }

    /// <summary>An open connection with the dialect's session settings. The caller disposes it.</summary>
    public DbConnection Open() => Dialect.Open();

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it; nothing is written when it throws.</summary>
    public T InTransaction<T>(Func<StoreTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var conn = Open();
        using var tx = conn.BeginTransaction();
        var result = work(new StoreTransaction(conn, tx, Now()));
        tx.Commit();
        return result;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it; nothing is written when it throws.</summary>
    public void InTransaction(Action<StoreTransaction> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        InTransaction(tx =>
        {
            work(tx);
            return 0;
        });
    }

    /// <summary>
    /// Creates the database when missing (SQLite: in WAL) and applies pending steps; throws
    /// <see cref="StoreUnavailableException"/> when the database cannot be reached.
    /// </summary>
    public void Migrate()
    {
        try
        {
            ApplySteps();
        }
        catch (Exception ex) when (Dialect.IsUnavailable(ex))
        {
            throw new StoreUnavailableException($"The store ({Dialect.Describe()}) cannot be reached: {ex.Message}", ex);
        }
    }

    private void ApplySteps()
    {
        using var conn = Open();
        Dialect.PrepareMigrations(conn);
        using (var tx = Dialect.BeginStep(conn))
        {
            conn.Execute("CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at TEXT NOT NULL)", transaction: tx);
            tx.Commit();
        }
        var applied = conn.Query<string>("SELECT id FROM schema_migrations").ToHashSet(StringComparer.Ordinal);
        foreach (var step in Migrations)
        {
            var id = $"{step.Module}:{step.Version}";
            if (applied.Contains(id)) continue;
            // The step's transaction holds the database's lock on the steps; another process or
            // node starting on the same database may have applied the step meanwhile, so look
            // again under the lock.
            using var tx = Dialect.BeginStep(conn);
            var done = conn.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_migrations WHERE id = @id", new { id }, tx) > 0;
            if (done)
            {
                tx.Commit();
                applied.Add(id);
                continue;
            }
            conn.Execute(Dialect.SqlOf(step), transaction: tx);
            conn.Execute("INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)", new { id, at = Now() }, tx);
            tx.Commit();
            applied.Add(id);
            m_log.LogInformation("Applied schema step {Step}", id);
        }
    }

    public void Dispose() => Dialect.Dispose();

    /// <summary>Current time in the text form the store keeps (ISO 8601, UTC).</summary>
    public string Now() => Stamp(m_clock.GetUtcNow().UtcDateTime);

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly StoreMigration[] s_coreMigrations =
    [
        new("core", 1, """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                username TEXT NOT NULL COLLATE NOCASE UNIQUE,
                email TEXT NOT NULL COLLATE NOCASE UNIQUE,
                name TEXT NOT NULL,
                phone TEXT NOT NULL,
                bank TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                logo TEXT NOT NULL DEFAULT '',
                level INTEGER NOT NULL DEFAULT 0,
                balance INTEGER NOT NULL CHECK (balance >= 0),
                n_played INTEGER NOT NULL DEFAULT 0,
                n_won INTEGER NOT NULL DEFAULT 0,
                n_score INTEGER NOT NULL DEFAULT 0,
                permissions TEXT NOT NULL DEFAULT '[]',
                wave INTEGER NOT NULL DEFAULT 0,
                current_mode TEXT NOT NULL DEFAULT 'big2',
                create_date TEXT NOT NULL,
                last_login TEXT NOT NULL DEFAULT ''
            );
            CREATE TABLE access_tokens (
                token_hash BLOB PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                created_at TEXT NOT NULL,
                expires_at TEXT NOT NULL,
                revoked INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX access_tokens_user ON access_tokens(user_id);
            CREATE TABLE transactions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL REFERENCES users(id),
                type INTEGER NOT NULL,
                status INTEGER NOT NULL,
                name TEXT NOT NULL,
                amount INTEGER NOT NULL,
                create_date TEXT NOT NULL
            );
            CREATE INDEX transactions_user ON transactions(user_id);
            CREATE TABLE game_history (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id INTEGER NOT NULL REFERENCES users(id),
                game_id TEXT NOT NULL,
                round INTEGER NOT NULL,
                status INTEGER NOT NULL,
                reward INTEGER NOT NULL,
                mode TEXT NOT NULL,
                date TEXT NOT NULL
            );
            CREATE INDEX game_history_user ON game_history(user_id);
            CREATE TABLE card_history (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                game_id TEXT NOT NULL,
                round INTEGER NOT NULL,
                mode TEXT NOT NULL,
                username TEXT NOT NULL,
                putcards TEXT NOT NULL,
                leftcards TEXT NOT NULL,
                deckcards TEXT NOT NULL,
                userpoints INTEGER NOT NULL
            );
            CREATE INDEX card_history_game ON card_history(game_id, round);
            CREATE TABLE tournament_results (
                user_id INTEGER PRIMARY KEY REFERENCES users(id),
                points INTEGER NOT NULL DEFAULT 0,
                wave INTEGER NOT NULL DEFAULT 0,
                waves TEXT NOT NULL DEFAULT '[0,0,0,0,0,0]'
            );
            CREATE TABLE hints (
                page TEXT NOT NULL,
                part TEXT NOT NULL,
                content TEXT NOT NULL,
                PRIMARY KEY (page, part)
            );
            INSERT INTO hints (page, part, content) VALUES
                ('1', '1', 'Welcome to Tavren! Pick a game in the lobby and choose a room you can afford.'),
                ('1', '2', 'The room''s bid is the stake of each game: keep at least that much in your balance to sit down.'),
                ('1', '3', 'Buy a tournament ticket to play the waves of the tournament and climb the standings.');
            """),
    ];
}
