using System.Globalization;
using System.Text.Json;
using Tavren.LocalService;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of a web game server (Big2, or Muushig with "--game mus"): the standalone service in
/// its own process, N SocketIOClient players on loopback, signed in and seated over HTTP a full
/// table at a time (four at Big2, five at Muushig, so no bots), each answering what the table asks
/// it at once with the bot strategy. Reports players held, the latency from a player's move to the
/// table's answer (p50, p99) and the service's CPU (process CPU time ÷ wall time; 100 % is one
/// core), with a one-table baseline row measured in the same run. The clients' CPU (this process)
/// is shown beside it: the players run on the same machine.
///
/// With "--arrivals spread" the tables sit down one after another over the room countdown instead
/// of all at once, so their deals do not start in step (Muushig's short deals and fixed pause
/// between them keep tables that started together in step for the whole run).
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- big2-load --players 400 [--game big2|mus] [--arrivals together|spread] [--seconds 20] [--think-ms 0]
/// </summary>
public static class GameLoad
{
    public const string Command = "big2-load";

    public static async Task<int> RunAsync(string[] args)
    {
        // "--game big2|mus" and "--arrivals together|spread" are this run's; the other options are every load run's.
        if (TakeOption(ref args, "--game", [Games.Big2, Games.Mus], Games.Big2) is not { } game
            || TakeOption(ref args, "--arrivals", ["together", "spread"], "together") is not { } arrivals)
        {
            Console.Error.WriteLine($"usage: {Command} --players N [--game big2|mus] [--arrivals together|spread] [--seconds S] [--think-ms T]");
            return 2;
        }
        if (LoadRun.ParseArgs(Command, args) is not var (players, seconds, thinkMs)) return 2;
        int seats = ServiceOptions.CapacityOf(game);
        players = Math.Max(seats, players / seats * seats);
        bool spread = arrivals == "spread";
        Console.WriteLine($"{(game == Games.Mus ? "Muushig" : "Big2")} load: {players} players arriving {arrivals}, {seconds} s per row, clients think {thinkMs} ms, {Environment.ProcessorCount} cores");
        var rows = new List<Row> { await RunRowAsync(game, seats, seconds, thinkMs, spread), await RunRowAsync(game, players, seconds, thinkMs, spread) };
        Console.WriteLine();
        Console.WriteLine("| players | tables | held | games | moves | moves/s | p50 ms | p99 ms | max ms | service CPU | clients' CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players}{(r == rows[0] ? " (baseline)" : "")} | {r.Players / seats} | {r.Held} | {r.Games} | {r.Moves} | {r.Moves / r.Wall:F0} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuPercent:F0} % | {r.ClientCpuPercent:F0} % |"));
        }
        return 0;
    }

    /// <summary>Removes "NAME VALUE" from the arguments; the value (or the default when absent), null when the value is not one of <paramref name="allowed"/>.</summary>
    private static string? TakeOption(ref string[] args, string name, string[] allowed, string fallback)
    {
        int at = Array.IndexOf(args, name);
        if (at <= 0) return fallback;
        if (at + 1 >= args.Length || !allowed.Contains(args[at + 1])) return null;
        string value = args[at + 1];
        args = [.. args[..at], .. args[(at + 2)..]];
        return value;
    }

    private sealed record Row(int Players, int Held, int Games, int Moves, double Wall, double P50, double P99, double Max, double CpuPercent, double ClientCpuPercent);

    private const int CountdownSeconds = 2;

    private static async Task<Row> RunRowAsync(string game, int count, int seconds, int thinkMs, bool spread)
    {
        await using var service = await ServiceProcess.StartAsync(["--room-countdown", $"{CountdownSeconds}", "--turn-timer", "20"], "http");
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl + "/api/"), Timeout = TimeSpan.FromSeconds(60) };
        // Accounts in parallel (password hashing is the slow part), seats one by one so tables fill one at a time.
        string run = Guid.NewGuid().ToString("N")[..6];
        var logins = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SignUpAsync(http, $"load{run}{i}")));
        var clients = new List<LoadClient>();
        foreach (var (name, access, token) in logins)
        {
            await PostAsync(http, game + "rooms", ("access_token", access));
            var lobby = await PostAsync(http, "lobby/bronze/0", ("access_token", access));
            string roomId = lobby.GetProperty("roomid").GetString()!;
            await PostAsync(http, "room/" + roomId, ("access_token", access));
            clients.Add(game == Games.Mus
                ? new MusLoadClient(service.BaseUrl, name, roomId, token, thinkMs)
                : new Big2LoadClient(service.BaseUrl, name, roomId, token, thinkMs));
        }
        await Task.WhenAll(clients.Select(c => c.ConnectAsync()));
        var tables = clients.GroupBy(c => c.RoomId).ToList();
        var gap = spread ? TimeSpan.FromSeconds((double)CountdownSeconds / tables.Count) : TimeSpan.Zero;
        foreach (var table in tables)
        {
            await Task.WhenAll(table.Select(c => c.JoinAsync()));
            if (spread) await Task.Delay(gap);
        }

        // Measure from the first deal on.
        await Task.WhenAll(clients.Select(c => c.FirstDeal.Task.WaitAsync(TimeSpan.FromSeconds(60))));
        var (wallSeconds, cpuPercent, clientCpuPercent) = await LoadRun.MeasureAsync(service, seconds, on =>
        {
            foreach (var c in clients) c.Measuring = on;
        });

        var samples = clients.SelectMany(c => c.Latencies).Order().ToArray();
        int held = clients.Count(c => c.Held);
        int games = clients.Sum(c => c.Wins);
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return new Row(count, held, games, samples.Length, wallSeconds,
            LoadRun.Percentile(samples, 0.50), LoadRun.Percentile(samples, 0.99), samples.Length > 0 ? samples[^1] : 0, cpuPercent, clientCpuPercent);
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
