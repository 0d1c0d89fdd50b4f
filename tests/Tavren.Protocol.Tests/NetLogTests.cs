/*
 * Checks that a client given no logger writes to NetLog.Factory under its own class name. The
 * factory is process-wide state, so the test runs in a non-parallel collection and puts the old
 * one back.
 */
using Microsoft.Extensions.Logging;
using Molvane.Net;

namespace Tavren.Protocol.Tests;

/// <summary>Tests that swap the process-wide net log run alone, so no client made meanwhile picks up their logger.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "process-wide net log";
}

[Collection(ProcessLogCollection.Name)]
public class NetLogTests
{
    private sealed class DefaultLogClient : NetClient
    {
        protected override void OnConnect()
        {
        }

        protected override void OnConnectError()
        {
        }

        protected override void OnDisconnect()
        {
        }
    }

    [Fact]
    public void Clients_without_a_logger_of_their_own_write_to_the_application_log()
    {
        var log = new TestLog();
        ILoggerFactory previous = NetLog.Factory;
        // Set before the client is made, so that the client can pick up this log.
        NetLog.Factory = log;
        try
        {
            var client = new DefaultLogClient();
            // The client was never connected, so the send fails, and that failure is the entry
            // looked for.
            client.SendMessage(new SelectGame());
            LogEntry entry = Assert.Single(log.Entries);
            Assert.StartsWith("NetClient::Send ERROR:", entry.Text);
            // The category is the concrete class, not NetClient.
            Assert.Equal(typeof(DefaultLogClient).FullName, entry.Category);
        }
        finally
        {
            NetLog.Factory = previous;
        }
    }
}
