namespace Tavren.Rules.Big2;

/// <summary>What the rules say of a play, before any text is chosen for it.</summary>
public enum PlayVerdict
{
    Allowed,
    NoCards,
    NotACard,
    NotHeld,
    RepeatedCard,
    NotAHand,
    MissingLowestCard,
    WrongSize,
    NotHigher,
}
