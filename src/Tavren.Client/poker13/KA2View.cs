using Microsoft.Extensions.Logging;
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>
/// Which kings, aces and twos have been played: three rows of four pictures (kings, aces, twos;
/// clubs, hearts, diamonds, spades), dim until the card is seen in a play.
/// </summary>
public class KA2View : Behaviour
{
    public const float DIM = 0.15f;

    /// <summary>Slot row × 4 + suit code − 1.</summary>
    public Image[] cards = Array.Empty<Image>();

    private static ILogger ms_log => Log.For<KA2View>();

    public void clearData()
    {
        foreach (var slot in cards) slot.Alpha = DIM;
    }

    /// <summary>Lights the kings, aces and twos among the values; other cards and values outside 1 to 52 are passed over.</summary>
    public void checkCards(IEnumerable<byte> played)
    {
        foreach (int v in played)
        {
            if (v is < 1 or > 52) continue;
            var s = (v - 1) / 13 + 1;
            var f = (v - 1) % 13 + 1;
            var row = f switch
            {
                13 => 0,
                1 => 1,
                2 => 2,
                _ => -1,
            };
            if (row < 0) continue;
            var at = row * 4 + s - 1;
            if (at < cards.Length) cards[at].Alpha = 1f;
            ms_log.LogInformation("num:{Row} type:{Suit}", row, s);
        }
    }
}
