/*
 * Drives a Socket.IO server over loopback with hand-written text packets and compares the exact
 * replies, close codes and disconnect reasons. Each test starts its own server with the options
 * and namespaces it needs, and most then talk to it through RawClient: read the open packet, send
 * "40/name," to join a namespace, then exchange events. Replies come out strictly in arrival
 * order, so a test must consume one packet before it can see the next. What a client cannot
 * observe, such as the disconnect reason or the order of handler calls, is read from the recording
 * namespace's Disconnected and Log.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tests.SocketIo;

/// <summary>The Engine.IO / Socket.IO wire seen through a bare WebSocket, packet by packet.</summary>
public class SocketIoWireTests
{
    /// <summary>A raw client past the open packet and connected to "/channel".</summary>
    private static async Task<RawClient> OpenOnChannelAsync(SocketIoTestServer server)
    {
        var c = await RawClient.OpenAsync(server);
        // Both replies, the open packet and then the answer to the connect, are consumed here so
        // that the caller's first receive returns the answer to its own first message.
        await c.ReceiveAsync();
        await c.SendAsync("40/channel,");
        await c.ReceiveAsync();
        return c;
    }

    /// <summary>
    /// Bounds one whole message receive and each wait for a disconnect reason, so a server that
    /// stays silent fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Holds one socket for one sequential test flow: a ClientWebSocket allows a single outstanding
    /// send and a single outstanding receive, so the helpers must be awaited one after another.
    /// </summary>
    private sealed class RawClient : IDisposable
    {
        private readonly ClientWebSocket m_ws = new();

        public static async Task<RawClient> OpenAsync(SocketIoTestServer server)
        {
            var c = new RawClient();
            await c.m_ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
            return c;
        }

        public WebSocketState State => m_ws.State;

        /// <summary>
        /// Stays null until a close frame has been received, so read it only after ReceiveAsync has
        /// returned null. It also stays null when the connection dropped without a close frame.
        /// </summary>
        public WebSocketCloseStatus? CloseStatus => m_ws.CloseStatus;

        public Task SendAsync(string text) =>
            m_ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>The next text message, or null when the server closed the socket.</summary>
        public async Task<string?> ReceiveAsync()
        {
            // One time limit covers all fragments of a message. Its cancellation is not caught
            // below, so a timeout fails the test and is not mistaken for a close. A ping is
            // returned like any other message; callers that may meet one use the helpers further
            // down.
            using var cts = new CancellationTokenSource(s_wait);
            var buffer = new byte[64 * 1024];
            // Fragments are gathered as bytes and decoded only when complete, because a multi-byte
            // UTF-8 character may be split between two receives.
            var ms = new MemoryStream();
            while (true)
            {
                WebSocketReceiveResult r;
                try
                {
                    r = await m_ws.ReceiveAsync(buffer, cts.Token);
                }
                catch (WebSocketException)
                {
                    // A connection cut without a closing handshake counts as closed too, since the
                    // server may drop a session either way.
                    return null;
                }
                if (r.MessageType == WebSocketMessageType.Close) return null;
                ms.Write(buffer, 0, r.Count);
                if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
            }
        }

        /// <summary>Pings seen by the two helpers below.</summary>
        public int Pings { get; private set; }

        /// <summary>The next message that is not a ping; pings go unanswered.</summary>
        public async Task<string?> ReceiveSkippingPingsAsync()
        {
            while (true)
            {
                var m = await ReceiveAsync();
                // A bare "2" is the Engine.IO ping. Null differs from "2", so a close also leaves
                // the loop and reaches the caller.
                if (m != "2") return m;
                Pings++;
            }
        }

        /// <summary>The next message that is not a ping, answering every ping on the way.</summary>
        public async Task<string?> ReceiveAnsweringPingsAsync()
        {
            while (true)
            {
                var m = await ReceiveAsync();
                if (m != "2") return m;
                Pings++;
                // "3" is the pong that keeps the session from running into the ping timeout.
                await SendAsync("3");
            }
        }

        /// <summary>Answers pings until <paramref name="count"/> have come; fails on anything else.</summary>
        public async Task AnswerPingsAsync(int count)
        {
            // Pings is a running total for the client, so count includes pings already seen by the
            // other helpers: with 3 counted before, a count of 8 waits for 5 more.
            while (Pings < count)
            {
                var m = await ReceiveAsync();
                // A close arrives as null and fails here as well, which is how an early disconnect
                // shows up.
                Assert.Equal("2", m);
                Pings++;
                await SendAsync("3");
            }
        }

        public void Dispose() => m_ws.Dispose();
    }

    [Fact]
    public async Task Echo_answers_each_ping_with_pong_and_the_same_arguments_as_sent()
    {
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), new EchoNamespace());
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync();
        await c.SendAsync("40/echo,");
        // The connect answer carries a session id that differs per connection, so just its prefix
        // can be compared.
        Assert.StartsWith("40/echo,", await c.ReceiveAsync());

        // several in a row, one asking for an ack, with text outside ASCII: each comes back whole and in order
        await c.SendAsync("42/echo,[\"ping\",1,{\"a\":[true,null]},\"Ölgii ❤\"]");
        // The 5 before the array is an ack id. The expected reply is still a plain pong event, not
        // a "43" ack packet.
        await c.SendAsync("42/echo,5[\"ping\",2]");
        // "other" must draw no answer: the reply expected after pong 2 belongs to the ping without
        // arguments that follows it.
        await c.SendAsync("42/echo,[\"other\",3]");
        await c.SendAsync("42/echo,[\"ping\"]");
        Assert.Equal("42/echo,[\"pong\",1,{\"a\":[true,null]},\"Ölgii ❤\"]", await c.ReceiveSkippingPingsAsync());
        Assert.Equal("42/echo,[\"pong\",2]", await c.ReceiveSkippingPingsAsync());
        Assert.Equal("42/echo,[\"pong\"]", await c.ReceiveSkippingPingsAsync());

        // a malformed event still ends the session
        await c.SendAsync("42/echo,[\"ping\",");
        Assert.Null(await c.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task Open_packet_announces_sid_heartbeat_and_max_payload()
    {
        // Three different values, so a field that was swapped with another or left at a default
        // fails its own assertion. The intervals are announced in whole milliseconds.
        var options = new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(1234), PingTimeout = TimeSpan.FromMilliseconds(567), MaxPayload = 4096 };
        await using var server = await SocketIoTestServer.StartAsync(options, new RecordingNamespace("/channel"));
        using var c = await RawClient.OpenAsync(server);

        string? open = await c.ReceiveAsync();

        Assert.NotNull(open);
        Assert.StartsWith("0{", open);
        // The first character is the packet type, 0 for open, and has to be cut off before the
        // rest parses as JSON.
        using var doc = JsonDocument.Parse(open[1..]);
        var root = doc.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("sid").GetString()));
        // The session already runs on WebSocket, so there is no transport left to upgrade to.
        Assert.Equal(0, root.GetProperty("upgrades").GetArrayLength());
        Assert.Equal(1234, root.GetProperty("pingInterval").GetInt32());
        Assert.Equal(567, root.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(4096, root.GetProperty("maxPayload").GetInt32());
    }

    [Fact]
    public async Task A_client_that_answers_no_ping_is_closed_after_the_ping_timeout()
    {
        var ns = new RecordingNamespace("/channel");
        // The first ping comes late enough for the namespace connect to get through first.
        var options = new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(300), PingTimeout = TimeSpan.FromMilliseconds(100) };
        await using var server = await SocketIoTestServer.StartAsync(options, ns);
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync(); // open
        await c.SendAsync("40/channel,");
        Assert.StartsWith("40/channel,{\"sid\":", await c.ReceiveSkippingPingsAsync());

        // no pong
        Assert.Equal("ping timeout", await ns.Disconnected.Task.WaitAsync(s_wait));
        // Pings sent during the wait above are still unread in the socket. This call counts them
        // and then meets the close, so the check on Pings has to come after it.
        Assert.Null(await c.ReceiveSkippingPingsAsync());
        Assert.True(c.Pings >= 1);
    }

    [Fact]
    public async Task A_client_that_answers_pings_stays_connected()
    {
        var ns = new RecordingNamespace("/channel");
        var options = new SocketIoServerOptions { PingInterval = TimeSpan.FromMilliseconds(30), PingTimeout = TimeSpan.FromMilliseconds(500) };
        await using var server = await SocketIoTestServer.StartAsync(options, ns);
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync();
        await c.SendAsync("40/channel,");
        // With a ping every 30 ms, one can arrive before the connect answer, so it has to be
        // answered on the way. Such pings count towards the eight below.
        Assert.StartsWith("40/channel,{\"sid\":", await c.ReceiveAnsweringPingsAsync());

        await c.AnswerPingsAsync(8);

        Assert.False(ns.Disconnected.Task.IsCompleted);
        await c.SendAsync("42/channel,[\"echo\",\"still here\"]");
        Assert.Equal("42/channel,[\"echo\",\"still here\"]", await c.ReceiveAnsweringPingsAsync());
    }

    [Fact]
    public async Task Events_sent_ahead_of_the_namespace_connect_are_delivered_after_it()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync();

        await c.SendAsync("42/channel,[\"echo\",1]");
        await c.SendAsync("42/channel,5[\"sum\",[2,3]]");
        await c.SendAsync("40/channel,");

        // The connect answer comes first although the client sent the connect last; the held
        // events then follow in the order sent.
        Assert.StartsWith("40/channel,{\"sid\":", await c.ReceiveAsync());
        Assert.Equal("42/channel,[\"echo\",1]", await c.ReceiveAsync());
        // In "5[5]" the first 5 is the ack id from the request and the second is the result, 2 +
        // 3.
        Assert.Equal("43/channel,5[5]", await c.ReceiveAsync());
        Assert.Equal(["connected", "event:echo", "event:sum"], ns.Log);
    }

    [Fact]
    public async Task Namespaces_answer_on_their_own_and_unknown_ones_get_connect_error()
    {
        var big2 = new RecordingNamespace("/channel");
        var mus = new RecordingNamespace("/mus-channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), big2, mus);
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync();

        await c.SendAsync("40/nope,");
        Assert.Equal("44/nope,{\"message\":\"Invalid namespace\"}", await c.ReceiveAsync());
        // A connect without a name means the root namespace "/", which is not registered here, so
        // the error has no namespace prefix. Neither error ends the session, as the connects below
        // still succeed on the same socket.
        await c.SendAsync("40");
        Assert.Equal("44{\"message\":\"Invalid namespace\"}", await c.ReceiveAsync());

        await c.SendAsync("40/channel,");
        await c.SendAsync("40/mus-channel,");
        Assert.StartsWith("40/channel,{\"sid\":", await c.ReceiveAsync());
        Assert.StartsWith("40/mus-channel,{\"sid\":", await c.ReceiveAsync());
        await c.SendAsync("42/mus-channel,[\"echo\",\"m\"]");
        Assert.Equal("42/mus-channel,[\"echo\",\"m\"]", await c.ReceiveAsync());
        await c.SendAsync("41/channel,");
        // Waiting for this disconnect first means the server has handled the "41" by the time the
        // other namespace is checked for being untouched.
        Assert.Equal("client namespace disconnect", await big2.Disconnected.Task.WaitAsync(s_wait));
        Assert.False(mus.Disconnected.Task.IsCompleted);
        Assert.Equal(["connected", "event:echo"], mus.Log);
    }

    [Fact]
    public async Task A_message_above_max_payload_closes_the_session()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions { MaxPayload = 1000 }, ns);
        using var c = await OpenOnChannelAsync(server);

        await c.SendAsync("42/channel,[\"echo\",\"" + new string('x', 2000) + "\"]");

        Assert.Null(await c.ReceiveAsync());
        // The status is known because the receive above read the close frame, so these two lines
        // cannot change places.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, c.CloseStatus);
        Assert.Equal("message too big", await ns.Disconnected.Task.WaitAsync(s_wait));
        Assert.DoesNotContain("event:echo", ns.Log);
    }

    [Fact]
    public async Task A_client_that_reads_nothing_is_dropped_before_its_queue_grows_without_end()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var c = await OpenOnChannelAsync(server);

        // Far more than the socket buffers hold, and the client never reads again.
        await c.SendAsync("42/channel,[\"flood\",40000]");

        // The reason is taken from the namespace, because receiving on the client would drain the
        // queue that has to overflow.
        Assert.Equal("send queue overflow", await ns.Disconnected.Task.WaitAsync(s_wait));
    }

    [Fact]
    public async Task A_client_that_pings_with_big_payloads_and_reads_nothing_is_dropped_by_the_bytes_it_pins()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var c = await OpenOnChannelAsync(server);

        // A few hundred messages, far below any count limit, but megabytes waiting for the answers.
        string ping = "2" + new string('p', server.Server.Options.MaxPayload - 16);
        // Each ping is MaxPayload - 15 bytes long, one for the type and MaxPayload - 16 of filler,
        // so none is refused for its size. The 400 is an upper limit; the loop stops once the
        // disconnect is seen.
        try
        {
            for (int i = 0; i < 400 && !ns.Disconnected.Task.IsCompleted; i++) await c.SendAsync(ping);
        }
        catch (WebSocketException)
        {
            // the server dropped the session while the client was still sending
        }

        Assert.Equal("send queue overflow", await ns.Disconnected.Task.WaitAsync(s_wait));
    }

    [Fact]
    public async Task Too_much_sent_ahead_of_the_namespace_connect_ends_the_session()
    {
        var ns = new RecordingNamespace("/channel");
        var options = new SocketIoServerOptions();
        await using var server = await SocketIoTestServer.StartAsync(options, ns);
        using var c = await RawClient.OpenAsync(server);
        await c.ReceiveAsync();

        // Few packets, but together more than may wait for a namespace.
        string big = "42/channel,[\"echo\",\"" + new string('x', options.MaxEarlyBytes / 8) + "\"]";
        // The packet text around the filler is 22 characters, so eight packets exceed
        // MaxEarlyBytes by 176 bytes, less at most 7 lost in the division by 8. One packet alone
        // stays far below the limit.
        for (int i = 0; i < 8; i++) await c.SendAsync(big);
        await c.SendAsync("40/channel,");

        Assert.Null(await c.ReceiveAsync());
        // The empty log shows that the connect handler did not run either: the session ended
        // before the late connect could take effect.
        Assert.Empty(ns.Log);
    }

    /// <summary>
    /// Case and a trailing slash do not matter in an origin, but the port does: 8080 is let in and
    /// 8081 is not. The text "null" is a real header value and is refused, while a C# null sends no
    /// header at all.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("http://app.example:8080", true)]
    [InlineData("HTTP://App.Example:8080/", true)]
    [InlineData("http://evil.example", false)]
    [InlineData("http://app.example:8081", false)]
    [InlineData("null", false)]
    public async Task Only_requests_without_an_origin_or_from_an_allowed_one_open_a_session(string? origin, bool opens)
    {
        var options = new SocketIoServerOptions { AllowedOrigins = ["http://app.example:8080"] };
        await using var server = await SocketIoTestServer.StartAsync(options, new RecordingNamespace("/channel"));
        using var ws = new ClientWebSocket();
        if (origin is not null) ws.Options.SetRequestHeader("Origin", origin);
        // Without this the socket does not keep the HTTP status, and the check for 403 below could
        // not work.
        ws.Options.CollectHttpResponseDetails = true;
        var uri = new Uri($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket");

        if (opens)
        {
            await ws.ConnectAsync(uri, CancellationToken.None);
            Assert.Equal(WebSocketState.Open, ws.State);
        }
        else
        {
            await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(uri, CancellationToken.None));
            Assert.Equal(HttpStatusCode.Forbidden, ws.HttpStatusCode);
        }
    }

    [Fact]
    public async Task Each_event_reaches_the_namespace_under_its_own_name_however_many_a_client_uses()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var c = await OpenOnChannelAsync(server);

        // more names than the session keeps, again after they were let go, one written with escapes
        string[] names = [.. Enumerable.Range(0, 12).Select(i => "e" + i), "e0", "e11", "\\u0065\\u0035", "e5", "Өрөө", "Өрөө"];
        foreach (var name in names) await c.SendAsync($"42/channel,[\"{name}\",1]");
        await c.SendAsync("42/channel,[\"echo\",\"done\"]");
        // The echo serves as a fence: events are handled in order, so once its answer is here all
        // 18 names before it are in the log.
        Assert.Equal("42/channel,[\"echo\",\"done\"]", await c.ReceiveSkippingPingsAsync());

        // The raw escaped spelling is mapped to e5, the name the namespace should have seen.
        // Repeated names must appear again at their own positions.
        Assert.Equal(["connected", .. names.Select(n => "event:" + (n.StartsWith('\\') ? "e5" : n)), "event:echo"], ns.Log);
    }

    [Fact]
    public async Task A_client_that_floods_events_gets_a_burst_then_the_rate_then_is_closed_and_the_others_are_served()
    {
        var ns = new RecordingNamespace("/channel");
        var options = new SocketIoServerOptions { EventBurst = 50, EventsPerSecond = 20 };
        await using var server = await SocketIoTestServer.StartAsync(options, ns);
        using var other = await OpenOnChannelAsync(server);
        // Both clients report to the same namespace object, so its Log and Disconnected cover the
        // two together. The other client sends nothing during the flood, which leaves the
        // disconnect to the flooding one.
        using var flood = await OpenOnChannelAsync(server);

        var started = DateTime.UtcNow;
        try
        {
            for (int i = 0; i < 5000 && !ns.Disconnected.Task.IsCompleted; i++) await flood.SendAsync("42/channel,[\"spam\",1]");
        }
        catch (WebSocketException)
        {
            // closed while it still sent
        }
        Assert.Equal("event flood", await ns.Disconnected.Task.WaitAsync(s_wait));
        // Measured after the disconnect was seen, so the upper bound below allows for the whole
        // time the flood ran.
        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        int spam = ns.Log.Count(l => l == "event:spam");
        // the namespace's connect was one of the burst
        Assert.InRange(spam, options.EventBurst - 1, options.EventBurst + (int)Math.Ceiling(seconds * options.EventsPerSecond) + 1);

        await other.SendAsync("42/channel,[\"echo\",\"still here\"]");
        Assert.Equal("42/channel,[\"echo\",\"still here\"]", await other.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task A_malformed_event_closes_the_session()
    {
        var ns = new RecordingNamespace("/channel");
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), ns);
        using var c = await OpenOnChannelAsync(server);

        // This is valid JSON but an object, whereas an event must be an array that starts with its
        // name.
        await c.SendAsync("42/channel,{\"not\":\"an array\"}");

        Assert.Equal("parse error", await ns.Disconnected.Task.WaitAsync(s_wait));
    }

    /// <summary>
    /// None of these requests asks for a WebSocket upgrade. The last has a fully valid query and
    /// fails for that alone, while the others are answered with the more specific error for their
    /// transport, version or session id.
    /// </summary>
    [Theory]
    [InlineData("/socket.io/?EIO=4&transport=polling", 0, "Transport unknown")]
    [InlineData("/socket.io/?EIO=4", 0, "Transport unknown")]
    [InlineData("/socket.io/?EIO=3&transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("/socket.io/?EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("/socket.io/?EIO=4&transport=websocket", 3, "Bad request")]
    public async Task Plain_http_requests_get_a_400_json_error(string path, int code, string messageStart)
    {
        await using var server = await SocketIoTestServer.StartAsync(new SocketIoServerOptions(), new RecordingNamespace("/channel"));
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(code, doc.RootElement.GetProperty("code").GetInt32());
        Assert.StartsWith(messageStart, doc.RootElement.GetProperty("message").GetString());
    }
}
