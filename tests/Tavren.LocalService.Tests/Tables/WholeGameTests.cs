using Molvane.Net.Message;
using Tavren.LocalService.Big2;
using Tavren.LocalService.Muushig;
using Tavren.LocalService.Poker13;
using Tavren.LocalService.Tables;
using Tavren.Net.Message.Poker13;
using Player = Tavren.LocalService.Tables.TablePlayer;

namespace Tavren.LocalService.Tests.Tables;

/// <summary>
/// A whole game of each kind at its real table, in table time and without a socket: one player
/// whose turns run out, bots in the other seats, the settlement written to a real store. What a
/// seat was shown of the others' cards, and what the game did to the money, are checked at the end.
/// </summary>
public sealed class WholeGameTests
{
    private const int Bid = 1000;

    [Fact]
    public void A_big2_game_is_dealt_played_to_the_end_on_the_timers_and_settled()
    {
        using var rig = new TableRig<TableEvent>();
        var lobby = new TestLobby(rig.Services);
        var user = rig.NewUser("alice");
        var settings = new Big2Options().ToSettings(ClimbingGame.Seats, Big2Server.BotNames);
        var table = new Big2Table(lobby, new Big2Store(rig.Store), settings, new RoomInfo("big2-room", Games.Big2, "bronze", Bid, 4, 0), new Random(11));
        var alice = new TestSession("alice") { UserId = user.Id, Username = user.Username };

        table.Join(new Player(user.Id, user.Username), alice);
        rig.RunUntil(rig.Outbox.Received(alice, e => e.Name == "status"), TimeSpan.FromHours(1), "the game ends");

        var seen = rig.Outbox.To(alice).ToList();
        var dealt = seen.Where(e => e.Name == "card").Select(e => ((int)e.Args[0]!, (int)e.Args[1]!)).ToList();
        Assert.Equal(52, dealt.Count);
        Assert.Equal(13, dealt.Where(d => d.Item1 == 0).Select(d => d.Item2).Distinct().Count());
        Assert.All(dealt.Where(d => d.Item1 != 0), d => Assert.Equal(0, d.Item2));

        var history = Assert.Single(rig.Store.History(user.Id));
        Assert.Equal(100_000 + history.Reward, rig.Store.BalanceOf(user.Id));
        Assert.Equal(rig.Store.BalanceOf(user.Id), seen.Where(e => e.Name == "updateBalance" && (int)e.Args[0]! == 0).Select(e => (long)e.Args[1]!).Single());
        var win = seen.Single(e => e.Name == "win");
        Assert.InRange((int)win.Args[0]!, 0, 3);
        Assert.Equal(0, rig.Store.Holds.HeldBy(user.Id));
        Assert.Equal([true, false], lobby.Playing);
    }

    [Fact]
    public void A_muushig_match_is_dealt_played_deal_after_deal_to_its_winner_and_settled()
    {
        using var rig = new TableRig<TableEvent>();
        var lobby = new TestLobby(rig.Services);
        var user = rig.NewUser("bataa");
        var options = new MusOptions();
        var settings = options.ToSettings(MusTable.Seats, MusServer.BotNames);
        var table = new MusTable(lobby, new MusStore(rig.Store), settings, options.DealPause, new RoomInfo("mus-room", Games.Mus, "bronze", Bid, 5, 0), new Random(5));
        var bataa = new TestSession("bataa") { UserId = user.Id, Username = user.Username };

        table.Join(new Player(user.Id, user.Username), bataa);
        rig.RunUntil(rig.Outbox.Received(bataa, e => e.Name == "status"), TimeSpan.FromHours(3), "the match ends");

        var seen = rig.Outbox.To(bataa).ToList();
        int deals = seen.Count(e => e.Name == "clearPrev");
        Assert.True(deals >= 1);
        // Of every card dealt, the player saw its own only.
        Assert.All(seen.Where(e => e.Name == "card" && (int)e.Args[0]! != 0), e => Assert.Equal(0, (int)e.Args[1]!));
        Assert.Contains(seen, e => e.Name == "card" && (int)e.Args[0]! == 0 && (int)e.Args[1]! != 0);

        var history = Assert.Single(rig.Store.History(user.Id));
        Assert.Equal(Games.Mus, history.Mode);
        Assert.Equal(100_000 + history.Reward, rig.Store.BalanceOf(user.Id));
        Assert.Single(seen, e => e.Name == "win");
        Assert.Equal(0, rig.Store.Holds.HeldBy(user.Id));
    }

    [Fact]
    public void A_poker13_match_of_four_games_is_played_on_the_timers_and_each_game_is_settled_before_its_result()
    {
        using var rig = new TableRig<NetMessage>();
        var lobby = new Poker13Lobby(rig.Store);
        var user = rig.NewUser("tuya");
        var channel = new Poker13Channel(5, "gold", "Gold", Bid, 20);
        var table = new Poker13Table(lobby, rig.Services, channel, 1, new Random(13));
        var tuya = new TestLink("tuya");

        Assert.True(table.TryJoin(tuya, user, ready: true));
        Assert.Equal((tuya.Id, 0), lobby.Seats.Single());
        rig.RunUntil(rig.Outbox.Received(tuya, m => m is ResGameResult, count: 4), TimeSpan.FromHours(3), "four games end");

        var seen = rig.Outbox.To(tuya).ToList();
        Assert.Equal([1, 2, 3, 4], seen.OfType<ResGameStart>().Select(s => s.round));
        // Each deal shows the seat its own 13 cards (every fourth place) and nothing of the others'.
        Assert.All(seen.OfType<ResDealingCards>(), d =>
        {
            Assert.Equal(13, d.cards.Where((c, k) => k % 4 == 0 && c != 0).Count());
            Assert.All(d.cards.Where((c, k) => k % 4 != 0), c => Assert.Equal(0, c));
        });
        var history = rig.Store.History(user.Id);
        Assert.Equal(4, history.Count);
        Assert.All(history, h => Assert.Equal(Games.Poker13, h.Mode));
        var results = seen.OfType<ResGameResult>().ToList();
        Assert.Equal(rig.Store.BalanceOf(user.Id)!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), results[^1].gamemoney[0]);
        Assert.Equal(100_000 + history.Sum(h => h.Reward), rig.Store.BalanceOf(user.Id));
        Assert.Equal(0, rig.Store.Holds.HeldBy(user.Id));
        Assert.Equal(1, lobby.Humans);
    }

    /// <summary>The Poker13 server's side of a table: where its players are.</summary>
    private sealed class Poker13Lobby(Store store) : IPoker13Lobby
    {
        public Poker13Options Options { get; } = new();

        public Poker13Store GameStore { get; } = new(store);

        public List<(string Link, int Seat)> Seats { get; } = [];

        public int Humans { get; private set; }

        public void Seated(ITableLink link, Poker13Table table, int seat) => Seats.Add((link.Id, seat));

        public void Unseated(ITableLink link, Poker13Table table) => Seats.RemoveAll(s => s.Link == link.Id);

        public void Relocate(ITableLink link, Poker13Table from, bool ready) => throw new InvalidOperationException("nobody moves here");

        public void Forget(long userId)
        {
        }

        public void HumansChanged(long channelId, int delta) => Humans += delta;
    }
}
