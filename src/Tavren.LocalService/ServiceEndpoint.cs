namespace Tavren.LocalService;

/// <summary>The address the host actually listens on, known once Kestrel has bound.</summary>
public sealed class ServiceEndpoint
{
    private volatile string m_baseUrl = "";

    /// <summary>"http://ADDRESS:PORT", no trailing slash.</summary>
    public string BaseUrl => m_baseUrl;

    internal void Set(string baseUrl) => m_baseUrl = baseUrl;
}
