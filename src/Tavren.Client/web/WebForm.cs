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
    /// <summary>Set when the transfer ended because it took longer than its time-out.</summary>
    public bool TimedOut { get; init; }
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
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(form.Fields) };
            using var resp = await ms_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadCappedAsync(resp.Content, WebSettings.MaxReplyBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
                return new WebTransferResult { NetworkError = $"Reply larger than {WebSettings.MaxReplyBytes} bytes", StatusCode = (int)resp.StatusCode, IsDone = true };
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
            return new WebTransferResult { NetworkError = "Request timeout", IsDone = true, TimedOut = true };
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

    /// <summary>
    /// The whole body, or null as soon as it is known to be longer than <paramref name="limit"/>
    /// bytes (by its announced length or while reading), so a reply of any size costs at most
    /// the limit in memory.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long announced && announced > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }
}
