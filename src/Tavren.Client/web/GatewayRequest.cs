using Tavren.Core;
using Tavren.Engine;

namespace TavrenWeb.Net;

/// <summary>How one gateway request ended.</summary>
public enum RequestOutcome
{
    /// <summary>Not ended yet.</summary>
    Pending,
    /// <summary>A reply arrived and was handled (whatever its status).</summary>
    Replied,
    /// <summary>A later request of the same kind was sent first; this reply was dropped.</summary>
    Superseded,
    /// <summary>The transfer failed below HTTP (refused, reset, bad address).</summary>
    NetworkError,
    /// <summary>The server answered with an HTTP error status.</summary>
    HttpError,
    /// <summary>The body was not a reply the client can read.</summary>
    Unreadable,
    /// <summary>No answer in time (discovery still missing, or the transfer took too long).</summary>
    TimedOut,
    /// <summary>The gateway client was not running; nothing was sent.</summary>
    NotSent,
}

/// <summary>One gateway request from its start to its end; controls that sent it wait on <see cref="IsDone"/>.</summary>
public sealed class GatewayRequest : IPendingRequest
{
    internal GatewayRequest(string path, long seq)
    {
        Path = path;
        Seq = seq;
    }

    /// <summary>The operation path (relative to the base URL).</summary>
    public string Path { get; }

    /// <summary>Numbers the requests of the process in the order they were started.</summary>
    public long Seq { get; }

    public RequestOutcome Outcome { get; internal set; }

    public bool IsDone => Outcome != RequestOutcome.Pending;

    /// <summary>The gateway client, whose routine carries the request to its end.</summary>
    public Behaviour? Answerer => GatewayClient.Instance;
}
