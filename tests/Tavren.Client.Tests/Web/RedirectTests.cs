/*
 * Posts a two-field form with WebTransfer.PostFormAsync to real HTTP servers on the loopback
 * address and checks where it ends up. The nested server redirects "/login" and echoes the form on
 * other paths, so a result's body shows whether the form arrived again after a redirect. Each
 * server records its requests before replying, which means the tests can read Seen as soon as the
 * transfer has returned. Two servers on different ports stand for two origins.
 */
using System.Net;
using System.Text;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>A form goes only where it was posted: redirects stay within that origin or end the transfer.</summary>
public sealed class RedirectTests
{
    /// <summary>Answers "/login" with a redirect to <see cref="Location"/>, anything else with 200 and the form it got; records every request.</summary>
    private sealed class RedirectingServer : LoopbackHttpServer
    {
        /// <summary>
        /// Filled by request handlers while the test may be reading, so both sides lock it, and
        /// Seen hands out a copy that later requests cannot change.
        /// </summary>
        private readonly List<(string Method, string Path, string Body)> m_seen = [];

        public int Status { get; set; } = 307;

        public string Location { get; set; } = "/";

        public string Root => $"http://127.0.0.1:{Port}";

        public IReadOnlyList<(string Method, string Path, string Body)> Seen
        {
            get { lock (m_seen) return [.. m_seen]; }
        }

        protected override async Task Handle(HttpListenerContext ctx)
        {
            string body;
            // The body is read to its end before the request is recorded, and recorded before any
            // reply goes out, so a finished transfer implies a complete entry in the list.
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
            string path = ctx.Request.Url!.AbsolutePath;
            lock (m_seen) m_seen.Add((ctx.Request.HttpMethod, path, body));
            byte[] reply = Encoding.UTF8.GetBytes(body);
            if (path == "/login")
            {
                ctx.Response.StatusCode = Status;
                ctx.Response.RedirectLocation = Location;
                reply = [];
            }
            // The length has to be set before the first byte of the body is written, because the
            // headers go out with it. A redirect sends zero bytes.
            ctx.Response.ContentLength64 = reply.Length;
            // A client that ends the transfer at the redirect may close the connection before the
            // reply is written. The resulting HttpListenerException is swallowed because the
            // request has already been recorded.
            try
            {
                await ctx.Response.OutputStream.WriteAsync(reply).ConfigureAwait(false);
                ctx.Response.Close();
            }
            catch (HttpListenerException)
            {
            }
        }
    }

    private static WebForm Credentials()
    {
        var form = new WebForm();
        form.AddField("username", "alice");
        form.AddField("password", "s3cret");
        return form;
    }

    /// <summary>
    /// Many HTTP clients repeat a POST on 307 and 308 but turn it into a GET on 301 and 302, so
    /// both kinds are covered; in neither case may the other server be contacted.
    /// </summary>
    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    [InlineData(301)]
    public async Task A_redirect_to_another_origin_is_reported_and_not_followed(int status)
    {
        using var gateway = new RedirectingServer { Status = status };
        using var elsewhere = new RedirectingServer();
        gateway.Location = elsewhere.Root + "/steal";

        var result = await WebTransfer.PostFormAsync(gateway.Root + "/login", Credentials(), TimeSpan.FromSeconds(20));

        Assert.True(result.IsDone);
        Assert.Contains(elsewhere.Root, result.NetworkError);
        Assert.Empty(result.Body);
        Assert.Empty(elsewhere.Seen);
        Assert.Single(gateway.Seen);
    }

    [Fact]
    public async Task A_redirect_within_the_origin_posts_the_form_again_there()
    {
        using var gateway = new RedirectingServer { Status = 307, Location = "/api/login" };

        var result = await WebTransfer.PostFormAsync(gateway.Root + "/login", Credentials(), TimeSpan.FromSeconds(20));

        Assert.Null(result.NetworkError);
        Assert.Equal(200, result.StatusCode);
        // The body is the second path's echo of what it received, so this equality proves that
        // both fields were sent again and not just the method.
        Assert.Equal("username=alice&password=s3cret", Encoding.UTF8.GetString(result.Body));
        Assert.Equal([("POST", "/login"), ("POST", "/api/login")], gateway.Seen.Select(s => (s.Method, s.Path)));
    }

    [Fact]
    public async Task A_redirect_loop_within_the_origin_ends_as_a_network_error()
    {
        using var gateway = new RedirectingServer { Status = 307, Location = "/login" };

        var result = await WebTransfer.PostFormAsync(gateway.Root + "/login", Credentials(), TimeSpan.FromSeconds(20));

        Assert.Contains("redirects", result.NetworkError);
        // The redirect points back to its own path, so the server sees the first post plus one for
        // each redirect followed, and the next redirect ends the transfer.
        Assert.Equal(WebTransfer.MaxRedirects + 1, gateway.Seen.Count);
    }
}
