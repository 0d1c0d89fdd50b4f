using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The moves of one played game ("cardhistory/GAME/ROUND").</summary>
public class ResCardHistory : Response
{
    public CardHistory[]? history;
}
