using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavren.Engine;

namespace Tavren.View;

/// <summary>The cards a seat played last, in up to five slots, centred on the area's place.</summary>
public class CardBundle : Behaviour
{
    public const int SLOTS = 5;

    public GameObject[] cardAnchors = Array.Empty<GameObject>();
    public CardPrefab? cardPrefab;

    private Vector2? m_rest;

    private static ILogger ms_log => Log.For<CardBundle>();

    public void clearBundle()
    {
        for (var i = 0; i < Math.Min(SLOTS, cardAnchors.Length); i++)
        {
            CardSlots.Empty(cardAnchors[i]);
            cardAnchors[i].SetActive(false);
        }
        GameObject.SetActive(false);
    }

    /// <summary>Shows the played cards face up, one per slot; cards beyond the slots are not shown.</summary>
    public void regiserBundle(IReadOnlyList<byte> cards, string text)
    {
        clearBundle();
        GameObject.SetActive(true);
        ms_log.LogInformation("{Bundle}", text);
        var n = Math.Min(cards.Count, cardAnchors.Length);
        for (var i = 0; i < n; i++)
        {
            var slot = cardAnchors[i];
            slot.SetActive(true);
            CardSlots.PictureOff(slot);
            if (cardPrefab == null) continue;
            var card = cardPrefab.Instantiate(GameObject);
            card.setCard(cards[i]);
            card.openCard(true);
            card.updateSprite();
            CardSlots.Place(slot, card.GameObject);
        }
        Centre(n);
    }

    // fewer cards than slots sit in the middle of the area, not at its left end
    private void Centre(int n)
    {
        m_rest ??= GameObject.Position;
        var shift = n > 0 && n < cardAnchors.Length
            ? (cardAnchors[^1].Position.X - cardAnchors[n - 1].Position.X) / 2f
            : 0f;
        GameObject.Position = m_rest.Value + new Vector2(shift, 0);
    }
}
