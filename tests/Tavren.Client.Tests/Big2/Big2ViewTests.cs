/*
 * Tests the table's smaller views under simulated time: the seconds countdown, the turn highlight
 * that empties, and the result panel. The timers are built as bare objects in a TestWorld, while
 * the result tests build the whole table scene to get a wired panel. The timers work over frames,
 * so a test calls a method, steps or advances the host, and then reads the view.
 */
using Tavren.Engine;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Big2;

public sealed class Big2ViewTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private static T Make<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Countdown_ShowsEachSecond_AndHidesOneSecondAfterZero()
    {
        var timer = Make<Big2Timer>("Countdown");
        timer.txt_seconds = timer.GameObject.AddComponent<Tavren.Engine.UI.Label>();
        timer.GameObject.SetActive(false);

        // The first tick comes with the first frame, so 3 shows as 2 at once, then 1 and 0 a
        // second apart, and the object hides about three seconds after the call.
        timer.ShowTimer(3);
        m_world.Host.Step();
        Assert.Equal("2", timer.txt_seconds.Text);
        m_world.Host.Advance(1f);
        Assert.Equal("1", timer.txt_seconds.Text);
        m_world.Host.Advance(1f);
        Assert.Equal("0", timer.txt_seconds.Text);
        Assert.True(timer.GameObject.ActiveSelf);
        m_world.Host.Advance(1.05f);
        Assert.False(timer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Countdown_ShownAgainWhileRunning_GoesOnWithTheNewValue()
    {
        var timer = Make<Big2Timer>("Countdown");
        timer.txt_seconds = timer.GameObject.AddComponent<Tavren.Engine.UI.Label>();
        timer.ShowTimer(30);
        m_world.Host.Advance(0.5f);
        timer.ShowTimer(10);
        // The running count carries on: one tick falls in these 0.6 s and takes the new value from
        // 10 to 9.
        m_world.Host.Advance(0.6f);
        Assert.Equal("9", timer.txt_seconds.Text);
        Assert.Equal(9, timer.seconds);
    }

    [Fact]
    public void Countdown_ShowTimerZero_OnAHiddenCountdown_HidesItAgainAtOnce()
    {
        var timer = Make<Big2Timer>("Countdown");
        timer.GameObject.SetActive(false);
        // No label is attached here, so zero has to work without one.
        timer.ShowTimer(0);
        m_world.Host.Step();
        Assert.False(timer.GameObject.ActiveSelf);
    }

    /// <summary>A hidden turn highlight with one callback.</summary>
    private static TimerHighLight HiddenRing(Action callback)
    {
        var ring = Make<TimerHighLight>("Ring");
        ring.highlight = ring.GameObject.AddComponent<Tavren.Engine.UI.Image>();
        ring.GameObject.SetActive(false);
        ring.result_event.Add(callback);
        return ring;
    }

    [Fact]
    public void TurnHighlight_RunningOut_RunsItsCallbacksOnce()
    {
        var calls = 0;
        var ring = HiddenRing(() => calls++);

        ring.SetTimer(2f);
        // Half of the 2 s is left, so the fill is about 0.5.
        m_world.Host.Advance(1f);
        Assert.InRange(ring.highlight!.FillAmount, 0.45f, 0.55f);
        m_world.Host.Advance(1.2f);
        Assert.False(ring.GameObject.ActiveSelf);
        // The extra second would expose a second run of the callback. The list is emptied as well,
        // so a later turn must add its callbacks again.
        m_world.Host.Advance(1f);
        Assert.Equal(1, calls);
        Assert.Empty(ring.result_event);
    }

    [Fact]
    public void TurnHighlight_HiddenFirst_NeverRunsItsCallbacks_AndSetTimerDoesNotRestartARunningOne()
    {
        var calls = 0;
        var ring = HiddenRing(() => calls++);
        ring.SetTimer(2f);
        m_world.Host.Advance(1f);
        ring.SetTimer(4f); // running: not restarted, only the divisor changes
        m_world.Host.Step();
        // One of the 2 s remains and is divided by the new 4, giving 0.25; a restart would give
        // nearly 1.
        Assert.InRange(ring.highlight!.FillAmount, 0.2f, 0.3f);

        ring.Hide();
        // Five seconds exceed both times set, so a ring still counting would have called back.
        m_world.Host.Advance(5f);
        Assert.Equal(0, calls);

        ring.SetTimer(1f); // hidden: starts from full
        m_world.Host.Step();
        Assert.InRange(ring.highlight.FillAmount, 0.95f, 1f);
    }

    [Fact]
    public void Result_OpenFalseZero_ShowsYouLostAndZero()
    {
        Tavren.Scenes.Big2TableScene.Build();
        var result = Objects.FindObjectOfType<TavrenWeb.Net.Big2Client>()!.result!;
        result.Open(false, 0);
        m_world.Host.Advance(0.5f);
        Assert.True(result.IsOpened());
        Assert.Equal(TableHarness.Tr("YOU LOST"), result.result!.Text);
        Assert.Equal("0", result.amount!.Text);
        Assert.False(result.GameObject.Find("Back/img_win")!.ActiveSelf);
        Assert.True(result.GameObject.Find("Back/img_lose")!.ActiveSelf);

        result.Close();
        m_world.Host.Advance(0.5f);
        Assert.False(result.GameObject.ActiveSelf);
        Assert.False(result.IsOpened());
    }

    [Theory]
    [InlineData("sv-SE")]
    [InlineData("fa-IR")]
    public void Result_ShowsTheAmountInPlainDigits_WhateverTheMachinesCulture(string culture)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Both cultures can format a negative number with a sign other than the ASCII hyphen,
        // which would break the "-1500" comparison.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            Tavren.Scenes.Big2TableScene.Build();
            var result = Objects.FindObjectOfType<TavrenWeb.Net.Big2Client>()!.result!;
            result.Open(false, -1500);
            Assert.Equal("-1500", result.amount!.Text);
        }
        finally
        {
            // Restored even when the assert fails, so the culture does not leak into later tests
            // on this thread.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}
