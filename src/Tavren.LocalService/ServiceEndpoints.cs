namespace Tavren.LocalService;

/// <summary>
/// The named endpoints the service's modules publish once they listen: "http" (Kestrel: the
/// gateway and Socket.IO), "tcp-gateway" and "poker13" (binary servers on their own sockets, see
/// <see cref="BinaryEndpointServer"/>). The host exposes them (<c>LocalServiceHost.Endpoints</c>),
/// the App points the client at them, the standalone entry prints one ready line per endpoint and
/// the TCP gateway tells its players where "poker13" is. Thread-safe.
/// </summary>
public sealed class ServiceEndpoints
{
    public const string Http = "http";
    public const string TcpGateway = "tcp-gateway";
    public const string Poker13 = "poker13";

    private readonly object m_gate = new();
    private readonly List<(string Name, EndpointAddress Address)> m_endpoints = [];

    /// <summary>Publishes (or moves) the endpoint <paramref name="name"/>; a module calls it once it listens.</summary>
    public void Publish(string name, EndpointAddress address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(address);
        lock (m_gate)
        {
            int i = m_endpoints.FindIndex(e => e.Name == name);
            if (i >= 0) m_endpoints[i] = (name, address);
            else m_endpoints.Add((name, address));
        }
    }

    /// <summary>The endpoint published as <paramref name="name"/>, or null.</summary>
    public EndpointAddress? Find(string name)
    {
        lock (m_gate) return m_endpoints.FirstOrDefault(e => e.Name == name).Address;
    }

    /// <summary>Every published endpoint by name: "http" first, then in the order they were published.</summary>
    public IReadOnlyList<KeyValuePair<string, EndpointAddress>> All
    {
        get
        {
            lock (m_gate)
                return [.. m_endpoints.OrderBy(e => e.Name == Http ? 0 : 1).Select(e => KeyValuePair.Create(e.Name, e.Address))];
        }
    }

    /// <summary>"http://HOST:PORT" of the "http" endpoint (no trailing slash); "" before Kestrel has bound.</summary>
    public string HttpBaseUrl => Find(Http) is { } http ? "http://" + http : "";

    /// <summary>
    /// One line per endpoint, as the standalone entry prints them once the service is up:
    /// "http listening on http://127.0.0.1:P/", then "NAME listening on HOST:PORT" with the
    /// name's dashes as spaces ("tcp gateway listening on 127.0.0.1:P", "poker13 listening on 127.0.0.1:Q").
    /// </summary>
    public IReadOnlyList<string> ReadyLines() =>
        [.. All.Select(e => e.Key == Http ? $"http listening on http://{e.Value}/" : $"{e.Key.Replace('-', ' ')} listening on {e.Value}")];
}
