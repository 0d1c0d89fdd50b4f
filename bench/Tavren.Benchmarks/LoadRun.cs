using System.Diagnostics;
using System.Globalization;

namespace Tavren.Benchmarks;

/// <summary>What the load runs share: their options, the measured window and the percentiles.</summary>
internal static class LoadRun
{
    /// <summary>"--players N [--seconds S] [--think-ms T]" after the command; null (with the usage written) when they do not read.</summary>
    public static (int Players, int Seconds, int ThinkMs)? ParseArgs(string command, string[] args)
    {
        int players = 400, seconds = 20, thinkMs = 0;
        for (int i = 1; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--players" when int.TryParse(value, out int n) && n >= 4: players = n / 4 * 4; i++; break;
                case "--seconds" when int.TryParse(value, out int s) && s > 0: seconds = s; i++; break;
                case "--think-ms" when int.TryParse(value, out int t) && t >= 0: thinkMs = t; i++; break;
                default:
                    Console.Error.WriteLine($"usage: {command} --players N [--seconds S] [--think-ms T]");
                    return null;
            }
        }
        return (players, seconds, thinkMs);
    }

    /// <summary>
    /// Runs the measured window: <paramref name="measuring"/> is switched on, the run lasts
    /// <paramref name="seconds"/>, then off. Returns the wall time and the service's and this
    /// process's CPU over it, each in percent of one core.
    /// </summary>
    public static async Task<(double Wall, double ServiceCpu, double ClientCpu)> MeasureAsync(ServiceProcess service, int seconds, Action<bool> measuring)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(measuring);
        measuring(true);
        var cpu0 = service.CpuTime;
        var clientCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        measuring(false);
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double cpu = (service.CpuTime - cpu0).TotalSeconds;
        double clientCpu = (Process.GetCurrentProcess().TotalProcessorTime - clientCpu0).TotalSeconds;
        return (wallSeconds, 100 * cpu / wallSeconds, 100 * clientCpu / wallSeconds);
    }

    /// <summary>What a driver process reported, and the CPU the service and the driver spent over its counted window.</summary>
    public sealed record DriverResult(IReadOnlyDictionary<string, double> Figures, double Wall, double ServiceCpu, double DriverCpu)
    {
        public double this[string name] => Figures[name];
    }

    /// <summary>
    /// Runs this program as a driver process with <paramref name="args"/> (its command first),
    /// writes <paramref name="input"/> to it, and times the window between its "measuring" line
    /// and its "result NAME=VALUE ..." line: the wall time and the CPU of the service and of the
    /// driver over it, each in percent of one core.
    /// </summary>
    public static async Task<DriverResult> RunDriverAsync(ServiceProcess service, IEnumerable<string> args, string input = "")
    {
        ArgumentNullException.ThrowIfNull(service);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavren.Benchmarks.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var driver = Process.Start(psi) ?? throw new InvalidOperationException("the load driver did not start");
        await driver.StandardInput.WriteAsync(input + "\n");
        driver.StandardInput.Close();
        TimeSpan cpu0 = default, driverCpu0 = default;
        long wall0 = 0;
        while (await driver.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line == "measuring")
            {
                cpu0 = service.CpuTime;
                driver.Refresh();
                driverCpu0 = driver.TotalProcessorTime;
                wall0 = Stopwatch.GetTimestamp();
            }
            else if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
                double cpu = 100 * (service.CpuTime - cpu0).TotalSeconds / wall;
                driver.Refresh();
                double driverCpu = 100 * (driver.TotalProcessorTime - driverCpu0).TotalSeconds / wall;
                var figures = line.Split(' ').Skip(1).Select(p => p.Split('='))
                    .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
                await driver.WaitForExitAsync();
                return new DriverResult(figures, wall, cpu, driverCpu);
            }
        }
        await driver.WaitForExitAsync();
        throw new InvalidOperationException($"the load driver ended without a result (exit {driver.ExitCode})");
    }

    public static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
