/*
 * Checks the Muushig demo table in two states, a trick in play and the ask round, each drawn by
 * its own screenshot arguments. Positions come from the scene's layout values, while the expected
 * cards come from the demo table's data. AssertCard, IsGreen and PlateBrightness turn a region or
 * a pixel of the picture into a verdict on a card, a control or a name plate. The thresholds leave
 * room for lettering and smoothed edges.
 */
using Tavren.Engine.Desktop;
using Tavren.Scenes;
using TavrenWeb.Net;

namespace Tavren.App.Tests;

/// <summary>The Muushig table ("--scene GameMus --demo-table [ask]"), drawn by the real window.</summary>
[Collection(RenderCollection.Name)]
public class MusRenderTests(RenderFixture render)
{
    // enough frames for the countdown to show and the turn highlight to start
    private PngImage Play => render.Screenshot(MuushigTableScene.NAME, 90, "--demo-table");

    /// <summary>
    /// The extra "ask" argument selects the ask round; the scene and the frame count are the same
    /// as for Play.
    /// </summary>
    private PngImage Ask => render.Screenshot(MuushigTableScene.NAME, 90, "--demo-table", "ask");

    /// <summary>
    /// Ascending by card code; index i is the card expected in hand slot i, in both states.
    /// </summary>
    private static readonly int[] s_sortedHand = MusDemoTable.Hand.Order().ToArray();

    /// <summary>
    /// Each channel must lie within 29 of the plate colour, so lettering on the plate does not
    /// match and the caller asks for only a 40% share.
    /// </summary>
    private static bool IsPlate(Rgba p) =>
        Math.Abs(p.R - TablePieces.PlateColor.R) < 30 && Math.Abs(p.G - TablePieces.PlateColor.G) < 30 && Math.Abs(p.B - TablePieces.PlateColor.B) < 30;

    [Theory]
    [InlineData(0, "You")]
    [InlineData(1, "Saraa")]
    [InlineData(2, "Temuujin")]
    [InlineData(3, "Oyuna")]
    [InlineData(4, "Bataa")]
    public void InPlay_EachOfTheFiveSeatsShowsItsNamePlate(int view, string player)
    {
        PngImage shot = Play;
        var c = MuushigTableScene.PlateCenter(view);
        double body = shot.Fraction(c.X - 70, c.Y - 28, 140, 56, IsPlate);
        Assert.True(body > 0.4, $"seat {view} ({player}): the plate covers only {body:P0}");
        // Only the upper 26 of the plate's 56 rows are searched, which is where the name is
        // expected.
        int letters = shot.Count(c.X - 70, c.Y - 28, 140, 26, p => p.IsWhiteish);
        Assert.True(letters > 15 + player.Length * 8, $"seat {view} ({player}): only {letters} white name pixels");
    }

    /// <summary>
    /// One case for each card in the demo hand, so a failure names the slot.
    /// </summary>
    public static TheoryData<int> Slots() => [.. Enumerable.Range(0, s_sortedHand.Length)];

    [Theory]
    [MemberData(nameof(Slots))]
    public void InPlay_TheOwnHandShowsFiveFaceUpCardsInOrder(int i)
    {
        PngImage shot = Play;
        AssertCard(shot, MuushigTableScene.HandSlotCenter(i), MuushigTableScene.HandCard, s_sortedHand[i], $"hand slot {i}");
    }

    [Fact]
    public void InPlay_TheTrumpCardFaceUp_TheDeckCounter_AndTheCardsOnTheTable()
    {
        PngImage shot = Play;
        AssertCard(shot, MuushigTableScene.TrumpCenter, MuushigTableScene.TableCard, MusDemoTable.TRUMP, "trump");
        var count = MuushigTableScene.DeckCountCenter;
        // Gold here means strong red and green with little blue; white lettering fails on the blue
        // limit.
        int gold = shot.Count(count.X - 30, count.Y - 14, 60, 28, p => p.R > 200 && p.G > 170 && p.B < 120);
        Assert.True(gold > 40, $"the deck counter has only {gold} gold pixels");
        // three cards played this trick (KD, AD, KC), the other two table slots empty felt
        var played = new[] { 40, 44, 41 };
        // The order of the array is the order of the table slots: code 40 in slot 0, 44 in slot 1
        // and 41 in slot 2.
        for (var i = 0; i < played.Length; i++)
            AssertCard(shot, MuushigTableScene.TableSlotCenter(i), MuushigTableScene.TableCard, played[i], $"table slot {i}");
        var empty = MuushigTableScene.TableSlotCenter(4);
        // Of the 40 by 60 = 2400 pixels, fewer than 120 may be near white, while a card face would
        // be mostly paper.
        Assert.True(shot.Fraction(empty.X - 20, empty.Y - 30, 40, 60, p => p.IsWhiteish) < 0.05, "table slot 4 is drawn");
        // the own turn: Play offered, Enter not
        Assert.True(IsGreen(shot, MuushigTableScene.ControlCenter(MusClient.PLAY)), "no Play control");
        // This holds only while Enter and Play have different centres, since IsGreen would
        // otherwise read the same pixel for both.
        Assert.False(IsGreen(shot, MuushigTableScene.ControlCenter(MusClient.ENTER)), "Enter in play");
    }

    [Fact]
    public void AskRound_OffersEnterAndLeave_RunsTheCountdown_AndDimsTheSeatThatSatOut()
    {
        PngImage shot = Ask;
        Assert.True(IsGreen(shot, MuushigTableScene.ControlCenter(MusClient.ENTER)), "no Enter control");
        // Sampled 50 pixels left of the centre, the same offset that IsGreen uses; red must lead
        // green by more than 60.
        var leave = shot[(int)MuushigTableScene.ControlCenter(MusClient.LEAVE).X - 50, (int)MuushigTableScene.ControlCenter(MusClient.LEAVE).Y];
        Assert.True(leave.R > leave.G + 60, $"the Leave control is {leave}");
        Assert.False(IsGreen(shot, MuushigTableScene.ControlCenter(MusClient.PLAY)), "Play in the ask round");
        // the countdown's seconds in gold in the middle of the felt
        var middle = Tavren.Scenes.Theme.Screen / 2 + MuushigTableScene.CountdownAt;
        int gold = shot.Count(middle.X - 60, middle.Y - 10, 120, 60, p => p.R > 200 && p.G > 170 && p.B < 120);
        Assert.True(gold > 150, $"the countdown has only {gold} gold pixels");
        // seat 3 declined (view 2): its plate is drawn dimmer than seat 4's (view 3)
        double dimmed = PlateBrightness(shot, 2), normal = PlateBrightness(shot, 3);
        // A relative limit: if the normal plate has 200 bright pixels, the declined one must have
        // fewer than 170.
        Assert.True(dimmed < normal * 0.85, $"the declined seat's name is not dimmed ({dimmed:0} against {normal:0})");
        // the dealt hand is shown during the ask
        AssertCard(shot, MuushigTableScene.HandSlotCenter(0), MuushigTableScene.HandCard, s_sortedHand[0], "hand slot 0");
    }

    /// <summary>
    /// Returns a number of pixels, not a mean: those brighter than 150 in the plate's name rows.
    /// Dimming pushes lettering below that level, so the count falls.
    /// </summary>
    private static double PlateBrightness(PngImage shot, int view)
    {
        var c = MuushigTableScene.PlateCenter(view);
        return shot.Count(c.X - 70, c.Y - 28, 140, 26, p => p.Brightness > 150);
    }

    private static bool IsGreen(PngImage shot, System.Numerics.Vector2 at)
    {
        // One pixel decides, and only green against red is compared; white or grey fails because
        // its channels are nearly equal.
        Rgba p = shot[(int)at.X - 50, (int)at.Y];
        return p.G > p.R + 60;
    }

    /// <summary>
    /// Passes when the face is mostly paper and its ink has the suit colour that the code implies.
    /// It tells red from black but does not read the rank or the suit.
    /// </summary>
    private static void AssertCard(PngImage shot, System.Numerics.Vector2 c, System.Numerics.Vector2 size, int code, string what)
    {
        // Leaves out a rim of 4 pixels at the sides and 6 at top and bottom, so the border and the
        // felt do not count as ink.
        var face = (X: c.X - size.X / 2 + 4, Y: c.Y - size.Y / 2 + 6, W: size.X - 8, H: size.Y - 12);
        double paper = shot.Fraction(face.X, face.Y, face.W, face.H, p => p.IsWhiteish);
        Assert.True(paper > 0.4, $"{what}: only {paper:P0} card paper");
        bool red = CardNames.FromWebCode(code).IsRed;
        int reds = shot.Count(face.X, face.Y, face.W, face.H, p => p.IsRed);
        int blacks = shot.Count(face.X, face.Y, face.W, face.H, p => p.IsBlack);
        // A red card may hold some dark pixels, under a third of its reds, but a black card must
        // have almost no red, fewer than 5.
        Assert.True(red ? reds > 30 && blacks < reds / 3 : blacks > 30 && reds < 5,
            $"{what} ({TavrenWeb.Model.WebCards.Name(code)}): {reds} red and {blacks} black pixels");
    }
}
