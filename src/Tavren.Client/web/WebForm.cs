namespace TavrenWeb.Net;

/// <summary>An ordered URL-encoded form: fields are sent in the order they were added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> m_fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => m_fields;

    public void AddField(string name, string value) => m_fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
}

/// <summary>The outcome of one transfer.</summary>
public sealed class WebTransferResult
{
    /// <summary>Set when the transfer failed below HTTP (refused, reset, timed out, bad address).</summary>
    public string? NetworkError { get; init; }
    /// <summary>Set when the server answered with an error status.</summary>
    public string? ErrorText { get; init; }
    public int StatusCode { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public bool IsDone { get; init; }
}

/// <summary>HTTP posts of URL-encoded forms through one shared client.</summary>
public static class WebTransfer
{
    private static readonly HttpClient ms_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AllowAutoRedirect = true,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Posts <paramref name="form"/> to <paramref name="url"/>. Never throws: every failure is
    /// reported in the result. A transfer that takes longer than <paramref name="timeout"/> ends
    /// as a network error.
    /// </summary>
    public static async Task<WebTransferResult> PostFormAsync(string url, WebForm form, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebTransferResult { NetworkError = "Cannot resolve destination host: " + url, IsDone = true };
        using var cts = timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan ? new CancellationTokenSource(timeout) : new CancellationTokenSource();
        try
        {
            using var content = new FormUrlEncodedContent(form.Fields);
            using var resp = await ms_http.PostAsync(uri, content, cts.Token).ConfigureAwait(false);
            var body = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return new WebTransferResult
            {
                StatusCode = (int)resp.StatusCode,
                Body = body,
                ErrorText = resp.IsSuccessStatusCode ? null : $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}",
                IsDone = true,
            };
        }
        catch (OperationCanceledException)
        {
            return new WebTransferResult { NetworkError = "Request timeout", IsDone = true };
        }
        catch (HttpRequestException e)
        {
            return new WebTransferResult { NetworkError = e.Message, IsDone = true };
        }
        catch (IOException e)
        {
            return new WebTransferResult { NetworkError = e.Message, IsDone = true };
        }
    }
}
