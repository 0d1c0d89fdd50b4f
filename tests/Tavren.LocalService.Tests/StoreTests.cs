/*
 * Drives the store through its calls and checks accounts, tokens, money, holds, game results,
 * rooms and schema steps. A theory receives a dialect name, and NewStore turns it into a migrated
 * store that Dispose closes before removing its temp folder. SQLite cases begin in an empty
 * folder, but the PostgreSQL cases that go through NewStore share one database for the whole run.
 * Such cases must therefore use Unique names and look only at their own rows, unless no other case
 * writes to the same table. A new account starts with 100,000, and the money cases count from that
 * figure.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Hosting;

namespace Tavren.LocalService.Tests;

/// <summary>
/// The store's behaviours on each database it runs on: every case runs on SQLite in a fresh data
/// folder and on PostgreSQL (a database of the tests' own server), with every schema step the
/// service's modules register.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTests(TestPostgres postgres) : IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new StoreTests object for each case. The first PostgreSQL call
    /// of NewStore fills it under s_gate, and later ones reuse it.
    /// </summary>
    private static string? s_postgresDatabase;
    private static readonly object s_gate = new();
    /// <summary>
    /// Each store with its folder, for Dispose. A folder can be listed more than once, as when four
    /// stores start together on one database.
    /// </summary>
    private readonly List<(Store Store, string Dir)> m_stores = [];

    /// <summary>Both databases where PostgreSQL is installed (<see cref="Postgres_runs_here"/> says when not), else SQLite alone.</summary>
    public static TheoryData<string> Dialects => TestPostgres.Missing is null ? new TheoryData<string>("sqlite", "postgres") : new TheoryData<string>("sqlite");

    [PostgresFact]
    public void Postgres_runs_here()
    {
        // NewStore also tracks this store, so it is disposed here and again in Dispose:
        // Store.Dispose has to bear a second call.
        using var store = NewStore("postgres");
        Assert.Equal("postgres", store.Dialect.Name);
        Assert.StartsWith("PostgreSQL 127.0.0.1:", store.Dialect.Describe(), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(Dialects))]
    public void Registration_refuses_a_name_or_address_taken_in_any_case_and_starts_the_balance_with_its_movement(string dialect)
    {
        var store = NewStore(dialect);
        // The capital in the prefix matters: the lower-case lookup below then really differs from
        // the stored name.
        var name = Unique("Reg");
        Assert.Equal(RegisterOutcome.Created, store.CreateUser(Account(name, name + "@example.com"), out var id));
        // Each refusal has one cause only: here the name clashes and the address is free, and in
        // the next call it is the other way round.
        Assert.Equal(RegisterOutcome.UsernameTaken, store.CreateUser(Account(name.ToUpperInvariant(), "other" + name + "@example.com"), out _));
        Assert.Equal(RegisterOutcome.EmailTaken, store.CreateUser(Account(name + "x", name.ToUpperInvariant() + "@EXAMPLE.COM"), out _));

        Assert.Equal(100_000, store.BalanceOf(id));
        Assert.Equal(id, store.FindUserByName(name.ToLowerInvariant())!.Id);
        var movement = Assert.Single(store.Transactions(id));
        Assert.Equal(("Starting balance", 100_000, TransactionType.Income), (movement.Name, movement.Amount, movement.Type));
        Assert.Equal(["free", "bronze", "silver", "endless"], store.GetUser(id)!.Permissions);
    }

    [Theory, MemberData(nameof(Dialects))]
    public async Task Two_registrations_of_one_name_at_once_make_one_account(string dialect)
    {
        var store = NewStore(dialect);
        var name = Unique("Race");
        // The six calls share the name but not the address, so a loser can fail on the name alone.
        // Task.Run puts them on pool threads, where they can overlap.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Run(() => store.CreateUser(Account(name, $"{name}{i}@example.com"), out _))));
        Assert.Single(outcomes, o => o == RegisterOutcome.Created);
        // A loser must get an outcome, not an exception from a unique key, which Task.WhenAll
        // would throw on to the test.
        Assert.All(outcomes.Where(o => o != RegisterOutcome.Created), o => Assert.Equal(RegisterOutcome.UsernameTaken, o));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void Passwords_and_access_tokens_check_out_until_revoked(string dialect)
    {
        var store = NewStore(dialect);
        var id = NewUser(store, out var name);
        Assert.Equal(id, store.CheckPassword(name, "pw-1")?.Id);
        Assert.Null(store.CheckPassword(name, "pw-2"));
        Assert.Equal(id, store.CheckPasswordDigest(name, PasswordHasher.Digest("pw-1"))?.Id);

        var token = store.IssueAccessToken(id);
        // The second token shows how far each call reaches: RevokeAccessToken ends one session,
        // and only RevokeAllAccessTokens ends this one too.
        var other = store.IssueAccessToken(id);
        Assert.Equal(id, store.UserOfAccessToken(token));
        Assert.True(store.AccessSessionLive(Store.AccessSessionOf(token)));
        Assert.Null(store.UserOfAccessToken(token + "x"));

        store.RevokeAccessToken(token);
        Assert.Null(store.UserOfAccessToken(token));
        Assert.False(store.AccessSessionLive(Store.AccessSessionOf(token)));
        Assert.Equal(id, store.UserOfAccessToken(other));
        store.RevokeAllAccessTokens(id);
        Assert.Null(store.UserOfAccessToken(other));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void An_access_token_lives_its_lifetime_on_the_stores_clock(string dialect)
    {
        // Stands still except for Advance, so the checks fall at exact moments: one minute before
        // the lifetime ends, then (-1 + 2) one minute after it.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UtcNow);
        var store = NewStore(dialect, clock);
        var id = NewUser(store, out _);
        var token = store.IssueAccessToken(id);

        clock.Advance(store.Options.AccessTokenLifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(id, store.UserOfAccessToken(token));
        Assert.True(store.AccessSessionLive(Store.AccessSessionOf(token)));
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Null(store.UserOfAccessToken(token));
        Assert.False(store.AccessSessionLive(Store.AccessSessionOf(token)));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void A_withdrawal_spends_only_what_no_game_holds_and_waits_as_pending(string dialect)
    {
        var store = NewStore(dialect);
        var id = NewUser(store, out _);
        // This hold leaves 100,000 - 60,000 = 40,000 free, so 50,000 for a second table is
        // refused, and 40,000 is also the most that can be withdrawn below.
        Assert.True(store.Holds.TryHold(id, "table-1", 60_000));
        Assert.False(store.Holds.TryHold(id, "table-2", 50_000));

        Assert.Equal(MoneyOutcome.NotEnoughBalance, store.Withdraw(id, 40_001));
        Assert.Equal(MoneyOutcome.Done, store.Withdraw(id, 40_000));
        // Takes an id 1000 above the newest account to be nobody's, as the shared database holds
        // other cases' users.
        Assert.Equal(MoneyOutcome.NoSuchUser, store.Withdraw(id + 1000, 1));

        // The withdrawn 40,000 leaves the balance at once and shows up in LockBalance while the
        // withdrawal is pending. The game's hold is not touched by it.
        Assert.Equal(60_000, store.BalanceOf(id));
        var user = store.GetUser(id)!;
        Assert.Equal(40_000, user.LockBalance);
        // Transactions come newest first: index 0 is the withdrawal, and the starting balance lies
        // behind it.
        var pending = store.Transactions(id)[0];
        Assert.Equal((TransactionType.Outcome, TransactionStatus.Pending, 40_000), (pending.Type, pending.Status, pending.Amount));
        store.Holds.ReleaseAll("table-1");
        Assert.Equal(0, store.Holds.HeldBy(id));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void A_ticket_is_bought_once_and_enters_the_standings(string dialect)
    {
        var store = NewStore(dialect);
        var id = NewUser(store, out var name);
        Assert.Equal(MoneyOutcome.Done, store.BuyTicket(id, 5_000));
        Assert.Equal(MoneyOutcome.AlreadyOwned, store.BuyTicket(id, 5_000));
        // 100,000 - 5,000: the refused second purchase has cost nothing.
        Assert.Equal(95_000, store.BalanceOf(id));
        Assert.Contains("tournament", store.GetUser(id)!.Permissions);

        store.AddTournamentPoints(id, 2, 30);
        store.AddTournamentPoints(id, 1, 5);
        // Looks for the player by name, since the shared database may hold other players' rows.
        var row = Assert.Single(store.TournamentResults(1000), r => r.Username == name);
        // Points add up over the waves (30 + 5), while Wave stays 2 although wave 1 was credited
        // last. Waves is indexed by wave number, so wave 1 fills the second place.
        Assert.Equal((35, 2), (row.Points, row.Wave));
        Assert.Equal([0, 5, 30, 0, 0, 0], row.Waves);
    }

    [Theory, MemberData(nameof(Dialects))]
    public void A_settled_game_moves_balances_history_and_moves_together_and_a_failed_one_writes_nothing(string dialect)
    {
        var store = NewStore(dialect);
        var a = NewUser(store, out var alice);
        var b = NewUser(store, out var bob);
        var game = Unique("room");
        ClimbingParty[] parties =
        [
            new() { Seat = 0, UserId = a, Username = alice, CardsLeft = 0, Winner = true },
            new() { Seat = 1, UserId = b, Username = bob, CardsLeft = 13 },
        ];
        new Big2Store(store).SettleGame(game, 1, 1000, parties, [new CardHistoryRow(game, Games.Big2, 1, alice, [0, 4], [1, 2], [51], 0)]);

        // 1,000 goes from bob to alice, and the two balances still add up to 200,000. Bob's 13
        // cards left do not raise his loss.
        Assert.Equal(101_000, store.BalanceOf(a));
        Assert.Equal(99_000, store.BalanceOf(b));
        Assert.True(store.PlayedIn(a, game, 1));
        Assert.Equal((1000, 1), (store.History(a)[0].Reward, store.History(a)[0].Status));
        var move = Assert.Single(store.CardHistory(game, 1));
        Assert.Equal([0, 4], move.Putcards);
        Assert.Equal([1, 2], move.Leftcards);
        Assert.Equal([51], move.Deckcards);
        Assert.Equal(1, store.GetUser(a)!.NWon);

        // The callback writes a result and then throws. InTransaction has to undo the write and
        // let the exception through. Game number 2 is used so that the row of game 1 cannot hide a
        // leftover.
        Assert.Throws<InvalidOperationException>(() => store.InTransaction(tx =>
        {
            tx.AddResult(a, game, 2, Games.Big2, 500, status: 1, won: true);
            throw new InvalidOperationException("stop");
        }));
        Assert.Equal(101_000, store.BalanceOf(a));
        Assert.False(store.PlayedIn(a, game, 2));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void A_loss_takes_at_most_the_balance(string dialect)
    {
        var store = NewStore(dialect);
        var a = NewUser(store, out _);
        // Asks for 250,000 from a balance of 100,000. The returned map gives, by user id, what
        // really moved, so callers should report that and not the share they passed in.
        var moved = store.SettleGame(Unique("g"), 1, Games.Big2, [new GameShare(a, -250_000, 0)]);
        Assert.Equal(-100_000, moved[a]);
        Assert.Equal(0, store.BalanceOf(a));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void An_unfinished_games_forfeits_are_paid_once_within_the_balance(string dialect)
    {
        var store = NewStore(dialect);
        var a = NewUser(store, out _);
        var b = NewUser(store, out _);
        var game = Unique("left");
        store.OpenForfeit(game, Games.Big2, 1, a, 2_000);
        store.OpenForfeit(game, Games.Big2, 1, b, 500_000);

        // At least two, not exactly two, as the count covers the whole database and not just this
        // game.
        Assert.True(store.SettleUnfinishedGames() >= 2);
        Assert.Equal(98_000, store.BalanceOf(a));
        // The forfeit of 500,000 is cut to the 100,000 the player has, so the balance ends at zero
        // and not below.
        Assert.Equal(0, store.BalanceOf(b));
        Assert.Equal(-2_000, store.History(a)[0].Reward);
        // A second pass finds nothing open and charges nobody again. The exact zero also needs
        // every other case on the shared database to leave no forfeit open.
        Assert.Equal(0, store.SettleUnfinishedGames());
        Assert.Equal(98_000, store.BalanceOf(a));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void Hints_are_seeded_and_replaced(string dialect)
    {
        var store = NewStore(dialect);
        // This hint is not set by the test: it comes from the schema steps.
        Assert.StartsWith("The room's bid", store.Hint("1", "2"), StringComparison.Ordinal);
        var part = Unique("p");
        store.SetHint("9", part, "first");
        store.SetHint("9", part, "second");
        Assert.Equal("second", store.Hint("9", part));
        Assert.Null(store.Hint("9", part + "x"));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void Stakes_are_held_per_table_within_the_balance_and_end_with_the_tables_settlement_or_a_new_run(string dialect)
    {
        var store = NewStore(dialect);
        long a = NewUser(store, out var alice), b = NewUser(store, out var bob);
        Assert.True(store.Holds.TryHold(a, "room-1", 60_000));
        Assert.False(store.Holds.TryHold(a, "room-2", 50_000));
        // A new hold for the same table replaces the old one. Added together, 60,000 + 90,000
        // would pass the balance and be refused.
        Assert.True(store.Holds.TryHold(a, "room-1", 90_000));
        // 90,000 + 10,000 uses up the balance exactly, which is still allowed.
        Assert.True(store.Holds.TryHold(a, "5-1", 10_000));
        Assert.True(store.Holds.TryHold(b, "room-1", 1000));
        Assert.Equal(100_000, store.Holds.HeldBy(a));

        // The game's name only begins with "room-1", as Unique appends ten characters, so this
        // settlement does not count as that table's and its holds stay.
        new Big2Store(store).SettleGame(Unique("room-1"), 1, 1000,
            [new() { Seat = 0, UserId = a, Username = alice, Winner = true }, new() { Seat = 1, UserId = b, Username = bob, CardsLeft = 2 }], []);
        Assert.Equal(100_000, store.Holds.HeldBy(a));
        // Naming the holder ends all holds of "room-1": bob's 1,000 and also those of alice, who
        // is not among the parties. Her 10,000 at "5-1" remains.
        store.InTransaction(tx => ClimbingSettlement.Settle(tx, Games.Poker13, Unique("g"), 1, 1000,
            [new() { Seat = 0, UserId = b, Username = bob, Winner = true }], [], holder: "room-1"));
        Assert.Equal((10_000, 0), (store.Holds.HeldBy(a), store.Holds.HeldBy(b)));
        store.Holds.ReleaseAll("5-1");
        Assert.Equal(0, store.Holds.HeldBy(a));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void Session_tickets_redeem_once_go_back_and_keep_only_a_players_newest(string dialect)
    {
        var store = NewStore(dialect);
        var tickets = new GameSessionTickets(store, TimeProvider.System);
        long user = NewUser(store, out _);
        var first = tickets.Issue(user);
        // The expiry comes out with the user so that Restore can put the ticket back with its old
        // end time instead of a new one.
        Assert.True(tickets.TryRedeem(first, out var redeemed, out var expires));
        Assert.Equal(user, redeemed);
        Assert.False(tickets.TryRedeem(first, out _));
        tickets.Restore(first, user, expires);
        // Restoring twice must do no harm. The ticket is then redeemed through a second
        // GameSessionTickets object, so it cannot live in the fields of the first.
        tickets.Restore(first, user, expires);
        Assert.True(new GameSessionTickets(store, TimeProvider.System).TryRedeem(first, out _));

        // Three more than a player may keep: issuing them pushes out the three oldest, and the
        // newest PerUser tickets stay good.
        var issued = Enumerable.Range(0, GameSessionTickets.PerUser + 3).Select(_ => tickets.Issue(user)).ToArray();
        Assert.All(issued[..3], id => Assert.False(tickets.TryRedeem(id, out _)));
        Assert.All(issued[3..], id => Assert.True(tickets.TryRedeem(id, out _)));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void The_room_directory_follows_the_rooms_seats_and_games_of_the_registry(string dialect)
    {
        var store = NewStore(dialect);
        var rows = new RoomRows(store);
        // The registry writes through the same RoomRows object that the assertions read, so they
        // check the stored rows and not the registry's memory.
        var rooms = new RoomRegistry(rows);
        var room = rooms.PickOrOpen(Games.Mus, "free", 0);
        Assert.True(rooms.Seat(room.Id, 11));
        Assert.True(rooms.Seat(room.Id, 12));
        Assert.Equal([11L, 12L], rows.SeatedIn(room.Id));
        rooms.SetPlaying(room.Id, true);
        Assert.Equal((2, 0), rows.Counts(Games.Mus, "free"));
        rooms.Unseat(room.Id, 11);
        Assert.Null(rows.RoomOf(11));
        // Player 12 was never unseated, so Close itself has to clear that seat. The zero counts
        // also rely on no other case leaving a "free" Mus room open.
        rooms.Close(room.Id);
        Assert.Null(rows.RoomOf(12));
        Assert.Equal((0, 0), rows.Counts(Games.Mus, "free"));
    }

    [Theory, MemberData(nameof(Dialects))]
    public void A_service_key_is_made_once_and_read_back_alike(string dialect)
    {
        var store = NewStore(dialect);
        string name = Unique("key");
        var key = store.ServiceKey(name);
        Assert.Equal(32, key.Length);
        Assert.Equal(key, store.ServiceKey(name));
        Assert.NotEqual(key, store.ServiceKey(Unique("key")));
    }

    [Theory, MemberData(nameof(Dialects))]
    public async Task Stores_starting_together_on_one_database_apply_each_step_once(string dialect)
    {
        var dir = NewDir();
        // Takes a database of its own: the one NewStore shares is already migrated, and there
        // would be no race left to test.
        var database = dialect == "postgres" ? postgres.NewDatabase() : "";
        var stores = Enumerable.Range(0, 4).Select(_ => Track(new Store(Options(dir, database), ModuleMigrations()), dir)).ToList();
        await Task.WhenAll(stores.Select(s => Task.Run(s.Migrate)));
        // A run on an up-to-date database must change nothing.
        stores[0].Migrate();

        using var conn = stores[0].Open();
        var applied = conn.Query<string>("SELECT id FROM schema_migrations").ToList();
        // Both sides are sorted because the query sets no order. A step recorded twice would make
        // the lists differ.
        Assert.Equal(stores[0].Migrations.Select(m => $"{m.Module}:{m.Version}").Order(), applied.Order());
        // Seeding twice would show as more than three rows. The exact count holds only in a
        // private database, since the hints case adds rows of its own.
        Assert.Equal(3, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM hints"));
    }

    [Fact]
    public void A_step_written_for_sqlite_reads_in_postgres_words()
    {
        // Covers the awkward spots: the auto-increment key is replaced as a whole phrase,
        // lower-case "integer" is matched too, and points_integer stays because only whole words
        // count.
        var sql = StoreDialect.PostgresDialect.TranslateDdl("""
            CREATE TABLE t (id INTEGER PRIMARY KEY AUTOINCREMENT, n integer NOT NULL, b BLOB, r REAL, name TEXT COLLATE NOCASE, points_integer TEXT);
            """);
        Assert.Equal("""
            CREATE TABLE t (id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, n BIGINT NOT NULL, b BYTEA, r DOUBLE PRECISION, name TEXT COLLATE NOCASE, points_integer TEXT);
            """, sql);
    }

    [Fact]
    public void A_connection_string_that_does_not_parse_is_refused_without_repeating_it()
    {
        // The constructor itself refuses, before any connection is tried. ToString also prints
        // inner exceptions, so the password must not be in those either.
        var ex = Assert.Throws<ArgumentException>(() => new Store(Options(NewDir(), "Host=db;Password=hunter2;Nonsense Key=1"), []));
        Assert.DoesNotContain("hunter2", ex.ToString(), StringComparison.Ordinal);
    }

    [PostgresFact]
    public void A_database_that_does_not_answer_is_named_without_its_password()
    {
        using var store = new Store(Options(NewDir(), "Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2;Database=none;Timeout=2"), []);
        // Building the store does not connect, so the failure comes from Migrate, which has to
        // turn it into a StoreUnavailableException.
        var ex = Assert.Throws<StoreUnavailableException>(store.Migrate);
        Assert.Contains("PostgreSQL 127.0.0.1:1/none", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", ex.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Every schema step the service registers: the store's own and every built-in module's.</summary>
    private static List<StoreMigration> ModuleMigrations()
    {
        var services = new ServiceCollection();
        var options = new ServiceOptions { DataDir = Path.GetTempPath() };
        foreach (var module in LocalServiceHost.Modules) module().ConfigureServices(services, options);
        // Reads the steps from the registrations without building a provider. A module must
        // therefore register each StoreMigration as an instance: a type or factory registration
        // has no ImplementationInstance.
        return [.. services.Where(d => d.ServiceType == typeof(StoreMigration)).Select(d => (StoreMigration)d.ImplementationInstance!)];
    }

    private Store NewStore(string dialect, TimeProvider? clock = null)
    {
        var dir = NewDir();
        string database = "";
        if (dialect == "postgres")
        {
            lock (s_gate) database = s_postgresDatabase ??= postgres.NewDatabase();
        }
        // Tracked before Migrate, so that a failing migration still gets its store closed and its
        // folder removed.
        var store = Track(new Store(Options(dir, database), ModuleMigrations(), clock: clock), dir);
        store.Migrate();
        Assert.Equal(dialect, store.Dialect.Name);
        return store;
    }

    private Store Track(Store store, string dir)
    {
        m_stores.Add((store, dir));
        return store;
    }

    private static ServiceOptions Options(string dir, string database) => new() { DataDir = dir, Store = database, PasswordIterations = 1000 };

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "tavren-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Ten hex digits of a new Guid keep names apart on the shared database, also between runs of
    /// the same case.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Only name and address vary. The other values are the same for every account, so the store
    /// must not demand that they be unique, and the password cases rely on "pw-1".
    /// </summary>
    private static NewAccount Account(string name, string email) => new(name, "Test Player", email, "99112233", "5000123456", "pw-1");

    private static long NewUser(Store store, out string name)
    {
        name = Unique("u");
        Assert.Equal(RegisterOutcome.Created, store.CreateUser(Account(name, name + "@example.com"), out var id));
        return id;
    }

    public void Dispose()
    {
        foreach (var (store, _) in m_stores) store.Dispose();
        // Closed SQLite connections stay in the pool and keep the database file open, which blocks
        // the delete on Windows. Hence the order: stores, pools, folders.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var (store, dir) in m_stores)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
