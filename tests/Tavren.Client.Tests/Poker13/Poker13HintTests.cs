using Tavren.Engine;

namespace Tavren.Client.Tests.Poker13;

/// <summary>The Poker13 table's hint: it selects a legal play on the own turn, or says to pass.</summary>
public class Poker13HintTests
{
    // seat 0 holds 3 of clubs (3), 5 of hearts (18), A of spades (40), 2 of spades (41)
    private static readonly byte[] s_dealt = [18, 0, 40, 0, 3, 0, 41, 0];

    private static TableHarness AtTable()
    {
        var t = new TableHarness(mySeat: 0);
        t.Deal([0, 1], s_dealt);
        return t;
    }

    private static int[] Selected(TableHarness t) =>
        [.. Enumerable.Range(0, t.View(0).count).Select(i => t.CardAt(0, i)).Where(c => c.isSelected).Select(c => c.cardNumber).Order()];

    [Theory]
    [InlineData(new byte[0], new[] { 3 })]           // leading: the weakest card
    [InlineData(new byte[] { 20 }, new[] { 40 })]    // a seven of hearts: the ace of spades, keeping the two
    public void OnTheOwnTurn_TheHintSelectsALegalPlay(byte[] onTable, int[] expected)
    {
        using var t = AtTable();
        if (onTable.Length > 0) t.Room.setRegisterCards(1, onTable, "", "");
        t.Flush();
        t.Room.updateRegisterTurn(0, 20, onTable.Length == 0 ? (byte)1 : (byte)0);
        t.Flush();
        Input.InjectKeyDown(Key.H);
        t.Host.Step();
        Assert.Equal(expected, Selected(t));
    }

    [Fact]
    public void WhenNothingBeatsTheTable_TheHintSaysPass()
    {
        using var t = AtTable();
        t.Room.setRegisterCards(1, [4, 17], "", "");   // a pair of fours
        t.Flush();
        t.Room.updateRegisterTurn(0, 20, 0);
        t.Flush();
        t.Table.onClickHintButton();
        Assert.Equal(Localization.Text(Tavren.View.PokerController.MSG_HINT_PASS), t.Message);
        Assert.Empty(Selected(t));
    }
}
