namespace Tavren.LocalService.Tests.Poker13;

/// <summary>
/// The Poker13 server against a client that speaks bytes and behaves as the older table does:
/// it logs in with its ticket, enters by channel id and stake, says ready once when the table
/// opens, and otherwise only answers what it is shown.
/// </summary>
public class Poker13WireTests
{
    private const short Login = 1, GameReady = 2, RoomEnter = 7, GameStart = 9, RoomReset = 14, GameResult = 18, RoomMove = 24;

    /// <summary>Logs in and enters a channel; returns the connection and the seat.</summary>
    private static (RawTcpPeer Peer, int Seat) SitDown(Poker13TestHost host, long user, string channel, int bid)
    {
        var peer = RawTcpPeer.Connect(host.Port);
        peer.Send(Wire.Frame(Login, Wire.Str(host.Tickets.Issue(user))));
        Assert.Equal([0], peer.WaitFor(Login).Body);
        peer.Send(Wire.Frame(RoomEnter, Wire.Str(channel), Wire.I32(bid)));
        var enter = peer.WaitFor(RoomEnter).Read();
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
}
