/*
 * Does not derive from Response, so it has no status or message.
 */
namespace TavrenWeb.Net;

/// <summary>The discovery reply.</summary>
public class ResDomain
{
    public string? api_url;
    public string? sock_url;
    public string? approved_apple;
}
