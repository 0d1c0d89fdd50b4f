namespace Tavren.Rules.Big2;

/// <summary>
/// A classified hand. <see cref="Key"/> orders hands of the same kind: the highest card code for
/// singles, pairs, straights, flushes and straight flushes (rank first, then suit); the rank of the
/// triple for triples and full houses, of the four for four of a kind.
/// </summary>
public readonly record struct Big2Hand(Big2HandKind Kind, int Size, int Key)
{
    /// <summary>True when this hand may be played on <paramref name="previous"/>: the same number of cards, and higher.</summary>
    public bool Beats(Big2Hand previous)
    {
        if (Size != previous.Size) return false;
        if (Size == 5 && Kind != previous.Kind) return Kind > previous.Kind;
        return Key > previous.Key;
    }

    /// <summary>Orders hands of one size from cheapest to dearest.</summary>
    public static int Compare(Big2Hand a, Big2Hand b) =>
        a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Key.CompareTo(b.Key);

    public override string ToString() => $"{Kind} ({Size} cards, key {Key})";
}
