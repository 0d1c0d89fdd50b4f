namespace Tavren.LocalService;

/// <summary>
/// The single-use tickets that carry a signed-in player from the TCP gateway to the Poker13 server,
/// wherever either runs: the service's are rows of its store (<see cref="GameSessionTickets"/>).
/// </summary>
public interface ISessionTickets
{
    /// <summary>A fresh random ticket for <paramref name="userId"/>.</summary>
    string Issue(long userId);

    /// <summary>True once for an issued ticket that has not expired, with its user and when it expires; the ticket is gone afterwards.</summary>
    bool TryRedeem(string sessionId, out long userId, out DateTimeOffset expires);

    /// <summary>Puts a redeemed ticket back, good for the same user until it would have expired anyway.</summary>
    void Restore(string sessionId, long userId, DateTimeOffset expires);
}
