using Tavren.Engine;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// A game server whose socket sends one message far larger than any table message, or one that
/// never ends: the socket reads no more than the bound of one message, closes the connection,
/// and names why; the server gets to write little more than the bound before it is cut off.
/// </summary>
public class HostileSocketTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    public static TheoryData<string, bool> Modes => new()
    {
        { "a 300 MB message", false },
        { "a message without a final fragment", true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_message_past_the_bound_closes_the_connection_and_says_why(string mode, bool endless)
    {
        using var server = new HostileSocketServer(300L * 1024 * 1024, endless);
        using var socket = new SocketIoGameSocket(server.Url, "/channel");
        var connected = 0;
        var lost = 0;
        var states = 0;
        socket.On(SocketIoGameSocket.CONNECT, _ => connected++);
        socket.On(SocketIoGameSocket.LOST, _ => lost++);
        socket.On("state", _ => states++);
        socket.Connect();

        Assert.True(m_world.Until(() => socket.Failure != null && lost > 0, 30), $"{mode}: the socket kept reading (written {server.Written})");
        Assert.True(connected >= 1);
        Assert.Equal(0, states);
        Assert.Equal(GameSocketClient.MSG_SERVER_REFUSED, socket.Failure);
        Assert.Contains(m_world.Log.Lines, l => l.Contains("at most " + WebSettings.MaxSocketMessageBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.True(m_world.Until(() => server.Ended >= 1, 10), $"{mode}: the server still writes");
        // what the server got to write before the cut: the bound and what the sockets buffer on the way
        Assert.True(server.Written < WebSettings.MaxSocketMessageBytes + 32L * 1024 * 1024, $"{mode}: {server.Written} bytes written");
    }

    [Fact]
    public void A_server_that_sends_events_faster_than_the_table_runs_them_is_cut_off()
    {
        using var server = new HostileSocketServer(0, endless: false, manyEvents: true);
        using var socket = new SocketIoGameSocket(server.Url, "/channel");
        var connected = false;
        socket.On(SocketIoGameSocket.CONNECT, _ => connected = true);
        socket.On("state", _ => { });
        socket.Connect();
        Assert.True(m_world.Until(() => connected, 30), "never connected");

        // no frames run meanwhile: everything the socket reads waits for the main thread
        Assert.True(SpinWait.SpinUntil(() => socket.Failure != null, TimeSpan.FromSeconds(30)), $"the socket kept queuing ({server.Written} bytes written)");
        Assert.Equal(GameSocketClient.MSG_SERVER_FLOODED, socket.Failure);
        Assert.True(MainThread.PendingCount <= SocketIoGameSocket.MaxWaitingEvents + 64, $"{MainThread.PendingCount} events waited");
        Assert.True(m_world.Until(() => server.Ended >= 1, 10), "the server still writes");
    }

    [Fact]
    public void A_message_within_the_bound_is_delivered_whole()
    {
        var old = WebSettings.MaxSocketMessageBytes;
        try
        {
            using var server = new HostileSocketServer(200 * 1024, endless: false);
            using var socket = new SocketIoGameSocket(server.Url, "/channel");
            string? state = null;
            socket.On("state", a => state = a.String(0));
            socket.Connect();
            Assert.True(m_world.Until(() => state != null, 30), "the message never came");
            Assert.Equal(200 * 1024 - "42[\"state\",\"\"]".Length, state!.Length);
            Assert.Null(socket.Failure);
        }
        finally
        {
            WebSettings.MaxSocketMessageBytes = old;
        }
    }
}
