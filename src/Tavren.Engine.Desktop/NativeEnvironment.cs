using System.Runtime.InteropServices;

namespace Tavren.Engine.Desktop;

/// <summary>
/// Sets variables in the native environment, which the window library reads (on Unix,
/// Environment.SetEnvironmentVariable changes only the managed copy).
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows() && setenv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"could not set {name}");
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
