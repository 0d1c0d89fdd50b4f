using System.Diagnostics;
using System.Globalization;

namespace Tavren.Benchmarks;

/// <summary>What the load runs share: their options, the measured window and the percentiles.</summary>
internal static class LoadRun
{
    /// <summary>How long a driver waits after its counted window for the answers to the moves sent in it.</summary>
    public static readonly TimeSpan AnswerGrace = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The line that says what became of the moves sent: sent, answered, and when some were
    /// refused or went unanswered, how many and that the figures leave them out.
    /// </summary>
    public static string MovesLine(string row, int sent, int answered, int refused, int unanswered) =>
        string.Create(CultureInfo.InvariantCulture, $"{row}: {sent} moves sent, {answered} answered")
        + (refused > 0 || unanswered > 0
            ? string.Create(CultureInfo.InvariantCulture, $"; NOT ALL ANSWERED: {refused} refused, {unanswered} unanswered (the latencies are of the answered ones only)")
            : ", none refused or unanswered");

    /// <summary>What a driver process reported, and the CPU the service and the driver spent over its counted window.</summary>
    public sealed record DriverResult(IReadOnlyDictionary<string, double> Figures, double Wall, double ServiceCpu, double DriverCpu)
    {
        public double this[string name] => Figures[name];
    }

    /// <summary>
    /// Runs this program as a driver process with <paramref name="args"/> (its command first),
    /// writes <paramref name="input"/> to it, and times the window between its "measuring" and
    /// "measured" lines: the wall time and the CPU of the service and of the driver over it, each
    /// in percent of one core; the figures are those of its "result NAME=VALUE ..." line.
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
        double wall = 0, cpu = 0, driverCpu = 0;
        while (await driver.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line == "measuring")
            {
                cpu0 = service.CpuTime;
                driver.Refresh();
                driverCpu0 = driver.TotalProcessorTime;
                wall0 = Stopwatch.GetTimestamp();
            }
            else if (line == "measured" || (line.StartsWith("result ", StringComparison.Ordinal) && wall == 0))
            {
                // a driver that reports at once ends its window with its result
                wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
                cpu = 100 * (service.CpuTime - cpu0).TotalSeconds / wall;
                driver.Refresh();
                driverCpu = 100 * (driver.TotalProcessorTime - driverCpu0).TotalSeconds / wall;
            }

            if (line.StartsWith("result ", StringComparison.Ordinal))
            {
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
