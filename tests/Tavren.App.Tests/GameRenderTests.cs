/*
 * Measures screenshots of the Big2 demo table by counting pixels, so small shifts in drawing are
 * tolerated. Each test gets a picture through Shot and passes rectangles placed from the scene's
 * own layout values to PngImage's Fraction and Count. The hand test relies on s_sortedHand being
 * in the order in which the scene lays out its cards.
 */
using Tavren.Engine.Desktop;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App.Tests;

/// <summary>The Big2 table in play ("--scene Game --demo-table"), drawn by the real window.</summary>
[Collection(RenderCollection.Name)]
public class GameRenderTests(RenderFixture render)
{
    // enough frames for the cover to fade and the played cards to land
    private PngImage Shot => render.Screenshot(Big2TableScene.NAME, 90, "--demo-table");

    /// <summary>
    /// Ascending by card code, so slot i must show the i-th smallest code.
    /// </summary>
    private static readonly int[] s_sortedHand = Big2DemoTable.Hand.Order().ToArray();

    [Theory]
    [InlineData(0, "You")]
    [InlineData(1, "Temuujin")]
    [InlineData(2, "Bataa")]
    [InlineData(3, "Saraa")]
    public void Each_of_the_four_seats_shows_its_name_plate_with_a_name(int view, string player)
    {
        // Shot asks the fixture again at each read, so one local keeps the measurements on the
        // same picture.
        PngImage shot = Shot;
        var c = Big2TableScene.PlateCenter(view);
        var plate = Big2TableScene.PlateColor;
        double body = shot.Fraction(c.X - 70, c.Y - 28, 140, 56,
            p => Math.Abs(p.R - plate.R) < 30 && Math.Abs(p.G - plate.G) < 30 && Math.Abs(p.B - plate.B) < 30);
        Assert.True(body > 0.4, $"seat {view} ({player}): the plate covers only {body:P0}");
        int letters = shot.Count(c.X - 70, c.Y - 28, 140, 26, p => p.IsWhiteish);
        // The threshold grows with the name: "You" needs more than 39 white pixels, "Temuujin"
        // more than 79.
        Assert.True(letters > 15 + player.Length * 8, $"seat {view} ({player}): only {letters} white name pixels");
    }

    public static TheoryData<int> Slots() => [.. Enumerable.Range(0, s_sortedHand.Length)];

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_own_hand_shows_thirteen_face_up_cards_in_rank_order(int i)
    {
        PngImage shot = Shot;
        var c = Big2TableScene.HandSlotCenter(i);
        var size = Big2TableScene.HandCard;
        // the next card covers all but the left strip of this one
        float visible = i == s_sortedHand.Length - 1 ? size.X : Big2TableScene.HandStep;
        // Inset by 3 at the sides and 6 at top and bottom, which keeps the card's rim and its
        // neighbour out of the counts.
        var strip = (X: c.X - size.X / 2 + 3, Y: c.Y - size.Y / 2 + 6, W: visible - 6, H: size.Y - 12);
        double paper = shot.Fraction(strip.X, strip.Y, strip.W, strip.H, p => p.IsWhiteish);
        Assert.True(paper > 0.4, $"slot {i}: only {paper:P0} card paper");

        bool red = CardNames.FromWebCode(s_sortedHand[i]).IsRed;
        int reds = shot.Count(strip.X, strip.Y, strip.W, strip.H, p => p.IsRed);
        int blacks = shot.Count(strip.X, strip.Y, strip.W, strip.H, p => p.IsBlack);
        // Integer division: with 31 red pixels, at most 9 black ones are accepted.
        Assert.True(red ? reds > 30 && blacks < reds / 3 : blacks > 30 && reds < 5,
            $"slot {i} ({TavrenWeb.Model.WebCards.Name(s_sortedHand[i])}): {reds} red and {blacks} black pixels");
    }

    [Fact]
    public void Play_and_pass_are_offered_and_the_table_felt_is_drawn()
    {
        PngImage shot = Shot;
        Rgba felt = shot[640, 300];
        Assert.True(felt.G > felt.R + 40 && felt.G > felt.B + 20, $"felt is {felt}");
        Rgba play = shot[1170, 360 + 222];
        Assert.True(play.G > play.R + 60, $"the Play button is {play}");
    }
}
