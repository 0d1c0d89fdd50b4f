namespace Tavren.LocalService;

/// <summary>A party to the settlement of a climbing game (Big2, Poker13): what every game's party is, and the cards it had left.</summary>
public sealed class ClimbingParty : GameParty
{
    public int CardsLeft { get; init; }
}
