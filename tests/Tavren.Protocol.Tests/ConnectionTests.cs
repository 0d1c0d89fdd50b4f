using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Molvane.Net;

namespace Tavren.Protocol.Tests;

/// <summary>Client and server ends over real loopback sockets.</summary>
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Bounds the accepts and the wait for a connection, so that a lost connection fails the test
    /// instead of hanging it.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// One recorder serves all server-side connections of a test, so after a reconnect the events
    /// of the old and the new connection stand in the same list.
    /// </summary>
    private readonly Recorder m_serverRecord = new();
    private readonly NetServer m_server;
    private readonly IPEndPoint m_endPoint;
    /// <summary>
    /// NewClient puts clients here so that Dispose closes them even when an assertion ended the
    /// test early.
    /// </summary>
    private readonly List<NetClient> m_clients = [];

    public ConnectionTests()
    {
        m_server = new NetServer(() => new TestServerConnection(m_serverRecord, echo: true));
        // Port 0 lets the system pick a free port, and Start returns the end point really bound.
        // Tests must connect to that one.
        m_endPoint = m_server.Start(IPAddress.Loopback, 0);
    }

    public void Dispose()
    {
        // A test may already have closed its clients or stopped the server, so Close and Dispose
        // both have to put up with being called again.
        foreach (NetClient client in m_clients)
        {
            client.Close();
        }
        m_server.Dispose();
    }

    private TestClient NewClient()
    {
        var client = new TestClient();
        m_clients.Add(client);
        return client;
    }

    /// <summary>
    /// Connect returns before its outcome is known, so this waits for the first event and then
    /// checks that it was a connect. The server may not have recorded its side yet: tests that look
    /// at m_serverRecord or m_server.Connections have to wait for that separately.
    /// </summary>
    private TestClient Connected()
    {
        TestClient client = NewClient();
        client.Connect("127.0.0.1", m_endPoint.Port);
        client.Record.WaitEvents(1);
        Assert.Equal(["connect"], client.Record.Events);
        Assert.Equal(NetState.Connected, client.ConnectStatus());
        return client;
    }

    /// <summary>Sends a message and waits for its echo, which proves the connection works end to end.</summary>
    private static void RoundTrip(TestClient client, string text)
    {
        // The echo is expected at this index, so the connection must be quiet: an earlier echo
        // still on its way would take the place and fail the comparison.
        int before = client.Record.Messages.Count;
        client.SendMessage(new SelectGame { gameid = text });
        client.Record.WaitMessages(before + 1);
        Assert.Equal(text, Assert.IsType<SelectGame>(client.Record.Messages[before]).gameid);
    }

    [Fact]
    public void A_server_closes_what_does_not_sign_in_in_time_holds_few_such_per_address_and_keeps_alive_what_it_accepts()
    {
        var record = new Recorder();
        var accepted = new List<TestServerConnection>();
        using var server = new NetServer(() =>
        {
            var c = new TestServerConnection(record, echo: true);
            lock (accepted) accepted.Add(c);
            return c;
        })
        {
            SignInTimeout = TimeSpan.FromSeconds(1.5),
            MaxWaitingPerAddress = 2,
            KeepAlive = (7, 2, 4),
        };
        int port = server.Start(IPAddress.Loopback, 0).Port;

        TestClient Open()
        {
            var client = NewClient();
            client.Connect("127.0.0.1", port);
            client.Record.WaitEvents(1);
            return client;
        }

        var signedIn = Open();
        RoundTrip(signedIn, "sign-in");
        var waiting = Open();
        var alsoWaiting = Open();
        // a third that has not signed in from this address is closed as it arrives
        var refused = Open();
        refused.Record.WaitEvents(2);
        Assert.Equal(["connect", "disconnect"], refused.Record.Events);
        RoundTrip(waiting, "not yet");

        TestServerConnection first;
        lock (accepted) first = accepted[0];
        Assert.Equal(1, first.SocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive) != 0 ? 1 : 0);
        Assert.Equal(7, first.SocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime));
        Assert.Equal(2, first.SocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval));
        Assert.Equal(4, first.SocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount));

        // the time to sign in is up: those that did not are closed, the one that did stays
        waiting.Record.WaitEvents(2);
        alsoWaiting.Record.WaitEvents(2);
        Assert.Equal(NetState.Closed, waiting.ConnectStatus());
        Assert.Equal(NetState.Closed, alsoWaiting.ConnectStatus());
        RoundTrip(signedIn, "still here");
        // and the address may wait with new ones again
        var later = Open();
        RoundTrip(later, "welcome back");
    }

    [Fact]
    public void Messages_cross_both_ways_whole_and_in_order()
    {
        TestClient client = Connected();
        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            // Both fields carry i, so a lost or reordered message shows in betting, and a frame
            // put together from two messages shows as a roomid that does not match its betting.
            client.SendMessage(new RoomEnter { roomid = "Өрөө " + i, betting = i });
        }
        m_serverRecord.WaitMessages(count);
        client.Record.WaitMessages(count);

        Assert.Equal(Enumerable.Range(0, count), m_serverRecord.Messages.Cast<RoomEnter>().Select(m => m.betting));
        Assert.Equal(Enumerable.Range(0, count), client.Record.Messages.Cast<RoomEnter>().Select(m => m.betting));
        Assert.All(client.Record.Messages.Cast<RoomEnter>(), m => Assert.Equal("Өрөө " + m.betting, m.roomid));
        Assert.Equal(["connect"], m_serverRecord.Events);
    }

    [Fact]
    public void Sends_from_several_threads_keep_each_threads_order_and_never_interleave_frames()
    {
        TestClient client = Connected();
        const int perThread = 200;
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // The text can be worked out from betting alone, which is what the last assertion
                // does. For t = 2 and i = 13, betting is 2013 and roomid is 56 times 'c', since 13
                // % 7 is 6. perThread must not exceed 1000, or the number ranges of the senders
                // would overlap.
                client.SendMessage(new RoomEnter { roomid = new string((char)('a' + t), 50 + i % 7), betting = t * 1000 + i });
            }
        });
        m_serverRecord.WaitMessages(4 * perThread);

        var received = m_serverRecord.Messages.Cast<RoomEnter>().ToList();
        for (int t = 0; t < 4; t++)
        {
            // Messages of different senders may arrive in any mix, so the order is checked for
            // each sender by itself.
            Assert.Equal(Enumerable.Range(t * 1000, perThread), received.Where(m => m.betting / 1000 == t).Select(m => m.betting));
        }
        Assert.All(received, m => Assert.Equal(new string((char)('a' + m.betting / 1000), 50 + m.betting % 1000 % 7), m.roomid));
    }

    [Fact]
    public void A_refused_connect_reports_disconnect_then_connect_error_and_can_connect_again()
    {
        // A socket that is bound but not listening keeps the port taken, so nothing else can start
        // listening there, while connects to it are refused.
        using var notListening = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        notListening.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        TestClient client = NewClient();

        client.Connect("127.0.0.1", ((IPEndPoint)notListening.LocalEndPoint!).Port);
        client.Record.WaitEvents(2);
        Assert.Equal(["disconnect", "connecterror"], client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
        // A refusal is reported through events only; an address that cannot be used also leaves a
        // log entry.
        Assert.Empty(client.Log.Entries);

        client.Connect("127.0.0.1", m_endPoint.Port);
        // Events pile up over the client's whole life, so the new connect is the third one, at
        // index 2.
        client.Record.WaitEvents(3);
        Assert.Equal("connect", client.Record.Events[2]);
        RoundTrip(client, "again");
    }

    [Theory]
    [InlineData("not-an-address", 1)]
    [InlineData("", 1)]
    [InlineData("localhost", 1)]
    [InlineData("::1", 1)]
    [InlineData("300.1.2.3", 1)]
    [InlineData("127.0.0.1", 70000)]
    public void An_address_that_cannot_be_used_returns_to_closed_with_a_connect_error(string address, int port)
    {
        TestClient client = NewClient();
        client.Connect(address, port);

        // There is no wait here: the address is turned down inside Connect, so both events must be
        // recorded by the time it returns. Host names and IPv6 addresses are turned down like
        // malformed text, and 70000 is above the highest port, 65535.
        Assert.Equal(["disconnect", "connecterror"], client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
        Assert.StartsWith("NetClient::Connect ERROR:", Assert.Single(client.Log.Entries).Text);

        client.Connect("127.0.0.1", m_endPoint.Port);
        client.Record.WaitEvents(3);
        RoundTrip(client, "after a bad address");
    }

    [Fact]
    public void The_peer_closing_gives_one_disconnect_on_each_side()
    {
        TestClient client = Connected();
        m_serverRecord.WaitEvents(1);
        NetServerConnection serverEnd = Assert.Single(m_server.Connections);

        serverEnd.Close();
        client.Record.WaitEvents(2);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
        // The server's record is read without a wait of its own, which holds only if Close records
        // the disconnect before it returns.
        Assert.Equal(["connect", "disconnect"], m_serverRecord.Events);

        // A second disconnect, had there been one, would show up before the reconnect's events.
        client.Connect("127.0.0.1", m_endPoint.Port);
        client.Record.WaitEvents(3);
        Assert.Equal(["connect", "disconnect", "connect"], client.Record.Events);
        Assert.DoesNotContain(client.Log.Entries, e => e.Text.Contains("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_disconnect_handler_on_peer_close_is_logged_as_a_receive_failure()
    {
        TestClient client = Connected();
        m_serverRecord.WaitEvents(1);
        client.FailOnDisconnect = true;

        Assert.Single(m_server.Connections).Close();
        client.Record.WaitEvents(2);

        Assert.Equal(["connect", "disconnect"], client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
        // The handler records its event before it throws, and the log entry comes after that, so
        // seeing two events does not mean the entry is there yet. It needs its own wait.
        Assert.StartsWith("NetClient::ReceiveCallback ERROR:System.InvalidOperationException: disconnect handler failed on purpose",
            Assert.Single(client.Log.WaitEntries(1)).Text);
    }

    [Fact]
    public void Close_notifies_at_once_on_the_callers_thread_and_close_while_closed_notifies_nothing()
    {
        TestClient client = Connected();
        client.Close();
        // Without a wait, a disconnect raised later from a socket callback would be missing here.
        Assert.Equal(["connect", "disconnect"], client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());

        client.Close();
        Assert.Equal(["connect", "disconnect"], client.Record.Events);
        // The server learns of the close over the network, so its side does have to be waited for.
        m_serverRecord.WaitEvents(2);
        Assert.Equal(["connect", "disconnect"], m_serverRecord.Events);

        TestClient never = NewClient();
        never.Close();
        Assert.Empty(never.Record.Events);
    }

    [Fact]
    public void Connect_while_connecting_or_connected_is_ignored()
    {
        TestClient client = NewClient();
        client.Connect("127.0.0.1", m_endPoint.Port);
        // This call comes while the first attempt is under way or just finished; the one after the
        // wait comes when the client is surely connected. Both have to leave the first connection
        // alone.
        client.Connect("127.0.0.1", m_endPoint.Port);
        client.Record.WaitEvents(1);
        client.Connect("127.0.0.1", m_endPoint.Port);

        // The echo proves that the server has accepted and registered the connection, so its list
        // and record can be checked without another wait.
        RoundTrip(client, "one connection");
        Assert.Equal(["connect"], client.Record.Events);
        Assert.Equal(NetState.Connected, client.ConnectStatus());
        Assert.Single(m_server.Connections);
        Assert.Equal(["connect"], m_serverRecord.Events);
    }

    [Fact]
    public void Sending_without_a_connection_is_logged_and_changes_nothing()
    {
        TestClient client = NewClient();
        client.SendMessage(new SelectGame { gameid = "lost" });

        // The log entry is the only trace of the failure: the caller gets no exception, no event
        // is raised and the state stays Closed.
        LogEntry entry = Assert.Single(client.Log.Entries);
        Assert.Equal(LogLevel.Information, entry.Level);
        Assert.StartsWith("NetClient::Send ERROR:System.Net.Sockets.SocketException", entry.Text);
        Assert.Empty(client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
    }

    [Fact]
    public void A_message_that_cannot_be_encoded_is_not_sent_and_later_messages_still_go()
    {
        TestClient client = Connected();
        // Encoding fails on the null text, and it must do so before a single byte is sent; a
        // partial frame would make the server misread everything after it.
        client.SendMessage(new SelectGame { gameid = null! });
        client.SendMessage(new SelectGame { gameid = "after" });
        m_serverRecord.WaitMessages(1);

        Assert.StartsWith("NetClient::Send ERROR:System.NullReferenceException", Assert.Single(client.Log.Entries, e => e.Text.Contains("ERROR", StringComparison.Ordinal)).Text);
        Assert.Equal("after", Assert.IsType<SelectGame>(Assert.Single(m_serverRecord.Messages)).gameid);
        client.Record.WaitMessages(1); // the echo of "after"
        RoundTrip(client, "still fine");
        // The two are "after" and "still fine", so nothing of the failed message arrived.
        Assert.Equal(2, m_serverRecord.Messages.Count);
    }

    [Fact]
    public async Task A_frame_cut_off_by_the_end_of_a_connection_is_not_continued_by_the_next()
    {
        var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        try
        {
            int port = ((IPEndPoint)raw.LocalEndpoint).Port;
            TestClient client = NewClient();
            byte[] frame = NetPeer.EncodeFrame(new SelectGame { gameid = "fresh" });

            client.Connect("127.0.0.1", port);
            using (Socket first = await raw.AcceptSocketAsync().WaitAsync(s_timeout))
            {
                client.Record.WaitEvents(1);
                // Seven bytes are only the start of the frame, so the client holds a partial one
                // when the connection ends. If it kept them, the next connection's frame would be
                // appended to them and decoded wrongly.
                first.Send(frame.AsSpan(0, 7));
                first.Shutdown(SocketShutdown.Both);
            }
            // The disconnect has to be seen before connecting again, because Connect is ignored
            // while the client still counts as connected.
            client.Record.WaitEvents(2);

            client.Connect("127.0.0.1", port);
            using Socket second = await raw.AcceptSocketAsync().WaitAsync(s_timeout);
            client.Record.WaitEvents(3);
            second.Send(frame);
            client.Record.WaitMessages(1);

            Assert.Equal("fresh", Assert.IsType<SelectGame>(Assert.Single(client.Record.Messages)).gameid);
            Assert.Equal(["connect", "disconnect", "connect"], client.Record.Events);
        }
        finally
        {
            raw.Stop();
        }
    }

    [Fact]
    public void Completions_of_an_abandoned_socket_never_touch_the_next_connection()
    {
        TestClient client = NewClient();
        // Close follows at once, so depending on timing it meets a connect in progress or one
        // already finished. The number of connect events therefore varies from run to run, while
        // the number of disconnects does not.
        for (int i = 0; i < 25; i++)
        {
            client.Connect("127.0.0.1", m_endPoint.Port);
            client.Close();
        }
        client.Connect("127.0.0.1", m_endPoint.Port);
        RoundTripWhenConnected(client);

        // Each Close found the client connecting or connected and reported once; nothing else
        // (a late connect, error or disconnect of an abandoned socket) may show up.
        IReadOnlyList<string> events = client.Record.Events;
        Assert.DoesNotContain("connecterror", events);
        Assert.Equal(25, events.Count(e => e == "disconnect"));
        Assert.Equal("connect", events[^1]);
        // Two connects in a row would mean that a late completion was reported for a socket
        // already given up, since each real connection but the last is closed before the next
        // begins.
        for (int i = 1; i < events.Count; i++)
        {
            Assert.False(events[i - 1] == "connect" && events[i] == "connect", string.Join(", ", events));
        }
        Assert.Equal(NetState.Connected, client.ConnectStatus());
        Assert.DoesNotContain(client.Log.Entries, e => e.Text.Contains("ERROR", StringComparison.Ordinal));
    }

    /// <summary>
    /// How many events have come so far depends on timing, so no fixed count can be waited for. The
    /// state decides when to go on, and the next event only serves as the signal to look at it
    /// again.
    /// </summary>
    private static void RoundTripWhenConnected(TestClient client)
    {
        DateTime deadline = DateTime.UtcNow + s_timeout;
        while (client.ConnectStatus() != NetState.Connected)
        {
            Assert.True(DateTime.UtcNow < deadline, "never connected");
            client.Record.WaitEvents(client.Record.Events.Count + 1);
        }
        RoundTrip(client, "survivor");
    }

    [Fact]
    public void A_handler_may_close_and_reconnect_from_the_receive_path()
    {
        TestClient client = Connected();
        // The echo of "bye" runs this handler within the client's own receive callback. When it
        // returns, the socket being read is closed and another connect is under way, so the
        // receive path must neither go on with the old socket nor report its end a second time.
        client.OnMessage = m =>
        {
            if (m is SelectGame { gameid: "bye" })
            {
                client.Close();
                client.Connect("127.0.0.1", m_endPoint.Port);
            }
        };
        client.SendMessage(new SelectGame { gameid = "bye" });
        client.Record.WaitEvents(3);
        Assert.Equal(["connect", "disconnect", "connect"], client.Record.Events);

        client.OnMessage = null;
        RoundTrip(client, "after the handler reconnected");
        Assert.DoesNotContain(client.Log.Entries, e => e.Text.Contains("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_connect_handler_closes_and_reports_a_connect_error()
    {
        TestClient client = NewClient();
        client.FailOnConnect = true;
        client.Connect("127.0.0.1", m_endPoint.Port);
        client.Record.WaitEvents(3);

        // The handler records "connect" before it throws. The client then closes, which gives the
        // disconnect, and reports the error last, so the list ends in the same two events as a
        // refused connect.
        Assert.Equal(["connect", "disconnect", "connecterror"], client.Record.Events);
        Assert.Equal(NetState.Closed, client.ConnectStatus());
        Assert.StartsWith("NetClient::ConnectCallback ERROR:System.InvalidOperationException: connect handler failed on purpose",
            Assert.Single(client.Log.WaitEntries(1)).Text);
    }

    [Fact]
    public async Task A_reset_connection_is_a_receive_failure_that_closes_the_client()
    {
        var raw = new TcpListener(IPAddress.Loopback, 0);
        raw.Start();
        try
        {
            TestClient client = NewClient();
            client.Connect("127.0.0.1", ((IPEndPoint)raw.LocalEndpoint).Port);
            using (Socket peer = await raw.AcceptSocketAsync().WaitAsync(s_timeout))
            {
                client.Record.WaitEvents(1);
                // Lingering for zero seconds makes the dispose at the end of the block reset the
                // connection instead of ending it in order. The client's receive then throws,
                // where an orderly end would only report that no more data comes.
                peer.LingerState = new LingerOption(true, 0);
            }
            client.Record.WaitEvents(2);

            Assert.Equal(["connect", "disconnect"], client.Record.Events);
            Assert.Equal(NetState.Closed, client.ConnectStatus());
            Assert.StartsWith("NetClient::ReceiveCallback ERROR:System.Net.Sockets.SocketException",
                Assert.Single(client.Log.WaitEntries(1)).Text);
        }
        finally
        {
            raw.Stop();
        }
    }

    [Fact]
    public void Stopping_the_server_closes_its_connections()
    {
        TestClient client = Connected();
        // The connection must be registered with the server before Stop, or Stop could find
        // nothing to close.
        m_serverRecord.WaitEvents(1);
        m_server.Stop();

        client.Record.WaitEvents(2);
        Assert.Equal(["connect", "disconnect"], client.Record.Events);
        Assert.Equal(["connect", "disconnect"], m_serverRecord.Events);
        Assert.Empty(m_server.Connections);
    }

    [Fact]
    public void A_peer_that_sends_but_never_reads_is_cut_off_once_its_replies_pass_the_queue_limit_and_others_go_on()
    {
        // A small receive buffer lets the kernel take in less of the echoes, so the server's own
        // queue starts to grow sooner.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        raw.Connect(m_endPoint);
        m_serverRecord.WaitEvents(1);
        // 30,000 characters stay below the 32,767 bytes a text may have. All 4000 frames together
        // come to about 120 MB.
        byte[] frame = NetPeer.EncodeFrame(new SelectGame { gameid = new string('x', 30000) });

        // Every frame is echoed into a connection that never drains; far more than the kernel's
        // buffers and the queue limit together, unless the server gives up on the peer first.
        int sent = 0;
        try
        {
            for (; sent < 4000; sent++)
            {
                raw.Send(frame);
            }
        }
        catch (SocketException)
        {
            // The server closed the connection under the flood.
        }

        m_serverRecord.WaitEvents(2);
        Assert.Equal(["connect", "disconnect"], m_serverRecord.Events);
        // Only a failed Send leaves the loop early, so a count below 4000 shows that the server
        // cut the connection during the flood.
        Assert.True(sent < 4000, "the server kept queueing for a peer that does not read");
        RoundTrip(Connected(), "still serving");
    }
}
