using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tavren.LocalService.SocketIo;
using Tavren.LocalService.Tables;
using Tavren.LocalService.Tests.Tables;

namespace Tavren.LocalService.Tests.SocketIo;

/// <summary>A game namespace's "join" reads the store to check the token: never on the receive loop, and never out of order.</summary>
public sealed class GameJoinTests
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_join_checks_its_token_off_the_receive_loop_and_what_the_socket_sends_meanwhile_follows_it()
    {
        using var checking = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim();
        // The token names a sign-in whose check (a store read) takes until the test lets it end.
        var tokens = new GameTokens(RandomNumberGenerator.GetBytes(32), TimeSpan.FromHours(1), sessionLive: _ =>
        {
            checking.Release();
            return release.Wait(TimeSpan.FromSeconds(30));
        });
        var registry = new RoomRegistry();
        using var scheduler = new GameScheduler();
        using var writer = new GameStoreWriter();
        var ring = new SeatedTableSocketTests.RingServer(tokens, registry, scheduler, writer, NullLogger<SeatedTableSocketTests.RingServer>.Instance);
        var room = registry.PickOrOpen(Games.Mus, "ring", 0);
        Assert.True(registry.Seat(room.Id, 7));
        string token = tokens.Issue(7, "tuul", session: "sign-in-1");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ring, new EchoNamespace());
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
        await ReceiveAsync(ws);
        await SendAsync(ws, "40/mus-channel,");
        await SendAsync(ws, "40/echo,");
        Assert.StartsWith("40/mus-channel,", await ReceiveAsync(ws));
        Assert.StartsWith("40/echo,", await ReceiveAsync(ws));

        await SendAsync(ws, $"42/mus-channel,[\"join\",\"{room.Id}\",\"{token}\"]");
        await SendAsync(ws, $"42/mus-channel,[\"unseat\",\"{room.Id}\",null]");
        Assert.True(await checking.WaitAsync(s_wait));
        // While the token is being checked, the connection's other traffic is answered.
        await SendAsync(ws, "42/echo,[\"ping\",1]");
        Assert.Equal("42/echo,[\"pong\",1]", await ReceiveAsync(ws));

        release.Set();
        // The join is done first, then the leave that was sent after it.
        Assert.StartsWith("42/mus-channel,[\"updateSeats\",", await ReceiveAsync(ws));
        Assert.Equal("42/mus-channel,[\"unseat\",0]", await ReceiveAsync(ws));
        Assert.Null(registry.Find(room.Id));
    }

    private static Task SendAsync(ClientWebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text message that is not a ping.</summary>
    private static async Task<string> ReceiveAsync(ClientWebSocket ws)
    {
        using var cts = new CancellationTokenSource(s_wait);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var ms = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, cts.Token);
                ms.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            string text = Encoding.UTF8.GetString(ms.ToArray());
            if (text == "2") await SendAsync(ws, "3");
            else return text;
        }
    }
}
