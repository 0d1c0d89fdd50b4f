namespace Tavren.Rules.Muushig;

/// <summary>The service's bots: a <see cref="MusPlayer"/> of the table's strength answering its questions.</summary>
public static class MusBot
{
    private static readonly MusPlayer[] s_players = [.. Enum.GetValues<PlayStrength>().Select(s => new MusPlayer(s))];

    /// <summary>The player of <paramref name="strength"/>, one for every table.</summary>
    public static MusPlayer Of(PlayStrength strength) => s_players[(int)strength];

    /// <summary>True to play the deal; <paramref name="mayRefuse"/> is false when the table cannot lose another player.</summary>
    public static bool Accept(IReadOnlyList<int> hand, int trumpSuit, bool mayRefuse, PlayStrength strength = PlayStrength.Sensible) =>
        Of(strength).Accept(hand, MusCards.Lowest + trumpSuit, mayRefuse);

    /// <summary>The cards to give up, at most <paramref name="stockLeft"/>, the weakest first.</summary>
    public static int[] Replace(IReadOnlyList<int> hand, int trumpSuit, int stockLeft, PlayStrength strength = PlayStrength.Sensible) =>
        Of(strength).Replace(hand, trumpSuit, stockLeft);

    /// <summary>The card to give for the trump card, or null to keep the hand.</summary>
    public static int? ExchangeTrump(IReadOnlyList<int> hand, int trumpCard, PlayStrength strength = PlayStrength.Sensible) =>
        Of(strength).ExchangeTrump(hand, trumpCard);

    /// <summary>The card to play on <paramref name="trick"/>; always one of <paramref name="legal"/>.</summary>
    public static int Play(IReadOnlyList<int> legal, IReadOnlyList<int> trick, int trumpSuit, PlayStrength strength = PlayStrength.Sensible) =>
        Of(strength).Play(legal, trick, trumpSuit);
}
