namespace Tavren.Rules.Big2;

/// <summary>The service's bots: a <see cref="ClimbingPlayer"/> of the table's strength on the hand to beat.</summary>
public static class Big2Bot
{
    private static readonly ClimbingPlayer[] s_players = [.. Enum.GetValues<PlayStrength>().Select(s => new ClimbingPlayer(s))];

    /// <summary>The player of <paramref name="strength"/>, one for every table.</summary>
    public static ClimbingPlayer Of(PlayStrength strength) => s_players[(int)strength];

    /// <summary>The cards to play, or null to pass. <paramref name="hand"/> is the bot's cards.</summary>
    public static int[]? Choose(IReadOnlyList<int> hand, Big2Hand? toBeat, bool mustPlayThreeOfDiamonds, PlayStrength strength = PlayStrength.Sensible) =>
        Of(strength).Choose(hand, toBeat, mustPlayThreeOfDiamonds);
}
