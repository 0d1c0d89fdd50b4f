namespace Tavren.LocalService.Muushig;

/// <summary>A party to a Muushig settlement (a seat at the end of the match, or a player who left during it).</summary>
public sealed class MusParty : GameParty
{
}
