using BenchmarkDotNet.Attributes;
using Tavren.Engine;
using Tavren.Engine.Desktop;

namespace Tavren.Benchmarks;

/// <summary>
/// One drawn frame of the demo table against an empty frame of the same window (the canvas
/// cleared and put on screen, nothing drawn on it). Needs a display; on a machine without one:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tavren.Benchmarks -- --filter '*DesktopDraw*'</c>
/// </summary>
[MemoryDiagnoser]
public class DesktopDrawBenchmark
{
    private DesktopHost? m_host;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new DesktopHost(new DesktopOptions { Sound = false, TargetFps = 0 });
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.Name);
        m_host.Frame(1 / 60f); // the chat log lays its rows out
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => m_host!.DrawOnly(drawTree: false);

    [Benchmark]
    public void DemoTable() => m_host!.DrawOnly(drawTree: true);
}
