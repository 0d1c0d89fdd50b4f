using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The player's money movements, newest first ("transaction").</summary>
public class ResTransaction : Response
{
    public Transaction[]? transaction;
}
