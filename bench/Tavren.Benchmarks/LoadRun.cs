using System.Diagnostics;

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

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
