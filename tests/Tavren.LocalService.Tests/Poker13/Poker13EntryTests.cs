/*
 * Starts the service as a separate process, reads its output until the poker13 address appears,
 * and logs in there with a made-up session id. An answer of any kind shows that the port is
 * served; the test expects result 1.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tavren.Net.Message.Poker13;

namespace Tavren.LocalService.Tests.Poker13;

public class Poker13EntryTests
{
    [Fact]
    public async Task The_standalone_entry_prints_the_poker13_address_and_serves_logins_there()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-p13-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real one has to be read from the output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--http-port", "0", "--poker13-port", "0", "--turn-timer", "7", "--data", dir })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            // One delay is shared by the whole loop, so 30 seconds cover all lines together.
            var timeout = Task.Delay(TimeSpan.FromSeconds(30));
            Match ready;
            do
            {
                var read = process.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(read, timeout) == read, "no poker13 line");
                ready = Regex.Match(await read ?? throw new EndOfStreamException("the service ended"), @"^poker13 listening on 127\.0\.0\.1:(\d+)$");
            }
            while (!ready.Success);

            using var client = new Poker13TestClient(0);
            await client.ConnectAsync(int.Parse(ready.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            client.SendMessage(new ReqClientLogin { sessionid = "made-up" });
            Assert.Equal(1, (await client.WaitFor<ResClientLogin>()).result);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // Waits for the exit before deleting the directory, as a live process may still hold
            // its files.
            await process.WaitForExitAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
