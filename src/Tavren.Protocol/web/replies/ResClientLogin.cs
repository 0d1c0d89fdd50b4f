namespace TavrenWeb.Net;

public class ResClientLogin : Response
{
    /// <summary>The game-server token, stored as "jwt_token".</summary>
    public string? token;
    /// <summary>The gateway token, stored as "access_token".</summary>
    public string? access_token;
}
