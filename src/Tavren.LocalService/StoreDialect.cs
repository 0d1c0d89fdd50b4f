using System.Data.Common;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tavren.LocalService;

/// <summary>
/// What differs between the databases the store runs on: SQLite in the data folder (the default,
/// one service on one machine) and PostgreSQL (<see cref="ServiceOptions.Store"/>, shared by the
/// nodes of a cluster). Everything else, the tables, the queries and the steps, is one set.
/// </summary>
public abstract partial class StoreDialect : IDisposable
{
    /// <summary>The dialect's name, as log lines and tests show it: "sqlite" or "postgres".</summary>
    public abstract string Name { get; }

    /// <summary>Where the store is, for the log and error messages; never a password.</summary>
    public abstract string Describe();

    /// <summary>An open connection with the session settings the store relies on.</summary>
    public abstract DbConnection Open();

    /// <summary>The transaction a schema step runs in, taken so that no other node or process applies it too.</summary>
    public abstract DbTransaction BeginStep(DbConnection connection);

    /// <summary>Prepares the database for the steps (the table of applied steps and what it needs).</summary>
    public abstract void PrepareMigrations(DbConnection connection);

    /// <summary>The step's SQL in this dialect.</summary>
    public abstract string SqlOf(StoreMigration step);

    /// <summary>
    /// What ends a SELECT of one row that the transaction goes on to change on what it read (a
    /// balance): PostgreSQL locks the row against the other nodes' transactions until the end of
    /// this one; SQLite (one service per database, its writes one at a time) needs nothing.
    /// </summary>
    public virtual string LockRow => "";

    /// <summary>True when the database refused a row because a unique key already holds its value.</summary>
    public abstract bool IsUniqueViolation(DbException error);

    /// <summary>The database could not be reached or was lost mid-request (as opposed to a refused statement).</summary>
    public abstract bool IsUnavailable(Exception error);

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The dialect of <paramref name="options"/>: PostgreSQL when a connection string is set, else SQLite in the data folder.</summary>
    public static StoreDialect For(ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return string.IsNullOrWhiteSpace(options.Store) ? new SqliteDialect(options.DataDir) : new PostgresDialect(options.Store);
    }

    /// <summary>SQLite in the data folder (WAL), one writer at a time.</summary>
    public sealed class SqliteDialect : StoreDialect
    {
        private readonly string m_connectionString;

        public SqliteDialect(string dataDir)
        {
            Directory.CreateDirectory(dataDir);
            DatabasePath = Path.Combine(dataDir, Store.FileName);
            m_connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = DatabasePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
        }

        public string DatabasePath { get; }

        public override string Name => "sqlite";

        public override string Describe() => DatabasePath;

        public override DbConnection Open()
        {
            var conn = new SqliteConnection(m_connectionString);
            conn.Open();
            conn.Execute("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;");
            return conn;
        }

        // The write lock is taken at BEGIN, so a second process on the same folder waits for it.
        public override DbTransaction BeginStep(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);

        public override void PrepareMigrations(DbConnection connection) => connection.Execute("PRAGMA journal_mode = WAL;");

        public override string SqlOf(StoreMigration step) => step.Sql;

        public override bool IsUniqueViolation(DbException error) => error is SqliteException { SqliteErrorCode: 19 };

        public override bool IsUnavailable(Exception error) => error is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 14 };
    }

    /// <summary>
    /// PostgreSQL through one Npgsql data source (its pool). A step written for SQLite runs here as
    /// it is with the column types put in PostgreSQL's words (<see cref="TranslateDdl"/>), unless it
    /// brings its own <see cref="StoreMigration.PostgresSql"/>. Text compared without regard to case
    /// (SQLite's NOCASE) uses the collation "nocase" made here.
    /// </summary>
    public sealed partial class PostgresDialect : StoreDialect
    {
        // pg_advisory_xact_lock key of the schema steps: any fixed number the nodes agree on
        private const long MigrationLock = 0x5441_5652_454e; // "TAVREN"
        private readonly NpgsqlDataSource m_source;
        private readonly string m_where;

        public PostgresDialect(string connectionString)
        {
            NpgsqlConnectionStringBuilder parsed;
            try
            {
                parsed = new NpgsqlConnectionStringBuilder(connectionString);
            }
            catch (ArgumentException ex)
            {
                // the message of the parser may quote the string, password and all
                throw new ArgumentException("The store's connection string is not one PostgreSQL reads (Host=…;Port=…;Username=…;Database=…).", nameof(connectionString), ex.InnerException);
            }
            m_where = $"PostgreSQL {parsed.Host}:{parsed.Port}/{parsed.Database ?? parsed.Username}";
            m_source = NpgsqlDataSource.Create(parsed);
        }

        public override string Name => "postgres";

        public override string Describe() => m_where;

        public override DbConnection Open() => m_source.OpenConnection();

        public override DbTransaction BeginStep(DbConnection connection)
        {
            var tx = connection.BeginTransaction();
            connection.Execute("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLock }, tx);
            return tx;
        }

        public override void PrepareMigrations(DbConnection connection)
        {
            using var tx = BeginStep(connection);
            // SQLite's NOCASE: equal when equal but for case, for names and addresses
            connection.Execute("""
                DO $$ BEGIN
                    IF NOT EXISTS (SELECT 1 FROM pg_collation WHERE collname = 'nocase' AND collnamespace = current_schema()::regnamespace) THEN
                        CREATE COLLATION nocase (provider = icu, locale = 'und-u-ks-level2', deterministic = false);
                    END IF;
                END $$;
                """, transaction: tx);
            tx.Commit();
        }

        public override string SqlOf(StoreMigration step) => step.PostgresSql ?? TranslateDdl(step.Sql);

        public override string LockRow => " FOR UPDATE";

        public override bool IsUniqueViolation(DbException error) => error is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

        public override bool IsUnavailable(Exception error) => error switch
        {
            PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal),
            NpgsqlException => true,
            _ => false,
        };

        /// <summary>
        /// A step's table definitions in PostgreSQL's words: SQLite's rowid keys become identity
        /// columns, its 64-bit INTEGER is BIGINT and BLOB is BYTEA. Statements other than the
        /// column types are the same in both.
        /// </summary>
        public static string TranslateDdl(string sql)
        {
            ArgumentNullException.ThrowIfNull(sql);
            sql = RowIdKey().Replace(sql, "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
            sql = IntegerType().Replace(sql, "BIGINT");
            sql = BlobType().Replace(sql, "BYTEA");
            return RealType().Replace(sql, "DOUBLE PRECISION");
        }

        public override void Dispose()
        {
            m_source.Dispose();
            base.Dispose();
        }

        [GeneratedRegex(@"\bINTEGER\s+PRIMARY\s+KEY\s+AUTOINCREMENT\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
        private static partial Regex RowIdKey();

        [GeneratedRegex(@"\bINTEGER\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
        private static partial Regex IntegerType();

        [GeneratedRegex(@"\bBLOB\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
        private static partial Regex BlobType();

        [GeneratedRegex(@"\bREAL\b", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
        private static partial Regex RealType();
    }
}
