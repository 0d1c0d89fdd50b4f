using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Takes the window library's log while the window opens. When the OpenGL context cannot be made
/// (a display without the GL version the library asks for, a GL that does not answer), the
/// library does not stop: it goes on into the window it has not got, or draws through GL functions
/// it could not load, and the process dies of a null pointer with nothing said. The guard sees the
/// library's own report of the failure first, says what went wrong and ends the process with
/// <see cref="ExitCode"/>. Other warnings are printed as the library prints them.
/// </summary>
internal static unsafe partial class WindowOpenGuard
{
    /// <summary>The exit code of a window that could not be opened (the App's code for "no window").</summary>
    public const int ExitCode = 3;

    private static volatile bool s_opening;

    /// <summary>Routes the library's log through the guard (once is enough; any thread before the window opens).</summary>
    public static void Install() =>
        Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)&OnLog);

    /// <summary>Opens the window; a failure the library would crash on ends the process with a message instead.</summary>
    public static void Open(int width, int height, string title)
    {
        s_opening = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            s_opening = false;
        }
    }

    /// <summary>
    /// Why the window cannot come up, when a log line of the library (at <paramref name="level"/>)
    /// while it opens says so; null for a line it goes on after.
    /// </summary>
    internal static string? Failure(TraceLogLevel level, string message)
    {
        if (level < TraceLogLevel.Warning)
        {
            return null;
        }

        // A context that cannot be made is most often Mesa's GLX or its renderer not installed.
        const string glHint = " (is Mesa's OpenGL installed? Debian: sudo apt-get install " + DeviceProbe.GlPackages + "; --headless runs without a window)";

        // GLFW's errors as the library reports them: "GLFW: Error: <code> Description: <text>".
        const string glfw = "GLFW: Error: ";
        if (message.StartsWith(glfw, StringComparison.Ordinal))
        {
            string rest = message[glfw.Length..];
            int space = rest.IndexOf(' ');
            string code = space < 0 ? rest : rest[..space];
            int described = rest.IndexOf("Description: ", StringComparison.Ordinal);
            string text = described < 0 ? rest : rest[(described + "Description: ".Length)..];
            bool fatal = code is "65542" or "65543" or "65545" // no such API, no such version, no such pixel format
                || text.Contains("Failed to create", StringComparison.OrdinalIgnoreCase);
            return fatal ? "no OpenGL context for the window: " + text.Trim() + glHint : null;
        }

        if (message.StartsWith("GLAD: Cannot load", StringComparison.Ordinal))
        {
            return "the OpenGL functions could not be loaded for the window: the GL context does not answer" + glHint;
        }

        return message.Contains("Failed to initialize Window", StringComparison.Ordinal) ? "the window could not be created" : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var logLevel = (TraceLogLevel)level;
        if (logLevel < TraceLogLevel.Warning)
        {
            return;
        }

        string message = Format(format, args);
        Console.Error.WriteLine(LevelName(logLevel) + ": " + message);
        if (s_opening && Failure(logLevel, message) is { } failure)
        {
            Console.Error.WriteLine("Tavren: the window could not be opened: " + failure + ".");
            Console.Error.Flush();
            Environment.Exit(ExitCode);
        }
    }

    private static string LevelName(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "INFO",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int written = vsnprintf(buffer, size, format, args);
        return written < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
