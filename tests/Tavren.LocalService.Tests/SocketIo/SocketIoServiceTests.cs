/*
 * Starts the whole service through GatewayHost and checks that Socket.IO and the gateway work side
 * by side on one port. One test connects a client to each game namespace; the other has a polling
 * request refused and then makes an ordinary gateway call.
 */
using System.Net;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.SocketIo;

/// <summary>The Socket.IO endpoint as the whole service serves it, beside the gateway on one port.</summary>
public class SocketIoServiceTests
{
    [Theory]
    [InlineData("/channel")]
    [InlineData("/mus-channel")]
    public async Task The_game_namespaces_answer_on_the_service_port(string nsp)
    {
        await using var host = await GatewayHost.StartAsync();
        // The namespace is the path of the address. Reconnection is off, so a failed connect is
        // not retried behind the test's back.
        using var client = new SocketIOClient.SocketIO(host.Host.BaseUrl + nsp, new SocketIOClient.SocketIOOptions
        {
            EIO = 4,
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
        });

        await SocketIoTestServer.ConnectAsync(client, TimeSpan.FromSeconds(10));

        Assert.True(client.Connected);
        Assert.False(string.IsNullOrEmpty(client.Id));
    }

    [Fact]
    public async Task Polling_is_refused_with_a_json_error_and_the_gateway_still_answers()
    {
        await using var host = await GatewayHost.StartAsync();
        using var http = new HttpClient();

        using var polling = await http.GetAsync(host.Host.BaseUrl + "/socket.io/?EIO=4&transport=polling");
        Assert.Equal(HttpStatusCode.BadRequest, polling.StatusCode);
        Assert.Contains("Transport unknown", await polling.Content.ReadAsStringAsync());

        var (status, json) = await host.PostAsync("domain");
        Assert.Equal(200, status);
        // The socket address the gateway announces must be the base address that serves Socket.IO.
        Assert.Equal(host.Host.BaseUrl, json.GetProperty("sock_url").GetString());
    }
}
