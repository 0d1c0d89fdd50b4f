using Tavren.Engine;
using Tavren.Scenes;

namespace Tavren.App;

/// <summary>The outcome of an autoplay run.</summary>
internal sealed record AutoplayResult(int Games, int Won, int Lost, string Balance, string? Failure, bool Stopped = false)
{
    public string Summary(string game) => $"autoplay {game}: games={Games} won={Won} lost={Lost} balance={Balance}";
}

/// <summary>
/// Headless autoplay: the real scenes without a window, on the embedded service (or a given
/// one), played by <see cref="AutoplayDriver"/> until the wanted number of games is over.
/// </summary>
internal static class Autoplay
{
    /// <summary>
    /// Runs from the command line on the App's service (embedded, or --server): prints one
    /// summary line and returns 0, or a message and 1. The client's sign-in is kept in a
    /// folder of its own, so the player's stored sign-in is left alone.
    /// </summary>
    public static int Run(AppOptions options, AutoplaySettings settings, string[] configArgs, TextWriter output, TextWriter error)
    {
        if (!options.Headless)
        {
            error.WriteLine("Tavren: --autoplay runs without a window; add --headless");
            return 2;
        }
        var prefs = Path.Combine(Path.GetTempPath(), "tavren-autoplay-" + Guid.NewGuid().ToString("N"));
        EmbeddedService? service = null;
        try
        {
            try
            {
                var config = AppConfiguration.Build(configArgs);
                // the run speaks the language asked for, as the window does: its messages and the
                // servers' refusals it reports
                if (AppStartup.ChooseLanguage(options, config, out string languageError) is not string language)
                {
                    error.WriteLine("Tavren: " + languageError);
                    return 2;
                }
                Localization.SetLanguage(language);
                service = AppStartup.Prepare(options, config);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or ArgumentException)
            {
                error.WriteLine("Tavren: could not start the local service: " + e.Message);
                return 3;
            }
            var host = new HeadlessHost();
            PlayerPrefs.Folder = prefs;
            var result = Play(host, settings);
            if (result.Stopped)
            {
                // asked to quit (Ctrl+C, SIGTERM): ends as closing the window does, saying how far it got
                error.WriteLine($"Tavren: autoplay stopped after {result.Games} of {settings.Games} games: asked to quit");
                output.WriteLine(result.Summary(settings.Game));
                return Application.QuitCode;
            }
            if (result.Failure != null)
            {
                error.WriteLine($"Tavren: autoplay stopped after {result.Games} of {settings.Games} games: {result.Failure}");
                return 1;
            }
            output.WriteLine(result.Summary(settings.Game));
            return 0;
        }
        finally
        {
            service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { if (Directory.Exists(prefs)) Directory.Delete(prefs, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Plays in <paramref name="host"/> on the service the client is set up for (the web
    /// settings and the stored-preferences folder are the caller's): opens "Login" and lets the
    /// driver play until the wanted games are over, it fails, or the time is up.
    /// </summary>
    public static AutoplayResult Play(HeadlessHost host, AutoplaySettings settings)
    {
        // Poker13 is played on the older stack, whose sign-in scene has the same name
        var poker13 = settings.Game == AutoplaySettings.POKER13;
        ClientScenes.Register(poker13 ? ClientStack.Tcp : ClientStack.Web);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        AutoplayDriverBase driver = poker13 ? AutoplayDriverBase.Create<Poker13AutoplayDriver>(settings) : AutoplayDriver.Create(settings);
        // a quit asked for by a signal ends the run where it is
        var finished = host.RunUntil(() => driver.Done || driver.Failure != null || Application.QuitRequested, settings.Timeout);
        var stopped = finished && !driver.Done && driver.Failure == null;
        var player = driver.Player;
        var failure = stopped ? null : driver.Failure ?? (finished ? null : $"timed out after {settings.Timeout.TotalSeconds:0} s while {Stage(driver)}");
        var (games, won, lost) = driver.Done ? driver.Counted : (player?.GamesPlayed ?? 0, player?.GamesWon ?? 0, player?.GamesLost ?? 0);
        var result = new AutoplayResult(games, won, lost, driver.Done ? driver.Balance : player?.Balance ?? "", failure, stopped);
        Objects.Destroy(driver.GameObject);
        if (poker13) Tavren.Net.PokerClient.Instance.Disconnect();
        SceneManager.LoadScene(ClientScenes.LOGIN); // leaves the table: its connection closes
        host.Step();
        return result;
    }

    private static string Stage(AutoplayDriverBase driver) => driver.AtTable() ? "playing at the table" : driver.Stage;
}
