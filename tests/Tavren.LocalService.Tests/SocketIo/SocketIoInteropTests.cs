/*
 * Tests the Socket.IO server against a separate client library, so both ends have to agree on the
 * protocol. Each test starts a SocketIoTestServer with a RecordingNamespace, connects a client and
 * awaits completion sources. The namespace completes its own sources for what the server saw,
 * while client event handlers complete those for what the client saw. Handlers are attached before
 * the connect or emit that triggers them, so that no answer arrives unobserved.
 */
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tests.SocketIo;

/// <summary>The server against the SocketIOClient package over a real loopback WebSocket.</summary>
public class SocketIoInteropTests
{
    /// <summary>
    /// Bounds each wait, so that a missing answer fails the test with a TimeoutException instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Short enough for a test to outlast the ping timeout in about a second: eight intervals of
    /// 100 ms make 800 ms against a timeout of 400 ms.
    /// </summary>
    private static SocketIoServerOptions Fast() => new() { PingInterval = TimeSpan.FromMilliseconds(100), PingTimeout = TimeSpan.FromMilliseconds(400) };

    [Fact]
    public async Task Client_connects_to_a_namespace_and_gets_the_server_socket_id()
    {
        var ns = new RecordingNamespace("/channel");
        // The second namespace is there so that the test can tell whether the socket lands in the
        // one the client asked for.
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns, new RecordingNamespace("/mus-channel"));
        using var client = server.Client("/channel");

        await SocketIoTestServer.ConnectAsync(client, s_wait);
        var socket = await ns.Connected.Task.WaitAsync(s_wait);

        Assert.True(client.Connected);
        // The id the client was told must be the one the server keeps for that socket.
        Assert.Equal(socket.Id, client.Id);
        Assert.Equal("/channel", socket.Namespace);
    }

    [Fact]
    public async Task Events_travel_both_ways_with_their_json_arguments()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var client = server.Client("/channel");
        var echoed = new TaskCompletionSource<SocketIOClient.SocketIOResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("echo", r => echoed.TrySetResult(r));
        await SocketIoTestServer.ConnectAsync(client, s_wait);

        // A number, text outside ASCII, an array and an object cover the different JSON shapes.
        // The namespace echoes the arguments as it got them, so four come back; the event name is
        // not counted.
        await client.EmitAsync("echo", 7, "Өрөө ♠", new[] { 3, 51 }, new { bid = 1000 });
        var r = await echoed.Task.WaitAsync(s_wait);

        Assert.Equal(4, r.Count);
        Assert.Equal(7, r.GetValue<int>(0));
        Assert.Equal("Өрөө ♠", r.GetValue<string>(1));
        Assert.Equal([3, 51], r.GetValue<int[]>(2));
        Assert.Equal(1000, r.GetValue(3).GetProperty("bid").GetInt32());
    }

    [Fact]
    public async Task Acknowledgements_work_in_both_directions()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var client = server.Client("/channel");
        var answered = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The client's half of the server-to-client case: it acknowledges the question with a
        // value.
        client.On("question", r => _ = r.CallbackAsync("fine"));
        client.On("answered", r => answered.TrySetResult(r.GetValue<string>(0)));
        await SocketIoTestServer.ConnectAsync(client, s_wait);

        var sum = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // From client to server: the namespace acknowledges with the total, 1 + 2 + 3 = 6.
        await client.EmitAsync("sum", r => sum.TrySetResult(r.GetValue<int>(0)), new[] { 1, 2, 3 });

        Assert.Equal(6, await sum.Task.WaitAsync(s_wait));
        // From server to client: askBack makes the namespace emit a question, and the reply it
        // gets in the acknowledgement comes back as the answered event.
        await client.EmitAsync("askBack");
        Assert.Equal("fine", await answered.Task.WaitAsync(s_wait));
    }

    [Fact]
    public async Task Idle_client_is_kept_alive_by_the_heartbeat_past_the_ping_timeout()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(Fast(), ns);
        using var client = server.Client("/channel");
        int pings = 0;
        var enoughPings = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnPing += (_, _) =>
        {
            // Pings after the eighth call TrySetResult again, which does nothing.
            if (Interlocked.Increment(ref pings) >= 8) enoughPings.TrySetResult();
        };
        await SocketIoTestServer.ConnectAsync(client, s_wait);

        // Eight pings take at least eight intervals, twice the ping timeout.
        await enoughPings.Task.WaitAsync(s_wait);

        Assert.True(client.Connected);
        // The server's record is checked as well, since the client's flag alone shows only one
        // side.
        Assert.DoesNotContain(ns.Log, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        var echoed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("echo", _ => echoed.TrySetResult());
        // An echo shows that the connection still carries events, beyond being reported as open.
        await client.EmitAsync("echo", 1);
        await echoed.Task.WaitAsync(s_wait);
    }

    [Fact]
    public async Task Client_reconnects_after_the_server_drops_the_transport()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(Fast(), ns);
        using var client = server.Client("/channel", reconnection: true);
        int connects = 0;
        var reconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnConnected += (_, _) =>
        {
            // The handler is attached before the first connect, so that one counts as 1 and the
            // reconnect as 2.
            if (Interlocked.Increment(ref connects) == 2) reconnected.TrySetResult();
        };
        await SocketIoTestServer.ConnectAsync(client, s_wait);
        var first = await ns.Connected.Task.WaitAsync(s_wait);

        // Cuts the connection underneath the client, which is set to reconnect by itself after a
        // delay of 50 ms.
        first.CloseTransport();

        // The namespace removes the socket before it completes Disconnected, so after this wait
        // the first socket is gone from Sockets and Single can only find the new one.
        Assert.Equal("server dropped the transport", await ns.Disconnected.Task.WaitAsync(s_wait));
        await reconnected.Task.WaitAsync(s_wait);
        var second = Assert.Single(ns.Sockets.Values);
        // A reconnect is a new session with a new id, and the echo of 42 shows that it is usable.
        Assert.NotEqual(first.Id, second.Id);
        var echoed = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("echo", r => echoed.TrySetResult(r.GetValue<int>(0)));
        await client.EmitAsync("echo", 42);
        Assert.Equal(42, await echoed.Task.WaitAsync(s_wait));
    }

    [Fact]
    public async Task Disconnects_are_reported_on_both_sides()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);

        using (var leaving = server.Client("/channel"))
        {
            await SocketIoTestServer.ConnectAsync(leaving, s_wait);
            await ns.Connected.Task.WaitAsync(s_wait);
            // Here the client leaves of its own accord, and the reason recorded on the server says
            // so.
            await leaving.DisconnectAsync();
            Assert.Equal("client namespace disconnect", await ns.Disconnected.Task.WaitAsync(s_wait));
        }

        // A fresh namespace is needed because the completion sources of the first are already set
        // and would return the earlier socket and reason. It is added while the server is running.
        var ns2 = new RecordingNamespace("/mus-channel");
        server.Server.AddNamespace(ns2);
        using var kicked = server.Client("/mus-channel", reconnection: true);
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        kicked.OnDisconnected += (_, why) => reason.TrySetResult(why);
        await SocketIoTestServer.ConnectAsync(kicked, s_wait);
        (await ns2.Connected.Task.WaitAsync(s_wait)).Disconnect();

        // The same disconnect has a different reason text on each side.
        Assert.Equal("io server disconnect", await reason.Task.WaitAsync(s_wait));
        Assert.Equal("server namespace disconnect", await ns2.Disconnected.Task.WaitAsync(s_wait));
    }

    [Fact]
    public async Task A_refused_namespace_connect_answers_connect_error_with_the_message()
    {
        // The gate returns null to admit and a message to refuse. Missing auth gives null, which
        // is not "open", so it is refused too.
        var ns = new RecordingNamespace("/channel") { Gate = auth => auth?.GetProperty("key").GetString() == "open" ? null : "Not allowed" };
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var client = server.Client("/channel");
        client.Options.Auth = new { key = "wrong" };
        var error = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnError += (_, message) => error.TrySetResult(message);

        // Not awaited, because the test is after the error event; the ConnectAsync helper would
        // wait for a connection that is never granted.
        _ = client.ConnectAsync();

        Assert.Contains("Not allowed", await error.Task.WaitAsync(s_wait));
        // Sockets is filled only by OnConnected, so an empty map shows that the refused socket
        // never got that far.
        Assert.Empty(ns.Sockets);
    }
}
