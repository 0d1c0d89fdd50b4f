using Tavren.Engine;
using Tavren.LocalService;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App;

/// <summary>The outcome of an autoplay run.</summary>
internal sealed record AutoplayResult(int Games, int Won, int Lost, string Balance, string? Failure)
{
    public string Summary(string game) => $"autoplay {game}: games={Games} won={Won} lost={Lost} balance={Balance}";
}

/// <summary>
/// Headless autoplay: the real scenes without a window, on the embedded service (or a given
/// one), played by <see cref="AutoplayDriver"/> until the wanted number of games is over.
/// </summary>
internal static class Autoplay
{
    /// <summary>Runs from the command line: prints one summary line and returns 0, or a message and 1.</summary>
    public static int Run(AppOptions options, AutoplaySettings settings, TextWriter output, TextWriter error)
    {
        if (!options.Headless)
        {
            error.WriteLine("Tavren: --autoplay runs without a window; add --headless");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), "tavren-autoplay-" + Guid.NewGuid().ToString("N"));
        LocalServiceHost? service = null;
        try
        {
            var server = settings.Server;
            if (server == null)
            {
                service = LocalServiceHost.StartAsync(new ServiceOptions
                {
                    HttpPort = 0,
                    DataDir = Path.Combine(work, "service"),
                }).GetAwaiter().GetResult();
                server = service.BaseUrl;
            }
            var result = Play(server, settings, Path.Combine(work, "prefs"));
            if (result.Failure != null)
            {
                error.WriteLine($"Tavren: autoplay stopped after {result.Games} of {settings.Games} games: {result.Failure}");
                return 1;
            }
            output.WriteLine(result.Summary(settings.Game));
            return 0;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            error.WriteLine("Tavren: autoplay could not start: " + e.Message);
            return 1;
        }
        finally
        {
            service?.StopAsync().GetAwaiter().GetResult();
            try { if (Directory.Exists(work)) Directory.Delete(work, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Plays on the service at <paramref name="server"/> in a fresh headless host, keeping the
    /// client's stored preferences in <paramref name="prefsFolder"/>.
    /// </summary>
    public static AutoplayResult Play(string server, AutoplaySettings settings, string prefsFolder)
    {
        var host = new HeadlessHost();
        // the client reports the application's version (also when a test process hosts it)
        Application.Version = typeof(Autoplay).Assembly.GetName().Version?.ToString(3) ?? Application.Version;
        PlayerPrefs.Folder = prefsFolder;
        WebSettings.DomainUrl = server + "/api/domain";
        WebSettings.DefaultBaseUrl = server + "/api/";
        ClientScenes.Register();
        SceneManager.LoadSceneNow(TavrenWeb.SceneLoader.LOGIN);
        var driver = AutoplayDriver.Create(settings);
        var finished = host.RunUntil(() => driver.Done || driver.Failure != null, settings.Timeout);
        var player = driver.Player;
        var failure = driver.Failure ?? (finished ? null : $"timed out after {settings.Timeout.TotalSeconds:0} s while {Stage(driver)}");
        var result = new AutoplayResult(player?.GamesPlayed ?? 0, player?.GamesWon ?? 0, player?.GamesLost ?? 0,
            driver.Done ? driver.Balance : player?.Balance ?? "", failure);
        SceneManager.LoadSceneNow(TavrenWeb.SceneLoader.LOGIN); // leaves the table: its socket closes
        return result;
    }

    private static string Stage(AutoplayDriver driver) =>
        SceneManager.ActiveSceneName == GameScene.NAME ? "playing at the table" : driver.Stage;
}
