using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavren.App.Tests;

/// <summary>
/// The real App, with the embedded service, told to stop by a signal: in its window on the
/// sign-in and in the lobby of each stack, and headless in the middle of an autoplay run. It
/// ends within 2 s, cleanly, and the data folder it held serves the next start at once.
/// </summary>
[Collection(RenderCollection.Name)]
public partial class QuitSignalTests(RenderFixture render)
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    /// <summary>Seconds from the signal to the end of the process.</summary>
    private static readonly TimeSpan s_quitWithin = TimeSpan.FromSeconds(2);

    [Theory]
    [InlineData(SigTerm, new[] { "--mute" })]
    [InlineData(SigInt, new[] { "--mute" })]
    [InlineData(SigTerm, new[] { "--mute", "--open", "lobby" })]
    [InlineData(SigInt, new[] { "--mute", "--stack", "tcp", "--open", "lobby" })]
    [InlineData(SigTerm, new[] { "--headless", "--autoplay", "big2", "--games", "50" })]
    [InlineData(SigInt, new[] { "--headless", "--autoplay", "poker13", "--games", "50" })]
    public void A_signal_ends_the_app_within_two_seconds_and_the_next_start_gets_the_data_folder(int signal, string[] args)
    {
        string home = Path.Combine(Path.GetTempPath(), "tavren-signal-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        string store = Path.Combine(home, "data", "Tavren", "service");
        Directory.CreateDirectory(home);
        try
        {
            // A background job of a shell without job control starts with SIGINT ignored; the App
            // is started that way, so "kill -INT" must reach it all the same.
            QuitAndTime(environment, store, signal, args, settle: TimeSpan.FromSeconds(6));
            // Right after: the folder is free again, and this start gets to its service too.
            QuitAndTime(environment, store, SigTerm, ["--mute"], settle: TimeSpan.FromSeconds(1));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Ctrl_C_in_the_window_ends_the_app_within_two_seconds_and_the_next_start_gets_the_data_folder()
    {
        const ulong ControlL = 0xffe3;
        const ulong LetterC = 0x63;
        string home = Path.Combine(Path.GetTempPath(), "tavren-ctrlc-" + Guid.NewGuid().ToString("N"));
        var environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
        };
        string store = Path.Combine(home, "data", "Tavren", "service");
        Directory.CreateDirectory(home);
        try
        {
            using (Process app = render.StartApp(environment, "--mute", "--open", "lobby"))
            {
                Task<string> stderr = app.StandardError.ReadToEndAsync();
                _ = app.StandardOutput.ReadToEndAsync();
                try
                {
                    DateTime until = DateTime.UtcNow.AddSeconds(60);
                    while (!(Directory.Exists(store) && Directory.EnumerateFiles(store, "*.db").Any()) && !app.HasExited && DateTime.UtcNow < until)
                    {
                        Thread.Sleep(50);
                    }

                    Thread.Sleep(6000); // signed in, the lobby shown
                    Assert.False(app.HasExited, "the app ended before Ctrl+C: " + (app.HasExited ? stderr.Result : ""));
                    using var x = new XTestInput(render.Display);
                    // the window sits in the middle of the screen; the keys go where the pointer is
                    x.MoveTo(RenderFixture.ScreenSize.Width / 2, RenderFixture.ScreenSize.Height / 2);
                    Thread.Sleep(300);
                    var clock = Stopwatch.StartNew();
                    x.Chord(ControlL, LetterC);
                    Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app was still running 30 s after Ctrl+C in its window");
                    clock.Stop();
                    app.WaitForExit();
                    string printed = $"exit code {app.ExitCode}, printed on stderr:\n{stderr.Result}";
                    Assert.True(clock.Elapsed <= s_quitWithin + TimeSpan.FromMilliseconds(300), $"the app took {clock.Elapsed.TotalSeconds:0.00} s to end after Ctrl+C; " + printed);
                    Assert.True(app.ExitCode == 0, printed);
                    Assert.False(stderr.Result.Contains("Unhandled", StringComparison.Ordinal), printed);
                }
                finally
                {
                    if (!app.HasExited)
                    {
                        app.Kill(entireProcessTree: true);
                    }
                }
            }

            QuitAndTime(environment, store, SigTerm, ["--mute"], settle: TimeSpan.FromSeconds(1));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private void QuitAndTime(Dictionary<string, string> environment, string store, int signal, string[] args, TimeSpan settle)
    {
        string pidFile = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(store)))!, "app.pid");
        using Process shell = StartAsBackgroundJob(environment, pidFile, args);
        Task<string> stderr = shell.StandardError.ReadToEndAsync();
        _ = shell.StandardOutput.ReadToEndAsync();
        try
        {
            // The embedded service is up once its store exists.
            DateTime until = DateTime.UtcNow.AddSeconds(60);
            while (!(Directory.Exists(store) && Directory.EnumerateFiles(store, "*.db").Any() && File.Exists(pidFile)) && !shell.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }

            Thread.Sleep(settle);
            Assert.False(shell.HasExited, "the app ended before the signal: " + (shell.HasExited ? stderr.Result : ""));
            int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            var clock = Stopwatch.StartNew();
            Assert.Equal(0, kill(pid, signal));

            // the shell waits for the App and ends with its exit code
            Assert.True(shell.WaitForExit(TimeSpan.FromSeconds(30)), $"the app ({string.Join(' ', args)}) was still running 30 s after signal {signal}");
            clock.Stop();
            shell.WaitForExit();
            string printed = $"the app ({string.Join(' ', args)}), signal {signal}, exit code {shell.ExitCode}, printed on stderr:\n{stderr.Result}";
            Assert.True(clock.Elapsed <= s_quitWithin, $"took {clock.Elapsed.TotalSeconds:0.00} s to end; " + printed);
            Assert.True(shell.ExitCode == 0, printed);
            Assert.False(stderr.Result.Contains("Unhandled", StringComparison.Ordinal), printed);
            Assert.False(stderr.Result.Contains("in use", StringComparison.Ordinal), printed);
        }
        finally
        {
            if (!shell.HasExited && File.Exists(pidFile))
            {
                _ = kill(int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture), 9);
            }

            File.Delete(pidFile);
        }
    }

    /// <summary>
    /// Starts the App as a script's background job ("sh -c 'app &amp; wait'"), which a shell
    /// without job control starts with SIGINT ignored; the App's process id goes to <paramref name="pidFile"/>.
    /// </summary>
    private Process StartAsBackgroundJob(Dictionary<string, string> environment, string pidFile, string[] args)
    {
        ProcessStartInfo app = render.AppStartInfo(environment, args);
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("\"$0\" \"$@\" & echo $! > " + Quote(pidFile) + "; wait $!");
        info.ArgumentList.Add(app.FileName);
        foreach (string a in app.ArgumentList)
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in app.Environment)
        {
            info.Environment[name] = value;
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the app");
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
