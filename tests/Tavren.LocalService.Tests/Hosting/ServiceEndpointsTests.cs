using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Hosting;

public class ServiceEndpointsTests
{
    [Fact]
    public void Endpoints_are_listed_http_first_then_as_published_and_a_move_keeps_the_place()
    {
        var endpoints = new ServiceEndpoints();
        endpoints.Publish(ServiceEndpoints.Poker13, new EndpointAddress("127.0.0.1", 7001));
        endpoints.Publish(ServiceEndpoints.TcpGateway, new EndpointAddress("127.0.0.1", 7002));
        endpoints.Publish(ServiceEndpoints.Http, new EndpointAddress("127.0.0.1", 7000));
        endpoints.Publish(ServiceEndpoints.Poker13, new EndpointAddress("127.0.0.1", 7003));

        Assert.Equal([ServiceEndpoints.Http, ServiceEndpoints.Poker13, ServiceEndpoints.TcpGateway], endpoints.All.Select(e => e.Key));
        Assert.Equal(
            ["http listening on http://127.0.0.1:7000/", "poker13 listening on 127.0.0.1:7003", "tcp gateway listening on 127.0.0.1:7002"],
            endpoints.ReadyLines());
        Assert.Equal("http://127.0.0.1:7000", endpoints.HttpBaseUrl);
        Assert.Null(endpoints.Find("nothing"));
    }

    [Fact]
    public async Task The_host_publishes_every_endpoint_it_listens_on()
    {
        await using var gw = await GatewayHost.StartAsync();
        var endpoints = gw.Host.Endpoints;

        Assert.Equal(ServiceEndpoints.Http, endpoints.All[0].Key);
        Assert.Equal([ServiceEndpoints.Http, ServiceEndpoints.Poker13, ServiceEndpoints.TcpGateway], endpoints.All.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.Equal(gw.Host.BaseUrl, endpoints.HttpBaseUrl);
        foreach (var (name, address) in endpoints.All)
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(address.Host, address.Port);
            Assert.True(tcp.Connected, name);
        }
    }

    [Fact]
    public async Task The_standalone_entry_prints_one_ready_line_per_endpoint()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-ready-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"), "--http-port", "0", "--tcp-port", "0", "--poker13-port", "0", "--data", dir })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            var timeout = Task.Delay(TimeSpan.FromSeconds(30));
            var ready = new List<string>();
            while (ready.Count < 3)
            {
                var read = process.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(read, timeout) == read, "ready lines so far: " + string.Join(" | ", ready));
                var line = await read ?? throw new EndOfStreamException("the service ended");
                // Log lines ("info: ...") come between; a ready line is "NAME listening on ADDRESS".
                if (Regex.IsMatch(line, "^[a-z0-9 ]+ listening on ")) ready.Add(line);
            }

            Assert.Matches(@"^http listening on http://127\.0\.0\.1:\d+/$", ready[0]);
            Assert.Contains(ready, l => Regex.IsMatch(l, @"^tcp gateway listening on 127\.0\.0\.1:\d+$"));
            Assert.Contains(ready, l => Regex.IsMatch(l, @"^poker13 listening on 127\.0\.0\.1:\d+$"));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
