using System.Numerics;
using Tavren.Engine;
using Tavren.Scenes;

namespace Tavren.App.Tests;

/// <summary>
/// What the Big2 table tells beyond the cards ("--demo-table STATE"): the seconds left beside
/// the turn ring, the seats' points under a star (not the gold coin of money), and the result
/// panel's standings with the winner first.
/// </summary>
[Collection(RenderCollection.Name)]
public class TableStoryRenderTests(RenderFixture render)
{
    private PngImage Shot(string state) => render.Screenshot(Big2TableScene.NAME, 90, "--demo-table", state);

    private static bool Near(Rgba p, Color c, int within) => Math.Abs(p.R - c.R) + Math.Abs(p.G - c.G) + Math.Abs(p.B - c.B) <= within;

    [Fact]
    public void The_seat_whose_turn_it_is_shows_its_seconds_left_beside_the_ring_and_the_others_show_none()
    {
        PngImage shot = Shot("turn");
        for (int view = 0; view < 4; view++)
        {
            Vector2 disc = Big2TableScene.AvatarCenter(view) + TablePieces.SecondsAt;
            float r = TablePieces.SecondsDisc / 2 - 5;
            // the digits inside the disc's dark face
            int digits = shot.Count(disc.X - r, disc.Y - r, 2 * r, 2 * r, p => Near(p, TablePieces.TurnColor, 90));
            if (view == 0) Assert.True(digits > 25, $"own seat: only {digits} digit pixels in the seconds disc");
            else Assert.True(digits < 5, $"seat {view} is not on turn but shows {digits} digit pixels beside its avatar");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seats_points_are_drawn_in_their_own_ink_without_the_money_coin(int view)
    {
        PngImage shot = Shot("turn");
        Vector2 plate = Big2TableScene.PlateCenter(view);
        // the left half of the plate's lower line: the star and the points
        var area = (X: plate.X - 80, Y: plate.Y + 2, W: 70f, H: 24f);
        int points = shot.Count(area.X, area.Y, area.W, area.H, p => Near(p, TablePieces.PointsColor, 60));
        int gold = shot.Count(area.X, area.Y, area.W, area.H, p => Near(p, Theme.Accent, 60));
        Assert.True(points > 30, $"seat {view}: only {points} pixels in the points' ink");
        Assert.True(gold == 0, $"seat {view}: {gold} gold (money) pixels beside the points");
    }

    /// <summary>Rows of the demo's standings, winner first: whether the row's money is a win.</summary>
    [Theory]
    [InlineData("win", new[] { true, false, false, false })]
    [InlineData("lose", new[] { true, false, false, false })]
    public void The_result_lists_every_seat_with_the_winner_first_in_gold_and_the_money_in_its_colour(string state, bool[] won)
    {
        // once the "Round finished" notice over the standings has been read and gone
        PngImage shot = render.Screenshot(Big2TableScene.NAME, 200, "--demo-table", state);
        Vector2 c = Theme.Screen / 2 + Big2TableScene.ResultAt;
        for (int row = 0; row < won.Length; row++)
        {
            Vector2 at = c + Big2TableScene.StandingAt(row);
            float nameX = c.X + TablePieces.StandingColumns[0];
            float moneyX = c.X + TablePieces.StandingColumns[3];
            int goldName = shot.Count(nameX, at.Y - 10, TablePieces.StandingWidths[0], 20, p => Near(p, Theme.Accent, 60));
            int whiteName = shot.Count(nameX, at.Y - 10, TablePieces.StandingWidths[0], 20, p => p.IsWhiteish);
            int green = shot.Count(moneyX, at.Y - 10, TablePieces.StandingWidths[3], 20, p => Near(p, Big2TableScene.WinAmountColor, 60));
            int salmon = shot.Count(moneyX, at.Y - 10, TablePieces.StandingWidths[3], 20, p => Near(p, Big2TableScene.LoseColor, 60));
            if (row == 0) Assert.True(goldName > 40 && whiteName < 10, $"{state} row {row}: the winner's name has {goldName} gold and {whiteName} white pixels");
            else Assert.True(whiteName > 40 && goldName < 10, $"{state} row {row}: the name has {whiteName} white and {goldName} gold pixels");
            Assert.True(won[row] ? green > 25 && salmon < 5 : salmon > 25 && green < 5,
                $"{state} row {row}: the money has {green} green and {salmon} salmon pixels");
            // the cards and points columns hold digits
            float cardsX = c.X + TablePieces.StandingColumns[1];
            int digits = shot.Count(cardsX, at.Y - 10, TablePieces.StandingColumns[3] - TablePieces.StandingColumns[1], 20, p => p.IsWhiteish);
            Assert.True(digits > 20, $"{state} row {row}: only {digits} white pixels of cards and points");
        }
        // the winner's name line under the amount
        Vector2 amount = c + Big2TableScene.ResultAmountAt;
        int line = shot.Count(c.X - 200, amount.Y + 22, 400, 24, p => Near(p, Theme.Accent, 60));
        Assert.True(line > 80, $"{state}: only {line} gold pixels in the winner's line");
    }

    [Fact]
    public void The_felt_is_lit_in_the_middle_and_has_a_fine_texture()
    {
        PngImage shot = Shot("turn");
        // a patch clear of cards and labels in the middle, and one near the felt's left end
        static (double G, int Colours) Patch(PngImage shot, int x, int y)
        {
            var colours = new HashSet<(byte, byte, byte)>();
            double g = 0;
            for (int j = y; j < y + 24; j++)
            for (int i = x; i < x + 24; i++)
            {
                Rgba p = shot[i, j];
                colours.Add((p.R, p.G, p.B));
                g += p.G;
            }
            return (g / (24 * 24), colours.Count);
        }
        var middle = Patch(shot, 800, 300);
        var end = Patch(shot, 200, 430);
        Assert.True(middle.G > end.G + 8, $"the middle (green {middle.G:F0}) is not lighter than the end ({end.G:F0})");
        Assert.True(middle.Colours > 12, $"the felt is flat: {middle.Colours} colours in a 24x24 patch");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_avatar_shows_a_face_with_two_eyes(int view)
    {
        PngImage shot = Shot("turn");
        Vector2 c = Big2TableScene.AvatarCenter(view);
        // the avatar (78 px for a 128 px picture): the eyes sit just above the middle
        int whites = shot.Count(c.X - 14, c.Y - 10, 28, 12, p => p.R > 215 && p.G > 215 && p.B > 205);
        int ink = shot.Count(c.X - 14, c.Y - 10, 28, 12, p => p.R < 90 && p.G < 90 && p.B < 90);
        Assert.True(whites >= 3 && ink >= 3, $"seat {view}: {whites} eye-white and {ink} pupil pixels");
    }

    [Fact]
    public void A_toast_shows_its_status_icon_at_its_left_with_the_text_beside_it()
    {
        // the server's "Error" text has no status prefix, yet it is an error: the red cross
        PngImage shot = render.Screenshot(Big2TableScene.NAME, 40, "--demo-table", "message");
        Vector2 c = Theme.Screen / 2 + Big2TableScene.MessageAt;
        Vector2 disc = new(c.X - Big2TableScene.MessageSize.X / 2 + 14 + ToastIcon.Disc / 2, c.Y);
        float r = ToastIcon.Disc / 2 - 3;
        int red = shot.Count(disc.X - r, disc.Y - r, 2 * r, 2 * r, p => Near(p, ToastIcon.FailureColor, 60));
        int glyph = shot.Count(disc.X - 8, disc.Y - 8, 16, 16, p => p.IsWhiteish);
        Assert.True(red > 500 && glyph > 12, $"the icon has {red} red and {glyph} white pixels");
        // the text starts right of the icon
        int text = shot.Count(disc.X + r + 8, c.Y - 14, 200, 28, p => p.IsWhiteish);
        Assert.True(text > 150, $"only {text} text pixels beside the icon");
    }

    [Fact]
    public void The_top_bar_has_a_round_sound_switch_beside_exit_showing_a_note()
    {
        PngImage shot = Shot("turn");
        // the top bar spans the first 48 rows; the switch sits left of Exit
        Vector2 c = new(Theme.Screen.X / 2 + TablePieces.SoundAt.X, 24 + TablePieces.SoundAt.Y);
        int face = shot.Count(c.X - 15, c.Y - 15, 30, 30, p => Near(p, MuteToggle.OnColor, 60));
        int note = shot.Count(c.X - 10, c.Y - 12, 20, 24, p => p.IsWhiteish);
        Assert.True(face > 300 && note > 10, $"the switch has {face} face and {note} note pixels");
        // round: the corners of its box show the bar, not the face
        int corners = shot.Count(c.X - 19, c.Y - 19, 4, 4, p => Near(p, MuteToggle.OnColor, 60));
        Assert.True(corners == 0, $"{corners} face pixels in the switch's corner");
    }
}
