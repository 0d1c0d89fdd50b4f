using Tavren.Engine;
using Tavren.Net;
using Tavren.Net.Message.Poker13;

namespace Tavren.Client.Tests.Poker13;

/// <summary>The autoplayer at the real table: what it plays when leading and following, refusals, and results.</summary>
public class Poker13AutoPlayerTests
{
    // seat 0 holds 3 of clubs (3), 5 of hearts (18), A of spades (40), 2 of spades (41)
    private static readonly byte[] s_dealt = [18, 0, 40, 0, 3, 0, 41, 0];

    private static (TableHarness T, Poker13AutoPlayer Player) AtTable()
    {
        var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], s_dealt);
        var node = new GameObject("Autoplay");
        Objects.DontDestroyOnLoad(node);
        return (t, node.AddComponent<Poker13AutoPlayer>());
    }

    private static byte[] Played(TableHarness t, int before)
    {
        var sent = t.Requests(before + 1);
        return sent.Length > before && sent[^1] is ReqRegisterCards play ? play.cards : [];
    }

    [Fact]
    public void Leading_it_plays_its_weakest_combination()
    {
        var (t, _) = AtTable();
        using var _t = t;
        var before = t.Requests(1).Length;
        t.Room.updateRegisterTurn(0, 20, 1);
        t.Flush();
        Assert.Equal(new byte[] { 3 }, Played(t, before));
    }

    [Theory]
    [InlineData(new byte[] { 20 }, new byte[] { 40 })]       // a seven of hearts: the ace of spades
    [InlineData(new byte[] { 1 }, new byte[] { 40 })]        // an ace of clubs: the ace of spades, by suit
    [InlineData(new byte[] { 28 }, new byte[] { 41 })]       // a two of diamonds: only the two of spades
    [InlineData(new byte[] { 41 }, null)]                    // the two of spades: nothing beats it, pass
    [InlineData(new byte[] { 4, 17 }, null)]                 // a pair: pass
    public void Following_it_beats_a_single_with_the_lowest_single_above_it_or_passes(byte[] onTable, byte[]? expected)
    {
        var (t, _) = AtTable();
        using var _t = t;
        t.Room.setRegisterCards(1, onTable, "", "");
        t.Flush();
        var before = t.Requests(1).Length;
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        var sent = t.Requests(before + 1)[^1];
        if (expected == null) Assert.IsType<ReqPassCard>(sent);
        else Assert.Equal(expected, Assert.IsType<ReqRegisterCards>(sent).cards);
    }

    [Fact]
    public void A_refused_lead_is_followed_by_the_next_lowest_card()
    {
        var (t, _) = AtTable();
        using var _t = t;
        var before = t.Requests(1).Length;
        t.Room.updateRegisterTurn(0, 20, 1);
        t.Flush();
        t.Host.Advance(3.5f, 0.05f); // no answer: refused
        var sent = t.Requests(before + 2);
        Assert.Equal(new byte[] { 18 }, Assert.IsType<ReqRegisterCards>(sent[^1]).cards);
    }

    [Fact]
    public void It_counts_the_results_the_table_shows_and_closes_their_panel()
    {
        var (t, player) = AtTable();
        using var _t = t;
        t.Room.setGameResult(2, [0, 1], [500, 500], ["5500", "500"], [1, 0], [1, 0]);
        t.Flush();
        t.Host.Advance(1f);
        t.Room.setGameResult(2, [0, 1], [300, 300], ["5200", "800"], [0, 1], [0, 1]);
        t.Flush();
        t.Host.Advance(1f);
        Assert.Equal((2, 1, 1, "5200"), (player.GamesPlayed, player.GamesWon, player.GamesLost, player.Balance));
        Assert.False(t.Table.pnlResult!.IsOpened());
    }
}
