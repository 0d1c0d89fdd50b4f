/*
 * Launches a given App executable as a child process, once in an honest game and once per hostile
 * mode, and tabulates its peak resident memory, its running time and how it ended. Run finds the
 * executable, then for each mode opens a Flood on its own loopback port, hands that port to the
 * App through its arguments and lets Measure watch the process. TcpModes and HttpModes only
 * prepare the bytes; Flood does the writing. Runs go one after another and share no state, as each
 * has its own server and home folder.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Molvane.Net;
using Tavren.Net.Message.Gateway;

namespace Tavren.Benchmarks;

/// <summary>
/// The App's peak memory against hostile servers, beside its peak in an honest run (the
/// baseline, measured in the same run: one Poker13 game by autoplay on the embedded service).
/// Each hostile mode is a server on loopback that the App's headless autoplay signs in to: TCP
/// gateways that write replies without end (small frames, frames near the largest size, size
/// fields no frame can have between valid frames), and discovery addresses that answer with a
/// reply without end or one that announces 300 MB. Every run is stopped past
/// <see cref="CeilingMiB"/> (so an App without bounds cannot take the machine) or after
/// <see cref="s_timeLimit"/>; the table shows the peak, how long the App ran and how it ended.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- hostile-memory [--app PATH]
/// ("--app": another build of the App; the plain build beside this program by default)
/// </summary>
internal static class HostileMemory
{
    public const string Command = "hostile-memory";

    private const long CeilingMiB = 1500;
    private static readonly TimeSpan s_timeLimit = TimeSpan.FromSeconds(60);

    private sealed record Result(string Mode, double PeakMiB, double Seconds, string Ending);

    /// <summary>
    /// Returns 2 for bad arguments, 3 when the executable is missing and 0 otherwise; how an App
    /// run ended shows up only in the table.
    /// </summary>
    public static int Run(string[] args)
    {
        // For a base of ".../bin/Release/net10.0/" this gives "Release". Without the trim,
        // GetDirectoryName would strip only the trailing slash and the result would be "net10.0".
        string config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        // Five steps up from bench/Tavren.Benchmarks/bin/Release/net10.0: Release, bin,
        // Tavren.Benchmarks, bench, then the root.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string app = Path.Combine(root, "src", "Tavren.App", "bin", config, "net10.0", "Tavren");
        for (int i = 1; i < args.Length; i += 2)
        {
            if (args[i] == "--app" && i + 1 < args.Length) app = Path.GetFullPath(args[i + 1]);
            else
            {
                Console.Error.WriteLine($"usage: {Command} [--app PATH]");
                return 2;
            }
        }
        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"{Command}: {app} does not exist (build src/Tavren.App in {config} first)");
            return 3;
        }

        Console.WriteLine($"{Command}: {app}, stopped past {CeilingMiB} MiB or after {s_timeLimit.TotalSeconds:F0} s, {Environment.ProcessorCount} cores");
        var results = new List<Result> { Measure(app, "baseline: one Poker13 game on the embedded service", ["--headless", "--autoplay", "poker13", "--games", "1"]) };
        foreach (var (mode, block) in TcpModes())
        {
            // The constructor is already listening when it returns, so the port is valid before
            // the App starts. The same block answers each write, whatever its index.
            using var server = new Flood(_ => block);
            results.Add(Measure(app, "TCP gateway: " + mode,
                ["--headless", "--autoplay", "poker13", "--games", "1", "--gateway", $"127.0.0.1:{server.Port}", "--user", "someone", "--password", "pw"]));
        }
        foreach (var (mode, answer) in HttpModes())
        {
            using var server = new Flood(answer);
            results.Add(Measure(app, "discovery: " + mode, ["--headless", "--autoplay", "big2", "--games", "1", "--server", $"http://127.0.0.1:{server.Port}/api/domain"]));
        }

        Console.WriteLine();
        Console.WriteLine("| server | App peak memory | seconds | how it ended |");
        Console.WriteLine("|---|---:|---:|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Mode} | {r.PeakMiB:F0} MiB | {r.Seconds:F1} | {r.Ending} |"));
        return 0;
    }

    /// <summary>
    /// Encodes the frames once into one block that the server resends as it stands; the index
    /// passed to make lets frames within a block differ.
    /// </summary>
    private static byte[] Frames(int count, Func<int, Molvane.Net.Message.NetMessage> make)
    {
        using var block = new MemoryStream();
        for (int i = 0; i < count; i++) block.Write(NetPeer.EncodeFrame(make(i)));
        return block.ToArray();
    }

    private static IEnumerable<(string, byte[])> TcpModes()
    {
        yield return ("small replies without end", Frames(256, i => new ResHistoryData { status = 1, reward = i, date = "2024-01-01" }));
        yield return ("replies near the largest frame without end", Frames(4, _ => new ResHistoryData { status = 1, reward = 1, date = new string('x', 30000) }));
        // The bad size, FB FF FF FF on the wire, leads the block, so the App meets it first and
        // then again after each 256 valid frames.
        var bad = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bad, -5);
        yield return ("negative sizes between valid replies", [.. bad, .. Frames(256, i => new ResTransactionData { type = 1, amount = i, bank = "b", date = "d" })]);
    }

    private static IEnumerable<(string, Func<int, byte[]>)> HttpModes()
    {
        // One complete HTTP chunk: the size line is hexadecimal, so 10000 means the 65,536 spaces
        // that follow. No zero-size chunk is ever sent, so the body has no end, and spaces are
        // valid JSON whitespace before a value.
        var endless = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
        yield return ("a reply without end", n => n == 0
            ? Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n")
            : endless);
        // 314,572,800 bytes are 4,800 of these 64 KiB blocks; index 0 carries the headers and
        // later indexes the body.
        var filler = new byte[64 * 1024];
        Array.Fill(filler, (byte)' ');
        yield return ("a reply that announces 300 MB", n => n == 0
            ? Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 314572800\r\n\r\n")
            : filler);
    }

    private static Result Measure(string exe, string mode, string[] args)
    {
        // A fresh home and XDG folders keep settings or data saved by one run, or by the user's
        // own App, out of the next.
        string home = Path.Combine(Path.GetTempPath(), "tavren-hostile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        var wall = Stopwatch.StartNew();
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the App runs; otherwise a full pipe would block it and
            // it would look like a run that hit the time limit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            long peakKb = 0;
            string? stopped = null;
            // The wait is both the exit test and the 20 ms polling interval. The kernel keeps the
            // high-water mark itself, so a spike between two polls still shows in the next
            // reading.
            while (!p.WaitForExit(20))
            {
                // Max keeps the earlier peak when a reading comes back as 0 because the process
                // has just gone.
                peakKb = Math.Max(peakKb, ReadPeakKb($"/proc/{p.Id}/status"));
                // Whole MiB are compared, so the stop comes at 1,501 MiB (1,537,024 kB). The
                // ceiling is tested first and names the ending when both limits are passed.
                if (peakKb / 1024 > CeilingMiB) stopped = $"stopped past {CeilingMiB} MiB";
                else if (wall.Elapsed > s_timeLimit) stopped = $"still running after {s_timeLimit.TotalSeconds:F0} s";
                if (stopped is null) continue;
                // Killing the whole tree also closes pipe ends inherited by child processes, which
                // the output reads below need in order to finish.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                break;
            }
            double seconds = wall.Elapsed.TotalSeconds;
            // The last line on stderr explains an exit, with stdout's last line used when stderr
            // is empty; a stopped run reports the stop reason instead.
            string said = (stderr.Result.Trim().Split('\n').LastOrDefault() ?? "").Trim();
            if (said.Length == 0) said = stdout.Result.Trim().Split('\n').LastOrDefault() ?? "";
            var result = new Result(mode, peakKb / 1024.0, seconds, stopped ?? $"exit {p.ExitCode}: {said}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.Mode}: {result.PeakMiB:F0} MiB, {result.Seconds:F1} s, {result.Ending}"));
            return result;
        }
        finally
        {
            // A folder that cannot be removed is left behind, since an IOException thrown from
            // here would replace the measured result.
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Reads the peak resident size from a Linux process status file: "VmHWM:   123456 kB" yields
    /// 123456. Gives 0 when the line is absent or reading fails with an IOException.
    /// </summary>
    private static long ReadPeakKb(string status)
    {
        try
        {
            foreach (string line in File.ReadLines(status))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>A server on loopback that reads what a connection sends first, then writes <c>answer(0)</c>, <c>answer(1)</c>, … until the connection ends.</summary>
    private sealed class Flood : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the constructor reads back after Start.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();
        /// <summary>
        /// Called with a write index that starts at 0 for each connection, possibly from several
        /// connections at once, so it must not depend on shared changing state.
        /// </summary>
        private readonly Func<int, byte[]> m_answer;

        public Flood(Func<int, byte[]> answer)
        {
            m_answer = answer;
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            _ = Task.Run(AcceptLoop);
        }

        public int Port { get; }

        /// <summary>
        /// Hands each connection to its own task, so an App that reconnects is served while older
        /// connections are still being written to.
        /// </summary>
        private async Task AcceptLoop()
        {
            while (!m_stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await m_listener.AcceptSocketAsync(m_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Serve(socket));
            }
        }

        private async Task Serve(Socket socket)
        {
            using var _ = socket;
            try
            {
                // an HTTP client speaks first; the TCP client's sign-in may come later or never
                var first = new byte[8192];
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(m_stop.Token))
                {
                    // After 300 ms of silence the wait is cancelled and writing starts anyway. The
                    // filter below swallows only that timeout; a cancellation from Dispose goes to
                    // the outer catch and ends the connection.
                    wait.CancelAfter(TimeSpan.FromMilliseconds(300));
                    try
                    {
                        await socket.ReceiveAsync(first, SocketFlags.None, wait.Token);
                    }
                    catch (OperationCanceledException) when (!m_stop.IsCancellationRequested)
                    {
                    }
                }
                // Only an exception leaves this loop: the client closing the connection or Dispose
                // cancelling. A client that stops reading holds the send back through TCP flow
                // control.
                for (int n = 0; ; n++) await socket.SendAsync(m_answer(n), SocketFlags.None, m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// Cancels first so pending accepts, receives and sends end. The tasks are not awaited, so
        /// one may still touch the disposed source, which is why the loops also catch
        /// ObjectDisposedException.
        /// </summary>
        public void Dispose()
        {
            m_stop.Cancel();
            m_listener.Stop();
            m_stop.Dispose();
        }
    }
}
