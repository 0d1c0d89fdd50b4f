namespace Tavren.LocalService.Big2;

/// <summary>A party to a Big2 settlement: what every game's party is, and the cards it had left.</summary>
public sealed class Big2Party : GameParty
{
    public int CardsLeft { get; init; }
}
