/*
 * Pins down how tweens for scale, position and alpha behave over time: when they start, what the
 * delay does and where they land. The tests create a world, add a tween to a node, set its range
 * and timing, call a play method and then advance the world's clock by hand. A playing tween
 * progresses only through those advances, so the values asserted around one show what that span of
 * time did.
 */
using System.Numerics;
using Tavren.Engine.Tweening;
using Tavren.Engine.UI;

namespace Tavren.Engine.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(0f, 0.3f, Ease.Linear)]
    [InlineData(0.2f, 0.5f, Ease.OutBack)]
    [InlineData(0.1f, 0.25f, Ease.InOutQuad)]
    public void Played_forward_then_backward_a_scale_tween_ends_where_it_started(float delay, float duration, Ease ease)
    {
        using var host = new TestWorld();
        var node = new GameObject("dlg");
        var tw = node.AddComponent<TweenScale>();
        tw.From = Vector3.Zero;
        tw.To = Vector3.One;
        tw.Delay = delay;
        tw.Duration = duration;
        tw.Ease = ease;

        tw.ResetToBeginning();
        tw.PlayForward();
        Assert.Equal(Vector3.Zero, node.Scale);
        host.Advance(delay + duration);
        Assert.Equal(Vector3.One, node.Scale);
        Assert.False(tw.IsPlaying);

        // The delay applies to the reverse run as well: with 0.2 and 0.5 seconds the scale holds
        // at one for 0.2, then reaches zero after 0.5 more.
        tw.PlayReverse();
        host.Advance(delay);
        Assert.Equal(Vector3.One, node.Scale); // still waiting out the delay
        host.Advance(duration);
        Assert.Equal(Vector3.Zero, node.Scale);
        Assert.Equal(0f, tw.Factor);
    }

    [Fact]
    public void Nothing_plays_until_told_and_the_delay_holds_the_start()
    {
        using var host = new TestWorld();
        var node = new GameObject("n");
        var tw = node.AddComponent<TweenPosition>();
        tw.From = new Vector2(0, 0);
        tw.To = new Vector2(100, 0);
        tw.Duration = 1;
        tw.Delay = 0.5f;
        // Two seconds exceed delay plus duration (1.5), so a tween that started by itself would
        // have moved by now.
        host.Advance(2);
        Assert.Equal(Vector2.Zero, node.Position);

        tw.PlayForward();
        host.Advance(0.5f);
        Assert.Equal(0f, node.Position.X, 3);
        // The delay is used up, so this half second is half the one-second run and gives 50; the
        // 0.6 after it overshoots the end and must stop at 100.
        host.Advance(0.5f);
        Assert.Equal(50f, node.Position.X, 3);
        host.Advance(0.6f);
        Assert.Equal(100f, node.Position.X, 3);
    }

    [Fact]
    public void ResetToBeginning_restarts_from_the_start_and_finishing_raises_OnFinished_once()
    {
        using var host = new TestWorld();
        var node = new GameObject("n");
        var tw = node.AddComponent<TweenScale>();
        tw.Duration = 1;
        int finished = 0;
        tw.OnFinished += () => finished++;
        tw.PlayForward();
        host.Advance(0.5f);
        tw.ResetToBeginning();
        Assert.Equal(Vector3.Zero, node.Scale);
        // The earlier half second must not count: 0.9 of a full second is unfinished, 1.1
        // finishes, and the further second must not raise the event again.
        tw.PlayForward();
        host.Advance(0.9f);
        Assert.Equal(0, finished);
        host.Advance(0.2f);
        host.Advance(1f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Alpha_tween_drives_the_canvas_group_else_the_image()
    {
        using var host = new TestWorld();
        var seat = new GameObject("seat");
        var group = seat.AddComponent<CanvasGroup>();
        var img = seat.AddComponent<Image>();
        var tw = seat.AddComponent<TweenAlpha>();
        tw.From = 1;
        tw.To = 0.5f;
        tw.Duration = 0.2f;
        tw.PlayForward();
        host.Advance(0.2f);
        Assert.Equal(0.5f, group.Alpha, 3);
        // With a group present the image keeps its own alpha; fading both would dim the picture
        // twice.
        Assert.Equal(255, img.Color.A);

        var lone = new GameObject("lone");
        var img2 = lone.AddComponent<Image>();
        var tw2 = lone.AddComponent<TweenAlpha>();
        tw2.From = 1;
        tw2.To = 0;
        tw2.Duration = 0.2f;
        tw2.PlayForward();
        host.Advance(0.2f);
        Assert.Equal(0, img2.Color.A);
    }

    [Fact]
    public void A_tween_on_an_inactive_node_waits_and_resumes_with_it()
    {
        using var host = new TestWorld();
        var node = new GameObject("n");
        var tw = node.AddComponent<TweenPosition>();
        tw.To = new Vector2(10, 0);
        tw.Duration = 1;
        tw.PlayForward();
        host.Advance(0.5f);
        node.SetActive(false);
        // Five seconds pass while inactive, far beyond the duration, yet the position stays at the
        // 5 reached in the first half second.
        host.Advance(5);
        Assert.Equal(5f, node.Position.X, 3);
        node.SetActive(true);
        host.Advance(0.5f);
        Assert.Equal(10f, node.Position.X, 3);
    }

    [Fact]
    public void Time_scale_slows_tweens_unless_they_ignore_it()
    {
        using var host = new TestWorld();
        var a = new GameObject("a").AddComponent<TweenPosition>();
        var b = new GameObject("b").AddComponent<TweenPosition>();
        foreach (var t in new[] { a, b }) { t.To = new Vector2(10, 0); t.Duration = 1; t.PlayForward(); }
        // Set after PlayForward but before time advances; one second then counts as 0.5 for a
        // (position 5) and as 1 for b (position 10).
        b.IgnoreTimeScale = true;
        Time.TimeScale = 0.5f;
        host.Advance(1);
        Assert.Equal(5f, a.GameObject.Position.X, 3);
        Assert.Equal(10f, b.GameObject.Position.X, 3);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    public void A_tween_lands_exactly_on_its_end_values_both_ways(Ease ease)
    {
        using var host = new TestWorld();
        var node = new GameObject("dlg");
        var tw = node.AddComponent<TweenScale>();
        tw.From = new Vector3(0.3f);
        tw.To = Vector3.One;
        tw.Duration = 0.35f;
        tw.Ease = ease;

        tw.ResetToBeginning();
        tw.PlayForward();
        host.Advance(0.35f);
        Assert.Equal(1f, node.Scale.X); // dialogs test "open" as a scale of exactly 1
        tw.PlayReverse();
        host.Advance(0.35f);
        // Compared without a tolerance, so an end value computed with a rounding error would fail.
        Assert.Equal(0.3f, node.Scale.X);
    }
}
