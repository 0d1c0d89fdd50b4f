/*
 * Checks what the service gives away and what it keeps to itself: passwords, access tokens, the
 * key behind game tokens, and the address it tells clients. Some tests run a whole gateway or host
 * in process and then look at its log, store and data folder. Others call the hasher and token
 * classes directly, and two start the service as a child process and read its output and exit
 * code. Tests that restart a host reuse one temporary data folder, so whatever survives must have
 * come from that folder. ReadShared and Contains together scan database files as raw bytes, and
 * ManualClock lets a token expire without waiting.
 */
using System.Diagnostics;
using System.Text;
using Tavren.LocalService.Hosting;

namespace Tavren.LocalService.Tests.Gateway;

/// <summary>Passwords and access tokens never reach the log or the database file in the clear; keys stay private.</summary>
public sealed class SecretsTests
{
    /// <summary>
    /// Long and unusual, so that a match in the log or in the raw database bytes can hardly be a
    /// coincidence.
    /// </summary>
    private const string Distinct = "Zq9-unique-Pa55phrase-71x";

    [Fact]
    public async Task The_password_and_the_access_token_are_neither_logged_nor_stored_in_the_clear()
    {
        string token;
        string dataDir;
        TestLog log;
        // The log variable is declared outside this block because it is read once more after the
        // gateway has shut down.
        await using (var gw = await GatewayHost.StartAsync())
        {
            dataDir = gw.DataDir;
            log = gw.Log;
            await gw.RegisterAsync("carol", "carol@example.com", Distinct);
            token = (await gw.OkAsync("login", null, ("username", "carol"), ("password", Distinct))).GetProperty("access_token").GetString()!;
            // The wrong password starts with the real one, so a log line that quoted a failed
            // attempt would also trip the search for Distinct below.
            await gw.CallAsync("login", null, ("username", "carol"), ("password", Distinct + "wrong"));
            await gw.OkAsync("session", token);
            var stored = gw.Store.FindUserByName("carol")!.PasswordHash;
            Assert.StartsWith("md5-pbkdf2-sha256$1000$", stored);

            // Shows that the log really captured the sign-in; without it the absence checks that
            // follow would also pass on an empty log.
            Assert.Contains(log.Lines, l => l.Contains("signed in"));
            Assert.DoesNotContain(Distinct, log.AllText);
            Assert.DoesNotContain(token, log.AllText);

            // The trailing wildcard also takes in files whose names begin with the database file's
            // name, so data not yet in the main file is scanned too. The gateway is still running
            // here, which is why ReadShared is used.
            var bytes = Directory.EnumerateFiles(dataDir, Store.FileName + "*").SelectMany(ReadShared).ToArray();
            Assert.True(bytes.Length > 0);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Distinct)), "password in the database file");
            // The digest is what the TCP client signs in with, so it is as secret as the password.
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(PasswordHasher.Digest(Distinct))), "password digest in the database file");
            Assert.DoesNotContain(PasswordHasher.Digest(Distinct), log.AllText);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(token)), "access token in the database file");
            // The email is stored as plain text, so finding it proves that the scan covers the
            // user's row and that the negative results above mean something.
            Assert.True(Contains(bytes, Encoding.UTF8.GetBytes("carol@example.com")), "the scan reads the database");
        }
        // Repeated after disposal so that lines written during shutdown are covered as well.
        Assert.DoesNotContain(Distinct, log.AllText);
    }

    [Fact]
    public void The_default_password_work_factor_is_at_least_100000()
    {
        Assert.True(PasswordHasher.DefaultIterations >= 100_000);
        // The options carry their own default, so it is checked apart from the hasher's; other
        // tests here pass 1000 explicitly and would not notice if it dropped.
        Assert.True(new ServiceOptions().PasswordIterations >= 100_000);
    }

    [Fact]
    public void A_password_hash_verifies_only_its_own_password_and_is_salted()
    {
        var a = PasswordHasher.Hash("hunter2", 1000);
        var b = PasswordHasher.Hash("hunter2", 1000);
        // Same password and same iteration count, yet different strings: the salt differs per
        // call, so hashes can only be compared through Verify.
        Assert.NotEqual(a, b);
        Assert.True(PasswordHasher.Verify("hunter2", a));
        Assert.False(PasswordHasher.Verify("hunter3", a));
        // Stored values that cannot be parsed give false instead of an exception: here one with
        // invalid Base64 in a field, then one with no separators at all.
        Assert.False(PasswordHasher.Verify("hunter2", "pbkdf2-sha256$1000$%%%$abc"));
        Assert.False(PasswordHasher.Verify("hunter2", "plain"));
    }

    [Fact]
    public async Task The_game_token_key_is_kept_in_the_private_store_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            string issued;
            // The first host is disposed at the end of this statement, before the second starts on
            // the same folder. The token can then verify only if the signing key was persisted.
            await using (var first = await LocalServiceHost.StartAsync(new ServiceOptions { DataDir = dir, PasswordIterations = 1000 }))
                issued = ((GameTokens)first.Services.GetService(typeof(GameTokens))!).Issue(42, "dave");
            Assert.False(File.Exists(Path.Combine(dir, GameTokens.KeyFileName)));
            // Owner read and write only, since the database now holds the key.
            // File.GetUnixFileMode is not supported on Windows, hence the guard.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, Store.FileName)));
            await using var second = await LocalServiceHost.StartAsync(new ServiceOptions { DataDir = dir, PasswordIterations = 1000 });
            var claims = ((GameTokens)second.Services.GetService(typeof(GameTokens))!).Verify(issued);
            // Verify returns null for a refused token; the null-conditional access turns that into
            // a failed comparison with 42 instead of a NullReferenceException.
            Assert.Equal(42, claims?.UserId);
            Assert.Equal("dave", claims?.Username);
        }
        finally
        {
            // The second host is declared inside the try block, so it is disposed before this
            // delete runs.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_key_file_an_older_service_left_is_taken_into_the_store_so_its_tokens_stay_good()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavren-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            File.WriteAllBytes(Path.Combine(dir, GameTokens.KeyFileName), key);
            // Signed with the file's key before any host has run, so the token stands for one
            // issued earlier.
            string issued = new GameTokens(key, TimeSpan.FromHours(1)).Issue(43, "erdene");

            await using (var host = await LocalServiceHost.StartAsync(new ServiceOptions { DataDir = dir, PasswordIterations = 1000 }))
                Assert.Equal(43, ((GameTokens)host.Services.GetService(typeof(GameTokens))!).Verify(issued)?.UserId);
            Assert.False(File.Exists(Path.Combine(dir, GameTokens.KeyFileName)));
            // The key file is gone by now, so this second start can get the key only from the
            // store. Checking one start alone would not show that the key had been saved.
            await using var again = await LocalServiceHost.StartAsync(new ServiceOptions { DataDir = dir, PasswordIterations = 1000 });
            Assert.Equal(43, ((GameTokens)again.Services.GetService(typeof(GameTokens))!).Verify(issued)?.UserId);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Game_tokens_are_refused_when_tampered_with_signed_by_another_key_or_expired()
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var key = new byte[32];
        // One byte is set so that this key differs from the one used for the wrong-key case below.
        key[0] = 1;
        var tokens = new GameTokens(key, TimeSpan.FromMinutes(10), clock);
        var token = tokens.Issue(7, "erin");
        Assert.Equal(7, tokens.Verify(token)?.UserId);

        var parts = token.Split('.');
        // Puts a payload naming another user between the first and last parts of a good token, so
        // the signature no longer belongs to what it signs.
        var forged = parts[0] + "." + Convert.ToBase64String(Encoding.UTF8.GetBytes("""{"sub":1,"name":"admin","exp":9999999999}""")).TrimEnd('=') + "." + parts[2];
        Assert.Null(tokens.Verify(forged));
        Assert.Null(new GameTokens(new byte[32], TimeSpan.FromMinutes(10), clock).Verify(token));
        // Empty, two-part and undotted input must all come back as null, not as an exception.
        Assert.Null(tokens.Verify(""));
        Assert.Null(tokens.Verify("a.b"));
        Assert.Null(tokens.Verify("token"));

        // Eleven minutes against a lifetime of ten puts the token one minute past its end. The
        // clock moves last, so the refusals above cannot be put down to expiry.
        clock.Now += TimeSpan.FromMinutes(11);
        Assert.Null(tokens.Verify(token));
    }

    [Fact]
    public async Task The_game_token_of_a_sign_in_ends_when_its_access_token_ends_and_lives_hours_not_a_day()
    {
        await using var gw = await GatewayHost.StartAsync();
        await gw.RegisterAsync("gina", "gina@example.com");
        // Takes the running service's own instance, because the check after revocation depends on
        // Verify knowing the state of the sign-in.
        var tokens = (GameTokens)gw.Host.Services.GetService(typeof(GameTokens))!;
        var first = await gw.OkAsync("login", null, ("username", "gina"), ("password", GatewayHost.Password));
        var second = await gw.OkAsync("login", null, ("username", "gina"), ("password", GatewayHost.Password));
        var game = first.GetProperty("token").GetString();
        var claims = tokens.Verify(game);
        Assert.NotNull(claims);
        Assert.InRange(claims.Expires - DateTimeOffset.UtcNow, TimeSpan.FromHours(1), TimeSpan.FromHours(6));

        // The game token itself still has over an hour to run, so the null below can come only
        // from its access token having been revoked.
        gw.Store.RevokeAccessToken(first.GetProperty("access_token").GetString()!);

        Assert.Null(tokens.Verify(game));
        // Another sign-in of the same player keeps its own.
        Assert.NotNull(tokens.Verify(second.GetProperty("token").GetString()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://games.example:8080")]
    public async Task Discovery_names_the_configured_public_address_or_the_bound_one_never_the_request_host(string publicUrl)
    {
        await using var gw = await GatewayHost.StartAsync(o => o.PublicUrl = publicUrl);
        using var request = new HttpRequestMessage(HttpMethod.Post, gw.Host.ApiUrl + "domain") { Content = new FormUrlEncodedContent([]) };
        // The request still goes to the bound address; only the Host header lies. A reply built
        // from that header would fail both comparisons below.
        request.Headers.Host = "evil.example:80";

        using var reply = await gw.Http.SendAsync(request);
        using var doc = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());

        // An empty setting falls back to the bound address, and a configured one replaces it. In
        // either case api_url adds "/api/" to it while sock_url has no suffix.
        string expected = publicUrl.Length > 0 ? publicUrl : gw.Host.BaseUrl;
        Assert.Equal(expected + "/api/", doc.RootElement.GetProperty("api_url").GetString());
        Assert.Equal(expected, doc.RootElement.GetProperty("sock_url").GetString());
    }

    [Fact]
    public async Task The_standalone_entry_prints_its_address_once_it_accepts_requests()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll");
        var dir = Path.Combine(Path.GetTempPath(), "tavren-cli-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the test can learn the address only from
        // the printed line.
        foreach (var arg in new[] { dll, "--http-port", "0", "--data", dir }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            // Created once outside the loop, so the 30 seconds cover all lines together and do not
            // start again with each one.
            var timeout = Task.Delay(TimeSpan.FromSeconds(30));
            do
            {
                var read = process.StandardOutput.ReadLineAsync();
                Assert.True(await Task.WhenAny(read, timeout) == read, "no address line");
                line = await read;
                // A null line means the child closed its output, normally by exiting, before it
                // announced an address.
                Assert.NotNull(line);
            }
            while (!line.StartsWith("http listening on ", StringComparison.Ordinal));
            Assert.Matches(@"^http listening on http://127\.0\.0\.1:\d+/$", line);
            // The printed address ends in a slash, as the pattern above requires, so the relative
            // path resolves beneath it.
            using var http = new HttpClient { BaseAddress = new Uri(line["http listening on ".Length..]) };
            using var reply = await http.PostAsync("api/domain", new FormUrlEncodedContent([]));
            Assert.Contains("\"api_url\":\"" + line["http listening on ".Length..] + "api/\"", await reply.Content.ReadAsStringAsync());
        }
        finally
        {
            // Kill only requests the end; waiting afterwards lets the child release its files
            // before the folder is deleted. The folder may be missing if the child stopped early.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Help exits with 0. A port that is not a number, a port above 65535 and an unknown option
    /// each exit with 2, and the option list is printed in every case.
    /// </summary>
    [Theory]
    [InlineData("--help", 0)]
    [InlineData("--http-port abc", 2)]
    [InlineData("--poker13-port 70000", 2)]
    [InlineData("--bogus", 2)]
    public async Task The_standalone_entry_explains_its_options(string args, int exitCode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tavren.LocalService.dll"));
        foreach (var arg in args.Split(' ')) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are joined because the test does not care which of them carries the option
        // list.
        var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains("--http-port", output);
        Assert.Contains("--data", output);
    }

    /// <summary>
    /// The running service holds the file open, so the read has to allow others to write and
    /// delete; a stricter share mode can fail to open it on Windows.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Time stands still until a test sets Now. Only GetUtcNow is overridden, so timers made from
    /// this provider would still follow the system clock.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
