namespace Tavren.LocalService.Tests.Poker13;

/// <summary>
/// The Poker13 server against a client that speaks bytes and behaves as the older table does:
/// it logs in with its ticket, enters by channel id and stake, says ready once when the table
/// opens, and otherwise only answers what it is shown.
/// </summary>
public class Poker13WireTests
{
    private const short Login = 1, GameReady = 2, RoomEnter = 7, GameStart = 9, RoomReset = 14, GameResult = 18, RoomMove = 24;

    /// <summary>Logs in with the session id and asks for a channel at a stake; returns the room-entry answer.</summary>
    private static WireReader Enter(RawTcpPeer peer, string sessionId, string channel, int bid)
    {
        peer.Send(Wire.Frame(Login, Wire.Str(sessionId)));
        Assert.Equal([0], peer.WaitFor(Login).Body);
        peer.Send(Wire.Frame(RoomEnter, Wire.Str(channel), Wire.I32(bid)));
        return peer.WaitFor(RoomEnter).Read();
    }

    /// <summary>Logs in and enters a channel; returns the connection and the seat.</summary>
    private static (RawTcpPeer Peer, int Seat) SitDown(Poker13TestHost host, long user, string channel, int bid)
    {
        var peer = RawTcpPeer.Connect(host.Port);
        var enter = Enter(peer, host.Tickets.Issue(user), channel, bid);
        Assert.Equal(0, enter.U8());
        enter.I64();
        return (peer, enter.I32());
    }

    [Fact]
    public async Task A_player_moved_to_another_table_after_a_game_is_dealt_in_there_without_saying_ready_again()
    {
        await using var host = await Poker13TestHost.StartAsync(turn: 0.1);
        var (peer, seat) = SitDown(host, host.NewUser(), "1001", 0);
        using var connection = peer;
        peer.Send(Wire.Frame(GameReady));
        peer.WaitFor(GameStart);

        peer.Send(Wire.Frame(RoomMove));
        Assert.Equal([(byte)seat, 1], peer.WaitFor(RoomMove).Body);
        peer.WaitFor(GameResult, wait: TimeSpan.FromSeconds(60));
        peer.WaitFor(RoomReset);
        Assert.Equal([(byte)seat, 0], peer.WaitFor(RoomMove).Body);
        Assert.Equal(0, peer.WaitFor(RoomEnter).Read().U8());

        var start = peer.WaitFor(GameStart).Read();
        Assert.Equal(1, start.I32());
        Assert.Equal([0, 1, 2, 3], start.U8s());
    }

    [Fact]
    public async Task After_a_refused_room_entry_the_player_may_choose_again_with_the_same_session_id_which_is_spent_once_seated()
    {
        // The channel list keeps the session id of the last game selection for every channel picked from it.
        await using var host = await Poker13TestHost.StartAsync(tables: 1);
        var seated = new List<Poker13TestClient>();
        for (int i = 0; i < 4; i++) seated.Add(await host.SitDownAsync(ready: false));
        try
        {
            long user = host.NewUser();
            string ticket = host.Tickets.Issue(user);
            int connections = host.ConnectionCount;
            using (var first = RawTcpPeer.Connect(host.Port)) Assert.Equal(2, Enter(first, ticket, "1002", 1000).U8());
            await host.UntilConnections(connections);

            using (var again = RawTcpPeer.Connect(host.Port)) Assert.Equal(0, Enter(again, ticket, "1001", 0).U8());
            await host.UntilConnections(connections);

            using var late = RawTcpPeer.Connect(host.Port);
            late.Send(Wire.Frame(Login, Wire.Str(ticket)));
            Assert.Equal([1], late.WaitFor(Login).Body);
        }
        finally
        {
            foreach (var p in seated) p.Dispose();
        }
    }
}
