/*
 * Starts the app as a separate process, sends it SIGTERM or SIGINT through libc's kill, and
 * expects it to end by itself with exit code 0 and no unhandled exception on stderr. The signal
 * may go out only once the app is up, so the test first waits for the service's database file and
 * then a little longer for the window. Each case has its own home folder, deleted at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavren.App.Tests;

/// <summary>The real App in its window, with the embedded service, told to stop by a signal.</summary>
[Collection(RenderCollection.Name)]
public partial class QuitSignalTests(RenderFixture render)
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_signal_closes_the_window_and_ends_the_app_cleanly(int signal)
    {
        string home = Path.Combine(Path.GetTempPath(), "tavren-signal-" + Guid.NewGuid().ToString("N"));
        // These entries replace the fixture's shared folders, so a database left by another run
        // cannot end the wait below early.
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        string store = Path.Combine(home, "data", "Tavren", "service");
        using Process app = render.StartApp(environment, "--mute");
        // Both pipes are drained from the start, because a full pipe would block the app.
        Task<string> stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            // The embedded service has started once its store exists; the window opens right after.
            DateTime until = DateTime.UtcNow.AddSeconds(60);
            while (!(Directory.Exists(store) && Directory.EnumerateFiles(store, "*.db").Any()) && !app.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }

            // The stderr task completes only when the stream closes, so its result is read here
            // only after an exit.
            Assert.False(app.HasExited, "the app ended before the signal: " + (app.HasExited ? stderr.Result : ""));
            Thread.Sleep(1000);
            Assert.Equal(0, kill(app.Id, signal));

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app was still running 30 s after the signal");
            app.WaitForExit();
            // A process ended by the signal itself would report 128 plus its number, 143 for
            // SIGTERM.
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain("Unhandled", stderr.Result, StringComparison.Ordinal);
        }
        finally
        {
            // Reached while still running only when a check failed; the app must be gone before
            // its folder is deleted.
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }

            Directory.Delete(home, recursive: true);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
