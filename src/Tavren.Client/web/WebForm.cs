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
    /// <summary>How it failed, or <see cref="TransferFailure.None"/>.</summary>
    public TransferFailure Failure { get; init; }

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
        // Redirects are followed below, within the address the form was meant for.
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Redirects followed for one transfer at the most.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Posts <paramref name="form"/> to <paramref name="url"/>. Never throws: every failure is
    /// reported in the result. A transfer that takes longer than <paramref name="timeout"/> ends
    /// as a network error. Redirects are followed only within the origin (scheme, host and port)
    /// of <paramref name="url"/>: a redirect elsewhere would hand the form (a password, say) to
    /// another server, so it ends the transfer as a network error that names where it pointed.
    /// Every request says the interface's language (<c>Accept-Language</c>: "mn" or "en"), so the
    /// gateway answers in it.
    /// </summary>
    public static Task<WebTransferResult> PostFormAsync(string url, WebForm form, TimeSpan timeout) =>
        PostFormAsync(url, form, timeout, Localization.Language);

    /// <summary>As <see cref="PostFormAsync(string, WebForm, TimeSpan)"/>, in <paramref name="language"/>.</summary>
    public static async Task<WebTransferResult> PostFormAsync(string url, WebForm form, TimeSpan timeout, string language)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebTransferResult { NetworkError = "Cannot resolve destination host: " + url, IsDone = true, Failure = TransferFailure.Unreachable };
        using var cts = timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan ? new CancellationTokenSource(timeout) : new CancellationTokenSource();
        try
        {
            using var resp = await SendFollowingAsync(uri, form, language, cts.Token).ConfigureAwait(false);
            if (resp is { Redirected: { } elsewhere })
                return new WebTransferResult { NetworkError = elsewhere, StatusCode = (int)resp.Response.StatusCode, IsDone = true, Failure = TransferFailure.RedirectRefused };
            var reply = resp.Response;
            var body = await ReadCappedAsync(reply.Content, WebSettings.MaxReplyBytes, cts.Token).ConfigureAwait(false);
            if (body == null)
                return new WebTransferResult { NetworkError = $"Reply larger than {WebSettings.MaxReplyBytes} bytes", StatusCode = (int)reply.StatusCode, IsDone = true, Failure = TransferFailure.TooLarge };
            return new WebTransferResult
            {
                StatusCode = (int)reply.StatusCode,
                Body = body,
                ErrorText = reply.IsSuccessStatusCode ? null : $"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}",
                IsDone = true,
                Failure = reply.IsSuccessStatusCode ? TransferFailure.None : TransferFailure.HttpError,
            };
        }
        catch (OperationCanceledException)
        {
            return new WebTransferResult { NetworkError = "Request timeout", IsDone = true, TimedOut = true, Failure = TransferFailure.TimedOut };
        }
        catch (HttpRequestException e)
        {
            return new WebTransferResult { NetworkError = e.Message, IsDone = true, Failure = KindOf(e) };
        }
        catch (IOException e)
        {
            return new WebTransferResult { NetworkError = e.Message, IsDone = true, Failure = TransferFailure.Closed };
        }
    }

    /// <summary>What a failed HTTP exchange was, by the runtime's account of it.</summary>
    private static TransferFailure KindOf(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError => TransferFailure.Unreachable,
        HttpRequestError.ResponseEnded => TransferFailure.Closed,
        HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded
            or HttpRequestError.HttpProtocolError or HttpRequestError.VersionNegotiationError => TransferFailure.Unreadable,
        _ => e.InnerException is IOException ? TransferFailure.Closed : TransferFailure.Unreachable,
    };

    /// <summary>The last reply of a transfer, and why it stopped at a redirect (null when it did not).</summary>
    private sealed class Reply(HttpResponseMessage response, string? redirected) : IDisposable
    {
        public HttpResponseMessage Response { get; } = response;

        public string? Redirected { get; } = redirected;

        public void Dispose() => Response.Dispose();
    }

    /// <summary>
    /// Posts the form and follows redirects within the origin of <paramref name="uri"/>: 307 and
    /// 308 post the form again, the others fetch the new address without it, as browsers do.
    /// </summary>
    private static async Task<Reply> SendFollowingAsync(Uri uri, WebForm form, string language, CancellationToken token)
    {
        var target = uri;
        bool post = true;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, target);
            if (post) request.Content = new FormUrlEncodedContent(form.Fields);
            request.Headers.AcceptLanguage.Add(new System.Net.Http.Headers.StringWithQualityHeaderValue(language));
            var resp = await ms_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location is not { } location) return new Reply(resp, null);
            var next = location.IsAbsoluteUri ? location : new Uri(target, location);
            if (!SameOrigin(next, uri))
                return new Reply(resp, $"Redirect to another address not followed: {uri.GetLeftPart(UriPartial.Authority)} sent the request to {next.GetLeftPart(UriPartial.Authority)}");
            if (hop >= MaxRedirects) return new Reply(resp, $"Too many redirects (more than {MaxRedirects})");
            resp.Dispose();
            if (status is not (307 or 308)) post = false;
            target = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.IsAbsoluteUri && string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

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
