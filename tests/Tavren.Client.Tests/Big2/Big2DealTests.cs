using Tavren.Scenes;
using TavrenWeb.View;

namespace Tavren.Client.Tests.Big2;

/// <summary>A new hand is dealt card by card: face-down cards fly from the middle of the table to
/// the hand slots, one after the other, while the slots hold the whole hand from the start.</summary>
public sealed class Big2DealTests : IDisposable
{
    private readonly TableHarness m_table = new();

    public void Dispose() => m_table.Dispose();

    private static readonly string?[] s_fourPlayers = { "north", "east", TableHarness.Me, "west" };
    private const string Hand13 = "[[51, 0, 17, 22, 9, 30, 44, 5, 38, 12, 27, 41, 34]]";

    private Big2Seat Own => m_table.View(0);

    private int[] LandedSlots() =>
        Enumerable.Range(0, Big2TableScene.HandSlots).Where(i => Own.Landed(i)).ToArray();

    private int[] FlyingSlots() =>
        Enumerable.Range(0, Big2TableScene.HandSlots).Where(i => Own.dealFlyers[i].GameObject.ActiveSelf).ToArray();

    private void Deal()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers));
        m_table.Raise("updateHand", Hand13);
    }

    /// <summary>Own seat 2; the service deals round the table, all in one burst, and says each
    /// card's seat, the code only to its owner.</summary>
    private void DealRoundTheTable()
    {
        m_table.Raise("updateSeats", TableHarness.Room(s_fourPlayers, gameState: 0));
        m_table.Raise("clearPrev", 1, 0);
        var own = new[] { 51, 0, 17, 22, 9, 30, 44, 5, 38, 12, 27, 41, 34 };
        for (var k = 0; k < 13; k++)
        {
            for (var seat = 0; seat < 4; seat++) m_table.Raise("card", seat, seat == 2 ? own[k] : 0);
        }
    }

    [Fact]
    public void NewHand_CardsLandOneByOne_TheHandIsWholeThroughout()
    {
        Deal();
        var hand = m_table.ShownHand;
        Assert.Equal(13, hand.Length);
        Assert.Empty(LandedSlots());
        Assert.Equal(Enumerable.Range(0, 13), FlyingSlots());
        Assert.True(Own.Dealing);

        // the first card is on its way from the middle of the table to its slot
        m_table.Host.Advance(0.1f);
        var first = Own.dealFlyers[0].GameObject.Position;
        var rest0 = Own.handCards[0].GameObject.Position;
        Assert.True(first.Y > Own.dealFrom.Y && first.Y < rest0.Y, $"flyer at {first}");
        Assert.Equal(Own.dealFrom, Own.dealFlyers[5].GameObject.Position);

        // one flight later only the first card has landed
        m_table.Host.Advance(Big2TableScene.DealFlight + 0.03f - 0.1f);
        Assert.Equal(new[] { 0 }, LandedSlots());
        Assert.False(Own.dealFlyers[0].GameObject.ActiveSelf);
        Assert.Equal(hand, m_table.ShownHand);

        // the next ones follow a deal step apart
        m_table.Host.Advance(Big2TableScene.DealStep);
        Assert.Equal(new[] { 0, 1 }, LandedSlots());

        m_table.Host.Advance(Big2TableScene.DealTime);
        Assert.Equal(Enumerable.Range(0, 13), LandedSlots());
        Assert.Empty(FlyingSlots());
        Assert.False(Own.Dealing);
        Assert.Equal(hand, m_table.ShownHand);
        // the slots never moved: every card lies at its rest
        Assert.All(Own.handCards, c => Assert.Equal(Own.handCards[0].GameObject.Position.Y, c.GameObject.Position.Y));
    }

    [Fact]
    public void ADealCardByCardRoundTheTable_FliesInAndTheOtherCountsGrowWithTheOwnHand()
    {
        DealRoundTheTable();
        m_table.Raise("updateOppHands", "[[13, 13, 13, 13]]");
        string[] Others() => new[] { 0, 1, 3 }.Select(s => m_table.Client.SeatView(s).count!.Text).ToArray();

        m_table.Host.Step();
        Assert.Equal(13, m_table.ShownHand.Length);
        Assert.True(Own.Dealing);
        Assert.Equal(Enumerable.Range(0, 13), FlyingSlots());
        Assert.Equal(["0", "0", "0"], Others());

        m_table.Host.Advance(Big2TableScene.DealFlight + 5 * Big2TableScene.DealStep + 0.01f);
        var landed = LandedSlots().Length;
        Assert.InRange(landed, 5, 7);
        Assert.Equal(Enumerable.Repeat(landed.ToString(System.Globalization.CultureInfo.InvariantCulture), 3), Others());

        m_table.Host.Advance(Big2TableScene.DealTime);
        Assert.False(Own.Dealing);
        Assert.Equal(["13", "13", "13"], Others());
        Assert.Equal("13", m_table.Client.SeatView(2).count!.Text);
    }

    [Fact]
    public void ADealSentInOneBurst_SoundsOnceForItsStart_ThenOnceForEachCardAsItLands()
    {
        DealRoundTheTable();
        int Deals() => AudioManager.Instance!.source!.Played.Count(c => c.Name == "deal");

        // 52 events in one frame start the clip once, not 52 copies on top of each other
        Assert.Equal(1, Deals());
        var perFrame = new List<int>();
        var before = Deals();
        for (var t = 0f; t < Big2TableScene.DealTime + 0.1f; t += 1 / 60f)
        {
            m_table.Host.Step();
            perFrame.Add(Deals() - before);
            before = Deals();
        }
        Assert.False(Own.Dealing);
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(13, perFrame.Sum());
        // the landings are spread over the deal, a deal step apart, as the cards are seen to land
        var frames = perFrame.Select((n, i) => (n, i)).Where(p => p.n == 1).Select(p => p.i).ToArray();
        Assert.InRange((frames[^1] - frames[0]) / 60f, Big2TableScene.DealStep * 11, Big2TableScene.DealStep * 13);
    }

    [Fact]
    public void SelectionDuringTheDeal_LandsTheCardRaised_AndStaysRaisedAfterIt()
    {
        Deal();
        var hand = m_table.ShownHand;
        var restY = Own.handCards[0].GameObject.Position.Y;
        m_table.Host.Advance(0.25f);
        Assert.Equal(new[] { 0 }, LandedSlots());

        // a card still on its way lands at once when touched, raised
        m_table.ClickCard(hand[9]);
        Assert.Equal(new[] { 0, 9 }, LandedSlots());
        Assert.False(Own.dealFlyers[9].GameObject.ActiveSelf);
        Assert.Equal(restY - Big2Seat.RAISE, Own.handCards[9].GameObject.Position.Y, 3);
        Assert.Equal(new[] { hand[9] }, m_table.Client.selectedHand);

        // a landed card is raised as well
        m_table.ClickCard(hand[0]);
        Assert.Equal(restY - Big2Seat.RAISE, Own.handCards[0].GameObject.Position.Y, 3);

        m_table.Host.Advance(Big2TableScene.DealTime);
        Assert.Equal(Enumerable.Range(0, 13), LandedSlots());
        Assert.Equal(new[] { hand[9], hand[0] }, m_table.Client.selectedHand);
        Assert.Equal(restY - Big2Seat.RAISE, Own.handCards[9].GameObject.Position.Y, 3);
        Assert.Equal(restY - Big2Seat.RAISE, Own.handCards[0].GameObject.Position.Y, 3);
        Assert.Equal(restY, Own.handCards[5].GameObject.Position.Y, 3);

        // after the deal the raise still toggles
        m_table.ClickCard(hand[9]);
        Assert.Equal(restY, Own.handCards[9].GameObject.Position.Y, 3);
        Assert.Equal(new[] { hand[0] }, m_table.Client.selectedHand);
        Assert.Equal(hand, m_table.ShownHand);
    }

    [Fact]
    public void SortingOrPlayingFromTheHand_IsNoNewDeal()
    {
        Deal();
        m_table.Host.Advance(Big2TableScene.DealTime + 0.1f);
        Assert.True(m_table.Button("Sort").Click());
        Assert.Empty(FlyingSlots());
        m_table.Raise("updateHand", "[[51, 0, 17, 22, 9, 30, 44, 5, 38, 12]]");
        Assert.Empty(FlyingSlots());
        Assert.Equal(Enumerable.Range(0, 13), LandedSlots());

        // the next game's hand, after an empty one, is dealt again
        m_table.Raise("updateHand", "[[0]]");
        m_table.Raise("updateHand", Hand13);
        Assert.Equal(Enumerable.Range(0, 13), FlyingSlots());
        Assert.Empty(LandedSlots());
    }
}
