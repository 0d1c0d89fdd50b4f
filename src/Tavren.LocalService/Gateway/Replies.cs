using TavrenWeb.Net;

namespace Tavren.LocalService.Gateway;

/// <summary>The envelopes the gateway answers with; the reply records themselves are the protocol's (<c>TavrenWeb.Net</c>).</summary>
internal static class Replies
{
    /// <summary>A refusal: <see cref="Response.Fail"/> for one the player can fix, <see cref="Response.Error"/> for a refused sign-in.</summary>
    public static Response Refuse(string message, string status = Response.Fail) => new() { status = status, message = message };

    /// <summary>A success with a text for the player.</summary>
    public static Response Done(string message) => new() { status = Response.Success, message = message };
}
