using System.Diagnostics;
using System.Reflection;

namespace Tavren.Engine;

/// <summary>Application facts: version, platform name, opening URLs, keep-awake, quit.</summary>
public static class Application
{
    private static string? s_version;

    /// <summary>The entry assembly's informational version without any "+commit" suffix; settable.</summary>
    public static string Version
    {
        get => s_version ??= ReadVersion(Assembly.GetEntryAssembly());
        set => s_version = value;
    }

    /// <summary>"LinuxPlayer", "WindowsPlayer" or "OSXPlayer".</summary>
    public static string Platform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>Opens an http/https URL; set by tests to launch nothing. Default: xdg-open / open / the shell.</summary>
    public static Action<string> UrlOpener { get; set; } = LaunchBrowser;

    /// <summary>Keep the screen from sleeping; the backend honours it.</summary>
    public static bool KeepScreenOn { get; set; }

    public static bool QuitRequested { get; private set; }
    public static int QuitCode { get; private set; }
    /// <summary>Raised by <see cref="Quit"/> with the exit code.</summary>
    public static event Action<int>? Quitting;

    /// <summary>Opens <paramref name="url"/> in the browser when it is an absolute http or https URL; anything else is refused and logged.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebUrl(url))
        {
            EngineLog.Warning("OpenURL refused {Url}: only http and https are opened", url ?? "(null)");
            return false;
        }
        try
        {
            UrlOpener(url!);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error(ex, "Opening {Url} failed", url);
            return false;
        }
    }

    /// <summary>True for an absolute http/https URL with a host and no whitespace or control characters.</summary>
    public static bool IsWebUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        foreach (var ch in url) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(uri.Host);
    }

    public static void Quit(int code = 0)
    {
        QuitRequested = true;
        QuitCode = code;
        try { Quitting?.Invoke(code); }
        catch (Exception ex) { EngineLog.Error(ex, "Quit listener failed"); }
    }

    internal static string ReadVersion(Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info)) return StripBuildMetadata(info);
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    internal static string StripBuildMetadata(string version)
    {
        int plus = version.IndexOf('+');
        return (plus >= 0 ? version[..plus] : version).Trim();
    }

    private static void LaunchBrowser(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        using var p = Process.Start(psi);
    }
}
