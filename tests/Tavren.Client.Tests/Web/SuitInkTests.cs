using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb.Model;
using TavrenWeb.View;

namespace Tavren.Client.Tests.WebClient;

/// <summary>A move row draws its cards one per cell in their suits' ink; the column labels keep their texts.</summary>
public sealed class SuitInkTests
{
    [Fact]
    public void The_hand_left_and_the_cards_played_are_drawn_card_by_card_red_for_hearts_and_diamonds()
    {
        using var world = new TestWorld();
        var canvas = new GameObject("Canvas");
        var row = WebLobbyScene.MoveRow(canvas);
        var item = row.GetComponent<CardHistoryItem>()!;
        // codes: rank x 4 + suit (D, C, H, S): 0 = 3 of diamonds, 5 = 4 of clubs, 10 = 5 of hearts, 51 = 2 of spades
        item.SetHistory(new CardHistory { round = 1, username = "bat", leftcards = [0, 5, 10], putcards = [51], userpoints = 3 }, 1);
        world.Step();

        var hand = row.Find("HandCard")!.GetComponent<SuitInk>()!;
        var played = row.Find("PlayedCard")!.GetComponent<SuitInk>()!;
        Assert.Equal(SuitInk.CELLS, hand.cells.Length);
        Assert.Equal(new[] { "♦3", "♣4", "♥5", "" }, hand.cells.Take(4).Select(c => c.Text));
        Assert.Equal(new[] { SuitInk.RedInk, SuitInk.BlackInk, SuitInk.RedInk }, hand.cells.Take(3).Select(c => c.Color));
        Assert.Equal("♠2", played.cells[0].Text);
        Assert.Equal(SuitInk.BlackInk, played.cells[0].Color);
        // cells of one width, left to right, so the columns line up from row to row
        var xs = hand.cells.Select(c => c.GameObject.Position.X).ToArray();
        var step = xs[1] - xs[0];
        Assert.True(step > 0);
        for (var i = 1; i < xs.Length; i++) Assert.Equal(step, xs[i] - xs[i - 1], 3);

        // the column's own label keeps the text, drawn clear under the cells
        var column = row.Find("HandCard")!.GetComponent<Label>()!;
        Assert.Equal(HistoryDialog.CardsText([0, 5, 10]), column.Text);
        Assert.Equal(0, column.Color.A);
    }
}
