using System.Numerics;

namespace Tavren.Engine.Desktop.Tests;

/// <summary>What a recorded frame tells the window: nothing changed, this part changed, or everything.</summary>
public class FrameRecorderTests
{
    private static readonly Sprite s_card = new("Sprites/Cards/3D", 240, 336);
    private static readonly Color s_white = new(255, 255, 255);

    /// <summary>A table: a background, a card, a label and a timer ring drawn as a fan.</summary>
    private static void DrawTable(FrameRecorder r, float cardX = 100f, string label = "Pass", float ring = 1f)
    {
        // With the default arguments two calls record identical frames; each argument alters one
        // drawn item, so a test can tie the changed region to it.
        r.Begin();
        r.SetClip(null);
        r.Rect(new RectF(0, 0, 1280, 720), 0f, new Color(10, 20, 30));
        r.Sprite(s_card, new RectF(cardX, 400, 80, 112), new RectF(0, 0, 1, 1), s_white);
        r.Text(label, new Vector2(600, 200), 20f, false, s_white);
        r.Fan(null, new RectF(40, 560, 100, 100), [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(ring, 0.5f)], s_white);
    }

    [Fact]
    public void The_same_frame_changes_nothing_and_playing_hands_the_calls_on_in_order()
    {
        var sink = new RecordingSink();
        var r = new FrameRecorder(sink);
        DrawTable(r);
        Assert.Null(r.ChangedRegion()); // nothing played yet: everything is new
        r.Play();
        Assert.Equal(["rect", "sprite", "text", "fan"], sink.Calls.Select(c => c.Kind));
        Assert.Equal("Pass", sink.Calls[2].Text);

        DrawTable(r);
        Assert.Equal(RectF.Empty, r.ChangedRegion());
        Assert.True(r.SameAsPlayed);
    }

    [Fact]
    public void A_moved_card_a_new_label_or_a_turning_ring_changes_only_where_they_were_and_are()
    {
        var r = new FrameRecorder(new RecordingSink());
        DrawTable(r);
        r.Play();

        DrawTable(r, cardX: 130f);
        RectF moved = r.ChangedRegion()!.Value;
        // The card covered x 100 to 180 and now covers 130 to 210, so the region must hold both
        // places or the old picture would stay behind.
        Assert.True(moved.X <= 100f && moved.Right >= 210f && moved.Y <= 400f && moved.Bottom >= 512f, moved.ToString());
        Assert.True(moved.W < 200f && moved.H < 130f, "the rest of the table is left alone: " + moved);

        // the recording sink measures 10 px a character at size 20: "Play again" is 100 px wide
        DrawTable(r, label: "Play again");
        RectF text = r.ChangedRegion()!.Value;
        Assert.True(text.X <= 600f && text.Right >= 700f && text.Y <= 200f && text.Bottom >= 200f + FontLibrary.LineHeight(20f), text.ToString());

        // Still compared with the one played frame, not with the longer label just drawn; the
        // upper limits below would fail if the text were included.
        DrawTable(r, ring: 0.8f);
        RectF ring = r.ChangedRegion()!.Value;
        // The fan's points span only a quarter of its 100 px box: x 90 to 140 and y 560 to 610.
        Assert.True(ring.X <= 90f && ring.Right >= 140f && ring.Y <= 560f && ring.Bottom >= 610f, ring.ToString());
        Assert.True(ring.Right < 150f && ring.Bottom < 620f, "only the ring's corner of the table: " + ring);
        Assert.False(r.SameAsPlayed);
    }

    [Fact]
    public void A_call_added_or_a_clip_changed_means_the_whole_canvas()
    {
        var r = new FrameRecorder(new RecordingSink());
        DrawTable(r);
        r.Play();

        DrawTable(r);
        r.Rect(new RectF(10, 10, 5, 5), 0f, s_white);
        Assert.Null(r.ChangedRegion());

        // The four drawing calls repeat the played frame exactly; only the clip differs, and that
        // alone can alter what they show.
        r.Begin();
        r.SetClip(new RectF(0, 0, 640, 720));
        r.Rect(new RectF(0, 0, 1280, 720), 0f, new Color(10, 20, 30));
        r.Sprite(s_card, new RectF(100, 400, 80, 112), new RectF(0, 0, 1, 1), s_white);
        r.Text("Pass", new Vector2(600, 200), 20f, false, s_white);
        r.Fan(null, new RectF(40, 560, 100, 100), [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(1f, 0.5f)], s_white);
        Assert.Null(r.ChangedRegion());
    }

    [Fact]
    public void A_ring_that_gains_or_loses_points_changes_only_its_place_not_the_fans_drawn_after_it()
    {
        var r = new FrameRecorder(new RecordingSink());
        void Frame(int ringPoints)
        {
            // The ring's points all have x 0.5, so they lie on one upright line at 90 px, well
            // away from the second fan at 900.
            r.Begin();
            r.Rect(new RectF(0, 0, 1280, 720), 0f, new Color(10, 20, 30));
            r.Fan(null, new RectF(40, 560, 100, 100), Enumerable.Range(0, ringPoints).Select(i => new Vector2(0.5f, i / (float)ringPoints)).ToArray(), s_white);
            r.Fan(s_card, new RectF(900, 100, 80, 112), [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)], s_white);
        }

        Frame(40);
        r.Play();
        Frame(37);
        RectF ring = r.ChangedRegion()!.Value;
        Assert.True(ring.Right < 150f && ring.X > 30f, "the card after the ring is where it was: " + ring);
        r.Play();
        Frame(37);
        Assert.True(r.SameAsPlayed);
    }

    [Fact]
    public void Playing_a_part_hands_on_only_the_calls_that_reach_it_and_every_clip()
    {
        var sink = new RecordingSink();
        var r = new FrameRecorder(sink);
        DrawTable(r);
        r.SetClip(new RectF(0, 0, 640, 720));
        r.Text("far away", new Vector2(1100, 20), 20f, false, s_white);
        r.Play(new RectF(60, 580, 40, 40));
        // The part spans x 60 to 100 and y 580 to 620. Only the background and the fan's bounds
        // meet it; the clip is handed on although the text drawn under it is skipped.
        Assert.Equal(["rect", "fan"], sink.Calls.Select(c => c.Kind));
        Assert.Equal(new RectF(0, 0, 640, 720), sink.CurrentClip);

        // the whole frame was still taken as the one played
        DrawTable(r);
        r.SetClip(new RectF(0, 0, 640, 720));
        r.Text("far away", new Vector2(1100, 20), 20f, false, s_white);
        Assert.True(r.SameAsPlayed);
    }

    /// <summary>A table's floor, rails and felt under a clip-free start, then the cards and a ring on top.</summary>
    private static void DrawFloorThenPlay(FrameRecorder r, Color felt, float cardX = 100f, string label = "clipped")
    {
        r.Begin();
        r.Rect(new RectF(0, 0, 1280, 720), 0f, new Color(10, 20, 30));
        r.Rect(new RectF(100, 80, 1080, 560), 200f, felt);
        r.Fan(null, new RectF(140, 120, 1000, 480), [new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f)], s_white);
        r.SetClip(new RectF(300, 300, 400, 200));
        r.Text(label, new Vector2(320, 320), 20f, false, s_white);
        r.SetClip(null);
        r.Sprite(s_card, new RectF(cardX, 400, 80, 112), new RectF(0, 0, 1, 1), s_white);
        r.Fan(null, new RectF(40, 560, 100, 100), [new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(1f, 0.5f)], s_white);
    }

    [Fact]
    public void A_start_that_held_and_covers_the_table_is_kept_as_a_backdrop_until_a_call_in_it_or_the_fonts_change()
    {
        var sink = new RecordingSink();
        var r = new FrameRecorder(sink);
        var green = new Color(20, 90, 50);
        DrawFloorThenPlay(r, green);
        r.Play();
        Assert.Equal(0, r.BackdropCalls(version: 1));

        // the card moved: the floor, rails, felt, the clipped label and the clip lifted again
        // held, and they cover about two canvases; the backdrop ends where no clip is set
        DrawFloorThenPlay(r, green, cardX: 140f);
        (int calls, float cover) = r.SteadyStart();
        Assert.Equal(6, calls);
        Assert.InRange(cover, 1.9f, 2.2f);
        sink.Calls.Clear();
        r.PlayBackdrop(calls, version: 1);
        Assert.Equal(["rect", "rect", "fan", "text"], sink.Calls.Select(c => c.Kind));
        Assert.Null(sink.CurrentClip);

        // the frame goes on over the backdrop: only the calls after it are played
        Assert.Equal(6, r.BackdropCalls(version: 1));
        sink.Calls.Clear();
        r.Play(null, 6);
        Assert.Equal(["sprite", "fan"], sink.Calls.Select(c => c.Kind));

        // a later frame that begins the same way keeps it, and not at other fonts
        DrawFloorThenPlay(r, green, cardX: 180f);
        Assert.Equal(6, r.BackdropCalls(version: 1));
        Assert.Equal(0, r.BackdropCalls(version: 2));

        // the felt changes colour: the backdrop no longer shows this frame's start
        DrawFloorThenPlay(r, new Color(90, 20, 20), cardX: 180f);
        Assert.Equal(0, r.BackdropCalls(version: 1));
        Assert.Equal(1, r.SteadyStart().Calls);
        r.Play();

        // a start never ends inside a clip (the frame after it would begin clipped): with the
        // clipped label changed, the floor, rails and felt are kept, not the clip
        DrawFloorThenPlay(r, green);
        r.Play();
        DrawFloorThenPlay(r, green, label: "changed");
        Assert.Equal(3, r.SteadyStart().Calls);
    }

    [Fact]
    public void A_backdrop_fan_is_compared_by_its_points_even_when_earlier_fans_move_them_along()
    {
        var r = new FrameRecorder(new RecordingSink());
        void Frame(int ringPoints, float feltCorner)
        {
            r.Begin();
            r.Fan(null, new RectF(0, 0, 1280, 720), [.. Enumerable.Range(0, ringPoints).Select(i => new Vector2(i / 100f, 0.5f))], s_white);
            r.Fan(null, new RectF(0, 0, 1280, 720), [new Vector2(0.5f, 0.5f), new Vector2(feltCorner, 0f), new Vector2(1f, 1f)], s_white);
        }

        Frame(10, 0f);
        r.Play();
        Frame(10, 0f);
        Assert.Equal(2, r.SteadyStart().Calls);
        r.PlayBackdrop(2, version: 0);
        r.Play(null, 2);
        Frame(10, 0f);
        Assert.Equal(2, r.BackdropCalls(0));
        Frame(10, 0.2f);
        Assert.Equal(0, r.BackdropCalls(0));
    }
}
