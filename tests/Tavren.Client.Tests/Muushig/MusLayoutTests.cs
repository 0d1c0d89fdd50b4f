/*
 * Checks the fixed positions and sizes of the Muushig table scene as centred boxes, so that a
 * layout edit which puts a high-card row over the deck counter, or a badge over the name line,
 * fails with both positions in the message.
 */
using System.Numerics;
using Tavren.Scenes;


namespace Tavren.Client.Tests.Muushig;

public sealed class MusLayoutTests
{
    /// <summary>
    /// Twice the centre distance is compared with the summed sizes, which avoids halving them. The
    /// strict &lt; lets boxes touch: widths 10 and 20 overlap at distance 14 but not at 15.
    /// </summary>
    private static bool Overlap(Vector2 ac, Vector2 asz, Vector2 bc, Vector2 bsz) =>
        System.Math.Abs(ac.X - bc.X) * 2 < asz.X + bsz.X && System.Math.Abs(ac.Y - bc.Y) * 2 < asz.Y + bsz.Y;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void HighCardRow_NeverCoversTheDeckCounter(int view)
    {
        Assert.False(Overlap(MuushigTableScene.HighRowCenter(view), MuushigTableScene.HighRowSize,
            MuushigTableScene.DeckCountCenter, MuushigTableScene.DeckCountSize),
            $"seat {view}: high row at {MuushigTableScene.HighRowCenter(view)} covers the deck counter at {MuushigTableScene.DeckCountCenter}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_and_dealer_badges_stay_off_the_name_line(bool dealer)
    {
        var at = dealer ? MuushigTableScene.DealerMarkerAt : MuushigTableScene.FirstMarkerAt;
        Assert.False(Overlap(at, MuushigTableScene.MarkerSize, TablePieces.PlateNameAt, TablePieces.PlateNameSize),
            $"the badge at {at} covers the name line at {TablePieces.PlateNameAt}");
    }
}
