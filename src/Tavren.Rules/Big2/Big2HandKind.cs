namespace Tavren.Rules.Big2;

/// <summary>Kinds of hand; five-card hands rank among themselves in this order.</summary>
public enum Big2HandKind
{
    Single = 1,
    Pair,
    Triple,
    Straight,
    Flush,
    FullHouse,
    FourOfAKind,
    StraightFlush,
}
