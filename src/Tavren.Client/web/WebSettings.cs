using Tavren.Core;

namespace TavrenWeb.Net;

/// <summary>
/// Deployment settings of the web stack. The App fills them from its configuration before the
/// first scene opens, or, when they come from a service it is still starting, by the time
/// <see cref="Ready"/> completes; the defaults point at a service on this machine.
/// </summary>
public static class WebSettings
{
    static WebSettings()
    {
        SetDefaults();
        StaticState.OnReset(SetDefaults);
    }

    /// <summary>
    /// Completes once the addresses below are final; discovery waits for it. It fails when the
    /// service they were to come from could not start (whoever started it reports that).
    /// </summary>
    public static Task Ready { get; set; }

    /// <summary>The discovery endpoint (scheme, host, port and the path "/api/domain").</summary>
    public static string DomainUrl { get; set; }

    /// <summary>The built-in gateway base URL used until discovery answers; ends with "/".</summary>
    public static string DefaultBaseUrl { get; set; }

    /// <summary>The development sign-in server of <see cref="TavrenWeb.API_Handler"/>; ends with "/".</summary>
    public static string DevServerUrl { get; set; }

    /// <summary>The privacy-policy page opened from the registration form.</summary>
    public static string PrivacyPolicyUrl { get; set; }

    /// <summary>How long one gateway transfer may take before it ends as a network error.</summary>
    public static TimeSpan RequestTimeout { get; set; }

    /// <summary>How long one discovery attempt may take before it counts as failed and is tried again.</summary>
    public static TimeSpan DiscoveryTimeout { get; set; }

    /// <summary>The pause after the first failed discovery attempt; it doubles after each further one.</summary>
    public static TimeSpan DiscoveryRetryDelay { get; set; }

    /// <summary>The longest pause between two discovery attempts.</summary>
    public static TimeSpan DiscoveryRetryMaxDelay { get; set; }

    /// <summary>
    /// The largest reply body a transfer reads; a longer one ends the transfer as a network
    /// error, so a server cannot make the client hold an unbounded reply in memory.
    /// </summary>
    public static long MaxReplyBytes { get; set; }

    /// <summary>
    /// The largest message a game server's socket may send, its fragments counted together; a
    /// longer one closes the connection, so a server cannot make the client hold an unbounded
    /// message (or an endless one) in memory. The tables' messages are a few KiB.
    /// </summary>
    public static long MaxSocketMessageBytes { get; set; }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Ready), nameof(DomainUrl), nameof(DefaultBaseUrl), nameof(DevServerUrl), nameof(PrivacyPolicyUrl))]
    private static void SetDefaults()
    {
        Ready = Task.CompletedTask;
        DomainUrl = "http://127.0.0.1:5080/api/domain";
        DefaultBaseUrl = "http://127.0.0.1:5080/api/";
        DevServerUrl = "http://127.0.0.1:5080/dev/";
        PrivacyPolicyUrl = "http://127.0.0.1:5080/privacy";
        RequestTimeout = TimeSpan.FromSeconds(30);
        MaxReplyBytes = 8L * 1024 * 1024;
        MaxSocketMessageBytes = 512 * 1024;
        DiscoveryTimeout = TimeSpan.FromSeconds(10);
        DiscoveryRetryDelay = TimeSpan.FromSeconds(2);
        DiscoveryRetryMaxDelay = TimeSpan.FromSeconds(15);
    }
}
