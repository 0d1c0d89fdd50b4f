namespace Tavren.Rules.Muushig;

/// <summary>The service's bots: <see cref="MusPlayer.Default"/> answering the table's questions.</summary>
public static class MusBot
{
    /// <summary>True to play the deal; <paramref name="mayRefuse"/> is false when the table cannot lose another player.</summary>
    public static bool Accept(IReadOnlyList<int> hand, int trumpSuit, bool mayRefuse) =>
        MusPlayer.Default.Accept(hand, MusCards.Lowest + trumpSuit, mayRefuse);

    /// <summary>The cards to give up, at most <paramref name="stockLeft"/>, the weakest first.</summary>
    public static int[] Replace(IReadOnlyList<int> hand, int trumpSuit, int stockLeft) => MusPlayer.Default.Replace(hand, trumpSuit, stockLeft);

    /// <summary>The card to give for the trump card, or null to keep the hand.</summary>
    public static int? ExchangeTrump(IReadOnlyList<int> hand, int trumpCard) => MusPlayer.Default.ExchangeTrump(hand, trumpCard);

    /// <summary>The card to play on <paramref name="trick"/>; always one of <paramref name="legal"/>.</summary>
    public static int Play(IReadOnlyList<int> legal, IReadOnlyList<int> trick, int trumpSuit) => MusPlayer.Default.Play(legal, trick, trumpSuit);
}
