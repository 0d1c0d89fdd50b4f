using System.Diagnostics;
using System.Globalization;
using Tavren.LocalService;

namespace Tavren.Benchmarks;

/// <summary>
/// The players of a game load run (<see cref="GameLoad"/>), in a process of their own so the
/// service is measured and not a client library beside it. Reads the seated players from its
/// input, one "NAME ROOM TOKEN" a line (tab separated) up to an empty line, connects each over a
/// raw WebSocket, sits the tables down (one after another over <c>--stagger-ms</c>, or all at
/// once with 0) and plays on each player's own clock (<see cref="LoadClient"/>): <c>--rate</c>
/// ticks a second, the players' phases spread over the period. The counted window lasts
/// <c>--seconds</c>, and longer until the moves answered in it reach <c>--min-moves</c>, at most
/// ten times as long.
///
/// Prints "measuring" when the counted window opens and "measured" when it closes, then, once
/// the moves sent in it have had <see cref="LoadRun.AnswerGrace"/> to be answered,
/// "result held=H games=G moves=ANSWERED sent=S refused=R unanswered=U late=L p50=MS p99=MS max=MS"
/// and exits.
///
/// dotnet Tavren.Benchmarks.dll game-driver --url http://127.0.0.1:PORT --game big2|mus --rate R --stagger-ms MS --warmup S --seconds S [--min-moves N]
/// </summary>
internal static class GameDriver
{
    public const string Command = "game-driver";

    /// <summary>The golden ratio's fraction: consecutive players' phases land far apart, seats of a table included.</summary>
    private const double PhaseStep = 0.6180339887498949;

    public static async Task<int> RunAsync(string[] args)
    {
        string url = "", game = Games.Big2;
        int warmup = 2, seconds = 20, staggerMs = 0, minMoves = 0;
        double rate = 10;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--url": url = v; break;
                case "--game": game = v; break;
                case "--rate": rate = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--stagger-ms": staggerMs = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--min-moves": minMoves = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"{Command}: unknown option {args[i]}"); return 2;
            }
        }

        var clients = new List<LoadClient>();
        while (Console.ReadLine() is { Length: > 0 } line)
        {
            string[] f = line.Split('\t');
            clients.Add(game == Games.Mus ? new MusLoadClient(f[0], f[1], f[2]) : new Big2LoadClient(f[0], f[1], f[2]));
        }

        var uri = SocketIoSocket.EndpointOf(url);
        using var stop = new CancellationTokenSource();
        // Connect in small batches: a burst of hundreds of handshakes is not what is measured.
        for (int i = 0; i < clients.Count; i += 50)
            await Task.WhenAll(clients.Skip(i).Take(50).Select(c => c.ConnectAsync(uri, stop.Token)));
        var receiving = clients.Select(c => c.ReceiveLoopAsync(stop.Token)).ToArray();
        var period = TimeSpan.FromSeconds(1 / rate);
        long start = Stopwatch.GetTimestamp();
        var clocks = clients.Select((c, k) => c.ClockAsync(start, period, k * PhaseStep % 1, stop.Token)).ToArray();

        var tables = clients.GroupBy(c => c.RoomId).ToList();
        var gap = TimeSpan.FromMilliseconds((double)staggerMs / tables.Count);
        foreach (var table in tables)
        {
            await Task.WhenAll(table.Select(c => c.JoinAsync(stop.Token)));
            if (staggerMs > 0) await Task.Delay(gap);
        }

        await Task.WhenAll(clients.Select(c => c.FirstDeal.Task)).WaitAsync(TimeSpan.FromSeconds(60));
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        foreach (var c in clients) c.Measuring = true;
        Console.WriteLine("measuring");
        var window = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        while (clients.Sum(c => c.Counted().Answered) < minMoves && window.Elapsed < TimeSpan.FromSeconds(10 * seconds))
        {
            await Task.Delay(TimeSpan.FromMilliseconds(200));
        }

        foreach (var c in clients) c.Measuring = false;
        Console.WriteLine("measured");
        // the last moves sent in the window are answered after it
        await Task.Delay(LoadRun.AnswerGrace);

        var counted = clients.Select(c => c.Counted()).ToList();
        double[] samples = counted.SelectMany(c => c.Latencies).Order().ToArray();
        int games = counted.Sum(c => c.Wins), late = counted.Sum(c => c.Late);
        int sent = counted.Sum(c => c.Sent), refused = counted.Sum(c => c.Refused);
        int held = clients.Count(c => c.Held);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result held={held} games={games} moves={samples.Length} sent={sent} refused={refused} unanswered={sent - samples.Length - refused} late={late} p50={LoadRun.Percentile(samples, 0.5):F3} p99={LoadRun.Percentile(samples, 0.99):F3} max={(samples.Length > 0 ? samples[^1] : 0):F3}"));
        await stop.CancelAsync();
        foreach (var c in clients) c.Abort();
        try
        {
            await Task.WhenAll(receiving.Concat(clocks));
        }
        catch (OperationCanceledException)
        {
            // the run is over
        }
        return 0;
    }
}
