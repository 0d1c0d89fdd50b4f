using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The player's played games, newest first ("history").</summary>
public class ResHistory : Response
{
    public History[]? history;
}
