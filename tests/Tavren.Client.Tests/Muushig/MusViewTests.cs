/*
 * Tests the countdown and the seat views of the Muushig table directly, without server events. The
 * harness supplies the built scene and moves its clock, so each countdown result follows from the
 * seconds advanced. The seat tests put something on show first and then check what a later call
 * replaces, clears or keeps.
 */
using Tavren.Engine;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Muushig;

public sealed class MusViewTests : IDisposable
{
    private readonly MusHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    private MuushigTimer Timer => m_table.Client.timer!;

    [Fact]
    public void Countdown_ShowsOneLessAfterAFrame_AndRunsOutAfterItsSeconds()
    {
        var ran = 0;
        Timer.result_event.Add(() => ran++);
        Timer.ShowTimer(10);
        m_table.Host.Step();
        Assert.Equal("9", Timer.txt_seconds!.Text);
        // One frame plus 9.8 s is still short of the 10 s, so nothing has run; the next 0.3 s
        // passes the end, hides the timer, runs the callback once and empties the list.
        m_table.Host.Advance(9.8f);
        Assert.True(Timer.GameObject.ActiveSelf);
        Assert.Equal(0, ran);
        m_table.Host.Advance(0.3f);
        Assert.False(Timer.GameObject.ActiveSelf);
        Assert.Equal(1, ran);
        Assert.Empty(Timer.result_event);
    }

    [Fact]
    public void ShowTimer_OnARunningCountdown_StartsItAgainFromTheNewValue()
    {
        Timer.ShowTimer(10);
        m_table.Host.Advance(5f);
        // The first countdown still had 5 s left, so being hidden after about 3.1 s shows that the
        // new value replaced it.
        Timer.ShowTimer(3);
        m_table.Host.Step();
        Assert.Equal("2", Timer.txt_seconds!.Text);
        m_table.Host.Advance(3.1f);
        Assert.False(Timer.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACallbackKeptThroughHideTimer_RunsWhenALaterCountdownRunsOut()
    {
        var ran = 0;
        Timer.ShowTimer(5);
        Timer.result_event.Add(() => ran++);
        m_table.Host.Advance(1f);
        // Hiding stops the countdown but keeps its callback: 10 s pass without a call, and the
        // later 2 s countdown then runs it.
        Timer.HideTimer();
        Assert.False(Timer.GameObject.ActiveSelf);
        m_table.Host.Advance(10f);
        Assert.Equal(0, ran);
        Assert.Single(Timer.result_event);

        Timer.ShowTimer(2);
        m_table.Host.Advance(2.2f);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 16, 17, 18, 19, 20, 21 })]
    public void AHandThatIsEmptyOrLongerThanTheSlots_DrawsNoCard(int[] hand)
    {
        var seat = m_table.View(0);
        // Both rows hold cards beforehand, so an empty result means the bad hand cleared them and
        // did not merely add nothing.
        seat.ShowHandCards(new[] { 30, 31 });
        seat.ShowHighCard(new[] { 30 });
        seat.ShowHandCards(hand);
        seat.ShowHighCard(hand);
        Assert.Empty(seat.ShownHand());
        Assert.Empty(seat.ShownHighCards());
    }

    [Fact]
    public void ShowHandCards_NamesSlotsByCode_WithTheirPictures_AtNormalScale()
    {
        var seat = m_table.View(0);
        // Code 16 must show the picture 7D and code 47 the picture AS, with each slot's object
        // renamed to its code.
        seat.ShowHandCards(new[] { 16, 47 });
        var shown = seat.handCards.Where(s => s.GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { "16", "47" }, shown.Select(s => s.GameObject.Name));
        Assert.Equal(new[] { Resources.LoadSprite("Sprites/Cards/7D"), Resources.LoadSprite("Sprites/Cards/AS") }, shown.Select(s => s.Sprite));
        Assert.All(shown, s => Assert.Equal(System.Numerics.Vector3.One, s.GameObject.Scale));
    }

    [Fact]
    public void Clear_OnADimmedSeat_RestoresFullOpacity_AndEmptiesItsRows()
    {
        var seat = m_table.View(1);
        seat.SetSeat("b", 4);
        seat.Alpha = MuushigSeat.DIMMED;
        seat.ShowHighCard(new[] { 20, 21 });
        // Clear puts the count back to "0" but leaves the score from SetSeat, so point still reads
        // "4".
        seat.count!.Text = "5";
        seat.Clear();
        Assert.Equal(1f, seat.Alpha);
        Assert.Equal("0", seat.count.Text);
        Assert.Empty(seat.ShownHighCards());
        Assert.Equal("4", seat.point!.Text);
    }

    [Fact]
    public void Markers_ShowAndHide()
    {
        var seat = m_table.View(2);
        seat.ShowFirst(true);
        seat.ShowDealer(true);
        Assert.True(seat.first!.GameObject.ActiveSelf);
        seat.ShowDealer(false);
        Assert.False(seat.dealer!.GameObject.ActiveSelf);
    }
}
