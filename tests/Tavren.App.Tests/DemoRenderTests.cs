/*
 * Checks what the app draws by measuring pixels in screenshots of its demo, glyph and card sheet
 * scenes. The test classes get a RenderFixture through the render collection, ask it for a scene's
 * picture, and take most sampling rectangles from the scene's own layout members, so moving a node
 * there moves the check with it. They then count pixels by colour or compare masks against
 * thresholds rather than against stored pictures. WindowRunTests instead runs the app with its own
 * arguments and looks at the exit code and the written file.
 */
using Tavren.Engine.Desktop;

namespace Tavren.App.Tests;

[Collection(RenderCollection.Name)]
public class DemoRenderTests(RenderFixture render)
{
    private PngImage Shot => render.Screenshot(DemoScene.Name);

    [Fact]
    public void The_screenshot_is_the_whole_design_canvas_and_not_blank()
    {
        PngImage shot = Shot;
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // A blank canvas would have a single colour; the bound asks for a picture with shading and
        // art in it.
        Assert.True(shot.DistinctColors() > 500, $"only {shot.DistinctColors()} colours");

        // The felt fills the middle of the table.
        Rgba felt = shot[640, 250];
        Assert.True(felt.G > felt.R + 40 && felt.G > felt.B + 20, $"felt is {felt}");
    }

    /// <summary>
    /// One row per index into the hand, so a failure names the card and a longer hand is covered
    /// without edits.
    /// </summary>
    public static TheoryData<int> HandCards() => [.. Enumerable.Range(0, DemoScene.Hand.Length)];

    [Theory]
    [MemberData(nameof(HandCards))]
    public void Each_card_of_the_hand_shows_a_white_face_in_its_suit_colour(int i)
    {
        PngImage shot = Shot;
        (float x, float y, float w, float h) = DemoScene.HandCardRect(i);

        // The next card covers all but the left strip of this one.
        float visible = i == DemoScene.Hand.Length - 1 ? w : DemoScene.HandStep;
        // Insets of 3 at the sides and 6 at top and bottom keep the card's edge, and that of the
        // card covering it, out of the counts.
        var strip = (X: x + 3, Y: y + 6, W: visible - 6, H: h - 12);
        double paper = shot.Fraction(strip.X, strip.Y, strip.W, strip.H, p => p.IsWhiteish);
        Assert.True(paper > 0.45, $"card {i}: only {paper:P0} of it is card paper");

        bool red = CardNames.FromWebCode(DemoScene.Hand[i]).IsRed;
        int reds = shot.Count(strip.X, strip.Y, strip.W, strip.H, p => p.IsRed);
        int blacks = shot.Count(strip.X, strip.Y, strip.W, strip.H, p => p.IsBlack);
        if (red)
        {
            Assert.True(reds > 40, $"card {i} should carry red ink, has {reds} red pixels");
            // A red card may carry some dark pixels, up to a quarter of its red: with 200 red
            // ones, fewer than 50 black. A black card is held to almost no red, under 5.
            Assert.True(blacks < reds / 4, $"card {i} is red but has {blacks} black pixels");
        }
        else
        {
            Assert.True(blacks > 40, $"card {i} should carry black ink, has {blacks} black pixels");
            Assert.True(reds < 5, $"card {i} is black but has {reds} red pixels");
        }
    }

    [Fact]
    public void The_last_card_of_the_hand_has_its_index_in_both_corners()
    {
        PngImage shot = Shot;
        (float x, float y, float w, float h) = DemoScene.HandCardRect(DemoScene.Hand.Length - 1); // 2 of spades
        // The two corner boxes mirror each other. On a card 100 wide, the left one spans 2 to 24
        // and the right one 76 to 98.
        int topLeft = shot.Count(x + 2, y + 2, w * 0.22f, h * 0.3f, p => p.IsBlack);
        int bottomRight = shot.Count(x + w * 0.78f - 2, y + h * 0.7f - 2, w * 0.22f, h * 0.3f, p => p.IsBlack);
        // Covers 40 to 60 percent of the height, between the corner boxes, so ink there would mean
        // that the index is not confined to the corners.
        int middleLeft = shot.Count(x + 2, y + h * 0.4f, w * 0.2f, h * 0.2f, p => p.IsBlack);
        Assert.True(topLeft > 30 && bottomRight > 30, $"corner ink {topLeft} / {bottomRight}");
        Assert.True(middleLeft < topLeft / 3, "the left edge between the corners should be plain paper");
    }

    [Fact]
    public void The_deck_shows_the_card_back_and_the_played_hand_shows_faces()
    {
        PngImage shot = Shot;
        // Samples a 50 by 70 area around a point 6 right of and 6 above the deck's centre.
        var deck = DemoScene.DeckCenter + new System.Numerics.Vector2(6, -6);
        double navy = shot.Fraction(deck.X - 25, deck.Y - 35, 50, 70, p => p.B > p.R + 50 && p.B > p.G + 30);
        Assert.True(navy > 0.35, $"the back is {navy:P0} navy");

        // The last played card lies on top, so no other card covers the sampled area.
        var last = DemoScene.PlayedCardCenter(DemoScene.Played.Length - 1);
        double paper = shot.Fraction(last.X - 30, last.Y - 45, 60, 90, p => p.IsWhiteish);
        Assert.True(paper > 0.3, $"the top played card is {paper:P0} paper");
    }

    [Fact]
    public void Both_title_labels_are_drawn_in_their_colours()
    {
        PngImage shot = Shot;
        var size = DemoScene.TitleLabelSize;
        var en = DemoScene.EnglishLabelCenter;
        // The layout gives label centres, so half the size is subtracted to get the top left
        // corner that Count wants.
        int white = shot.Count(en.X - size.X / 2, en.Y - size.Y / 2, size.X, size.Y, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(white > 300, $"English label: {white} text pixels");

        var mn = DemoScene.MongolianLabelCenter;
        // The upper bound on blue tells cream from white: a pure white pixel has blue 255 and is
        // not counted.
        int cream = shot.Count(mn.X - size.X / 2, mn.Y - size.Y / 2, size.X, size.Y, p => p.R > 230 && p.G > 210 && p.B is > 130 and < 200);
        Assert.True(cream > 300, $"Mongolian label: {cream} text pixels");
    }

    /// <summary>
    /// Each row gives an avatar's centre on the canvas and the main colour expected in its picture;
    /// these are fixed numbers and must be changed by hand if a seat or picture changes.
    /// </summary>
    [Theory]
    [InlineData(120, 298, 46, 204, 113)]   // left seat, avatar 2
    [InlineData(1160, 298, 52, 73, 94)]    // right seat, avatar 7
    public void Avatars_with_rounded_corners_show_their_picture(int cx, int cy, int r, int g, int b)
    {
        PngImage shot = Shot;
        var tone = new Rgba((byte)r, (byte)g, (byte)b, 255);
        // More than a quarter of the 72 by 72 square must lie within 50 of the tone, which leaves
        // room for the picture's other colours.
        double share = shot.Fraction(cx - 36, cy - 36, 72, 72, p => p.DistanceTo(tone) < 50);
        Assert.True(share > 0.25, $"only {share:P0} of the avatar is its colour");

        // The rounded corner lets the frame behind show through.
        Rgba corner = shot[cx - 37, cy - 37];
        // The point lies one pixel outside the sampled square, diagonally; a square-cornered
        // picture reaching that far would show the avatar's tone here.
        Assert.True(corner.DistanceTo(tone) > 60, $"corner {corner} is not rounded off");
    }

    [Fact]
    public void The_seat_that_sat_out_is_drawn_at_half_strength()
    {
        PngImage shot = Shot;
        Rgba full = shot[120, 258];   // the left seat's avatar frame, top edge
        Rgba faded = shot[600, 148];  // the top seat's, under a half-transparent group
        Assert.True(full.R > 230 && full.G > 190 && full.B < 130, $"full frame is {full}");
        Assert.True(faded.DistanceTo(full) > 120, $"faded frame {faded} looks like the full one {full}");
        // Half of the gold's red, which is above 230, already gives more than 115, so a
        // half-strength blend passes 120 with a little red from the felt.
        Assert.True(faded.G > 100 && faded.R > 120, $"faded frame {faded} is not a blend of gold and felt");
    }

    [Fact]
    public void Half_transparent_nodes_leave_the_canvas_opaque()
    {
        // Blending must not lower the canvas alpha, or the window and the PNG show through.
        PngImage shot = Shot;
        int seeThrough = shot.Count(0, 0, shot.Width, shot.Height, p => p.A != 255);
        Assert.Equal(0, seeThrough);
    }
}

/// <summary>
/// Compares glyphs by the ink masks of their cells in the glyph scene, so one mask can be held
/// against another pixel by pixel.
/// </summary>
[Collection(RenderCollection.Name)]
public class FontRenderTests(RenderFixture render)
{
    private PngImage Shot => render.Screenshot(GlyphScene.Name);

    /// <summary>
    /// Looks the cell up by the glyph's position in GlyphScene.Glyphs. A glyph that is not listed
    /// gives index -1, so add it to the scene before testing it here.
    /// </summary>
    private bool[] Cell(string glyph)
    {
        (float x, float y, float w, float h) = GlyphScene.CellRect(Array.IndexOf(GlyphScene.Glyphs, glyph));
        return Shot.Mask(x, y, w, h);
    }

    /// <summary>
    /// A code point from Unicode's private use area, to which the standard assigns no character.
    /// </summary>
    private const string Missing = "\uE000";

    [Fact]
    public void A_character_no_font_has_is_drawn_as_the_stand_in_question_mark()
    {
        // This is what a missing glyph looks like; the other checks compare against it.
        Assert.Equal(Cell("?"), Cell(Missing));
        // Two blank cells would also be equal, so the question mark must have ink for the
        // comparison above to mean anything.
        Assert.True(Cell("?").Count(b => b) > 100);
    }

    [Theory]
    [InlineData("Ө")]
    [InlineData("ө")]
    [InlineData("Ү")]
    [InlineData("ү")]
    [InlineData("Ж")]
    [InlineData("♠")]
    [InlineData("♥")]
    [InlineData("♦")]
    [InlineData("♣")]
    [InlineData("만")]
    [InlineData("•")]
    public void Cyrillic_suits_and_hangul_are_drawn_with_real_glyphs(string glyph)
    {
        bool[] cell = Cell(glyph);
        int ink = cell.Count(b => b);
        Assert.True(ink > 80, $"{glyph}: only {ink} ink pixels");
        Assert.NotEqual(Cell(Missing), cell);
    }

    /// <summary>
    /// The first two rows pair a Mongolian letter with a similar Cyrillic one, which a font might
    /// substitute; the last tells small from capital.
    /// </summary>
    [Theory]
    [InlineData("Ө", "О")]
    [InlineData("Ү", "У")]
    [InlineData("ө", "Ө")]
    public void Mongolian_letters_differ_from_their_look_alikes(string a, string b)
    {
        bool[] x = Cell(a), y = Cell(b);
        // Zip pairs pixels by index and stops at the shorter mask, so the count is meaningful for
        // cells of equal size.
        int differing = x.Zip(y).Count(p => p.First != p.Second);
        Assert.True(differing > 150, $"{a} and {b} differ in only {differing} pixels");
    }
}

/// <summary>
/// Takes the demo scene with and without --stats and compares the same corner, so the option is the
/// one difference between the pictures.
/// </summary>
[Collection(RenderCollection.Name)]
public class OverlayRenderTests(RenderFixture render)
{
    private static bool OverlayGreen(Rgba p) => p.G > 200 && p.R < 170 && p.B < 190;

    [Fact]
    public void The_frame_time_overlay_shows_in_the_top_left_corner_only_when_asked_for()
    {
        PngImage plain = render.Screenshot(DemoScene.Name);
        PngImage stats = render.Screenshot(DemoScene.Name, 3, "--stats");
        // Exactly zero shows that the scene itself has no such green in this corner, so the pixels
        // counted next can be put down to the overlay.
        Assert.Equal(0, plain.Count(8, 8, 200, 90, OverlayGreen));
        Assert.True(stats.Count(8, 8, 200, 90, OverlayGreen) > 150, "no overlay text");
    }
}

[Collection(RenderCollection.Name)]
public class WindowRunTests(RenderFixture render)
{
    [Fact]
    public void The_window_runs_its_frames_and_exits_cleanly_with_or_without_a_sound_device()
    {
        // With sound on: on a machine without a sound card this must stay silent, not fail.
        AppRun run = render.RunApp("--frames", "10");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_does_not_exist_yet_is_written()
    {
        // Neither the GUID-named folder nor "sub" exists yet, so the app has to create two levels.
        string file = Path.Combine(Path.GetTempPath(), "tavren-shot-" + Guid.NewGuid().ToString("N"), "sub", "shot.png");
        try
        {
            AppRun run = render.RunApp("--screenshot", file, "--frames", "1", "--scene", "glyphs");
            Assert.True(run.ExitCode == 0, run.Stderr);
            PngImage image = PngImage.Load(file);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // No temporary picture may remain beside the finished file.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp.png"));
        }
        finally
        {
            // Climbs two levels, from shot.png to "sub" and on to the GUID-named folder, so both
            // created folders go.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file)!)!, recursive: true);
        }
    }
}

/// <summary>
/// Reads card faces from the card sheet scene, where a card's image path leads to its cell, and
/// compares their pixels across the two naming schemes and among the 52 cards.
/// </summary>
[Collection(RenderCollection.Name)]
public class CardArtRenderTests(RenderFixture render)
{
    /// <summary>
    /// Each access calls Screenshot again, and Pixels does so for each pixel, so repeated requests
    /// for one scene need to stay cheap in the fixture.
    /// </summary>
    private PngImage Sheet => render.Screenshot(CardSheetScene.Name);

    /// <summary>
    /// First throws when the path is not on the sheet, so a missing card fails the test instead of
    /// reading a wrong cell.
    /// </summary>
    private int Cell(string path) => Enumerable.Range(0, CardSheetScene.Paths.Count).First(i => CardSheetScene.Paths[i] == path);

    /// <summary>
    /// Copies the cell row by row, with sizes and position cut to whole pixels. In a cell 100 wide,
    /// column 3 of row 2 lands at index 203.
    /// </summary>
    private Rgba[] Pixels(int cell)
    {
        (float x, float y, float w, float h) = CardSheetScene.CellRect(cell);
        var pixels = new Rgba[(int)w * (int)h];
        for (int yy = 0; yy < (int)h; yy++)
        {
            for (int xx = 0; xx < (int)w; xx++)
            {
                pixels[yy * (int)w + xx] = Sheet[(int)x + xx, (int)y + yy];
            }
        }

        return pixels;
    }

    public static TheoryData<int> Values() => [.. Enumerable.Range(1, 52)];

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_Poker13_value_shows_the_same_face_as_the_web_name_of_that_card(int value)
    {
        CardFace face = CardNames.FromPoker13Value(value);
        // Poker13 values run from 1 to 52 and web codes from 0 to 51, so the match is found by
        // comparing faces, not by arithmetic on the numbers.
        int code = Enumerable.Range(0, 52).First(c => CardNames.FromWebCode(c) == face);
        Rgba[] poker = Pixels(Cell(CardNames.Poker13Path(value)));
        Rgba[] web = Pixels(Cell(CardNames.WebPath(code)));
        int differing = poker.Zip(web).Count(p => p.First.DistanceTo(p.Second) > 40);
        // Tolerates differences in under 2 percent of the cell: of 5000 pixels, fewer than 100 may
        // be more than 40 apart in colour.
        Assert.True(differing < poker.Length / 50, $"value {value} ({face}) differs from {CardNames.WebPath(code)} in {differing} pixels");
    }

    [Fact]
    public void The_52_faces_are_all_different_and_inked_in_their_suit_colour()
    {
        var inks = new List<string>();
        for (int code = 0; code < 52; code++)
        {
            Rgba[] pixels = Pixels(Cell(CardNames.WebPath(code)));
            CardFace face = CardNames.FromWebCode(code);
            int red = pixels.Count(p => p.IsRed), black = pixels.Count(p => p.IsBlack);
            Assert.True(pixels.Count(p => p.IsWhiteish) > pixels.Length / 3, $"{face}: too little paper");
            Assert.True(face.IsRed ? red > 40 && black < red / 3 : black > 40 && red < 5, $"{face}: red {red}, black {black}");
            // Red and black ink both become '1', so two faces count as different by the shape of
            // their ink, not by colour alone.
            inks.Add(string.Concat(pixels.Select(p => p.IsRed || p.IsBlack ? '1' : '0')));
        }

        Assert.Equal(52, inks.Distinct().Count());
    }

    [Fact]
    public void The_back_is_not_a_face()
    {
        Rgba[] back = Pixels(Cell(CardNames.BackPath));
        // The navy test asks for blue well above red, which white paper, with its channels nearly
        // equal, does not meet.
        Assert.True(back.Count(p => p.B > p.R + 50) > back.Length / 3, "the back should be mostly navy");
        Assert.True(back.Count(p => p.IsRed) < 5);
    }
}
