using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Molvane.Net;

/// <summary>
/// Where the network layer writes its log. The application points <see cref="Factory"/> at its
/// own logger before creating any client; until then nothing is written.
/// </summary>
public static class NetLog
{
    private static ILoggerFactory s_factory = NullLoggerFactory.Instance;

    public static ILoggerFactory Factory
    {
        get => Volatile.Read(ref s_factory);
        set => Volatile.Write(ref s_factory, value ?? NullLoggerFactory.Instance);
    }
}
