/*
 * Starts the service as separate processes that share one PostgreSQL database, and follows their
 * membership by polling the cluster_members table. The main test takes a second node through
 * joining, being killed and coming back, while accounts made on one node are used on another. A
 * further test starts the program with bad arguments and checks how it exits. The helpers at the
 * end send the sign-up and login forms over HTTP.
 */
using System.Text.Json;
using Dapper;
using Npgsql;
using Tavren.LocalService.Tests.Hosting;

namespace Tavren.LocalService.Tests.Cluster;

/// <summary>
/// Nodes started as an operator starts them (--store, --cluster, each its own process and data
/// folder) on the tests' own PostgreSQL: they find each other in the store's membership table, a
/// node killed with kill -9 is declared dead by the others while they go on serving, and one that
/// starts again joins again.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class ClusterNodeTests(TestPostgres postgres)
{
    /// <summary>
    /// Values of the status column in cluster_members: 3 for a node taking part, 6 for one declared
    /// dead.
    /// </summary>
    private const int Active = 3, Dead = 6;

    [PostgresFact]
    public async Task Two_nodes_join_one_cluster_share_sign_ins_and_a_killed_node_is_declared_dead_and_joins_again()
    {
        var database = postgres.NewDatabase();
        await using var first = await StandaloneService.StartAsync("--store", database, "--cluster");
        // Not declared with await using, because this node has to die in the middle of the test.
        // The finally block kills it even when a check fails, so no process is left running.
        var second = await StandaloneService.StartAsync("--store", database, "--cluster");
        try
        {
            Assert.Equal(3, first.ReadyLines.Count);
            var members = await WaitForMembersAsync(database, rows => rows.Count(r => r.status == Active) == 2);
            Assert.Equal(2, members.Select(m => m.silo).Distinct().Count());

            // signed in on one node, the access token is good on the other
            var token = await SignUpAsync(first, "clusterone");
            var session = await PostAsync(second, "session", ("access_token", token));
            Assert.Equal("success", session.GetProperty("status").GetString());
            Assert.Equal("clusterone", session.GetProperty("user").GetProperty("username").GetString());
        }
        finally
        {
            // kill -9: no goodbye to the cluster
            await second.DisposeAsync();
        }

        // The survivor needs time to notice the loss, so the table is polled until one row is
        // active and one is dead.
        var afterKill = await WaitForMembersAsync(database, rows => rows.Count(r => r.status == Active) == 1 && rows.Any(r => r.status == Dead));
        Assert.Single(afterKill, r => r.status == Dead);
        // the survivor goes on serving
        Assert.NotEmpty(await SignUpAsync(first, "clustertwo"));

        await using var again = await StandaloneService.StartAsync("--store", database, "--cluster");
        var rejoined = await WaitForMembersAsync(database, rows => rows.Count(r => r.status == Active) == 2);
        // The dead row stays and the restarted node gets a row of its own: first node, killed node
        // and new node make 3, of which 2 are active.
        Assert.Equal(3, rejoined.Count);
        // This account was made while only the first node was running, so a login here shows that
        // the new node reads the same store.
        var login = await PostAsync(again, "login", ("username", "clustertwo"), ("password", Password), ("access_token", "none"));
        Assert.Equal("success", login.GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_cluster_without_a_store_is_refused_at_the_command_line()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--cluster", "--http-port", "0" }) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard output is drained without waiting for it. If nobody read it, a full pipe could
        // block the child, and reading the error stream would then never end.
        _ = process.StandardOutput.ReadToEndAsync();
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--cluster needs --store", error, StringComparison.Ordinal);
    }

    private const string Password = "s3cret-Pa55word!";

    /// <summary>
    /// Asks the table every 250 ms for up to 60 seconds, on a new connection each time, and returns
    /// the first rows that satisfy the condition.
    /// </summary>
    private static async Task<List<(string silo, long status)>> WaitForMembersAsync(string database, Func<List<(string silo, long status)>, bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        List<(string silo, long status)> rows = [];
        while (DateTime.UtcNow < deadline)
        {
            await using var conn = new NpgsqlConnection(database);
            rows = [.. await conn.QueryAsync<(string silo, long status)>("SELECT silo, status FROM cluster_members")];
            if (done(rows)) return rows;
            await Task.Delay(250);
        }
        // The last rows seen go into the message, so a timeout shows how far the cluster got. Fail
        // throws, and the return below only satisfies the compiler.
        Assert.Fail("membership never came to that: " + string.Join(", ", rows));
        return rows;
    }

    /// <summary>
    /// Registers the account and then logs in on the same node; the token comes from the login
    /// reply.
    /// </summary>
    private static async Task<string> SignUpAsync(StandaloneService node, string username)
    {
        var reg = await PostAsync(node, "register", ("email", username + "@example.com"), ("username", username), ("name", "Node Player"),
            ("phone", "99112233445"), ("bank", "5000123456"), ("password", Password), ("access_token", "none"));
        Assert.Equal("success", reg.GetProperty("status").GetString());
        var login = await PostAsync(node, "login", ("username", username), ("password", Password), ("access_token", "none"));
        return login.GetProperty("access_token").GetString()!;
    }

    private static async Task<JsonElement> PostAsync(StandaloneService node, string path, params (string key, string value)[] fields)
    {
        // The trailing slash matters: without it a relative path such as "login" would replace
        // "api" instead of following it.
        using var http = new HttpClient { BaseAddress = new Uri(node.BaseUrl + "/api/"), Timeout = TimeSpan.FromSeconds(30) };
        using var content = new FormUrlEncodedContent([.. fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)),
            new("version", "1.0.0"), new("platform", "LinuxPlayer")]);
        using var response = await http.PostAsync(path, content);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
