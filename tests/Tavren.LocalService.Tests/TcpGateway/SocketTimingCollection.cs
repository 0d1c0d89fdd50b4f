namespace Tavren.LocalService.Tests.TcpGateway;

/// <summary>
/// Tests that time what the TCP servers do to many sockets at once (closed "at once" against
/// "when the time to sign in is up"): they run on their own, after the parallel tests, so another
/// test's load on the same process cannot move those times.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketTimingCollection
{
    public const string Name = "socket timing";
}
