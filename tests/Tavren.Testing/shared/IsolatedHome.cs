using System.Runtime.CompilerServices;

namespace Tavren.Testing;

/// <summary>Compiled into every test assembly: its user folders are temporary before its first test.</summary>
internal static class IsolatedHome
{
#pragma warning disable CA2255 // a test assembly is the application here: nothing may write to the user's folders before this runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => TestHome.Isolate();
}
