using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The moves of one played game ("cardhistory/GAME/ROUND").</summary>
public class ResCardHistory : Response
{
    public CardHistory[]? history;

    /// <summary>The game's deal and result when the service kept them; absent (null) otherwise.</summary>
    public GameRecord? record;
}
