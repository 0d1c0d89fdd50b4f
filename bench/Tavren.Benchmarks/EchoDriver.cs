using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;

namespace Tavren.Benchmarks;

/// <summary>
/// The clients of the echo load run, in a process of their own (so the server is measured, not a
/// client library beside it): N raw WebSocket clients speak Engine.IO 4 / Socket.IO 5 to "/echo",
/// and each sends "ping" at a fixed rate, whatever the replies do (open loop), its phase spread
/// over the period. Each "ping" carries the send time; the "pong" gives the round trip.
///
/// Prints "ready" when every client is connected, "measuring" when the counted window opens,
/// then "result sent=S received=R errors=E p50=MS p99=MS max=MS" and exits.
///
/// dotnet Tavren.Benchmarks.dll echo-driver --url http://127.0.0.1:PORT --clients N --rate R --warmup S --seconds S
/// </summary>
internal static class EchoDriver
{
    public const string Command = "echo-driver";

    /// <summary>About the size of a game event: the send time and a short text.</summary>
    private const string Filler = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    public static async Task<int> RunAsync(string[] args)
    {
        string url = "";
        int clients = 400, warmup = 3, seconds = 20;
        double rate = 10;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--url": url = v; break;
                case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--rate": rate = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"{Command}: unknown option {args[i]}"); return 2;
            }
        }
        var uri = SocketIoSocket.EndpointOf(url);
        var all = new Client[clients];
        using var stop = new CancellationTokenSource();
        // Connect in small batches: a burst of thousands of handshakes is not what is measured.
        for (int i = 0; i < clients; i += 50)
            await Task.WhenAll(Enumerable.Range(i, Math.Min(50, clients - i)).Select(k => (all[k] = new Client()).ConnectAsync(uri, stop.Token)));
        Console.WriteLine("ready");

        var period = TimeSpan.FromSeconds(1 / rate);
        long start = Stopwatch.GetTimestamp();
        var loops = all.Select((c, k) => c.RunAsync(start, period, (double)k / clients, stop.Token)).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(warmup));
        foreach (var c in all) c.Measuring = true;
        Console.WriteLine("measuring");
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        foreach (var c in all) c.Measuring = false;
        long sent = all.Sum(c => c.Sent), received = all.Sum(c => c.Received);
        int errors = all.Count(c => c.Failed);
        var samples = all.SelectMany(c => c.Latencies).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result sent={sent} received={received} errors={errors} p50={LoadRun.Percentile(samples, 0.5):F3} p99={LoadRun.Percentile(samples, 0.99):F3} max={(samples.Length > 0 ? samples[^1] : 0):F3}"));
        await stop.CancelAsync();
        try { await Task.WhenAll(loops); } catch (OperationCanceledException) { }
        foreach (var c in all) c.Socket.Abort();
        return 0;
    }

    private sealed class Client
    {
        public SocketIoSocket Socket { get; } = new(4096);

        public volatile bool Measuring;

        public long Sent;

        public long Received;

        public bool Failed;

        public List<double> Latencies { get; } = [];

        public async Task ConnectAsync(Uri uri, CancellationToken ct)
        {
            await Socket.ConnectAsync(uri, "/echo", ct);
        }

        public async Task RunAsync(long start, TimeSpan period, double phase, CancellationToken ct)
        {
            var receive = ReceiveLoopAsync(ct);
            long step = (long)(period.TotalSeconds * Stopwatch.Frequency);
            long next = start + (long)(phase * step);
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    long wait = next - Stopwatch.GetTimestamp();
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), ct);
                    // The send time is the schedule's, not the moment this loop got round to it:
                    // a late sender counts against the latency instead of hiding it.
                    bool counted = Measuring;
                    await SendAsync(string.Create(CultureInfo.InvariantCulture, $"42/echo,[\"ping\",{next},{(counted ? 1 : 0)},\"{Filler}\"]"), ct);
                    if (counted) Sent++;
                    next += step;
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
            {
                if (!ct.IsCancellationRequested) Failed = true;
            }
            try { await receive; } catch (Exception ex) when (ex is OperationCanceledException or WebSocketException) { }
        }

        private async Task ReceiveLoopAsync(CancellationToken ct)
        {
            while (!ct.IsCancellationRequested)
            {
                string text = await ReceiveTextAsync(ct);
                long now = Stopwatch.GetTimestamp();
                if (text == "2")
                {
                    await SendAsync("3", ct);
                    continue;
                }
                const string Pong = "42/echo,[\"pong\",";
                if (!text.StartsWith(Pong, StringComparison.Ordinal)) continue;
                var rest = text.AsSpan(Pong.Length);
                int comma = rest.IndexOf(',');
                if (comma < 0 || !long.TryParse(rest[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out long sentAt)) continue;
                if (rest[comma + 1] != '1') continue; // sent before the counted window
                Received++;
                lock (Latencies) Latencies.Add((now - sentAt) * 1000.0 / Stopwatch.Frequency);
            }
        }

        private Task SendAsync(string text, CancellationToken ct) => Socket.SendTextAsync(text, ct);

        private Task<string> ReceiveTextAsync(CancellationToken ct) => Socket.ReceiveTextAsync(ct);
    }
}
