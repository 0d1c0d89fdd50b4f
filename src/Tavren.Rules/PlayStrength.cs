namespace Tavren.Rules;

/// <summary>How well a computer player plays; every strength plays only what the rules allow.</summary>
public enum PlayStrength
{
    /// <summary>A move picked at random among the legal ones (a pass counts as one when allowed).</summary>
    Random,

    /// <summary>The cheapest move that is allowed: the lowest card leads, the cheapest hand that wins answers.</summary>
    Simple,

    /// <summary>Plans its hand in combinations, gets rid of its weak ones first and keeps strong cards for later.</summary>
    Sensible,

    /// <summary>Sensible, and counts the cards played and the cards each opponent has left.</summary>
    Strong,
}
