using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavren.LocalService;

namespace Tavren.Benchmarks;

/// <summary>
/// Load run of a web game server (Big2, or Muushig with "--game mus"): the standalone service in
/// its own process; N players signed in and seated over HTTP a full table at a time (four at
/// Big2, five at Muushig, so no bots); then played by a driver process of their own
/// (<see cref="GameDriver"/>, raw WebSockets, so the client library's cost is not in the figures
/// and not on the service's cores' backs) with the bot strategy, open loop: each player acts on
/// its own clock ("--rate" ticks a second) whatever the replies do, and a move's latency runs from
/// the time it was due to the table's answer.
///
/// The tables sit down one after another over the room countdown (their deals do not start in
/// step; Muushig's short deals and fixed pause between them would keep tables that started
/// together in step for the whole run); "--arrivals together" sits them all down at once.
///
/// Reports players held, the moves sent in the counted window and how many were answered,
/// refused ("Error") or left unanswered (a run with any says so), the latency of the answered
/// ones (p50, p99), the moves a second and the service's CPU
/// (process CPU time ÷ wall time; 100 % is one core) beside the driver's, with the baseline
/// measured in the same run by the same driver: one table, the service otherwise idle. The ratio
/// to it is the p50's, the p99's and the service CPU per move's (one table's p99 rests on a few
/// hundred moves a row unless "--baseline-moves M" counts it until it has answered M, its CPU per
/// move on the service's idle cost as well). Rows alternate, baseline first, "--rounds" times.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- big2-load --players 400 [--game big2|mus] [--arrivals spread|together] [--rate 10] [--seconds 20] [--rounds 1] [--baseline-moves 0]
/// </summary>
public static class GameLoad
{
    public const string Command = "big2-load";

    private const string Usage = "usage: " + Command + " --players N [--game big2|mus] [--arrivals spread|together] [--rate R] [--seconds S] [--rounds K] [--baseline-moves M]";

    private const int CountdownSeconds = 2;

    private sealed record Options(string Game, int Players, bool Spread, double Rate, int Seconds, int Rounds, int BaselineMoves);

    private sealed record Row(int Players, int Round, int Held, int Games, int Moves, int Sent, int Refused, int Unanswered, int Late, double Wall, double P50, double P99, double Max, double CpuPercent, double DriverCpuPercent)
    {
        /// <summary>Milliseconds of service CPU per move.</summary>
        public double CpuPerMove => Moves == 0 ? double.NaN : CpuPercent * 10 * Wall / Moves;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        if (Parse(args) is not { } o)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int seats = ServiceOptions.CapacityOf(o.Game);
        int players = Math.Max(seats, o.Players / seats * seats);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(o.Game == Games.Mus ? "Muushig" : "Big2")} load: {players} players, tables {(o.Spread ? "staggered" : "together")}, open loop at {o.Rate} ticks/s a player, clients in a driver process, {o.Seconds} s per row, {o.Rounds} round(s), {Environment.ProcessorCount} cores"));
        var rows = new List<Row>();
        for (int round = 1; round <= o.Rounds; round++)
        {
            rows.Add(await RunRowAsync(o, seats, round));
            rows.Add(await RunRowAsync(o, players, round));
        }
        Console.WriteLine();
        Console.WriteLine("| players | round | tables | held | games | moves sent | answered | refused | unanswered | answered/s | late | p50 ms | p99 ms | max ms | service CPU | CPU ms/move | driver CPU |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players}{(r.Players == seats ? " (baseline)" : "")} | {r.Round} | {r.Players / seats} | {r.Held} | {r.Games} | {r.Sent} | {r.Moves} | {r.Refused} | {r.Unanswered} | {r.Moves / r.Wall:F0} | {r.Late} | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.CpuPercent:F1} % | {r.CpuPerMove:F3} | {r.DriverCpuPercent:F0} % |"));
        }
        foreach (var r in rows.Where(r => r.Refused > 0 || r.Unanswered > 0))
        {
            Console.WriteLine(LoadRun.MovesLine($"{r.Players} players, round {r.Round}", r.Sent, r.Moves, r.Refused, r.Unanswered));
        }
        var pairs = rows.Chunk(2).Select(p => (Base: p[0], Load: p[1])).ToArray();
        var p50 = pairs.Select(p => p.Load.P50 / p.Base.P50).ToArray();
        var p99 = pairs.Select(p => p.Load.P99 / p.Base.P99).ToArray();
        var cpu = pairs.Select(p => p.Load.CpuPerMove / p.Base.CpuPerMove).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio to the one-table baseline: p50 {LoadRun.Median(p50):F2}x (rounds {Join(p50)}), p99 {LoadRun.Median(p99):F2}x (rounds {Join(p99)}), service CPU per move {LoadRun.Median(cpu):F2}x (rounds {Join(cpu)}; one table's figure carries the service's idle cost)"));
        return 0;
    }

    private static string Join(double[] xs) => string.Join(" ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));

    private static Options? Parse(string[] args)
    {
        string game = Games.Big2;
        int players = 400, seconds = 20, rounds = 1, baselineMoves = 0;
        bool spread = true;
        double rate = 10;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (args[i])
            {
                case "--game" when v is Games.Big2 or Games.Mus: game = v; break;
                case "--arrivals" when v is "spread" or "together": spread = v == "spread"; break;
                case "--players": ok = int.TryParse(v, CultureInfo.InvariantCulture, out players) && players > 0; break;
                case "--rate": ok = double.TryParse(v, CultureInfo.InvariantCulture, out rate) && rate > 0; break;
                case "--seconds": ok = int.TryParse(v, CultureInfo.InvariantCulture, out seconds) && seconds > 0; break;
                case "--rounds": ok = int.TryParse(v, CultureInfo.InvariantCulture, out rounds) && rounds > 0; break;
                case "--baseline-moves": ok = int.TryParse(v, CultureInfo.InvariantCulture, out baselineMoves) && baselineMoves >= 0; break;
                default: ok = false; break;
            }
            if (!ok) return null;
        }
        return new Options(game, players, spread, rate, seconds, rounds, baselineMoves);
    }

    private static async Task<Row> RunRowAsync(Options o, int count, int round)
    {
        await using var service = await ServiceProcess.StartAsync(["--room-countdown", $"{CountdownSeconds}", "--turn-timer", "20"], "http");
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl + "/api/"), Timeout = TimeSpan.FromSeconds(60) };
        // Accounts in parallel (password hashing is the slow part), seats one by one so tables fill one at a time.
        string run = Guid.NewGuid().ToString("N")[..6];
        var logins = await Task.WhenAll(Enumerable.Range(0, count).Select(i => SignUpAsync(http, $"load{run}{i}")));
        var seated = new StringBuilder();
        foreach (var (name, access, token) in logins)
        {
            await PostAsync(http, o.Game + "rooms", ("access_token", access));
            var lobby = await PostAsync(http, "lobby/bronze/0", ("access_token", access));
            string roomId = lobby.GetProperty("roomid").GetString()!;
            await PostAsync(http, "room/" + roomId, ("access_token", access));
            seated.Append(name).Append('\t').Append(roomId).Append('\t').Append(token).Append('\n');
        }

        var r = await LoadRun.RunDriverAsync(service,
        [
            GameDriver.Command, "--url", service.BaseUrl, "--game", o.Game, "--rate", o.Rate.ToString(CultureInfo.InvariantCulture),
            "--stagger-ms", o.Spread ? $"{CountdownSeconds * 1000}" : "0", "--warmup", "2", "--seconds", $"{o.Seconds}",
            "--min-moves", count == ServiceOptions.CapacityOf(o.Game) ? $"{o.BaselineMoves}" : "0",
        ], seated.ToString());
        var row = new Row(count, round, (int)r["held"], (int)r["games"], (int)r["moves"], (int)r["sent"], (int)r["refused"], (int)r["unanswered"], (int)r["late"],
            r.Wall, r["p50"], r["p99"], r["max"], r.ServiceCpu, r.DriverCpu);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} players, round {round}: held {row.Held}, {row.Moves / row.Wall:F0} moves/s answered, p50 {row.P50:F2} ms, p99 {row.P99:F2} ms, service CPU {row.CpuPercent:F1} %"));
        Console.WriteLine(LoadRun.MovesLine($"{count} players, round {round}", row.Sent, row.Moves, row.Refused, row.Unanswered));
        return row;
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
