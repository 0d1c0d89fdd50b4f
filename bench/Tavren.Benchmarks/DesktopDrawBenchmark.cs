using BenchmarkDotNet.Attributes;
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
/// column is each scene's frame to that. Every frame draws the whole canvas (the window's loop
/// redraws only what changed; this is the cost of a frame that changes everything).
/// Needs a display; on a machine without one:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tavren.Benchmarks -- --filter '*DesktopDraw*'</c>
/// </summary>
[MemoryDiagnoser]
public class DesktopDrawBenchmark
{
    private DesktopHost? m_host;
    private string? m_prefs;
    private ServiceProcess? m_service;

    [GlobalSetup(Target = nameof(BlitAndSwap))]
    public void SetupEmpty() => Open(Big2TableScene.NAME);

    [GlobalSetup(Target = nameof(SignInScene))]
    public void SetupSignIn()
    {
        // The sign-in screen asks the service at once, as the App's does its embedded one; here it
        // runs in a process of its own, so its threads are not what is measured.
        m_service = ServiceProcess.StartAsync([], "http").GetAwaiter().GetResult();
        WebSettings.DomainUrl = m_service.BaseUrl + "/api/domain";
        WebSettings.DefaultBaseUrl = m_service.BaseUrl + "/api/";
        WebSettings.DevServerUrl = WebSettings.DefaultBaseUrl;
        Open(ClientScenes.LOGIN);
        if (WebLobbyScene.Current?.Login is not { } login || !login.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException("the sign-in form is not showing");
    }

    [GlobalSetup(Target = nameof(Big2Table))]
    public void SetupBig2()
    {
        Open(Big2TableScene.NAME);
        if (Big2Client.Instance is not { seats.Length: 4 } big2 || big2.seats[0].handCards.Count(c => c.GameObject.ActiveSelf) != Big2DemoTable.Hand.Length)
            throw new InvalidOperationException("the Big2 table is not dealt");
    }

    [GlobalSetup(Target = nameof(MuushigTable))]
    public void SetupMuushig()
    {
        Open(MuushigTableScene.NAME);
        if (MusClient.Instance is not { seats.Length: > 0 })
            throw new InvalidOperationException("the Muushig table is not seated");
    }

    /// <summary>
    /// Opens the window and loads <paramref name="scene"/> the App's way, then runs two seconds of
    /// frames, each drawn, so the opening animations are over and every picture and glyph is made.
    /// </summary>
    private void Open(string scene)
    {
        m_prefs = Path.Combine(Path.GetTempPath(), "tavren-draw-bench-" + Guid.NewGuid().ToString("N"));
        PlayerPrefs.Folder = m_prefs; // no stored sign-in: the form, not the lobby
        m_host = new DesktopHost(new DesktopOptions { Sound = false, TargetFps = 0 });
        Localization.SetLanguage(Localization.MONGOLIAN);
        ClientScenes.Register(ClientStack.Web);
        Big2DemoTable.Install();
        MusDemoTable.Install(MusDemoTable.PLAY);
        SceneManager.LoadSceneNow(scene);
        for (int i = 0; i < 120; i++)
        {
            m_host.Frame(1 / 60f);
            m_host.DrawOnly(drawTree: true);
        }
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
}
