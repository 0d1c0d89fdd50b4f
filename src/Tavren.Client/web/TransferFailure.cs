namespace TavrenWeb.Net;

/// <summary>How a transfer failed, for the player and the log.</summary>
public enum TransferFailure
{
    /// <summary>It did not fail.</summary>
    None,
    /// <summary>No connection could be made (refused, no route, bad address).</summary>
    Unreachable,
    /// <summary>The server closed the connection before its reply was complete.</summary>
    Closed,
    /// <summary>The reply was longer than the client reads.</summary>
    TooLarge,
    /// <summary>The reply was not HTTP, or not a reply the client can read.</summary>
    Unreadable,
    /// <summary>The server sent the request to another address, which the client does not follow.</summary>
    RedirectRefused,
    /// <summary>No reply within the time allowed.</summary>
    TimedOut,
    /// <summary>The server answered with an HTTP error status.</summary>
    HttpError,
}
