using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavren.Testing;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of a cluster: a throwaway PostgreSQL of its own (as the tests start one), then for
/// each node count of "--nodes" that many nodes (the standalone service with --store and
/// --cluster, each its own process) on one fresh database; "--players" players per node are
/// signed in and seated a full Big2 table at a time, each through its node's gateway (as a load
/// balancer would send them), and played by one driver process per node (<see cref="GameDriver"/>,
/// open loop: each move's latency runs from the time it was due to the table's answer), all at
/// once. Reports per node count the moves answered a second in total, the ratio to one node's,
/// and the p50 and p99 (the drivers' worst) of the answered moves. The load grows with the nodes,
/// so a ratio near the node count at a p99 no worse than one node's is the cluster carrying that
/// many times the moves at the same p99.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- cluster-load --nodes 1,2,3 --players 400 [--rate 10] [--seconds 20]   (players a node)
/// </summary>
public static class ClusterLoad
{
    public const string Command = "cluster-load";

    private const string Usage = "usage: " + Command + " --nodes 1|2|3[,…] --players N (a node) [--rate R] [--seconds S]";

    private const int CountdownSeconds = 2;

    private sealed record Row(int Nodes, int Players, int Held, int Sent, int Moves, int Refused, int Unanswered, double Wall, double P50, double P99, double ServiceCpu);

    public static async Task<int> RunAsync(string[] args)
    {
        int[] nodes = [1, 2];
        int players = 400, seconds = 20;
        double rate = 10;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = v is not null && args[i] switch
            {
                "--nodes" => TryNodes(v, out nodes),
                "--players" => int.TryParse(v, CultureInfo.InvariantCulture, out players) && players >= 4,
                "--rate" => double.TryParse(v, CultureInfo.InvariantCulture, out rate) && rate > 0,
                "--seconds" => int.TryParse(v, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (TestPostgres.Missing is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        using var postgres = new TestPostgres();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Cluster load: Big2, {players} players a node on {string.Join(", ", nodes)} node(s) sharing one PostgreSQL, open loop at {rate} ticks/s a player, a driver process per node, {seconds} s per row, {Environment.ProcessorCount} cores"));
        var rows = new List<Row>();
        foreach (var n in nodes) rows.Add(await RunRowAsync(postgres, n, players, rate, seconds));

        Console.WriteLine();
        Console.WriteLine("| nodes | players | held | moves sent | answered | refused | unanswered | answered/s | vs 1 node | p50 ms | p99 ms | services' CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var one = rows.FirstOrDefault(r => r.Nodes == 1);
        foreach (var r in rows)
        {
            var perSecond = r.Moves / r.Wall;
            var ratio = one is null ? double.NaN : perSecond / (one.Moves / one.Wall);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Nodes} | {r.Players} | {r.Held} | {r.Sent} | {r.Moves} | {r.Refused} | {r.Unanswered} | {perSecond:F0} | {ratio:F2}x | {r.P50:F2} | {r.P99:F2} | {r.ServiceCpu:F0} % |"));
        }
        foreach (var r in rows) Console.WriteLine(LoadRun.MovesLine($"{r.Nodes} node(s)", r.Sent, r.Moves, r.Refused, r.Unanswered));
        return 0;
    }

    private static bool TryNodes(string text, out int[] nodes)
    {
        var parts = text.Split(',');
        nodes = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out nodes[i]) || nodes[i] is < 1 or > 8) return false;
        return true;
    }

    private static async Task<Row> RunRowAsync(TestPostgres postgres, int nodeCount, int players, double rate, int seconds)
    {
        var database = postgres.NewDatabase();
        var services = new List<ServiceProcess>();
        try
        {
            for (var i = 0; i < nodeCount; i++)
                services.Add(await ServiceProcess.StartAsync(["--store", database, "--cluster", "--room-countdown", $"{CountdownSeconds}", "--turn-timer", "20"], "http"));
            // whole tables on each node
            var perNode = Math.Max(4, players / 4 * 4);
            var seatings = await Task.WhenAll(services.Select((s, i) => SeatAsync(s, perNode, $"n{i}")));
            var results = await Task.WhenAll(services.Select((s, i) => LoadRun.RunDriverAsync(s,
            [
                GameDriver.Command, "--url", s.BaseUrl, "--game", Tavren.LocalService.Games.Big2, "--rate", rate.ToString(CultureInfo.InvariantCulture),
                "--stagger-ms", $"{CountdownSeconds * 1000}", "--warmup", "2", "--seconds", $"{seconds}",
            ], seatings[i])));
            var row = new Row(nodeCount, perNode * nodeCount,
                results.Sum(r => (int)r["held"]), results.Sum(r => (int)r["sent"]), results.Sum(r => (int)r["moves"]),
                results.Sum(r => (int)r["refused"]), results.Sum(r => (int)r["unanswered"]),
                results.Average(r => r.Wall), results.Max(r => r["p50"]), results.Max(r => r["p99"]), results.Sum(r => r.ServiceCpu));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{nodeCount} node(s), {row.Players} players: {row.Moves / row.Wall:F0} moves/s answered, p50 {row.P50:F2} ms, p99 {row.P99:F2} ms"));
            return row;
        }
        finally
        {
            foreach (var s in services) await s.DisposeAsync();
        }
    }

    /// <summary>Signs up and seats <paramref name="count"/> players through one node; the driver's input lines.</summary>
    private static async Task<string> SeatAsync(ServiceProcess node, int count, string prefix)
    {
        using var http = new HttpClient { BaseAddress = new Uri(node.BaseUrl + "/api/"), Timeout = TimeSpan.FromSeconds(60) };
        string run = prefix + Guid.NewGuid().ToString("N")[..6];
        var logins = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SignUpAsync(http, $"cl{run}{i}")));
        var seated = new StringBuilder();
        foreach (var (name, access, token) in logins)
        {
            await PostAsync(http, "big2rooms", ("access_token", access));
            var lobby = await PostAsync(http, "lobby/bronze/0", ("access_token", access));
            string roomId = lobby.GetProperty("roomid").GetString()!;
            await PostAsync(http, "room/" + roomId, ("access_token", access));
            seated.Append(name).Append('\t').Append(roomId).Append('\t').Append(token).Append('\n');
        }
        return seated.ToString();
    }

    private static async Task<(string Name, string Access, string Token)> SignUpAsync(HttpClient http, string name)
    {
        const string password = "load-Pa55word!";
        await PostAsync(http, "register", ("email", name + "@example.com"), ("username", name), ("name", "Load Player"),
            ("phone", "99112233"), ("bank", "5000123456"), ("password", password));
        var login = await PostAsync(http, "login", ("username", name), ("password", password));
        return (name, login.GetProperty("access_token").GetString()!, login.GetProperty("token").GetString()!);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))
            .Append(new("version", "1.0.0")).Append(new("platform", "LinuxPlayer"));
        using var content = new FormUrlEncodedContent(form);
        using var response = await http.PostAsync(path, content);
        var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        if (json.GetProperty("status").GetString() != "success") throw new InvalidOperationException($"{path}: {json}");
        return json;
    }
}
