/*
 * Runs the service against a PostgreSQL store, in process for the game and outage tests and as a
 * child process for the standalone ones. Each test that needs a database asks TestPostgres for a
 * new one and passes its connection string as the store setting. Results are then checked from
 * outside the service too, by querying the same database directly. The outage test uses a server
 * of its own because it stops it, while the others share the collection's server or, for the
 * unreachable store, need none.
 */
using System.Text.Json;
using Dapper;
using Npgsql;
using Tavren.LocalService.Tests.Big2;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Hosting;

/// <summary>The whole service with its store in PostgreSQL (--store): games, accounts and sign-ins live in the database, not the data folder.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresServiceTests(TestPostgres postgres)
{
    [PostgresFact]
    public async Task Four_players_play_a_big2_game_to_settlement_with_the_store_in_postgres()
    {
        var database = postgres.NewDatabase();
        await using var host = await Big2TestHost.StartAsync(configure: o => o.Store = database);
        // Guards the rest of the test: were the store option ignored, the game could still play
        // through on another store.
        Assert.Equal("postgres", host.Store.Dialect.Name);
        var players = new List<Big2Player>();
        // Seated one after another, not in parallel; the next line then checks that all four
        // landed in the same room.
        for (var i = 0; i < 4; i++) players.Add(await Big2Player.SitDownAsync(host, "pg" + i));
        Assert.All(players, p => Assert.Equal(players[0].RoomId, p.RoomId));
        foreach (var p in players)
        {
            // Set before connecting and joining, so a player is ready to act as soon as the game
            // asks for a move.
            p.AutoPlay = true;
            await p.ConnectAsync(join: false);
        }
        await Task.WhenAll(players.Select(p => p.JoinAsync()));
        var win = await players[0].WaitForAsync("win");
        // Switched off once the win arrives, so the players stop making moves and round 1 stays
        // the one under test.
        foreach (var p in players) p.AutoPlay = false;
        // Waits for the table to report state 0 with round 1 after the win, so the queries below
        // do not run in the middle of the settlement.
        await players[0].WaitForAsync("updateSeats", a => a[0].GetProperty("gameState").GetInt32() == 0 && a[0].GetProperty("round").GetInt32() == 1);

        // read straight from the database, past the service
        await using var conn = new NpgsqlConnection(database);
        var rows = (await conn.QueryAsync<(string username, long balance, long reward, long status)>("""
            SELECT u.username, u.balance, h.reward, h.status FROM game_history h JOIN users u ON u.id = h.user_id
            WHERE h.game_id = @id AND h.round = 1
            """, new { id = players[0].RoomId })).ToList();
        Assert.Equal(4, rows.Count);
        // Rewards only move chips between players: what the losers pay is what the winner gets, so
        // the four sum to zero.
        Assert.Equal(0, rows.Sum(r => r.reward));
        // Four balances of 100,000 make 400,000 before the game, and the total must be the same
        // after it, however the chips were shared out.
        Assert.Equal(4 * 100_000, rows.Sum(r => r.balance));
        // Exactly one row may have status 1, and its reward must equal the amount announced in the
        // win event.
        Assert.Equal(win[1].GetInt64(), Assert.Single(rows, r => r.status == 1).reward);
        Assert.NotEmpty(host.Store.CardHistory(players[0].RoomId, 1));
        foreach (var p in players)
        {
            // A player is sent balance updates for other seats too, so this takes the last one for
            // the player's own seat and compares it with the database.
            var told = p.All("updateBalance").Last(a => a[0].GetInt32() == p.Seat);
            Assert.Equal(rows.Single(r => r.username == p.Username).balance, told[1].GetInt64());
            Assert.Empty(p.All("Error"));
            await p.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task While_the_database_is_down_requests_fail_cleanly_and_the_service_recovers_when_it_is_back()
    {
        // a server of this test's own: it is killed and started again under the service
        using var own = new TestPostgres();
        var database = own.NewDatabase();
        await using var gw = await GatewayHost.StartAsync(o => o.Store = database);
        // Signing up has to come before the stop: the token must already be stored for the same
        // call to succeed after the restart.
        var (_, token) = await gw.SignUpAsync();

        own.Stop();
        var started = DateTime.UtcNow;
        var (status, json) = await gw.CallAsync("session", token);
        Assert.Equal(500, status);
        // The client gets a fixed sentence; the cause is left to the log.
        Assert.Equal("The service could not complete the request.", json.GetProperty("message").GetString());
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "a request waited on the dead database");
        // the failed requests are logged as errors (the database's own words say why)
        gw.Log.ExpectError(e => e.Line.Contains("failed", StringComparison.Ordinal) || e.Line.Contains("unhandled exception", StringComparison.Ordinal), "the failed requests' errors");

        own.Start();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            (status, json) = await gw.CallAsync("session", token);
            // Leaves the loop on success or after 20 seconds. A timeout is not reported here; the
            // status assertion after the loop fails on the last reply.
            if (status == 200 || DateTime.UtcNow > deadline) break;
            await Task.Delay(200);
        }
        Assert.Equal(200, status);
        Assert.Equal("success", json.GetProperty("status").GetString());
        gw.Log.ExpectError(e => e.Line.Contains("failed", StringComparison.Ordinal) || e.Line.Contains("unhandled exception", StringComparison.Ordinal), "the failed requests' errors");
    }

    [PostgresFact]
    public async Task The_standalone_service_on_a_store_keeps_its_accounts_there_for_the_next_node_on_another_data_folder()
    {
        var database = postgres.NewDatabase();
        // The block ends the first process before the second starts, so nothing can be handed over
        // in memory.
        await using (var first = await StandaloneService.StartAsync("--store", database))
        {
            Assert.Contains(first.ReadyLines, l => l.StartsWith("http listening on ", StringComparison.Ordinal));
            using var http = new HttpClient { BaseAddress = new Uri(first.BaseUrl + "/api/") };
            var reg = await PostAsync(http, "register", ("email", "pgnode@example.com"), ("username", "pgnode"), ("name", "Node Player"),
                ("phone", "99112233445"), ("bank", "5000123456"), ("password", "s3cret-Pa55word!"));
            Assert.Equal("success", reg.GetProperty("status").GetString());
        }

        // another process on a fresh data folder: the account and its password are the database's
        await using var second = await StandaloneService.StartAsync("--store", database);
        using var http2 = new HttpClient { BaseAddress = new Uri(second.BaseUrl + "/api/") };
        var login = await PostAsync(http2, "login", ("username", "pgnode"), ("password", "s3cret-Pa55word!"));
        Assert.Equal("success", login.GetProperty("status").GetString());
        await using var conn = new NpgsqlConnection(database);
        // One login was made, on the second process, and exactly one token row must exist for the
        // account in the shared database.
        Assert.Equal(1, await conn.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM access_tokens t JOIN users u ON u.id = t.user_id WHERE u.username = 'pgnode'"));
    }

    /// <summary>
    /// A plain Fact, since it needs no database: the connection string points to a local port where
    /// no server is expected, with a timeout of two seconds.
    /// </summary>
    [Fact]
    public async Task A_standalone_service_whose_store_does_not_answer_says_where_without_the_password_and_ends()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-nostore-" + Guid.NewGuid().ToString("N"));
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--http-port", "0", "--tcp-port", "0", "--poker13-port", "0",
            "--data", dir, "--store", "Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2;Database=none;Timeout=2" })
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Started but not awaited, so both pipes are drained at once; a child blocked on a full
        // output pipe would never close its error stream.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // Deleted before the assertions, so a failing one leaves no folder behind.
        // Directory.Delete throws if the folder is missing, so the service must have created it
        // before giving up.
        Directory.Delete(dir, recursive: true);

        // Exit code 1 marks a failed start, as opposed to the 2 that invalid options give.
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("The store (PostgreSQL 127.0.0.1:1/none) cannot be reached", error, StringComparison.Ordinal);
        // Both streams are searched, as the password could leak through either. Awaiting the
        // finished task again simply returns the same text.
        Assert.DoesNotContain("hunter2", error + await output, StringComparison.Ordinal);
        Assert.DoesNotContain("listening on", await output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the given fields followed by three fixed client fields. The HTTP status is not
    /// checked, so callers look at the "status" property. Clone detaches the returned element from
    /// its JsonDocument.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent([.. fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)),
            new("access_token", "none"), new("version", "1.0.0"), new("platform", "LinuxPlayer")]);
        using var response = await http.PostAsync(path, content);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
