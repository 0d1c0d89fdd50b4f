/*
 * Checks what happens to held stakes and open forfeits when the node that wrote them is gone. The
 * first test opens several stores on one database, each under its own node name, and writes the
 * membership rows by hand, so it decides which node counts as dead. The second runs two real
 * processes, plants a stake and a forfeit under one node's name, kills that node and waits for the
 * other to clean up. In both, the node name stored with a row decides who may settle it.
 */
using Dapper;
using Npgsql;
using Tavren.LocalService.Cluster;
using Tavren.LocalService.Tests.Hosting;

namespace Tavren.LocalService.Tests.Cluster;

/// <summary>
/// The money of a node's running games when the node dies: its stakes are let go and its
/// leavers' forfeits paid once, by whichever node gets there; the games of the nodes still
/// running are left alone.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class GoneNodeTests(TestPostgres postgres)
{
    [PostgresFact]
    public async Task Only_gone_nodes_games_are_settled_and_each_forfeit_once_however_many_nodes_settle()
    {
        var database = postgres.NewDatabase();
        var dir = Path.Combine(Path.GetTempPath(), "tavren-gone-" + Guid.NewGuid().ToString("N"));
        // Makes a store that acts as one node of the cluster. The stores share the database and
        // differ only in their Node name, so one process can play three nodes.
        Store NodeStore(string node)
        {
            var store = new Store(new ServiceOptions { DataDir = dir, Store = database, PasswordIterations = 1000 }, [StoreMembershipTable.Migration]) { Node = node };
            store.Migrate();
            return store;
        }
        using var alive = NodeStore("10.0.0.1:11111@1");
        using var dead = NodeStore("10.0.0.2:11111@1");
        using var third = NodeStore("10.0.0.3:11111@1");
        await using (var conn = new NpgsqlConnection(database))
        {
            await conn.ExecuteAsync("INSERT INTO cluster_versions (cluster_id, version) VALUES ('tavren', 3)");
            // No cluster is running here, so these rows alone say who is alive: status 3 for two
            // of the nodes and 6 for the dead one.
            foreach (var (silo, status) in new[] { (alive.Node, 3), (dead.Node, 6), (third.Node, 3) })
                await conn.ExecuteAsync("INSERT INTO cluster_members (cluster_id, silo, entry, etag, status, i_am_alive) VALUES ('tavren', @silo, '{}', 0, @status, '')",
                    new { silo, status });
        }
        Assert.Equal(RegisterOutcome.Created, alive.CreateUser(new NewAccount("gonea", "A", "gonea@example.com", "1", "1", "pw"), out var a));
        Assert.Equal(RegisterOutcome.Created, alive.CreateUser(new NewAccount("goneb", "B", "goneb@example.com", "1", "1", "pw"), out var b));

        // each node's table holds a stake of both and owes a forfeit of one
        Assert.True(alive.Holds.TryHold(a, "table-alive", 10_000));
        // Player a now has stakes at two tables, 10,000 with the living node and 20,000 with the
        // dead one, which gives the 30,000 checked below.
        Assert.True(dead.Holds.TryHold(a, "table-dead", 20_000));
        Assert.True(dead.Holds.TryHold(b, "table-dead", 20_000));
        alive.OpenForfeit("table-alive", Games.Big2, 1, b, 1_000);
        dead.OpenForfeit("table-dead", Games.Big2, 1, a, 3_000);
        Assert.Equal(30_000, alive.Holds.HeldBy(a));

        // Two nodes settle at the same moment. Only the dead node's forfeit is due, so the counts
        // must add up to 1, whichever node gets it; a sum of 2 would mean it was charged twice.
        var settled = await Task.WhenAll(new[] { alive, third }.Select(s => Task.Run(() => s.SettleUnfinishedGames(UnfinishedOf.GoneNodes))));
        Assert.Equal(1, settled.Sum());
        // The dead node's two stakes, one of each player, are released. The living node's stake is
        // not counted and still shows as 10,000 held below.
        Assert.Equal(2, alive.Holds.ReleaseLeftOver() + third.Holds.ReleaseLeftOver());

        // Player a pays the dead table's forfeit: 100,000 - 3,000 = 97,000. Player b keeps the
        // full 100,000, because the 1,000 owed at the living table is still open.
        Assert.Equal(97_000, alive.BalanceOf(a));
        Assert.Equal(100_000, alive.BalanceOf(b));
        Assert.Equal(10_000, alive.Holds.HeldBy(a));
        Assert.Equal(0, alive.Holds.HeldBy(b));
        // the living node's game goes on: its forfeit waits for its own settlement or stop
        Assert.Equal(0, third.SettleUnfinishedGames(UnfinishedOf.GoneNodes));
        // A node can settle its own open games when asked for them by name of this node, and now
        // b's forfeit is paid: 100,000 - 1,000 = 99,000.
        Assert.Equal(1, alive.SettleUnfinishedGames(UnfinishedOf.ThisNode));
        Assert.Equal(99_000, alive.BalanceOf(b));
        // a store on PostgreSQL writes nothing to its data folder
        Assert.False(Directory.Exists(dir));
    }

    [PostgresFact]
    public async Task A_node_killed_with_its_stakes_and_forfeits_has_them_settled_by_the_survivor()
    {
        var database = postgres.NewDatabase();
        await using var survivor = await StandaloneService.StartAsync("--store", database, "--cluster");
        string survivorNode;
        await using (var conn = new NpgsqlConnection(database))
        {
            // The survivor's name is read while it is the only member. Once the second node has
            // joined, nothing else in the query result would tell the two apart.
            survivorNode = Assert.Single(await WaitForAsync(conn, "SELECT silo FROM cluster_members WHERE status = 3", n => n.Count == 1));
        }
        // each node finds its own free port: one picked here and handed over could be taken before the node binds it
        var doomed = await StandaloneService.StartAsync("--store", database, "--cluster");
        string doomedNode;
        long userId;
        await using (var conn = new NpgsqlConnection(database))
        {
            var silos = await WaitForAsync(conn, "SELECT silo FROM cluster_members WHERE status = 3", n => n.Count == 2);
            doomedNode = Assert.Single(silos, s => s != survivorNode);
            // The account is written straight into the table with a balance of 50,000, since the
            // test never signs in as this player.
            userId = await conn.ExecuteScalarAsync<long>("""
                INSERT INTO users (username, email, name, phone, bank, password_hash, balance, create_date)
                VALUES ('doomed', 'doomed@example.com', 'D', '1', '1', 'x', 50000, '') RETURNING id
                """);
            // a game of the doomed node in play: a stake held and a leaver's forfeit owed
            await conn.ExecuteAsync("INSERT INTO stake_holds (user_id, holder, amount, since, node) VALUES (@userId, 'room-d', 20000, '', @doomedNode)", new { userId, doomedNode });
            // The forfeit carries the doomed node's name, like the stake above, and that ties both
            // to the node about to be killed.
            await conn.ExecuteAsync("""
                INSERT INTO open_forfeits (game_id, mode, round, user_id, amount, date, node) VALUES ('room-d', 'big2', 1, @userId, 4000, '', @doomedNode)
                """, new { userId, doomedNode });
        }
        await doomed.DisposeAsync(); // kill -9

        await using (var conn = new NpgsqlConnection(database))
        {
            // The survivor works in its own time, so the test waits until both tables are empty
            // before it reads any balance.
            await WaitForAsync(conn, "SELECT node FROM open_forfeits", n => n.Count == 0);
            await WaitForAsync(conn, "SELECT node FROM stake_holds", n => n.Count == 0);
            // 50,000 less the forfeit of 4,000. The stake of 20,000 was only held, so letting it
            // go changes nothing here.
            Assert.Equal(46_000, await conn.ExecuteScalarAsync<long>("SELECT balance FROM users WHERE id = @userId", new { userId }));
            Assert.Equal(-4_000, await conn.ExecuteScalarAsync<long>("SELECT reward FROM game_history WHERE user_id = @userId AND game_id = 'room-d'", new { userId }));
            // Exactly one history row shows that the forfeit was booked once.
            Assert.Equal(1, await conn.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM game_history WHERE user_id = @userId", new { userId }));
        }
    }

    /// <summary>
    /// Repeats the query on the caller's open connection every 250 ms until the condition holds,
    /// and fails after 60 seconds with the last rows in the message. The query must return a single
    /// text column.
    /// </summary>
    private static async Task<List<string>> WaitForAsync(NpgsqlConnection conn, string sql, Func<List<string>, bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        List<string> rows = [];
        while (DateTime.UtcNow < deadline)
        {
            rows = [.. await conn.QueryAsync<string>(sql)];
            if (done(rows)) return rows;
            await Task.Delay(250);
        }
        Assert.Fail($"{sql}: never came to that ({string.Join(", ", rows)})");
        return rows;
    }
}
