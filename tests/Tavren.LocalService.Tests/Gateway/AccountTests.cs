/*
 * Exercises accounts over the service's HTTP forms, and user names over the TCP gateway as well. A
 * test registers, signs in for an access token and passes that token to later calls; m_gw is a new
 * host per test, and extra hosts are started where other options are needed. Refusals go through
 * AssertRefused, which tells two kinds apart: "fail" for rejected registration or sign-in data,
 * "error" for a bad access token. Disposing a host also fails the test if the service logged an
 * unexpected error.
 */
using System.Text.Json;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Registration, sign-in, session and the access-token check on every operation.</summary>
public sealed class AccountTests : IAsyncLifetime
{
    private GatewayHost m_gw = null!;

    /// <summary>
    /// The unusual client version makes it recognisable in the settings and domain replies checked
    /// below.
    /// </summary>
    public async Task InitializeAsync() => m_gw = await GatewayHost.StartAsync(o => o.ClientVersion = "2.3.4");

    public async Task DisposeAsync() => await m_gw.DisposeAsync();

    [Fact]
    public async Task New_account_signs_in_and_the_session_carries_its_record_and_settings()
    {
        await m_gw.RegisterAsync("alice", "Alice@Example.com");
        var login = await m_gw.OkAsync("login", null, ("username", "alice"), ("password", GatewayHost.Password));
        var access = login.GetProperty("access_token").GetString()!;
        // The token is unpadded base64url: 32 bytes make 43 characters, which Pad turns into the
        // 44 that Convert accepts.
        Assert.True(Convert.FromBase64String(Pad(access)).Length == 32, "access token is 256 random bits");
        // Sign-in returns two tokens: access_token authorises the HTTP calls, while token is
        // verified by GameTokens and carries the user name.
        var claims = ((GameTokens)m_gw.Host.Services.GetService(typeof(GameTokens))!).Verify(login.GetProperty("token").GetString());
        Assert.NotNull(claims);
        Assert.Equal("alice", claims.Username);

        var session = await m_gw.OkAsync("session", access);
        var user = session.GetProperty("user");
        Assert.Equal("alice", user.GetProperty("username").GetString());
        // The address comes back in the case it was typed, although the duplicate check ignores
        // case.
        Assert.Equal("Alice@Example.com", user.GetProperty("email").GetString());
        Assert.Equal("Test Player", user.GetProperty("name").GetString());
        Assert.Equal("5000123456", user.GetProperty("bank").GetString());
        Assert.Equal(100_000, user.GetProperty("balance").GetInt32());
        Assert.Equal(["free", "bronze", "silver", "endless"], user.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal("big2", user.GetProperty("current_mode").GetString());
        Assert.Equal("", user.GetProperty("current_room_id").GetString());
        Assert.False(user.TryGetProperty("password", out _));
        // Searches the raw reply, so the password can't hide under another property name.
        Assert.DoesNotContain(GatewayHost.Password, session.GetRawText());

        var settings = session.GetProperty("settings").EnumerateArray().ToDictionary(s => s.GetProperty("key").GetString()!, s => s.GetProperty("value").GetString());
        // Contains is used because the version may be only a part of a setting's value.
        foreach (var key in new[] { "version", "approved_google", "approved_apple", "approved_windows" }) Assert.Contains("2.3.4", settings[key]);
        Assert.True(settings.ContainsKey("link-google"));
        // This goes through PostAsync with no fields, so the domain reply needs no access token.
        Assert.Equal("2.3.4", (await m_gw.PostAsync("domain")).json.GetProperty("approved_apple").GetString());
    }

    [Fact]
    public async Task Starting_balance_and_permissions_are_settings()
    {
        // These options are set at start-up, so the test needs a host of its own beside m_gw.
        await using var gw = await GatewayHost.StartAsync(o =>
        {
            o.StartingBalance = 777;
            o.StartingPermissions = ["free"];
        });
        var (_, token) = await gw.SignUpAsync();
        var user = (await gw.OkAsync("session", token)).GetProperty("user");
        Assert.Equal(777, user.GetProperty("balance").GetInt32());
        Assert.Equal(["free"], user.GetProperty("permissions").EnumerateArray().Select(p => p.GetString()));
    }

    /// <summary>
    /// An empty string sends the field with no content, while null leaves it out of the form; both
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData("email", "")]
    [InlineData("username", "")]
    [InlineData("name", "   ")]
    [InlineData("phone", "")]
    [InlineData("bank", "")]
    [InlineData("password", "")]
    [InlineData("email", null)]
    [InlineData("password", null)]
    [InlineData("email", "no-at-sign.example.com")]
    [InlineData("email", "two@@example.com")]
    [InlineData("email", "space in@example.com")]
    [InlineData("email", "trailing@example.")]
    [InlineData("username", "tab\tinside")]
    public async Task Registration_with_a_missing_or_malformed_field_is_refused_and_creates_nothing(string field, string? value)
    {
        var fields = new Dictionary<string, string>
        {
            ["email"] = "bob@example.com", ["username"] = "bob", ["name"] = "Bob", ["phone"] = "99112233445", ["bank"] = "1", ["password"] = "pw",
        };
        if (value is null) fields.Remove(field);
        else fields[field] = value;
        // A single field differs from an otherwise complete form, so the refusal can be put down
        // to that field.
        var (status, json) = await m_gw.CallAsync("register", null, fields.Select(f => (f.Key, f.Value)).ToArray());
        AssertRefused(status, json, "fail");
        Assert.Null(m_gw.Store.FindUserByName("bob"));
    }

    [Theory]
    [InlineData("bo\u200Bb", false)]
    [InlineData("\u202Eevil", false)]
    [InlineData("left\u2066isolate", false)]
    [InlineData("join\u200Der", false)]
    [InlineData("\uFEFFbom", false)]
    [InlineData("Bot Bat", false)]
    [InlineData("bot saraa", false)]
    [InlineData("BOT\u00A0x", false)]
    [InlineData("Botany", true)]
    [InlineData("Robot x", true)]
    [InlineData("Бат-Эрдэнэ", true)]
    public async Task User_names_with_invisible_characters_or_a_bots_start_are_refused_on_both_gateways(string username, bool allowed)
    {
        var (status, json) = await m_gw.CallAsync("register", null, ("email", "n1@example.com"), ("username", username), ("name", "N"),
            ("phone", "99112233445"), ("bank", "1"), ("password", "pw"));
        // The HTTP status is 200 either way; only the JSON status tells success from refusal.
        Assert.Equal(200, status);
        Assert.Equal(allowed ? "success" : "fail", json.GetProperty("status").GetString());
        Assert.Equal(allowed, m_gw.Store.FindUserByName(username) is not null);

        // The TCP registration uses a changed name and another email, so an allowed name isn't
        // refused as a duplicate of the first. The suffix leaves the start of the name, and so the
        // rule under test, as it was.
        using var tcp = TcpGateway.TcpGatewayTestClient.Open(m_gw.Host.Endpoints.Find(ServiceEndpoints.TcpGateway)!.Port);
        tcp.Send(new Tavren.Net.Message.Gateway.ReqMemberRegister
        {
            username = username + "2", bankname = "N", password = PasswordHasher.Digest("pw"), phone = "99112233", email = "n2@example.com", banknumber = "1",
        });
        // Result 0 means registered and 2 refused.
        Assert.Equal(allowed ? 0 : 2, tcp.Next<Tavren.Net.Message.Gateway.ResMemberRegister>().result);
    }

    /// <summary>
    /// One row reuses the name with a new email, the other the email with a new name, both in
    /// different case, so each check is tested alone.
    /// </summary>
    [Theory]
    [InlineData("ALICE", "other@example.com")]
    [InlineData("someone", "alice@EXAMPLE.com")]
    public async Task A_used_user_name_or_email_is_refused(string username, string email)
    {
        await m_gw.RegisterAsync("alice", "alice@example.com");
        var (status, json) = await m_gw.CallAsync("register", null, ("email", email), ("username", username), ("name", "N"),
            ("phone", "99112233445"), ("bank", "1"), ("password", "pw"));
        AssertRefused(status, json, "fail");
        Assert.Null(m_gw.Store.FindUserByName("someone"));
    }

    /// <summary>
    /// Covers a wrong password, an unknown user and either field empty; the account exists in all
    /// four rows.
    /// </summary>
    [Theory]
    [InlineData("alice", "wrong")]
    [InlineData("nobody", GatewayHost.Password)]
    [InlineData("alice", "")]
    [InlineData("", GatewayHost.Password)]
    public async Task Sign_in_with_bad_credentials_is_refused_without_tokens(string username, string password)
    {
        await m_gw.RegisterAsync("alice", "alice@example.com");
        var (status, json) = await m_gw.CallAsync("login", null, ("username", username), ("password", password));
        AssertRefused(status, json, "fail");
        Assert.False(json.TryGetProperty("access_token", out _));
    }

    public static TheoryData<string> SignedInPaths =>
    [
        "session", "big2rooms", "musrooms", "deposit", "withdraw", "history", "cardhistory/g1/1", "transaction",
        "lobby/free/0", "room/abc", "tournament_result", "buyItem", "hint/1/1",
    ];

    [Theory]
    [MemberData(nameof(SignedInPaths))]
    public async Task Every_operation_but_login_and_register_refuses_without_a_valid_access_token(string path)
    {
        var (_, good) = await m_gw.SignUpAsync();
        // "none" is what CallAsync sends when there is no token, and a valid token with one extra
        // character shows that a near match isn't enough.
        foreach (var token in new[] { "none", "", "not-a-token", good + "x" })
        {
            // Amount and product are sent along for the operations that take them, and "error"
            // rather than "fail" shows that the token was the reason.
            var (status, json) = await m_gw.CallAsync(path, token, ("amount", "10"), ("product", "ticket"));
            AssertRefused(status, json, "error");
        }
        // PostAsync adds no common fields, so here access_token is missing altogether rather than
        // invalid.
        var (noFieldStatus, noField) = await m_gw.PostAsync(path);
        AssertRefused(noFieldStatus, noField, "error");
    }

    [Fact]
    public async Task A_revoked_or_expired_access_token_is_refused()
    {
        var (name, token) = await m_gw.SignUpAsync();
        // The token is used successfully first, so the refusal after revoking can only come from
        // the revocation.
        await m_gw.OkAsync("session", token);
        m_gw.Store.RevokeAccessToken(token);
        AssertRefused(await m_gw.CallAsync("session", token), "error");

        var second = (await m_gw.OkAsync("login", null, ("username", name), ("password", GatewayHost.Password))).GetProperty("access_token").GetString()!;
        await m_gw.OkAsync("session", second);
        // Revokes by user id, without naming the token, unlike the call above.
        m_gw.Store.RevokeAllAccessTokens(m_gw.Store.FindUserByName(name)!.Id);
        AssertRefused(await m_gw.CallAsync("session", second), "error");

        // A negative lifetime makes the token expired on issue, so no waiting is needed; sign-in
        // itself still succeeds.
        await using var shortLived = await GatewayHost.StartAsync(o => o.AccessTokenLifetime = TimeSpan.FromSeconds(-1));
        var (_, expired) = await shortLived.SignUpAsync();
        AssertRefused(await shortLived.CallAsync("session", expired), "error");
    }

    /// <summary>
    /// Takes the awaited result of CallAsync directly, without unpacking the tuple.
    /// </summary>
    internal static void AssertRefused((int status, JsonElement json) reply, string expectedStatus) => AssertRefused(reply.status, reply.json, expectedStatus);

    /// <summary>
    /// A refusal must arrive as HTTP 200 with the expected status and a message that isn't blank.
    /// </summary>
    internal static void AssertRefused(int httpStatus, JsonElement json, string expectedStatus)
    {
        Assert.Equal(200, httpStatus);
        Assert.Equal(expectedStatus, json.GetProperty("status").GetString());
        Assert.False(string.IsNullOrWhiteSpace(json.GetProperty("message").GetString()));
    }

    private static string Pad(string b64url)
    {
        var s = b64url.Replace('-', '+').Replace('_', '/');
        // The outer % 4 keeps a length that is already a multiple of 4 from gaining four signs: 43
        // gets one "=", 44 none.
        return s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
    }
}
