using Tavren.Engine;

namespace Tavren.View;

/// <summary>One play of the history: the values played together.</summary>
public class cardRec
{
    public byte[] cards = Array.Empty<byte>();
}

/// <summary>The last eight plays, newest in the first row of five slots.</summary>
public class OldCardView : Behaviour
{
    public const int ROWS = 8;
    public const int PER_ROW = 5;

    public List<cardRec> old = new();
    public GameObject[] cardAnchors = Array.Empty<GameObject>();
    public CardPrefab? cardPrefab;

    public void init()
    {
        old = new List<cardRec>();
        clearData();
    }

    public void clearData()
    {
        foreach (var slot in cardAnchors) CardSlots.Empty(slot);
    }

    public void registerRec(byte[] cards)
    {
        old.Add(new cardRec { cards = cards });
        updateView();
    }

    /// <summary>Row r shows the r-th newest play from slot r × 5; a play of more than five runs into the next row.</summary>
    public void updateView()
    {
        clearData();
        if (cardPrefab == null) return;
        var shown = old.AsEnumerable().Reverse().Take(ROWS).ToArray();
        for (var r = 0; r < shown.Length; r++)
        {
            for (var j = 0; j < shown[r].cards.Length; j++)
            {
                var at = r * PER_ROW + j;
                if (at >= cardAnchors.Length) break;
                var slot = cardAnchors[at];
                var card = cardPrefab.Instantiate(slot);
                card.setCard(shown[r].cards[j]);
                card.openCard(true);
                card.updateSprite();
                card.Fit(slot.Size);
            }
        }
    }
}
