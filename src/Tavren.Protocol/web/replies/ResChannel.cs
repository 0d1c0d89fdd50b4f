namespace TavrenWeb.Net;

public class ResChannel : Response
{
    /// <summary>The room the server chose.</summary>
    public string? roomid;
}
