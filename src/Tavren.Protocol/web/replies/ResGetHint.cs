namespace TavrenWeb.Net;

/// <summary>One hint text ("hint/PAGE/PART").</summary>
public class ResGetHint : Response
{
    public string? content;
    public string? page;
    public string? part;
    /// <summary>Where players transfer deposits (the deployment's account details), sent with every hint; empty when not set.</summary>
    public string? account;
    /// <summary>The tournament ticket's price in the shop, sent with every hint.</summary>
    public int ticketPrice;
    /// <summary>Above 0: a practice house, whose "deposit" credits up to this many chips at once.</summary>
    public int practiceChips;
}
