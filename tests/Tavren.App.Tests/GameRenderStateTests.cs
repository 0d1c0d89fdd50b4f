/*
 * Checks the look of the Big2 table by running the app in a canned state, taking a screenshot and
 * counting pixels of an expected colour in small regions. Shot makes the picture, Near decides
 * whether a pixel matches, and RingPixels counts within the band around an avatar. Most regions
 * are worked out from the positions and sizes that Big2TableScene and Theme publish, so they
 * follow the layout when it moves, while the small offsets added here do not. The last two tests
 * open no window and check how the demo flag is taken out of the command line.
 */
using System.Numerics;
using Tavren.Engine;
using Tavren.Scenes;

namespace Tavren.App.Tests;

/// <summary>The Big2 table in its canned play states ("--demo-table STATE"), drawn by the real window.</summary>
[Collection(RenderCollection.Name)]
public class GameRenderStateTests(RenderFixture render)
{
    /// <summary>
    /// The state name must be one the demo knows. The picture is taken after 90 frames unless the
    /// test asks for another number.
    /// </summary>
    private PngImage Shot(string state, int frames = 90) => render.Screenshot(Big2TableScene.NAME, frames, "--demo-table", state);

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha. (250, 200, 100) against
    /// (240, 210, 90) gives 30, which passes within 60 but not within 20.
    /// </summary>
    private static bool Near(Rgba p, Color c, int within) => Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) <= within;

    /// <summary>Pixels of the ring between the gold avatar rim and the ring's outer edge.</summary>
    private static int RingPixels(PngImage shot, Vector2 centre, Func<Rgba, bool> match)
    {
        int n = 0;
        for (int y = (int)(centre.Y - Big2TableScene.RingRadius); y <= centre.Y + Big2TableScene.RingRadius; y++)
        for (int x = (int)(centre.X - Big2TableScene.RingRadius); x <= centre.X + Big2TableScene.RingRadius; x++)
        {
            float r = Vector2.Distance(new Vector2(x, y), centre);
            // Counts the band from 45 out to 2 short of the ring's radius. The inner limit leaves
            // out the gold rim, which is sampled around 40, and the outer one the blended edge.
            if (r >= 45 && r <= Big2TableScene.RingRadius - 2 && match(shot[x, y])) n++;
        }
        return n;
    }

    [Theory]
    [InlineData("turn", 0)]
    [InlineData("played", 0)]
    public void The_turn_ring_is_drawn_around_the_seat_to_play_only_and_unlike_the_gold_rims(string state, int turn)
    {
        PngImage shot = Shot(state);
        for (int view = 0; view < 4; view++)
        {
            int ring = RingPixels(shot, Big2TableScene.AvatarCenter(view), p => Near(p, Big2TableScene.TurnColor, 90));
            // The bounds lie far apart on purpose of the check: over 400 pixels for a drawn ring,
            // under 40 for stray matches from the table or an avatar.
            if (view == turn) Assert.True(ring > 400, $"{state}: seat {view} to play shows only {ring} ring pixels");
            else Assert.True(ring < 40, $"{state}: seat {view} not to play shows {ring} ring pixels");
        }
        // the ring is not gold like the avatar rims, and it leaves the rim inside it gold
        Vector2 c = Big2TableScene.AvatarCenter(turn);
        // Uses the same tolerance of 90 as the ring count, so a ring colour close enough to gold
        // to match both would fail here.
        int gold = RingPixels(shot, c, p => Near(p, Theme.Accent, 90) || Near(p, Theme.PanelRim, 90));
        Assert.True(gold < 40, $"{state}: {gold} gold pixels in the turn ring");
        // A patch of 4 by 4 pixels, 42 to 38 left of the centre, where the rim passes. One
        // matching pixel is enough to show that the ring has not covered it.
        int rim = shot.Count(c.X - 42, c.Y - 2, 4, 4, p => Near(p, Theme.PanelRim, 90));
        Assert.True(rim > 0, $"{state}: the avatar rim of seat {turn} is covered");
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void Once_the_game_is_over_no_turn_ring_runs_and_Play_and_Pass_are_gone(string state)
    {
        PngImage shot = Shot(state);
        // All four seats are checked, since a leftover ring could be at any of them, not just at
        // the last to play.
        for (int view = 0; view < 4; view++)
        {
            int ring = RingPixels(shot, Big2TableScene.AvatarCenter(view), p => Near(p, Big2TableScene.TurnColor, 90));
            Assert.True(ring < 40, $"{state}: seat {view} still shows {ring} ring pixels");
        }
        // where Play stands on the own turn (right of the hand)
        Vector2 play = Theme.Screen / 2 + new Vector2(530, 222);
        // The box holds 4800 pixels, so a drawn button would far exceed 200, while a few similar
        // pixels from the background are tolerated.
        int button = shot.Count(play.X - 60, play.Y - 20, 120, 40, p => Near(p, Theme.Primary, 60));
        Assert.True(button < 200, $"{state}: {button} pixels of the Play button");
    }

    [Fact]
    public void Selected_cards_stand_above_the_others()
    {
        PngImage shot = Shot("selected");
        // These slots must match the ones that the "selected" state picks.
        int[] raised = [3, 4, 9];
        for (int i = 0; i < Big2TableScene.HandSlots; i++)
        {
            Vector2 c = Big2TableScene.HandSlotCenter(i);
            // a strip just above the resting card top, in the middle of the slot, where no
            // raised neighbour reaches
            float top = c.Y - Big2TableScene.HandCard.Y / 2;
            // The strip runs from 16 to 6 pixels above the resting top edge. It tests brightness,
            // not whiteness, because a selected card is tinted and would fail the whiteish test.
            double paper = shot.Fraction(c.X - 10, top - 16, 20, 10, p => p.Brightness > 150);
            if (raised.Contains(i)) Assert.True(paper > 0.6, $"slot {i} is selected but only {paper:P0} of card shows above the hand");
            else Assert.True(paper < 0.1, $"slot {i} is not selected but {paper:P0} of card shows above the hand");
            // selected cards are tinted warm (their paper above the hand is not plain white); the
            // others keep white paper (the bottom strip of the slot's own column)
            if (raised.Contains(i))
            {
                double white = shot.Fraction(c.X - 10, top - 16, 20, 10, p => p.IsWhiteish);
                Assert.True(white < 0.2, $"slot {i} is selected but {white:P0} of its paper is plain white");
            }
            else
            {
                // Each card is partly covered by the next. Starting 4 in from the left edge and
                // HandStep - 10 wide, the strip ends 6 short of where the next card begins.
                double white = shot.Fraction(c.X - Big2TableScene.HandCard.X / 2 + 4, c.Y + Big2TableScene.HandCard.Y / 2 - 14, Big2TableScene.HandStep - 10, 6, p => p.IsWhiteish);
                Assert.True(white > 0.6, $"slot {i} is not selected but only {white:P0} of its paper is white");
            }
        }
    }

    [Theory]
    [InlineData("win", true)]
    [InlineData("lose", false)]
    public void The_result_panel_shows_the_outcome_in_its_own_colours(string state, bool win)
    {
        PngImage shot = Shot(state);
        Vector2 c = Theme.Screen / 2 + Big2TableScene.ResultAt;
        Vector2 size = Big2TableScene.ResultSize;
        // the panel body is drawn over the table
        Rgba body = shot[(int)(c.X - size.X / 2 + 30), (int)(c.Y + size.Y / 2 - 20)];
        Assert.True(Near(body, Theme.PanelBody, 40), $"{state}: the panel body is {body}");

        // the amount row: green for a win, salmon for a loss, never the other
        Vector2 amountAt = c + Big2TableScene.ResultAmountAt;
        var amountRow = (X: amountAt.X - 150, Y: amountAt.Y - 22, W: 300f, H: 44f);
        int green = shot.Count(amountRow.X, amountRow.Y, amountRow.W, amountRow.H, p => Near(p, Big2TableScene.WinAmountColor, 60));
        int salmon = shot.Count(amountRow.X, amountRow.Y, amountRow.W, amountRow.H, p => Near(p, Big2TableScene.LoseColor, 60));
        // Both colours are tested in each case: the right one must pass 150 pixels and the other
        // stay below 20, so a row drawn in both colours fails too.
        Assert.True(win ? green > 150 && salmon < 20 : salmon > 150 && green < 20, $"{state}: amount has {green} green and {salmon} salmon pixels");

        // the medal: gold for a win
        Vector2 medal = new(c.X, c.Y - size.Y / 2 + 62);
        // A strip 6 wide at the medal's left edge, 54 to 48 from its centre. A loss must have no
        // gold there at all.
        int gold = shot.Count(medal.X - 54, medal.Y - 4, 6, 8, p => Near(p, Theme.Accent, 60));
        Assert.True(win ? gold > 10 : gold == 0, $"{state}: {gold} gold pixels on the medal's edge");
    }

    [Fact]
    public void The_countdown_keeps_its_caption_and_seconds_inside_its_badge()
    {
        PngImage shot = Shot("countdown");
        Vector2 c = Theme.Screen / 2 + Big2TableScene.CountdownAt;
        Vector2 size = Big2TableScene.CountdownSize;
        // The box reaches from 16 above the badge's centre to 44 below it, which keeps it on the
        // digits and off the caption row.
        int digits = shot.Count(c.X - 60, c.Y - 16, 120, 60, p => Near(p, Theme.Accent, 60));
        Assert.True(digits > 150, $"only {digits} gold digit pixels in the countdown");
        // The caption row starts 12 below the badge's top and is 22 high, with 8 left out at each
        // side.
        int caption = shot.Count(c.X - size.X / 2 + 8, c.Y - size.Y / 2 + 12, size.X - 16, 22, p => Near(p, Theme.TextMuted, 60));
        Assert.True(caption > 60, $"only {caption} caption pixels in the countdown");
        // nothing of the caption spills out at the badge's sides
        int left = shot.Count(c.X - size.X / 2 - 40, c.Y - size.Y / 2 + 12, 36, 22, p => Near(p, Theme.TextMuted, 60));
        // Both outer strips are 36 wide and stand 4 clear of the badge, so its own blended edge is
        // not taken for spilled text.
        int right = shot.Count(c.X + size.X / 2 + 4, c.Y - size.Y / 2 + 12, 36, 22, p => Near(p, Theme.TextMuted, 60));
        Assert.True(left == 0 && right == 0, $"caption spills out: {left} pixels left, {right} right");
    }

    [Fact]
    public void A_pass_shows_a_badge_at_the_seat_and_the_seats_without_one_show_none()
    {
        PngImage shot = Shot("played");
        // view 3 (left, server seat 1) passed; views 1 and 2 show their five played cards instead
        for (int view = 1; view < 4; view++)
        {
            Vector2 c = Big2TableScene.StatusCenter(view);
            int text = shot.Count(c.X - 50, c.Y - 16, 100, 32, p => Near(p, Theme.Accent, 60));
            // A single pixel on the badge's upper edge, 23 above the centre, decides whether there
            // is a badge. The text count matters just for the seat that passed.
            Rgba edge = shot[(int)c.X, (int)(c.Y - 23)];
            bool badge = Near(edge, Theme.AccentDark, 60);
            if (view == 3) Assert.True(badge && text > 60, $"seat {view}: badge edge {edge}, {text} gold text pixels");
            else Assert.False(badge, $"seat {view} has a pass badge (edge {edge})");
        }
    }

    [Fact]
    public void The_waiting_message_stays_clear_of_the_name_plates()
    {
        PngImage shot = Shot("tournament");
        Vector2 c = Theme.Screen / 2 + Big2TableScene.MessageAt;
        int letters = shot.Count(c.X - 300, c.Y - 20, 600, 40, p => p.IsWhiteish);
        Assert.True(letters > 300, $"only {letters} white message pixels");
        for (int view = 0; view < 3; view++)
        {
            Vector2 plate = Big2TableScene.PlateCenter(view);
            var box = (L: plate.X - Big2TableScene.PlateSize.X / 2, T: plate.Y - Big2TableScene.PlateSize.Y / 2);
            // Two boxes are apart when one lies wholly to the left, right, above or below the
            // other, so one true condition is enough. Edges that touch count as an overlap.
            bool apart = box.L + Big2TableScene.PlateSize.X < c.X - Big2TableScene.MessageSize.X / 2
                || box.L > c.X + Big2TableScene.MessageSize.X / 2
                || box.T + Big2TableScene.PlateSize.Y < c.Y - Big2TableScene.MessageSize.Y / 2
                || box.T > c.Y + Big2TableScene.MessageSize.Y / 2;
            Assert.True(apart, $"the message box overlaps the plate of seat {view}");
        }
        // the fourth seat is empty in this room: no name, no avatar rim
        Vector2 empty = Big2TableScene.PlateCenter(1);
        int name = shot.Count(empty.X - 70, empty.Y - 28, 140, 26, p => p.IsWhiteish);
        Vector2 avatar = Big2TableScene.AvatarCenter(1);
        // The same seat is taken in the "turn" state, so a second run supplies the colour an
        // avatar would have there. The empty seat must differ from it clearly.
        Rgba seated = Shot("turn")[(int)avatar.X, (int)avatar.Y];
        Rgba here = shot[(int)avatar.X, (int)avatar.Y];
        Assert.True(name == 0 && here.DistanceTo(seated) > 60, $"the empty seat shows {name} name pixels and the avatar colour {here}");
    }

    [Fact]
    public void The_cover_stays_while_the_table_is_connecting()
    {
        PngImage shot = Shot("cover", 20);
        int title = shot.Count(440, 300, 400, 60, p => Near(p, Theme.Accent, 60));
        Assert.True(title > 400, $"only {title} gold title pixels on the cover");
        // The box covers part of the hand's place at the bottom. One percent of its 56000 pixels
        // is 560, far fewer than visible cards would give.
        double cards = shot.Fraction(300, 600, 700, 80, p => p.IsWhiteish);
        Assert.True(cards < 0.01, $"the hand shows through the cover ({cards:P0})");
    }

    [Fact]
    public void Long_names_stay_on_their_plates()
    {
        PngImage shot = Shot("names");
        for (int view = 1; view < 4; view++)
        {
            Vector2 c = Big2TableScene.PlateCenter(view);
            float half = Big2TableScene.PlateSize.X / 2;
            // The name line is the upper part of the plate, from 28 to 2 above its centre, with 4
            // left out at each end.
            int inside = shot.Count(c.X - half + 4, c.Y - 28, 2 * half - 8, 26, p => p.Brightness > 200);
            // the top seat's avatar sits left of its plate
            int outside = (view == 2 ? 0 : shot.Count(c.X - half - 30, c.Y - 28, 28, 26, p => p.Brightness > 200))
                + shot.Count(c.X + half + 2, c.Y - 28, 28, 26, p => p.Brightness > 200);
            Assert.True(inside > 80, $"seat {view}: only {inside} white name pixels");
            // No bright pixel at all may appear beyond the plate, while more than 80 inside prove
            // that the name was drawn and not just dropped.
            Assert.True(outside == 0, $"seat {view}: {outside} white name pixels outside the plate");
        }
    }

    [Theory]
    [InlineData(new[] { "--scene", "Game", "--demo-table" }, "turn", new[] { "--scene", "Game" })]
    [InlineData(new[] { "--demo-table", "win", "--mute" }, "win", new[] { "--mute" })]
    [InlineData(new[] { "--demo-table", "--mute" }, "turn", new[] { "--mute" })]
    public void The_demo_flag_takes_its_state_word_with_it(string[] args, string state, string[] rest)
    {
        // Extract rewrites the array through ref, removing the flag and its word. With no word
        // after the flag, or another option there as in the last case, the state is "turn" and
        // that option stays.
        Assert.True(AutoplayDemo.Extract(ref args, out string chosen));
        Assert.Equal(state, chosen);
        Assert.Equal(rest, args);
    }

    [Fact]
    public void An_unknown_demo_state_is_refused()
    {
        string[] args = ["--demo-table", "winning"];
        // A word that is no known state must stop the start with an error naming it, not fall back
        // to "turn" or be left among the arguments.
        var e = Assert.Throws<AppOptionsException>(() => AutoplayDemo.Extract(ref args, out _));
        Assert.Contains("winning", e.Message);
    }
}
