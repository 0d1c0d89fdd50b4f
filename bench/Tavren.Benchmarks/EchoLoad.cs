using System.Diagnostics;
using System.Globalization;

namespace Tavren.Benchmarks;

/// <summary>
/// Socket.IO echo load run: this service (standalone, "--echo") against the official Node
/// <c>socket.io</c> server, the same open-loop clients (<see cref="EchoDriver"/>, a process of
/// their own) driving each in turn, A B A B, so both see the same machine. Reports per row the
/// server's CPU (process CPU time ÷ wall time; 100 % is one core), the round trip of a "ping"
/// (p50, p99) and the server's peak resident memory over the row (start-up, the clients'
/// connections and the counted window), then the ratios of this service to the peer, round by round.
///
/// The peer is installed with npm into a private folder ($XDG_CACHE_HOME/tavren-bench) the first
/// time; without node or npm, or without the registry, the run says so and measures only this service.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- echo-load --clients 400 [--rate 10] [--seconds 20] [--rounds 2] [--server both|tavren|node]
/// </summary>
internal static class EchoLoad
{
    public const string Command = "echo-load";

    private const string PeerVersion = "4.8.4";

    private sealed record Row(string Server, int Round, double Cpu, double P50, double P99, double Max, long Sent, long Received, int Errors, double PeakMiB);

    public static async Task<int> RunAsync(string[] args)
    {
        int clients = 400, seconds = 20, rounds = 2;
        double rate = 10;
        string which = "both";
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--clients" => int.TryParse(v, CultureInfo.InvariantCulture, out clients) && clients > 0,
                "--rate" => double.TryParse(v, CultureInfo.InvariantCulture, out rate) && rate > 0,
                "--seconds" => int.TryParse(v, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--rounds" => int.TryParse(v, CultureInfo.InvariantCulture, out rounds) && rounds > 0,
                "--server" => (which = v ?? "") is "both" or "tavren" or "node",
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: {Command} --clients N [--rate R] [--seconds S] [--rounds K] [--server both|tavren|node]");
                return 2;
            }
        }

        string? peer = which == "tavren" ? null : await InstallPeerAsync();
        if (which == "node" && peer is null) return 3;
        Console.WriteLine($"Socket.IO echo: {clients} clients x {rate} msg/s, open loop, {seconds} s per row, {rounds} round(s), {Environment.ProcessorCount} cores");
        var rows = new List<Row>();
        for (int round = 1; round <= rounds; round++)
        {
            if (which != "node") rows.Add(await RunRowAsync("tavren", round, () => ServiceProcess.StartAsync(["--echo"], "http"), clients, rate, seconds));
            if (peer is not null)
                rows.Add(await RunRowAsync("node socket.io " + PeerVersion, round, () => ServiceProcess.StartProgramAsync("node", [Path.Combine(peer, "server.js")], "", "http"), clients, rate, seconds));
        }

        Console.WriteLine();
        Console.WriteLine("| server | round | sent | received | errors | server CPU | p50 ms | p99 ms | max ms | server peak memory |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Server} | {r.Round} | {r.Sent} | {r.Received} | {r.Errors} | {r.Cpu:F1} % | {r.P50:F2} | {r.P99:F2} | {r.Max:F2} | {r.PeakMiB:F1} MiB |"));
        var ours = rows.Where(r => r.Server == "tavren").ToList();
        var theirs = rows.Where(r => r.Server != "tavren").ToList();
        if (ours.Count > 0 && theirs.Count > 0)
        {
            var cpu = ours.Zip(theirs, (a, b) => a.Cpu / b.Cpu).ToArray();
            var p99 = ours.Zip(theirs, (a, b) => a.P99 / b.P99).ToArray();
            var memory = ours.Zip(theirs, (a, b) => a.PeakMiB / b.PeakMiB).ToArray();
            string Rounds(double[] xs) => string.Join(" ", xs.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio to the official server (round by round): CPU {Rounds(cpu)}x, p99 {Rounds(p99)}x, peak memory {Rounds(memory)}x; median CPU {LoadRun.Median(cpu):F2}x, p99 {LoadRun.Median(p99):F2}x, peak memory {LoadRun.Median(memory):F2}x"));
        }
        return 0;
    }

    private static async Task<Row> RunRowAsync(string name, int round, Func<Task<ServiceProcess>> start, int clients, double rate, int seconds)
    {
        await using var server = await start();
        var f = await LoadRun.RunDriverAsync(server,
        [
            EchoDriver.Command, "--url", server.BaseUrl,
            "--clients", $"{clients}", "--rate", rate.ToString(CultureInfo.InvariantCulture), "--warmup", "3", "--seconds", $"{seconds}",
        ]);
        var row = new Row(name, round, f.ServiceCpu, f["p50"], f["p99"], f["max"], (long)f["sent"], (long)f["received"], (int)f["errors"], server.PeakMiB);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}, round {round}: CPU {row.Cpu:F1} %, p50 {row.P50:F2} ms, p99 {row.P99:F2} ms, peak memory {row.PeakMiB:F1} MiB"));
        return row;
    }

    /// <summary>The folder holding the peer's server.js and its node_modules; null (said why) when it cannot be had.</summary>
    private static async Task<string?> InstallPeerAsync()
    {
        string cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } x ? x
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        string folder = Path.Combine(cache, "tavren-bench", "socketio-" + PeerVersion);
        string source = Path.Combine(AppContext.BaseDirectory, "echo-node");
        Directory.CreateDirectory(folder);
        foreach (var file in new[] { "server.js", "package.json" }) File.Copy(Path.Combine(source, file), Path.Combine(folder, file), overwrite: true);
        if (File.Exists(Path.Combine(folder, "node_modules", "socket.io", "package.json"))) return folder;
        Console.WriteLine($"installing the official Node socket.io {PeerVersion} server into {folder} (npm) ...");
        try
        {
            var psi = new ProcessStartInfo("npm", ["install", "--no-audit", "--no-fund", "--omit=dev"]) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var npm = Process.Start(psi)!;
            var errors = npm.StandardError.ReadToEndAsync();
            _ = await npm.StandardOutput.ReadToEndAsync();
            await npm.WaitForExitAsync();
            if (npm.ExitCode == 0 && File.Exists(Path.Combine(folder, "node_modules", "socket.io", "package.json"))) return folder;
            Console.WriteLine($"the official Node socket.io server could not be installed (npm exit {npm.ExitCode}): {(await errors).Trim()}; measuring this service alone");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.WriteLine($"the official Node socket.io server cannot be installed: npm did not start ({ex.Message}); measuring this service alone");
        }
        return null;
    }
}
