using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tavren.Engine;
using Tavren.Engine.Desktop;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.Benchmarks;

/// <summary>
/// One whole drawn frame of the client's real scenes, built as the App builds them (the web
/// stack's scenes in Mongolian, the tables as "--demo-table" shows them: the Big2 table on the own
/// turn, the Muushig table with a deal in play), against the baseline: the same frame of the same
/// window with nothing drawn but the canvas cleared, copied into the window and swapped. The Ratio
/// column is each scene's frame to that, the Drawing column what the scene adds to it (the means'
/// difference). Every frame draws the whole canvas (the window's loop
/// redraws only what changed; this is the cost of a frame that changes everything).
/// Needs a display; on a machine without one:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tavren.Benchmarks -- --filter '*DesktopDraw*'</c>
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DrawingConfig))]
public class DesktopDrawBenchmark
{
    private DesktopHost? m_host;
    private string? m_prefs;
    private ServiceProcess? m_service;

    [GlobalSetup(Target = nameof(BlitAndSwap))]
    public void SetupEmpty() => Show(Big2TableScene.NAME);

    [GlobalSetup(Target = nameof(SignInScene))]
    public void SetupSignIn() => Show(ClientScenes.LOGIN);

    [GlobalSetup(Target = nameof(Big2Table))]
    public void SetupBig2() => Show(Big2TableScene.NAME);

    [GlobalSetup(Target = nameof(MuushigTable))]
    public void SetupMuushig() => Show(MuushigTableScene.NAME);

    /// <summary>The scenes measured, by name, with what the App shows in each.</summary>
    private static readonly (string Scene, string Shows)[] s_scenes =
    [
        (ClientScenes.LOGIN, "sign-in screen"),
        (Big2TableScene.NAME, "Big2 table, own turn"),
        (MuushigTableScene.NAME, "Muushig table, deal in play"),
    ];

    /// <summary>
    /// Loads <paramref name="scene"/> the App's way (the window opened first, and for the sign-in
    /// the service started), then runs two seconds of frames, each drawn, so the opening
    /// animations are over and every picture and glyph is made; checks it shows what it should.
    /// </summary>
    private void Show(string scene)
    {
        if (m_host is null)
        {
            m_prefs = Path.Combine(Path.GetTempPath(), "tavren-draw-bench-" + Guid.NewGuid().ToString("N"));
            PlayerPrefs.Folder = m_prefs; // no stored sign-in: the form, not the lobby
            m_host = new DesktopHost(new DesktopOptions { Sound = false, TargetFps = 0 });
            Localization.SetLanguage(Localization.MONGOLIAN);
            ClientScenes.Register(ClientStack.Web);
            Big2DemoTable.Install();
            MusDemoTable.Install(MusDemoTable.PLAY);
        }
        if (scene == ClientScenes.LOGIN && m_service is null)
        {
            // The sign-in screen asks the service at once, as the App's does its embedded one;
            // here it runs in a process of its own, so its threads are not what is measured.
            m_service = ServiceProcess.StartAsync([], "http").GetAwaiter().GetResult();
            WebSettings.DomainUrl = m_service.BaseUrl + "/api/domain";
            WebSettings.DefaultBaseUrl = m_service.BaseUrl + "/api/";
            WebSettings.DevServerUrl = WebSettings.DefaultBaseUrl;
        }
        SceneManager.LoadSceneNow(scene);
        for (int i = 0; i < 120; i++)
        {
            m_host.Frame(1 / 60f);
            m_host.DrawOnly(drawTree: true);
        }
        bool showing = scene switch
        {
            ClientScenes.LOGIN => WebLobbyScene.Current?.Login is { } login && login.GameObject.ActiveInHierarchy,
            Big2TableScene.NAME => Big2Client.Instance is { seats.Length: 4 } big2
                && big2.seats[0].handCards.Count(c => c.GameObject.ActiveSelf) == Big2DemoTable.Hand.Length,
            _ => MusClient.Instance is { seats.Length: > 0 },
        };
        if (!showing) throw new InvalidOperationException($"\"{scene}\" does not show what it should");
    }

    public const string PairsCommand = "draw-pairs";

    /// <summary>
    /// The same figures in one process and one window, for a machine whose load drifts (each
    /// BenchmarkDotNet case runs in a process of its own, minutes apart): per scene, blocks of
    /// frames drawn whole and blocks of blit and swap alone, alternated A B B A round by round;
    /// prints the medians, the drawing cost (frame less blit and swap) and the ratio, with the
    /// spread of the rounds. <c>xvfb-run -a dotnet Tavren.Benchmarks.dll draw-pairs [--rounds 30] [--frames 20]</c>
    /// </summary>
    public static int RunPairs(string[] args)
    {
        int rounds = 30, frames = 20;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--rounds" => int.TryParse(v, CultureInfo.InvariantCulture, out rounds) && rounds > 0,
                "--frames" => int.TryParse(v, CultureInfo.InvariantCulture, out frames) && frames > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: {PairsCommand} [--rounds N] [--frames F]");
                return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine($"{PairsCommand}: no DISPLAY; run under xvfb-run -a");
            return 3;
        }

        var bench = new DesktopDrawBenchmark();
        try
        {
            // Every scene drawn a while first, so no figure is that of code the JIT has not finished with.
            foreach (var (scene, _) in s_scenes)
            {
                bench.Show(scene);
                bench.TimeFrames(200, drawTree: true);
                bench.TimeFrames(200, drawTree: false);
            }
            Console.WriteLine($"whole frames drawn against the blit and swap alone: {rounds} rounds of {frames} frames each, one window");
            Console.WriteLine();
            Console.WriteLine("| scene | frame ms | blit and swap ms | drawing ms | ratio | ratio of the rounds (10th-90th percentile) |");
            Console.WriteLine("|---|---:|---:|---:|---:|---|");
            foreach (var (scene, shows) in s_scenes)
            {
                bench.Show(scene);
                var drawn = new double[rounds];
                var blit = new double[rounds];
                for (int r = 0; r < rounds; r++)
                {
                    bool drawnFirst = r % 2 == 0;
                    double first = bench.TimeFrames(frames, drawnFirst), second = bench.TimeFrames(frames, !drawnFirst);
                    (drawn[r], blit[r]) = drawnFirst ? (first, second) : (second, first);
                }
                var ratios = drawn.Zip(blit, (d, b) => d / b).Order().ToArray();
                var costs = drawn.Zip(blit, (d, b) => d - b).ToArray();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {shows} | {LoadRun.Median(drawn):F3} | {LoadRun.Median(blit):F3} | {LoadRun.Median(costs):F3} | {LoadRun.Median(ratios):F2}x | {LoadRun.Percentile(ratios, 0.1):F2}x-{LoadRun.Percentile(ratios, 0.9):F2}x |"));
            }
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>Milliseconds a frame over <paramref name="frames"/> frames, drawn whole or the blit and swap alone.</summary>
    private double TimeFrames(int frames, bool drawTree)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) m_host!.DrawOnly(drawTree);
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (m_prefs is not null && Directory.Exists(m_prefs)) Directory.Delete(m_prefs, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BlitAndSwap() => m_host!.DrawOnly(drawTree: false);

    [Benchmark]
    public void SignInScene() => m_host!.DrawOnly(drawTree: true);

    [Benchmark]
    public void Big2Table() => m_host!.DrawOnly(drawTree: true);

    [Benchmark]
    public void MuushigTable() => m_host!.DrawOnly(drawTree: true);

    private sealed class DrawingConfig : ManualConfig
    {
        public DrawingConfig() => AddColumn(new DrawingColumn());
    }

    /// <summary>A frame's mean less the baseline's: the cost of drawing the scene itself.</summary>
    private sealed class DrawingColumn : BaselineCustomColumn
    {
        public override string Id => nameof(DrawingColumn);

        public override string ColumnName => "Drawing";

        public override string Legend => "Mean of the frame less the mean of the blit and swap alone";

        public override ColumnCategory Category => ColumnCategory.Custom;

        public override int PriorityInCategory => 0;

        public override bool IsNumeric => true;

        public override UnitType UnitType => UnitType.Time;

        public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, Statistics baseline,
            IReadOnlyDictionary<string, Metric> baselineMetrics, Statistics current, IReadOnlyDictionary<string, Metric> currentMetrics, bool isBaseline) =>
            isBaseline ? "-" : ((current.Mean - baseline.Mean) / 1e6).ToString("F3", CultureInfo.InvariantCulture) + " ms";
    }
}
