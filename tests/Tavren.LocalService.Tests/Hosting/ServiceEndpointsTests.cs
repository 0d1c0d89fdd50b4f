/*
 * Checks what is known about the service's listening endpoints at three levels. A ServiceEndpoints
 * filled by hand fixes the order and the text of the ready lines, an in-process host shows that
 * what it publishes can be reached, and the standalone process shows what gets printed. Only the
 * first test knows its ports beforehand; the other two match a pattern or connect.
 */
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
        // Publishing a key again replaces its address, 7001 by 7003, but not its place: poker13
        // stays ahead of the tcp gateway.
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
        // Sorting both sides leaves the publishing order of the two game endpoints free; only http
        // has a fixed place.
        Assert.Equal([ServiceEndpoints.Http, ServiceEndpoints.Poker13, ServiceEndpoints.TcpGateway], endpoints.All.Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.Equal(gw.Host.BaseUrl, endpoints.HttpBaseUrl);
        foreach (var (name, address) in endpoints.All)
        {
            // A refused connection throws out of ConnectAsync, so an address published without a
            // listener fails here.
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(address.Host, address.Port);
            Assert.True(tcp.Connected, name);
        }
    }

    [Fact]
    public async Task The_standalone_entry_prints_one_ready_line_per_endpoint()
    {
        await using var service = await StandaloneService.StartAsync();
        var ready = service.ReadyLines;

        Assert.Matches(@"^http listening on http://127\.0\.0\.1:\d+/$", ready[0]);
        Assert.Contains(ready, l => Regex.IsMatch(l, @"^tcp gateway listening on 127\.0\.0\.1:\d+$"));
        Assert.Contains(ready, l => Regex.IsMatch(l, @"^poker13 listening on 127\.0\.0\.1:\d+$"));
    }
}
