using Tavren.Module.Poker13;
using Tavren.Scenes;

namespace Tavren.App.Tests;

/// <summary>
/// Pictures of the older stack's Poker13 screens in the real window: the channel list (reached by
/// registering a guest through the older form on the embedded service), the waiting room and a
/// game in play (the canned table, "--demo-table").
/// </summary>
[Collection(RenderCollection.Name)]
public class Poker13RenderTests(RenderFixture render)
{
    private static readonly string s_runs = Path.Combine(Path.GetTempPath(), "tavren-p13-render-" + Environment.ProcessId);

    private PngImage Channels => render.Screenshot("Login", 420, "--stack", "tcp", "--open", "rooms",
        "--Client:PrefsFolder=" + Path.Combine(s_runs, "prefs"), "--Service:DataDir=" + Path.Combine(s_runs, "service"));

    // after the entry notice has been read and gone (it stands over the ready button meanwhile)
    private PngImage Waiting => render.Screenshot(Poker13TableScene.NAME, 200, "--stack", "tcp", "--demo-table", "waiting");

    private PngImage InPlay => render.Screenshot(Poker13TableScene.NAME, 420, "--stack", "tcp", "--demo-table");

    private static readonly Rgba s_gold = new(0xF6, 0xD2, 0x47, 255);

    private static bool Near(Rgba p, Rgba c, int tolerance = 40) => p.DistanceTo(c) <= tolerance;

    [Fact]
    public void The_channel_list_shows_one_card_per_stake_of_the_service_with_its_play_plate()
    {
        PngImage shot = Channels;
        for (var i = 0; i < 4; i++)
        {
            var c = Poker13ChannelScreen.PlayCenter(i, 4);
            double gold = shot.Fraction(c.X - 70, c.Y - 18, 140, 36, p => Near(p, s_gold));
            Assert.True(gold > 0.5, $"channel {i}: its PLAY plate is only {gold:P0} gold");
            // the level badge and the stake above it
            Assert.True(shot.DistinctColors() > 300);
            int stake = shot.Count(c.X - 75, c.Y - 190, 150, 36, p => Near(p, s_gold, 60));
            Assert.True(stake > 40, $"channel {i}: no stake written ({stake} gold pixels)");
        }
        var fifth = Poker13ChannelScreen.PlayCenter(4, 4);
        // the four cards sit in the middle: nothing where a left-aligned row would begin
        var left = Poker13ChannelScreen.PlayCenter(-1, 4);
        Assert.True(shot.Fraction(left.X - 70, left.Y - 18, 140, 36, p => Near(p, s_gold)) < 0.05, "the channel row is not centred");
        Assert.True(shot.Fraction(fifth.X - 70, fifth.Y - 18, 140, 36, p => Near(p, s_gold)) < 0.05, "a fifth channel card is drawn");
    }

    [Fact]
    public void The_waiting_room_lists_the_four_seats_with_their_names_over_the_table()
    {
        PngImage shot = Waiting;
        // the panel's gold rim around the middle of the table, and four rows with white names
        var rim = new Rgba(0xC9, 0xA2, 0x27, 255);
        Assert.True(shot.Fraction(380, 117, 520, 3, p => Near(p, rim, 60)) > 0.6, "no gold rim on top of the waiting room");
        for (var s = 0; s < 4; s++)
        {
            int y = 360 - 40 - (int)Poker13TableScene.WaitSize.Y / 2 + (int)Theme.HeaderHeight + 44 + s * 64;
            int letters = shot.Count(520, y - 14, 300, 28, p => p.IsWhiteish);
            Assert.True(letters > 120, $"seat {s + 1}: only {letters} white name pixels");
        }
        Rgba ready = shot[640, 360 - 40 + (int)Poker13TableScene.WaitSize.Y / 2 - 46];
        Assert.True(ready.G > ready.R + 60, $"the ready button is {ready}");
    }

    public static TheoryData<int> Slots() => [.. Enumerable.Range(0, Poker13DemoTable.Hand.Length)];

    [Theory]
    [MemberData(nameof(Slots))]
    public void In_play_the_own_hand_shows_thirteen_face_up_cards(int i)
    {
        PngImage shot = InPlay;
        var c = Poker13TableScene.HandSlotCenter(i);
        float visible = i == Poker13DemoTable.Hand.Length - 1 ? Poker13TableScene.HandCard.X : Poker13TableScene.HandStep;
        // card paper, also under the warm hover tint (a window test may leave the pointer over the hand)
        double paper = shot.Fraction(c.X - Poker13TableScene.HandCard.X / 2 + 3, c.Y - Poker13TableScene.HandCard.Y / 2 + 6, visible - 6, Poker13TableScene.HandCard.Y - 12,
            p => p.R > 225 && p.G > 220 && p.B > 190);
        Assert.True(paper > 0.4, $"slot {i}: only {paper:P0} card paper");
    }

    [Fact]
    public void In_play_the_others_plays_lie_face_up_the_pass_is_shown_and_the_own_turn_ring_is_lit()
    {
        PngImage shot = InPlay;
        foreach (var view in new[] { 1, 3 })
        {
            var c = Poker13TableScene.SpotCenter(view);
            double paper = shot.Fraction(c.X - 30, c.Y - 40, 60, 80, p => p.IsWhiteish);
            Assert.True(paper > 0.3, $"view {view}: the played pair shows only {paper:P0} card paper");
        }
        var pass = Poker13TableScene.SpotCenter(2);
        Assert.True(shot.Count(pass.X - 60, pass.Y - 20, 120, 40, p => Near(p, s_gold, 60)) > 80, "no PASS written for the top seat");
        var ring = Poker13TableScene.AvatarCenter(0);
        var green = TablePieces.TurnColor;
        int lit = shot.Count(ring.X - 53, ring.Y - 53, 106, 106, p => Math.Abs(p.R - green.R) < 40 && Math.Abs(p.G - green.G) < 40 && Math.Abs(p.B - green.B) < 40);
        Assert.True(lit > 300, $"the own turn ring has only {lit} green pixels");
        Rgba play = shot[1170, 360 + 222];
        Assert.True(play.G > play.R + 60, $"the Play button is {play}");
    }
}
