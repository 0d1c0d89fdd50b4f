using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tavren.LocalService.Tests.Gateway;

namespace Tavren.LocalService.Tests.Hosting;

/// <summary>Every server of the service holds a limited number of connections, in total and per address, and refuses the rest.</summary>
public sealed class ConnectionLimitTests
{
    private static readonly byte[] s_request = Encoding.ASCII.GetBytes("POST /api/domain HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\n\r\n");

    private static async Task<Socket> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>The first bytes the server sends, or "" when it closes (or resets) the connection.</summary>
    private static async Task<string> ReadAsync(Socket socket)
    {
        var buffer = new byte[64];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
            return Encoding.ASCII.GetString(buffer, 0, n);
        }
        catch (SocketException)
        {
            return "";
        }
    }

    private static async Task<bool> ServedAsync(Socket socket)
    {
        try
        {
            await socket.SendAsync(s_request, SocketFlags.None);
        }
        catch (SocketException)
        {
            return false;
        }
        return (await ReadAsync(socket)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether a new connection is served. The server resets a connection it refuses as soon as it
    /// accepts it, which can be before the connect call here has seen it open: that is a refusal too.
    /// </summary>
    private static async Task<bool> ServedOnNewConnectionAsync(int port)
    {
        Socket socket;
        try
        {
            socket = await ConnectAsync(port);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return false;
        }
        using (socket) return await ServedAsync(socket);
    }

    [Theory]
    [InlineData(3, 100)]
    [InlineData(100, 3)]
    public async Task The_http_server_serves_up_to_its_limits_and_refuses_the_next_connection(int total, int perAddress)
    {
        await using var gw = await GatewayHost.StartAsync(o => (o.MaxConnections, o.MaxConnectionsPerAddress) = (total, perAddress));
        int port = gw.Host.HttpPort;
        gw.Http.Dispose(); // its pooled connection would count too
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                held.Add(await ConnectAsync(port));
                Assert.True(await ServedAsync(held[^1]), $"connection {i + 1} is served");
            }
            Assert.False(await ServedOnNewConnectionAsync(port), "the connection past the limit is refused");

            // A place that frees up is given to the next one.
            held[0].Dispose();
            held.RemoveAt(0);
            bool servedAgain = false;
            for (int attempt = 0; attempt < 200 && !servedAgain; attempt++)
            {
                servedAgain = await ServedOnNewConnectionAsync(port);
                if (!servedAgain) await Task.Delay(50);
            }
            Assert.True(servedAgain);
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
    }

    [Theory]
    [InlineData(ServiceEndpoints.TcpGateway)]
    [InlineData(ServiceEndpoints.Poker13)]
    public async Task The_binary_servers_close_a_connection_past_the_limit_per_address(string endpoint)
    {
        await using var gw = await GatewayHost.StartAsync(o => o.MaxConnectionsPerAddress = 2);
        int port = gw.Host.Endpoints.Find(endpoint)!.Port;
        var server = gw.Host.Services.GetServices<IHostedService>().OfType<BinaryEndpointServer>().Single(s => s.LocalEndPoint!.Port == port);

        using var first = await ConnectAsync(port);
        using var second = await ConnectAsync(port);
        using var third = await ConnectAsync(port);

        Assert.Equal("", await ReadAsync(third));
        Assert.Equal(2, server.ConnectionCount);
    }
}
