namespace Tavren.LocalService;

/// <summary>Where one endpoint of the service can be reached: a host (an IP address) and a port.</summary>
public sealed record EndpointAddress(string Host, int Port)
{
    /// <summary>"HOST:PORT".</summary>
    public override string ToString() => Host + ":" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
