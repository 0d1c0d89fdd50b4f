namespace Tavren.Rules.Big2;

/// <summary>The service's bots: <see cref="ClimbingPlayer.Default"/> on the table's hand to beat.</summary>
public static class Big2Bot
{
    /// <summary>The cards to play, or null to pass. <paramref name="hand"/> is the bot's cards.</summary>
    public static int[]? Choose(IReadOnlyList<int> hand, Big2Hand? toBeat, bool mustPlayThreeOfDiamonds) =>
        ClimbingPlayer.Default.Choose(hand, toBeat, mustPlayThreeOfDiamonds);
}
