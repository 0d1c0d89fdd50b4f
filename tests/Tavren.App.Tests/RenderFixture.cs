using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tavren.App.Tests;

/// <summary>
/// Runs the real window for picture tests, on a private Xvfb (software OpenGL) that it starts and
/// stops on dispose, even when DISPLAY names a display: a developer's own screen is never taken
/// over. Only when Xvfb is not installed does it use DISPLAY, and says so once; it fails loudly
/// when neither works.
/// Tests in the "Render" collection share one fixture:
/// <code>
/// [Collection(RenderCollection.Name)]
/// public class MySceneRenderTests(RenderFixture render)
/// {
///     [Fact] public void Shows_it() { PngImage shot = render.Screenshot("myscene"); ... }
/// }
/// </code>
/// </summary>
public sealed class RenderFixture : IDisposable
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromSeconds(90);
    private static int s_toldFallback;
    private readonly Dictionary<string, PngImage> m_cache = [];
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), $"tavren-render-{Environment.ProcessId}-{Guid.NewGuid():N}");
    private Process? m_xvfb;

    public RenderFixture(IMessageSink diagnostics)
        : this(Environment.GetEnvironmentVariable("DISPLAY"), diagnostics)
    {
    }

    /// <summary>A fixture for a process whose DISPLAY is <paramref name="inheritedDisplay"/>; what it has to say goes to <paramref name="diagnostics"/>.</summary>
    internal RenderFixture(string? inheritedDisplay, IMessageSink? diagnostics = null)
    {
        Directory.CreateDirectory(m_folder);
        if (StartXvfb() is { } own)
        {
            Display = own;
            StartedXvfb = true;
            return;
        }

        if (string.IsNullOrEmpty(inheritedDisplay))
        {
            throw new InvalidOperationException("Xvfb is not installed and DISPLAY is not set: the window tests have no display (install the xvfb package; ./test does).");
        }

        if (Interlocked.Exchange(ref s_toldFallback, 1) == 0)
        {
            diagnostics?.OnMessage(new DiagnosticMessage($"Xvfb is not installed, so the window tests open their windows on DISPLAY {inheritedDisplay} (install the xvfb package to keep them off this screen; ./test does)."));
        }

        Display = inheritedDisplay;
    }

    /// <summary>The X display the window opens on.</summary>
    public string Display { get; }

    /// <summary>True when this fixture started its own Xvfb.</summary>
    public bool StartedXvfb { get; }

    /// <summary>The built executable (Tavren.dll beside the tests).</summary>
    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Tavren.dll");

    /// <summary>Renders a scene and decodes the screenshot; the same scene and frames are rendered once per test run.</summary>
    public PngImage Screenshot(string scene, int frames = 3, params string[] extraArgs)
    {
        string key = scene + "|" + frames + "|" + string.Join(' ', extraArgs);
        if (m_cache.TryGetValue(key, out PngImage? cached))
        {
            return cached;
        }

        string file = Path.Combine(m_folder, $"{scene}-{m_cache.Count}.png");
        var args = new List<string> { "--scene", scene, "--screenshot", file, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(extraArgs);
        ParkPointer();
        AppRun run = RunApp([.. args]);
        if (run.ExitCode != 0 || !File.Exists(file))
        {
            throw new InvalidOperationException($"Rendering \"{scene}\" failed with exit code {run.ExitCode}.\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        }

        PngImage image = PngImage.Load(file);
        m_cache[key] = image;
        return image;
    }

    /// <summary>
    /// Moves the pointer to the display's far corner, clear of where windows open: the window
    /// tests leave it where they clicked last, and a picture taken with the pointer over a card
    /// or a button shows its hover tint.
    /// </summary>
    private void ParkPointer()
    {
        using var input = new XTestInput(Display);
        input.MoveTo(ScreenSize.Width - 1, ScreenSize.Height - 1);
    }

    /// <summary>The size of the screen of an Xvfb this fixture starts.</summary>
    public static readonly (int Width, int Height) ScreenSize = (1600, 900);

    /// <summary>Runs the executable with these arguments on the fixture's display.</summary>
    public AppRun RunApp(params string[] args) => RunAppWith(null, args);

    /// <summary>Runs the executable with these arguments and environment entries on top of the fixture's.</summary>
    public AppRun RunAppWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using Process process = StartApp(environment, args);
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_runTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish within {s_runTimeout.TotalSeconds} s: {string.Join(' ', args)}");
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the executable on the fixture's display (output redirected) and returns at once.</summary>
    public Process StartApp(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Process.Start(AppStartInfo(environment, args)) ?? throw new InvalidOperationException("could not start the app");

    /// <summary>How <see cref="StartApp"/> starts the executable: on the fixture's display, output redirected, user folders of the run.</summary>
    public ProcessStartInfo AppStartInfo(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(AppPath);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = Display;
        if (StartedXvfb)
        {
            info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        // Keep the run's preferences and logs out of the user's folders.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(m_folder, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(m_folder, "data");
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        return info;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>Starts a private Xvfb and returns its display; null when Xvfb is not installed.</summary>
    private string? StartXvfb()
    {
        // Xvfb picks a free display itself and writes its number to the pipe once it accepts clients.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenSize.Width}x{ScreenSize.Height}x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            m_xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception ex) when (ex.NativeErrorCode == 2)
        {
            // no such program
            return null;
        }

        _ = m_xvfb.StandardError.ReadToEndAsync();
        Task<string?> line = m_xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            StopXvfb();
            throw new InvalidOperationException("Xvfb started but did not report a display within 20 s.");
        }

        string display = ":" + line.Result.Trim();
        string socket = "/tmp/.X11-unix/X" + line.Result.Trim();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
        }

        return display;
    }

    private void StopXvfb()
    {
        if (m_xvfb is null)
        {
            return;
        }

        try
        {
            if (!m_xvfb.HasExited)
            {
                m_xvfb.Kill();
                m_xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        m_xvfb.Dispose();
        m_xvfb = null;
    }

    public void Dispose()
    {
        StopXvfb();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}

/// <summary>What one run of the executable printed and returned.</summary>
public sealed record AppRun(int ExitCode, string Stdout, string Stderr);

/// <summary>The collection picture tests join to share one display and one set of renders.</summary>
[CollectionDefinition(Name)]
public sealed class RenderCollection : ICollectionFixture<RenderFixture>
{
    public const string Name = "Render";
}
