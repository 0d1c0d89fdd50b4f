namespace TavrenWeb.Net;

/// <summary>One hint text ("hint/PAGE/PART").</summary>
public class ResGetHint : Response
{
    public string? content;
    public string? page;
    public string? part;
}
