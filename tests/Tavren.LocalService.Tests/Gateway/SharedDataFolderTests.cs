using Microsoft.Extensions.Logging.Abstractions;
using Tavren.LocalService.Hosting;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Two services started at once on one data folder (the App launched twice).</summary>
public sealed class SharedDataFolderTests
{
    [Fact]
    public async Task Services_starting_together_on_one_folder_both_come_up_with_one_schema_and_one_key()
    {
        for (int round = 0; round < 4; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "tavren-shared-" + Guid.NewGuid().ToString("N"));
            try
            {
                ServiceOptions Options() => new() { DataDir = dir, HttpPort = 0, PasswordIterations = 1000 };
                var starts = Enumerable.Range(0, 3)
                    .Select(_ => Task.Run(() => LocalServiceHost.StartAsync(Options(), NullLoggerFactory.Instance)))
                    .ToArray();
                var hosts = await Task.WhenAll(starts);
                try
                {
                    var keys = hosts.Select(h => (GameTokens)h.Services.GetService(typeof(GameTokens))!).ToArray();
                    var token = keys[0].Issue(7, "someone");
                    Assert.All(keys, k => Assert.Equal("someone", k.Verify(token)?.Username));
                    using var http = new HttpClient();
                    foreach (var host in hosts)
                    {
                        var reply = await http.PostAsync(host.ApiUrl + "domain", new FormUrlEncodedContent([]));
                        Assert.True(reply.IsSuccessStatusCode);
                    }
                }
                finally
                {
                    foreach (var host in hosts) await host.DisposeAsync();
                }
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
