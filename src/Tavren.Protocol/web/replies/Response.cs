using System.Text.Json.Serialization;

namespace TavrenWeb.Net;

/// <summary>The envelope every gateway reply starts with.</summary>
public class Response
{
    /// <summary>The <see cref="status"/> of an operation that succeeded.</summary>
    public const string Success = "success";

    /// <summary>The <see cref="status"/> of a refusal the player can fix (shown as a toast; the client stays where it is).</summary>
    public const string Fail = "fail";

    /// <summary>The <see cref="status"/> of a refusal of the sign-in itself (the client signs out).</summary>
    public const string Error = "error";

    /// <summary>"success" when the operation succeeded; anything else (or nothing) is a failure.</summary>
    [JsonPropertyOrder(-2)]
    public string? status;

    /// <summary>A text for the player; may be empty.</summary>
    [JsonPropertyOrder(-1)]
    public string? message;
}
