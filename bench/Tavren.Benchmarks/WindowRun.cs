using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tavren.Benchmarks;

/// <summary>
/// Whole-process figures of the App beside the minimal Raylib-cs program (bench/Tavren.MinimalWindow),
/// both published as a player installs them (ReadyToRun), run in turn, A B A B, on the same display
/// (run under xvfb-run -a):
/// "startup": the time from start to the first frame drawn and saved (the sign-in screen, the
/// embedded service running) and the peak memory; "idle": the CPU time of 600 frames (10 s at
/// 60 fps) of a table where only the turn timer moves, against the minimal program drawing its 600
/// frames, and the CPU per second of sitting idle (read from the running process between 3 s and
/// 9 s after its start); "animate": the CPU time and peak memory of the first 120 frames of a
/// table while it opens and a deal goes round (every frame moves something), against the minimal
/// program drawing 120 frames.
/// Prints each pair, the medians and the ratio to the baseline.
///
/// dotnet run -c Release --project bench/Tavren.Benchmarks -- startup|idle|animate [--runs 5] [--app PATH]
/// ("--app": another build of the App, e.g. an older one or the plain build in src/Tavren.App/bin, in
/// place of the published one)
/// </summary>
internal static class WindowRun
{
    public static readonly string[] Commands = ["startup", "idle", "animate"];

    /// <summary>
    /// One run; <see cref="SteadyCpu"/>: CPU seconds per second between <see cref="s_steadyFrom"/>
    /// and <see cref="s_steadyTo"/> after the start (past the start-up, the first frames and a table's
    /// opening fade), null when the run ended before.
    /// </summary>
    private sealed record Sample(double Wall, double Cpu, double PeakMiB, double? SteadyCpu);

    private static readonly TimeSpan s_steadyFrom = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan s_steadyTo = TimeSpan.FromSeconds(9);

    private static string Steady(Sample s) => s.SteadyCpu is { } c ? string.Create(CultureInfo.InvariantCulture, $", {c:F3} s CPU per idle second") : "";

    public static int Run(string[] args)
    {
        string command = args[0];
        int runs = 5;
        string? appOption = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--runs" && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
            else if (args[i] == "--app" && v is { Length: > 0 }) appOption = Path.GetFullPath(v);
            else
            {
                Console.Error.WriteLine("usage: startup|idle|animate [--runs N] [--app PATH-OF-ANOTHER-BUILD]");
                return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine($"{command}: no DISPLAY; run under xvfb-run -a");
            return 3;
        }

        // Both as a player installs them: published (ReadyToRun for this platform, see the README),
        // each with the same command into a folder beside this program.
        string config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string published = Path.Combine(AppContext.BaseDirectory, "published");
        string? app = appOption ?? Publish(Path.Combine(root, "src", "Tavren.App"), config, Path.Combine(published, "app"), "Tavren");
        string? minimal = Publish(Path.Combine(root, "bench", "Tavren.MinimalWindow"), config, Path.Combine(published, "minimal"), "Tavren.MinimalWindow");
        if (app is null || minimal is null)
        {
            return 3;
        }

        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"{command}: {app} does not exist");
            return 3;
        }

        string home = Path.Combine(Path.GetTempPath(), "tavren-window-run-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(home, "frame.png");
        Directory.CreateDirectory(home);
        string frames = command switch { "idle" => "600", "animate" => "120", _ => "1" };
        string[] appArgs = command switch
        {
            "idle" => ["--scene", "Game", "--demo-table", "--mute", "--screenshot", shot, "--frames", frames],
            // the table's opening and a deal going round: every frame changes most of the canvas
            "animate" => ["--scene", "Game", "--demo-table", "deal", "--mute", "--screenshot", shot, "--frames", frames],
            _ => ["--mute", "--screenshot", shot, "--frames", frames],
        };
        try
        {
            Console.WriteLine($"{command}: the App ({string.Join(' ', appArgs)}) against the minimal Raylib-cs program ({frames} frame(s)), {runs} pairs after one warm-up pair, {Environment.ProcessorCount} cores");
            var ours = new List<Sample>();
            var base_ = new List<Sample>();
            for (int i = 0; i <= runs; i++)
            {
                var a = Measure(app, appArgs, home);
                var b = Measure(minimal, [shot, frames], home);
                if (i == 0) continue;
                ours.Add(a);
                base_.Add(b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pair {i}: App {a.Wall:F3} s, {a.Cpu:F2} s CPU, {a.PeakMiB:F0} MiB{Steady(a)} | minimal {b.Wall:F3} s, {b.Cpu:F2} s CPU, {b.PeakMiB:F0} MiB{Steady(b)}"));
            }

            double Med(IEnumerable<double> xs)
            {
                var s = xs.Order().ToArray();
                return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
            }

            string Ratios(Func<Sample, double> f) => string.Join(" ", ours.Zip(base_, (a, b) => (f(a) / f(b)).ToString("F2", CultureInfo.InvariantCulture)));
            Console.WriteLine();
            Console.WriteLine("| figure | App (median) | minimal (median) | ratio (median of pairs) | pairs |");
            Console.WriteLine("|---|---:|---:|---:|---|");
            foreach (var (name, f, unit) in new (string, Func<Sample, double>, string)[] { ("wall", s => s.Wall, "s"), ("CPU", s => s.Cpu, "s"), ("peak memory", s => s.PeakMiB, "MiB") })
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {Med(ours.Select(f)):F2} {unit} | {Med(base_.Select(f)):F2} {unit} | {Med(ours.Zip(base_, (a, b) => f(a) / f(b))):F2}x | {Ratios(f)} |"));
            }

            if (ours.Concat(base_).All(x => x.SteadyCpu is not null))
            {
                var ratios = ours.Zip(base_, (a, b) => a.SteadyCpu!.Value / b.SteadyCpu!.Value).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| CPU per idle second ({s_steadyFrom.TotalSeconds:F0} s to {s_steadyTo.TotalSeconds:F0} s after start) | {Med(ours.Select(x => x.SteadyCpu!.Value)):F3} s | {Med(base_.Select(x => x.SteadyCpu!.Value)):F3} s | {Med(ratios):F2}x | {string.Join(" ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))} |"));
            }

            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>"dotnet publish" of one project into <paramref name="output"/>; the executable's path, or null (said why) when it failed.</summary>
    private static string? Publish(string project, string config, string output, string exeName)
    {
        Console.WriteLine($"publishing {Path.GetFileName(project)} ({config}) into {output}");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", project, "-c", config, "-o", output, "-nologo", "-v", "quiet" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"dotnet publish {project} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
            return null;
        }

        return Path.Combine(output, exeName);
    }

    /// <summary>One run: wall time to exit, CPU time (from the kernel's account of reaped children) and peak resident memory (polled).</summary>
    private static Sample Measure(string exe, string[] args, string home)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        // a private home: the App's service data and preferences start fresh in the same place each run
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        double cpu0 = ChildrenCpuSeconds();
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var drainOut = p.StandardOutput.ReadToEndAsync();
        var drainErr = p.StandardError.ReadToEndAsync();
        long peakKb = 0;
        string status = $"/proc/{p.Id}/status";
        string stat = $"/proc/{p.Id}/stat";
        (TimeSpan At, double Cpu)? from = null, to = null;
        while (!p.WaitForExit(5))
        {
            peakKb = Math.Max(peakKb, ReadPeakKb(status));
            TimeSpan now = wall.Elapsed;
            if (from is null && now >= s_steadyFrom && ReadCpuSeconds(stat) is double c0) from = (now, c0);
            else if (from is not null && to is null && now >= s_steadyTo && ReadCpuSeconds(stat) is double c1) to = (now, c1);
        }
        double seconds = wall.Elapsed.TotalSeconds;
        drainOut.Wait();
        drainErr.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} exited {p.ExitCode}: {drainErr.Result.Trim()}");
        double? steady = from is { } f && to is { } t ? (t.Cpu - f.Cpu) / (t.At - f.At).TotalSeconds : null;
        return new Sample(seconds, ChildrenCpuSeconds() - cpu0, peakKb / 1024.0, steady);
    }

    /// <summary>The CPU seconds (user and system, all threads) a running process has used so far, from /proc/PID/stat.</summary>
    private static double? ReadCpuSeconds(string stat)
    {
        try
        {
            string text = File.ReadAllText(stat);
            // the fields after the command name, which is in brackets and may hold spaces: utime and stime are the 12th and 13th
            string[] fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            const double ticks = 100.0; // USER_HZ
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ticks;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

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

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NVCsw, NIvCsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private static double ChildrenCpuSeconds()
    {
        const int Children = -1;
        getrusage(Children, out RUsage u);
        return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
    }
}
