/*
 * Makes the network layer log an error on demand and looks for that line in the log file of the
 * current folder. Program.Main must run before the client is made, since start-up is what the test
 * expects to connect the network layer to the log. Log.Folder is static, so the test changes it
 * for the whole process and restores it at the end.
 */
using Molvane.Net;
using Tavren.Engine;
using Tavren.Net.Message.Gateway;

namespace Tavren.App.Tests;

/// <summary>The binary network layer writes to the application log from start-up, and keeps doing so when the log moves.</summary>
public class NetworkLogTests
{
    /// <summary>
    /// Empty callbacks suffice, as the client is never told to connect; sending in that state
    /// produces the error line.
    /// </summary>
    private sealed class IdleClient : NetClient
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

    private static string[] Lines(string folder)
    {
        var file = Path.Combine(folder, "tavren.log");
        // A log not yet written counts as having no lines, so the assertion fails with a clear
        // message instead of a file error.
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    [Fact]
    public void A_network_client_made_after_start_up_writes_to_the_application_log_file_and_follows_it_when_it_moves()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavren-netlog-" + Guid.NewGuid().ToString("N"));
        var first = Path.Combine(root, "first");
        var second = Path.Combine(root, "second");
        var before = Log.Folder;
        try
        {
            Log.Folder = first;
            Assert.Equal(0, Program.Main(["--help"]));

            var client = new IdleClient();
            client.SendMessage(new ReqSelectGame());
            var line = Assert.Single(Lines(first), l => l.Contains("NetClient::Send ERROR:", StringComparison.Ordinal));
            Assert.Contains(" " + typeof(IdleClient).FullName + ": NetClient::Send ERROR:", line, StringComparison.Ordinal);

            Log.Folder = second;
            client.SendMessage(new ReqSelectGame());
            Assert.Single(Lines(second), l => l.Contains("NetClient::Send ERROR:", StringComparison.Ordinal));
            // Still exactly one line here: the second send went to the new folder only.
            Assert.Single(Lines(first), l => l.Contains("NetClient::Send ERROR:", StringComparison.Ordinal));
        }
        finally
        {
            Log.Folder = before;
            // Clean-up is best effort; an IOException, such as from a file still open, must not
            // hide the test's result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
