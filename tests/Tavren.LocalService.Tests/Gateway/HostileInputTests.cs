/*
 * Posts malformed bodies, unknown paths and text full of quotes to a running gateway and checks
 * the HTTP status and the JSON "status" of the answer. xUnit builds a new instance per test case,
 * so InitializeAsync starts a separate host for each case and DisposeAsync stops it. SendAsync is
 * for tests that must control the raw content and its headers; the others go through the host's
 * own helpers. ThrowingModule adds a route that fails on request, and ChunkedContent sends a body
 * of undeclared length. Some tests finish with an ordinary request, to show that the host still
 * answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Bad bodies, odd paths and hostile text get a JSON refusal, never a server error or a half write.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    /// <summary>
    /// The module must be passed at start because it adds its route while the application is being
    /// mapped.
    /// </summary>
    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync(modules: [new ThrowingModule()]);

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    /// <summary>
    /// Parsing the reply is itself a check: an empty or non-JSON answer throws here and fails the
    /// calling test.
    /// </summary>
    private async Task<(int status, JsonElement json, string text)> SendAsync(string path, HttpContent? content)
    {
        using var response = await m_gw.Http.PostAsync(path, content);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone(), text);
    }

    /// <summary>
    /// Rows are path, media type and body. The text/plain row carries a well-formed form body, so
    /// only the header can cause its refusal.
    /// </summary>
    public static TheoryData<string, string, string> NonForms => new()
    {
        { "login", "application/json", """{"username":"a","password":"b"}""" },
        { "login", "text/plain", "username=a&password=b" },
        { "withdraw", "application/xml", "<amount>5</amount>" },
        { "register", "application/octet-stream", "\0\u0001\u0002" },
    };

    [Theory]
    [MemberData(nameof(NonForms))]
    public async Task A_body_that_is_not_a_form_is_refused(string path, string contentType, string body)
    {
        var (status, json, _) = await SendAsync(path, new StringContent(body, Encoding.UTF8, contentType));
        // The withdraw row sends no token and still expects 415, so the media type has to be
        // judged before the sign-in.
        Assert.Equal(415, status);
        Assert.Equal("fail", json.GetProperty("status").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_oversized_body_is_refused_with_or_without_a_length(bool withLength)
    {
        // 70 * 1024 letters plus the field names make 71,700 bytes, so the size limit must lie
        // below that.
        var body = "username=" + new string('a', 70 * 1024) + "&password=x";
        HttpContent content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        // StringContent declares its length, so the header alone can trigger the refusal. Without
        // a length the limit has to hold while the body is being read.
        if (!withLength) content = new ChunkedContent(Encoding.ASCII.GetBytes(body), "application/x-www-form-urlencoded");
        var (status, json, _) = await SendAsync("login", content);
        Assert.Equal(413, status);
        Assert.Equal("fail", json.GetProperty("status").GetString());
        Assert.Equal(200, (await m_gw.PostAsync("domain")).status);
    }

    [Fact]
    public async Task A_form_with_a_file_is_refused()
    {
        // The file name "pw.bin" is what turns the password part into a file; the user name stays
        // a plain field.
        using var multipart = new MultipartFormDataContent { { new StringContent("alice"), "username" }, { new ByteArrayContent([1, 2, 3]), "password", "pw.bin" } };
        var (status, _, _) = await SendAsync("login", multipart);
        Assert.Equal(400, status);
    }

    /// <summary>
    /// A constant, because attribute arguments such as those of InlineData accept only constant
    /// expressions.
    /// </summary>
    private const string Form = "application/x-www-form-urlencoded";

    [Theory]
    [InlineData(Form, "%%%==&&=%zz")]
    [InlineData(Form, "username=%E0%A4%A&password=%")]
    [InlineData(Form, "&&&&")]
    [InlineData(Form + "; charset=bogus", "username=a&password=b")]
    [InlineData(Form + "; charset=utf-32", "username=a&password=b")]
    [InlineData("multipart/form-data", "username=a&password=b")]
    [InlineData("multipart/form-data; boundary=", "username=a&password=b")]
    [InlineData("multipart/form-data; boundary=xyz", "username=a&password=b")]
    public async Task A_garbled_form_or_odd_form_header_never_causes_a_server_error(string contentType, string body)
    {
        // ByteArrayContent sets no Content-Type of its own, and adding the header without
        // validation lets malformed values such as an empty boundary go out as written.
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var (status, json, text) = await SendAsync("login", content);
        // A row that still decodes to fields ends as a failed sign-in with 200, an unreadable one
        // as 400. The raw reply serves as the assertion message.
        Assert.True(status is 200 or 400, text);
        Assert.Equal("fail", json.GetProperty("status").GetString());
    }

    /// <summary>
    /// Several rows are near misses of real paths: login/extra has one segment too many, while
    /// hint/1 and lobby/free lack their last one.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("login/extra")]
    [InlineData("room/")]
    [InlineData("hint/1")]
    [InlineData("lobby/free")]
    [InlineData("a/../../../etc/passwd")]
    public async Task Unknown_paths_are_not_found(string path)
    {
        var (status, _) = await m_gw.CallAsync(path, "none");
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task A_get_is_not_an_operation()
    {
        using var response = await m_gw.Http.GetAsync("login");
        // ASP.NET Core routing answers 405 by default when a path exists only for another method;
        // here a GET must look like an unknown path.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("fail", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_too_long_field_is_named_in_the_refusal()
    {
        // Only the user name is out of range: 40 characters, where the hostile text test cuts its
        // names to 32.
        var (status, json) = await m_gw.CallAsync("register", null, ("email", "long@example.com"), ("username", new string('u', 40)), ("name", "N"),
            ("phone", "99112233445"), ("bank", "1"), ("password", "pw"));
        AccountTests.AssertRefused(status, json, "fail");
        Assert.Contains("user name", json.GetProperty("message").GetString());
    }

    /// <summary>
    /// Each text serves as user name, name, bank and password. The last one holds Cyrillic and a
    /// card symbol that takes two UTF-16 units.
    /// </summary>
    public static TheoryData<string> HostileTexts =>
    [
        "o'brien",
        "\"; DROP TABLE users; --",
        "' OR '1'='1",
        "Robert'); DELETE FROM transactions; --",
        "<script>alert(1)</script>",
        "Өлзий 🂡 ♠",
    ];

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task Quotes_and_sql_in_fields_are_stored_as_plain_text(string text)
    {
        // Only the "Robert" text, at 38 characters, is cut. Trim drops a space that a cut could
        // leave at the end.
        var username = text.Length > 32 ? text[..32].Trim() : text;
        await m_gw.OkAsync("register", null, ("email", "x" + Math.Abs(text.GetHashCode()) + "@example.com"), ("username", username),
            ("name", text), ("phone", "99112233445"), ("bank", text), ("password", text));
        var login = await m_gw.OkAsync("login", null, ("username", username), ("password", text));
        var user = (await m_gw.OkAsync("session", login.GetProperty("access_token").GetString())).GetProperty("user");
        Assert.Equal(username, user.GetProperty("username").GetString());
        Assert.Equal(text, user.GetProperty("name").GetString());
        Assert.Equal(text, user.GetProperty("bank").GetString());
        // If the password were spliced into a query, this condition would be true and the sign-in
        // would succeed.
        AccountTests.AssertRefused(await m_gw.CallAsync("login", null, ("username", username), ("password", "' OR '1'='1' --")), "fail");
        // Escaping keeps the slash in "</script>" from splitting the text into further path
        // segments, so the text arrives as one room type.
        AccountTests.AssertRefused(await m_gw.CallAsync("lobby/" + Uri.EscapeDataString(text) + "/0", login.GetProperty("access_token").GetString()), "fail");
        AccountTests.AssertRefused(await m_gw.CallAsync("hint/" + Uri.EscapeDataString(text) + "/1", login.GetProperty("access_token").GetString()), "fail");
        Assert.NotNull(m_gw.Store.FindUserByName(username));
    }

    [Fact]
    public async Task A_fault_inside_an_operation_answers_a_json_refusal_and_is_logged()
    {
        var (status, json, text) = await SendAsync("boom", new FormUrlEncodedContent([]));
        Assert.Equal(500, status);
        Assert.Equal("fail", json.GetProperty("status").GetString());
        // The class name would appear in a stack trace and the detail is the exception message;
        // neither may reach the client, though the log must have the detail.
        Assert.DoesNotContain("ThrowingModule", text);
        Assert.DoesNotContain(ThrowingModule.Detail, text);
        m_gw.Log.ExpectError(ThrowingModule.Detail);
        Assert.Equal(200, (await m_gw.PostAsync("domain")).status);
    }

    [Fact]
    public async Task A_client_that_sends_a_partial_body_and_hangs_up_leaves_the_service_healthy()
    {
        // A raw socket is used because HttpClient would not send fewer bytes than it declared. The
        // server gets 12 of the 500 announced bytes before the using block closes the connection.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync(IPAddress.Loopback, m_gw.Host.HttpPort);
            var head = $"POST /api/withdraw HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 500\r\n\r\namount=5&acc";
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
        }
        var (_, token) = await m_gw.SignUpAsync();
        Assert.Equal(100_000, (await m_gw.OkAsync("session", token)).GetProperty("user").GetProperty("balance").GetInt32());
    }

    private sealed class ThrowingModule : IServiceModule
    {
        public const string Detail = "broken on purpose 5b1e";

        public void ConfigureServices(IServiceCollection services, ServiceOptions options)
        {
        }

        /// <summary>
        /// The exception is thrown when the route is called, not while it is mapped, so the host
        /// starts normally.
        /// </summary>
        public void Map(WebApplication app) => app.MapPost("/api/boom", (HttpContext _) => throw new InvalidOperationException(Detail));
    }

    private sealed class ChunkedContent(byte[] bytes, string contentType) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false says that the length is unknown, so HttpClient sends no Content-Length
        /// and uses chunked transfer on HTTP/1.1.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            // HttpClient asks for the length before it writes the headers, so the type set here
            // still goes out. Without it the body would not be marked as a form.
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
            return false;
        }
    }
}
