using System.Collections.Concurrent;

namespace Tavren.LocalService;

/// <summary>A named place where the service can be reached.</summary>
public sealed record EndpointAddress(string Host, int Port);

/// <summary>
/// The named endpoints the service's modules publish once they listen: "http" (Kestrel),
/// "tcp-gateway" and "poker13" (the binary servers). The App points the client at them; the
/// TCP gateway tells its players where "poker13" is.
/// </summary>
public sealed class ServiceEndpoints
{
    public const string Http = "http";
    public const string TcpGateway = "tcp-gateway";
    public const string Poker13 = "poker13";

    private readonly ConcurrentDictionary<string, EndpointAddress> m_endpoints = new(StringComparer.Ordinal);

    public void Publish(string name, EndpointAddress address) => m_endpoints[name] = address;

    public EndpointAddress? Find(string name) => m_endpoints.TryGetValue(name, out var address) ? address : null;

    /// <summary>Every published endpoint, by name.</summary>
    public IReadOnlyDictionary<string, EndpointAddress> All => new Dictionary<string, EndpointAddress>(m_endpoints, StringComparer.Ordinal);
}
