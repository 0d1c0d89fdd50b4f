/*
 * Checks the arithmetic behind drawing: fitting the 1280 by 720 canvas into a window, cutting fill
 * shapes as rectangles or triangle fans, breaking text into lines and averaging frame timings. The
 * classes share no state. Fill shapes live in a unit square with y growing downwards, and a fan is
 * a centre point followed by rim points. Expected areas come from a formula or from sampling the
 * square.
 */
using System.Numerics;

namespace Tavren.Engine.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(2560, 1440, 2f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)] // taller: bars above and below
    [InlineData(1920, 720, 1f, 320f, 0f)]  // wider: bars left and right
    [InlineData(640, 480, 0.5f, 0f, 60f)]
    public void Fits_the_canvas_with_uniform_scale_and_centred_bars(int w, int h, float scale, float ox, float oy)
    {
        // The smaller of w / 1280 and h / 720 wins. For 640 by 480 that is 0.5, which gives a 640
        // by 360 picture and (480 - 360) / 2 = 60 px of bar above and below.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        (float x, float y, float tw, float th) = box.Target;
        Assert.Equal(w, tw + 2 * x, 3);
        Assert.Equal(h, th + 2 * y, 3);
    }

    [Fact]
    public void Maps_window_pixels_back_to_design_pixels()
    {
        var box = Letterbox.Fit(1920, 1200); // scale 1.5, bars of 60 above and below
        Assert.Equal(new Vector2(0, 0), box.ToDesign(new Vector2(0, 60)));
        Assert.Equal(new Vector2(640, 360), box.ToDesign(new Vector2(960, 600)));
        Assert.True(box.IsOnCanvas(box.ToDesign(new Vector2(1919, 1139))));
        Assert.False(box.IsOnCanvas(box.ToDesign(new Vector2(960, 30)))); // on the top bar
    }

    [Fact]
    public void A_minimized_window_maps_nothing_onto_the_canvas()
    {
        // With no window area the scale has no useful inverse, yet mapping a point must still give
        // a clear answer: off the canvas.
        var box = Letterbox.Fit(0, 0);
        Assert.False(box.IsOnCanvas(box.ToDesign(new Vector2(0, 0))));
    }
}

public class FillGeometryTests
{
    [Theory]
    [InlineData(0.25f, false, 0f, 0.25f)]
    [InlineData(0.25f, true, 0.75f, 0.25f)]
    [InlineData(1.5f, false, 0f, 1f)]
    [InlineData(-1f, false, 0f, 0f)]
    public void Horizontal_fill_grows_from_the_left_or_from_the_right(float amount, bool reverse, float x, float w)
    {
        RectF r = FillGeometry.Horizontal(amount, reverse);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(w, r.W, 4);
        Assert.Equal(1f, r.H);
    }

    [Theory]
    [InlineData(0.3f, false, 0.7f)]
    [InlineData(0.3f, true, 0f)]
    public void Vertical_fill_grows_from_the_bottom_or_from_the_top(float amount, bool reverse, float y)
    {
        RectF r = FillGeometry.Vertical(amount, reverse);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(amount, r.H, 4);
    }

    /// <summary>
    /// 0.125 ends the sweep exactly on a corner, 0.1 stops before it and the others pass one or
    /// more. A tenth of a turn covers about 0.091 of the square, not 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.125f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.65f)]
    [InlineData(0.99f)]
    public void Radial_fill_covers_the_share_of_the_square_it_is_asked_for(float amount)
    {
        var fan = new List<Vector2>();
        int triangles = FillGeometry.Radial(amount, false, fan);
        Assert.Equal(fan.Count - 2, triangles);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(0.5f, fan[1].X, 4); // twelve o'clock
        Assert.Equal(0f, fan[1].Y, 4);

        // Area of a square slice is not linear in the angle; compare with the exact slice area.
        Assert.Equal(ExactSliceArea(amount), FanArea(fan), 3);
        Assert.All(fan, p => Assert.InRange(p.X, -1e-4f, 1.0001f));
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_and_reversed_mirrors_it()
    {
        var fan = new List<Vector2>();
        FillGeometry.Radial(0.25f, false, fan);
        Near(new Vector2(1f, 0.5f), fan[^1]); // three o'clock
        Near(new Vector2(1f, 0f), fan[2]);    // through the top-right corner

        // The list is reused as it is: index 2 would still hold the old corner unless Radial
        // empties it first.
        FillGeometry.Radial(0.25f, true, fan);
        Near(new Vector2(0f, 0.5f), fan[^1]); // nine o'clock
        Near(new Vector2(0f, 0f), fan[2]);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.77f, true)]
    [InlineData(0.99f, false)]
    public void Round_radial_fill_is_a_sector_of_the_inscribed_circle(float amount, bool reverse)
    {
        var fan = new List<Vector2>();
        int triangles = FillGeometry.RadialRound(amount, reverse, fan);
        Assert.Equal(fan.Count - 2, triangles);
        Near(new Vector2(0.5f, 0f), fan[1]); // twelve o'clock
        Assert.All(fan.Skip(1), p => Assert.Equal(0.5f, Vector2.Distance(p, new Vector2(0.5f, 0.5f)), 3));
        // The circle has radius 0.5 and area pi / 4. Straight chords cut slightly inside the arc,
        // hence the looser two decimals.
        Assert.Equal(amount * MathF.PI / 4f, FanArea(fan), 2);
        // Sine gives the sideways offset because the sweep starts at the top: a quarter turn would
        // end at x = 1, or at x = 0 when reversed.
        float endX = 0.5f + 0.5f * MathF.Sin(amount * MathF.Tau) * (reverse ? -1f : 1f);
        Assert.Equal(endX, fan[^1].X, 3);
    }

    [Fact]
    public void Empty_radial_fill_draws_nothing()
    {
        // A leftover point shows that an empty fill still clears the caller's list.
        var fan = new List<Vector2> { Vector2.One };
        Assert.Equal(0, FillGeometry.Radial(0f, false, fan));
        Assert.Empty(fan);
        fan.Add(Vector2.One);
        Assert.Equal(0, FillGeometry.RadialRound(0f, false, fan));
        Assert.Empty(fan);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Adds up the triangles around fan[0] as half cross products. Taking the absolute value keeps
    /// a mirrored fan, wound the other way, positive.
    /// </summary>
    private static float FanArea(List<Vector2> fan)
    {
        float area = 0f;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }

        return area;
    }

    // Slice of the unit square swept from twelve o'clock through angle 2*pi*amount, by sampling.
    private static float ExactSliceArea(float amount)
    {
        // n is even, so no sample falls on the centre, where the angle has no meaning.
        const int n = 400;
        int inside = 0;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                float x = (i + 0.5f) / n - 0.5f, y = (j + 0.5f) / n - 0.5f;
                // Swapping the arguments and negating y puts zero at twelve o'clock and makes the
                // angle grow clockwise. The left half comes out negative and is lifted by a full
                // turn.
                float angle = MathF.Atan2(x, -y);
                if (angle < 0)
                {
                    angle += MathF.Tau;
                }

                if (angle < amount * MathF.Tau)
                {
                    inside++;
                }
            }
        }

        return inside / (float)(n * n);
    }
}

public class TextLayoutTests
{
    // Every character is 10 px wide.
    private static float Mono(string s) => s.EnumerateRunes().Count() * 10f;

    [Fact]
    public void Explicit_line_breaks_always_break()
    {
        // The \r\n counts as one break, and the \n after it leaves an empty line that must be
        // kept.
        Assert.Equal(["one", "two", "", "three"], TextLayout.BreakLines("one\ntwo\r\n\nthree", 1000f, wrap: false, Mono));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_whole()
    {
        Assert.Equal(["a long line of text"], TextLayout.BreakLines("a long line of text", 50f, wrap: false, Mono));
    }

    [Theory]
    [InlineData("the quick brown fox", 100f, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 60f, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("Сайн байна уу", 90f, new[] { "Сайн", "байна уу" })]
    [InlineData("abcdefghij xy", 40f, new[] { "abcd", "efgh", "ij", "xy" })] // a word wider than the box is split
    public void Wrapping_breaks_at_spaces_within_the_width(string text, float width, string[] expected)
    {
        // The space at a break is dropped. In the last case ij and xy would need 50 px together,
        // so xy starts its own line.
        List<string> lines = TextLayout.BreakLines(text, width, wrap: true, Mono);
        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(Mono(l) <= width, l));
    }

    [Fact]
    public void Splitting_a_word_never_cuts_a_surrogate_pair()
    {
        // Five characters but eight UTF-16 units: at 20 px a line holds two characters, and a
        // split that counted units could cut a pair.
        string text = "ab\U0001F0A1\U0001F0A1\U0001F0A1"; // playing-card characters outside the BMP
        List<string> lines = TextLayout.BreakLines(text, 20f, wrap: true, Mono);
        Assert.All(lines, l => Assert.False(char.IsHighSurrogate(l[^1]), "line ends inside a pair"));
        Assert.Equal(text, string.Concat(lines));
    }

    [Fact]
    public void A_box_narrower_than_one_character_still_ends()
    {
        // Each line takes at least one character even if it is too wide; otherwise the split would
        // never advance.
        List<string> lines = TextLayout.BreakLines("abc", 5f, wrap: true, Mono);
        Assert.Equal(["a", "b", "c"], lines);
    }
}

public class FrameStatsTests
{
    [Fact]
    public void Timings_average_the_last_second_of_frames()
    {
        var stats = new FrameStats { Fps = 60 };
        Assert.Equal(0f, stats.FrameMs);
        stats.Add(10f, 2f, 4f);
        stats.Add(20f, 4f, 6f);
        Assert.Equal(["FPS 60", "frame 15.00 ms", "update 3.00 ms", "draw 5.00 ms"], stats.Lines());

        // A slow first frame (start-up) drops out once a second of frames has passed.
        var later = new FrameStats();
        later.Add(500f, 0f, 0f);
        for (int i = 0; i < FrameStats.Window; i++)
        {
            // Window more frames push the 500 ms one out; had it stayed, the average would lie
            // above 16.
            later.Add(16f, 1f, 2f);
        }

        Assert.Equal(16f, later.FrameMs, 3);
    }
}

public class RoundedRectGeometryTests
{
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_fan_closes_stays_inside_and_covers_the_rounded_area(float rx, float ry)
    {
        var fan = new List<Vector2>();
        FillGeometry.RoundedRect(rx, ry, 8, fan);
        // The first rim point is repeated at the end, without which the last wedge would be
        // missing.
        Assert.Equal(fan[1], fan[^1]);
        Assert.All(fan, p => Assert.True(p.X is >= -1e-4f and <= 1.0001f && p.Y is >= -1e-4f and <= 1.0001f, p.ToString()));

        // A unit square less four corner pieces of (1 - pi/4) * rx * ry each.
        float expected = 1f - 4f * (1f - MathF.PI / 4f) * rx * ry;
        // Summed with sign, unlike FanArea, so a triangle wound the wrong way would lower the
        // total. Radii of 0.5 leave the inscribed circle, pi / 4.
        float area = 0f;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            area += (a.X * b.Y - a.Y * b.X) / 2f;
        }

        Assert.Equal(expected, area, 0.01); // positive: every triangle is wound the same way
    }
}
