/*
 * Checks two view components without a table or server: which sprite a card shows, and how the
 * turn highlight's fill follows time. Each test builds its own nodes, and m_world supplies the
 * frames.
 */
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.View;

namespace Tavren.Client.Tests.Poker13;

/// <summary>The card view's picture and the turn highlight's countdown.</summary>
public class PokerViewTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// An open card takes the face at index value - 1, so 52 uses face 51. A null face means the
    /// back is expected.
    /// </summary>
    [Theory]
    [InlineData(0, true, null)]
    [InlineData(17, false, null)]
    [InlineData(52, true, 51)]
    [InlineData(1, true, 0)]
    [InlineData(53, true, null)]
    public void A_card_shows_its_face_only_when_open_and_1_to_52(int value, bool opened, int? face)
    {
        var card = new CardPrefab().Instantiate(new GameObject("Board"));
        card.setCard(value);
        card.openCard(opened);
        Assert.Same(face is int f ? card.texCard[f] : card.texBack, card.picture!.Sprite);
    }

    /// <summary>
    /// The fill is the share of time left: 1 s of 2 leaves 0.5, and 1 s after SetTimer(4) leaves
    /// 0.75.
    /// </summary>
    [Fact]
    public void The_turn_highlight_drains_over_its_duration_and_restarts_full_when_shown_again()
    {
        var node = new GameObject("Highlight");
        var image = node.AddComponent<Image>();
        var light = node.AddComponent<TimerHighLight>();
        light.highlight = image;
        node.SetActive(false);
        light.duration = 2f;
        node.SetActive(true);
        m_world.Advance(1f, 0.05f);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);
        node.SetActive(false);
        node.SetActive(true);
        m_world.Step(0.01f);
        Assert.InRange(image.FillAmount, 0.98f, 1f);
        m_world.Advance(3f, 0.05f);
        Assert.Equal(0f, image.FillAmount, 3);
        light.SetTimer(4f);
        m_world.Advance(1f, 0.05f);
        Assert.InRange(image.FillAmount, 0.72f, 0.78f);
    }
}
