/*
 * Chooses what one run of the benchmark executable does from its first argument: a known command
 * word hands the whole array to its class, whose result becomes the exit code, and anything else
 * goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Tavren.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // The length test keeps an empty command line from being indexed; the command word stays
        // in the array, so option parsers such as Poker13Load's start at index 1.
        if (args.Length > 0 && args[0] == BotDuel.Command) return BotDuel.Run(args);
        // Blocks until the run ends; GetResult rethrows a failure unwrapped, not inside an
        // AggregateException.
        if (args.Length > 0 && args[0] == GameLoad.Command) return GameLoad.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == ClusterLoad.Command) return ClusterLoad.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == Poker13Load.Command) return Poker13Load.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == EchoLoad.Command) return EchoLoad.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == Poker13Driver.Command) return Poker13Driver.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == GameDriver.Command) return GameDriver.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == EchoDriver.Command) return EchoDriver.RunAsync(args).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == DesktopDrawBenchmark.PairsCommand) return DesktopDrawBenchmark.RunPairs(args);
        // One class serves three words here and reads args[0] again to tell them apart.
        if (args.Length > 0 && WindowRun.Commands.Contains(args[0])) return WindowRun.Run(args);
        if (args.Length > 0 && args[0] == HostileMemory.Command) return HostileMemory.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
