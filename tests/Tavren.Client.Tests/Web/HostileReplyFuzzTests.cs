/*
 * Drives the web client against a loopback gateway whose answers are mutated, broken, oversized,
 * redirected or dropped, and checks that requests end, nothing is logged as a failure and later
 * valid replies still show. HostileGateway serves whatever its Reply delegate returns on pool
 * threads, while the test thread starts operations and advances frames through WebHarness.
 * ValidReply gives the well-formed answer for a path and Hostile spoils it with choices drawn from
 * a seeded HostileJson. The main fuzz opens the screens, runs one operation per case, waits for
 * InFlight to reach zero and clears the hostile reply before the screens are reopened. Smaller
 * tests cover discovery, the reply size limit and ids placed in request paths.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tavren.Engine;
using Tavren.Engine.UI;
using Tavren.Scenes;
using TavrenWeb;
using TavrenWeb.Net;
using TavrenWeb.View;

using WebGlobal = TavrenWeb.Global;

namespace Tavren.Client.Tests.WebClient;

/// <summary>One answer of the hostile gateway.</summary>
internal sealed record HostileReply(int Status, string ContentType, byte[] Body, bool Abort = false, bool Chunked = false)
{
    /// <summary>Extra response headers (a redirect's "Location", an oversized header).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>
    /// Encoding.UTF8.GetBytes writes no byte order mark, so the one hostile case that wants a mark
    /// has to prepend the preamble itself.
    /// </summary>
    public static HostileReply Json(string text, int status = 200) => new(status, "application/json", Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A gateway on a free loopback port that answers every path from <see cref="Reply"/>: any
/// status, content type and body, or a connection dropped without an answer.
/// </summary>
internal sealed class HostileGateway : LoopbackHttpServer
{
    /// <summary>
    /// Filled by handlers on pool threads and read by the test thread, so both sides lock the list
    /// itself.
    /// </summary>
    private readonly List<string> m_seen = new();

    /// <summary>path (without "/api/") → answer. Runs on a pool thread.</summary>
    public Func<string, HostileReply> Reply { get; set; } = _ => HostileReply.Json("{\"status\":\"success\",\"message\":\"\"}");

    /// <summary>
    /// Handle strips the "/api/" that ends this base, so Reply and Seen work with short paths:
    /// DomainUrl arrives as "domain".
    /// </summary>
    public string ApiBase => $"http://127.0.0.1:{Port}/api/";
    public string DomainUrl => ApiBase + "domain";

    /// <summary>
    /// Returns a copy made under the lock, so a test can enumerate it while further requests are
    /// being added.
    /// </summary>
    public IReadOnlyList<string> Seen
    {
        get { lock (m_seen) return m_seen.ToList(); }
    }

    /// <summary>
    /// Raised only once a response has been closed or aborted, so it can lag behind Seen; a
    /// response that throws while being written is not counted.
    /// </summary>
    private int m_answered;

    /// <summary>Requests answered (or dropped) so far.</summary>
    public int Answered => Volatile.Read(ref m_answered);

    /// <summary>
    /// Serves one request: drain the body, record the path, ask Reply, then drop the connection or
    /// write the answer. The listener exceptions swallowed at the end arise when the client hangs
    /// up or the server is disposed in mid-answer, which these tests provoke.
    /// </summary>
    protected override async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            // The body is read to its end and discarded, so the answer does not overtake an upload
            // still under way.
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) await reader.ReadToEndAsync().ConfigureAwait(false);
            var path = ctx.Request.Url!.AbsolutePath;
            // "/api/hint/1/1" becomes "hint/1/1"; a path outside "/api/" loses only its leading
            // slashes. AbsolutePath carries no query string.
            path = path.StartsWith("/api/", StringComparison.Ordinal) ? path[5..] : path.TrimStart('/');
            // Recorded before Reply runs, so requests that end in a dropped connection also appear
            // in Seen.
            lock (m_seen) m_seen.Add(path);
            var reply = Reply(path);
            // A dropped connection still counts as answered; otherwise a test waiting on Answered
            // would run into its time limit.
            if (reply.Abort)
            {
                ctx.Response.Abort();
                Interlocked.Increment(ref m_answered);
                return;
            }
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            foreach (var (name, value) in reply.Headers) ctx.Response.AddHeader(name, value);
            // A chunked answer announces no length, so the client learns its size only by reading;
            // the other branch declares the exact byte count up front.
            if (reply.Chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = reply.Body.Length;
            await ctx.Response.OutputStream.WriteAsync(reply.Body).ConfigureAwait(false);
            ctx.Response.Close();
            Interlocked.Increment(ref m_answered);
        }
        catch (HttpListenerException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

/// <summary>
/// Random and mutated gateway replies for every operation while the real "Login" scene's
/// screens are open: nothing fails in the frame loop or a handler, no request stays in flight,
/// no room choice stays marked, and valid replies afterwards still reach every screen.
/// </summary>
public sealed class HostileReplyFuzzTests
{
    /// <summary>
    /// The bare success envelope, used for operations whose reply carries no data of its own.
    /// </summary>
    private const string Ok = "{\"status\":\"success\",\"message\":\"\"}";

    /// <summary>A valid reply of every gateway path (by the path's first segment).</summary>
    private static string ValidReply(string path)
    {
        // Only the first segment chooses the reply, so "cardhistory/G1/2" is answered as
        // "cardhistory". For a hint the other segments are echoed: "hint/1/2" gives page "1" and
        // part "2", while a plain "hint" gives both empty.
        var head = path.Split('/')[0];
        // The closing checks of the fuzz rely on these numbers: balance 1500, 7 playing in bronze,
        // two history rows, two card rows, three transactions and two standings. Change them
        // together.
        return head switch
        {
            "domain" => "{}", // replaced by the fixture's own addresses
            "login" => "{\"status\":\"success\",\"message\":\"hi\",\"token\":\"jwt-1\",\"access_token\":\"acc-1\"}",
            "register" => "{\"status\":\"success\",\"message\":\"\"}",
            "session" => "{\"status\":\"success\",\"message\":\"\",\"user\":{\"name\":\"Bat\",\"username\":\"bat\",\"balance\":1500,"
                + "\"permissions\":[\"free\",\"bronze\",\"tournament\"],\"wave\":1,\"nPlayed\":3,\"nWon\":1,\"current_room_id\":\"\","
                + "\"create_date\":\"2026-01-02\",\"last_login\":\"2026-03-04\"},"
                + "\"settings\":[{\"key\":\"version\",\"value\":\"1.0.0\"},{\"key\":\"approved_windows\",\"value\":\"1.0.0\"}]}",
            "big2rooms" or "musrooms" => "{\"status\":\"success\",\"message\":\"\",\"mode\":\"big2\",\"playings\":{\"free\":3,\"bronze\":7},\"waitings\":{\"free\":1,\"bronze\":2}}",
            "history" => "{\"status\":\"success\",\"message\":\"\",\"history\":[{\"game_id\":\"G1\",\"round\":2,\"status\":1,\"reward\":500,\"mode\":\"big2\",\"date\":\"2026-03-04T05:06:07Z\"},"
                + "{\"game_id\":\"G2\",\"round\":1,\"status\":0,\"reward\":300,\"mode\":\"mus\",\"date\":\"soon\"}]}",
            "cardhistory" => "{\"status\":\"success\",\"message\":\"\",\"history\":[{\"game_id\":\"G1\",\"mode\":\"big2\",\"round\":2,\"username\":\"bat\",\"putcards\":[4,5],\"leftcards\":[1,2,51],\"deckcards\":[],\"userpoints\":3},"
                + "{\"game_id\":\"G1\",\"round\":2,\"username\":\"bot\",\"putcards\":[],\"leftcards\":[7],\"userpoints\":0}]}",
            "transaction" => "{\"status\":\"success\",\"message\":\"\",\"transaction\":[{\"type\":0,\"status\":2,\"name\":\"Khan\",\"amount\":1000,\"create_date\":\"2026-01-01\"},"
                + "{\"type\":1,\"status\":0,\"name\":\"Golomt\",\"amount\":500,\"create_date\":\"2026-01-02\"},{\"type\":1,\"status\":1,\"name\":\"TDB\",\"amount\":20,\"create_date\":\"2026-01-03\"}]}",
            "tournament_result" => "{\"status\":\"success\",\"message\":\"\",\"result\":[{\"username\":\"bat\",\"points\":40,\"wave\":1,\"waves\":[0,10,20,10]},{\"username\":\"bot\",\"points\":30,\"wave\":1,\"waves\":[0,5,5,5,5,10]}]}",
            "lobby" => "{\"status\":\"success\",\"message\":\"\",\"roomid\":\"r-77\"}",
            "room" => "{\"status\":\"success\",\"message\":\"\",\"room\":{\"_id\":\"r-77\",\"type\":\"bronze\",\"bid\":1000,\"usersSeated\":[{\"username\":\"bat\"},null],\"hands\":[[1,2],13],\"points\":[0,0]}}",
            "hint" => "{\"status\":\"success\",\"message\":\"\",\"content\":\" Good luck \",\"page\":\"" + Seg(path, 1) + "\",\"part\":\"" + Seg(path, 2) + "\"}",
            _ => Ok, // deposit, withdraw, buyItem: the envelope only
        };
    }

    private static string Seg(string path, int i)
    {
        // An index past the last segment yields an empty string instead of throwing, which the
        // fuzz needs because it passes bare operation names.
        var parts = path.Split('/');
        return i < parts.Length ? parts[i] : "";
    }

    /// <summary>Every operation, as the screens start it.</summary>
    private static readonly (string Name, Action Start)[] s_operations =
    {
        ("login", () => GatewayClient.Instance.DoReqClientlogin("bat", "pw")),
        ("register", () => GatewayClient.Instance.DoReqRegister("bat", "Bat", "bat@example.mn", "99112233445", "123", "pw")),
        ("session", () => GatewayClient.Instance.DoReqSessionLogin()),
        ("big2rooms", () => GatewayClient.Instance.DoReqBig2Rooms()),
        ("musrooms", () => GatewayClient.Instance.DoReqMusRooms()),
        ("history", () => GatewayClient.Instance.DoReqHistory()),
        ("cardhistory", () => GatewayClient.Instance.DoReqCardHistory("G1", 2)),
        ("transaction", () => GatewayClient.Instance.DoReqTransaction()),
        ("tournament_result", () => GatewayClient.Instance.DeTournResult()),
        ("lobby", () => { RoomManager.roomtype = "bronze"; GatewayClient.Instance.DoReqRoomId("bronze", 0); }),
        ("room", () => GatewayClient.Instance.DoEnterRoom("r-77")),
        ("hint", () => GatewayClient.Instance.DoGetHint("1", "1")),
        ("deposit", () => GatewayClient.Instance.DoReqDeposit(1000)),
        ("withdraw", () => GatewayClient.Instance.DoReqWithdraw(1000)),
        ("buyItem", () => GatewayClient.Instance.DoBuyItem("ticket")),
    };

    /// <summary>A hostile answer: a mutated valid reply, a random value, broken text, or a transfer failure.</summary>
    private static HostileReply Hostile(HostileJson gen, string path, string? valid = null)
    {
        // The discovery test hands in its own text, because the entry for "domain" here is an
        // empty object with nothing worth mutating.
        valid ??= ValidReply(path);
        // Draws 0 to 8 all mutate the valid reply, so that form is the commonest; 9 to 18 and 20
        // to 22 have one form each, and 19 falls to the default, a dropped connection. A new case
        // needs a larger bound as well.
        switch (gen.Next(23))
        {
            // For "hint/1/1" the first Location is "/api/hint", which still matches the fuzz's
            // target and gets the same redirect again, hence the loop.
            case 20:
                // a redirect to itself (a loop) or to another operation
                return HostileReply.Json("", gen.Pick(new[] { 301, 302, 307 })) with
                {
                    Headers = new[] { new KeyValuePair<string, string>("Location", gen.Next(2) == 0 ? "/api/" + path : "/api/session") },
                };
            // The body is valid here; only the 100,000-character header is out of the ordinary.
            case 21:
                return HostileReply.Json(valid) with { Headers = new[] { new KeyValuePair<string, string>("X-Filler", new string('z', 100_000)) } };
            // Valid JSON preceded by the UTF-8 byte order mark, which a parser given the raw bytes
            // may not accept.
            case 22:
                return new HostileReply(200, "application/json; charset=utf-8", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(valid)).ToArray());
            // The text is parsed afresh for each draw, so one mutation cannot leak into the next
            // case.
            case < 9: return HostileReply.Json(HostileJson.Text(gen.Mutate(JsonNode.Parse(valid))));
            case 9: return HostileReply.Json(HostileJson.Text(gen.Value(3)));
            case 10: return HostileReply.Json("");
            // Most of these do not parse at all; the last is valid JSON but a string, so it tests
            // a wrong root type instead of a syntax error.
            case 11: return HostileReply.Json(gen.Pick(new[] { "<html><body>502 Bad Gateway</body></html>", "{", "nul", "{\"status\":", "\u0000\u0001", "[1,2", "{}garbage", "\"success\"" }));
            // Keeps a prefix of the valid text, as if the transfer had stopped early; a draw of 0
            // leaves an empty body.
            case 12: return HostileReply.Json(valid[..gen.Next(valid.Length)]);
            // At least 200 levels deep, beyond the 64 that System.Text.Json reads by default. The
            // brackets balance only when the draw is 0.
            case 13: return HostileReply.Json(new string('[', 200 + gen.Next(2000)) + new string(']', 200));
            // Sent chunked about half the time, so an overlong text is met both with and without a
            // declared length.
            case 14: return HostileReply.Json("{\"status\":\"success\",\"message\":\"" + gen.HugeText() + "\"}") with { Chunked = gen.Next(2) == 0 };
            // The content type is wrong for JSON, yet the body may still be the valid reply, so
            // type and content are varied separately.
            case 15: return new HostileReply(200, gen.Pick(new[] { "text/html", "application/octet-stream", "image/png" }), Encoding.UTF8.GetBytes(gen.Next(2) == 0 ? valid : "<p>hi</p>"));
            // Labelled as JSON although the bytes are not valid UTF-8.
            case 16: return new HostileReply(200, "application/json", new byte[] { 0xff, 0xfe, 0x7b, 0x00, 0xc3, 0x28, 0x7d });
            // An error status may come with a complete success body, so status and envelope can
            // contradict each other.
            case 17: return HostileReply.Json(gen.Next(2) == 0 ? valid : "{\"status\":\"error\",\"message\":\"down\"}", gen.Pick(new[] { 400, 401, 403, 404, 500, 502, 503 }));
            // Success codes other than 200 with a full body, including 204, which by definition
            // has no content.
            case 18: return HostileReply.Json(valid, gen.Pick(new[] { 201, 204, 202 }));
            // Handle checks Abort first, so the status, type and body given here are not used.
            default: return new HostileReply(200, "application/json", Array.Empty<byte>(), Abort: true);
        }
    }

    /// <summary>
    /// Each row is a seed and a number of cases; keeping the seed in the row lets a failing run be
    /// started again with the same generator.
    /// </summary>
    [Theory]
    [InlineData(8101, 120)]
    [InlineData(8102, 120)]
    [InlineData(8103, 120)]
    public void Hostile_replies_to_every_operation_leave_the_screens_working(int seed, int cases)
    {
        // The harness's own gateway is left out because HostileGateway takes its place. Declared
        // later, that gateway is disposed before the harness.
        using var h = new WebHarness(withGateway: false);
        var log = h.Log;
        using var gw = new HostileGateway();
        WebSettings.DomainUrl = gw.DomainUrl;
        WebSettings.RequestTimeout = TimeSpan.FromSeconds(5);
        // The limit is static and would outlast this test, so the old value is kept for the
        // finally block.
        var oldLimit = WebSettings.MaxReplyBytes;
        // low enough that the fuzz's long texts go over it now and then
        WebSettings.MaxReplyBytes = 96 * 1024;
        var oldOpener = Application.UrlOpener;
        var opened = new List<string>();
        // Collects addresses in a list, so a reply that makes the client open a page does not
        // start a browser during the run.
        Application.UrlOpener = opened.Add;
        // Entering a room loads a game scene; these stubs give it one to load without building a
        // real table.
        SceneManager.Register(SceneLoader.GAMEBIG2, () => new GameObject("GameStub"));
        SceneManager.Register(SceneLoader.GAMEMUS, () => new GameObject("GameMusStub"));
        var gen = new HostileJson(seed);
        var clock = Stopwatch.StartNew();
        // Set by the test thread and read by the gateway's pool threads, hence the Volatile access
        // to both variables.
        string? target = null;
        HostileReply? hostile = null;
        gw.Reply = path =>
        {
            // Discovery is always answered properly here, so each case tests its operation and not
            // a lost address; hostile discovery has its own test.
            if (path == "domain") return HostileReply.Json($"{{\"api_url\":\"{gw.ApiBase}\",\"sock_url\":\"http://127.0.0.1:{gw.Port}\",\"approved_apple\":\"1.0.0\"}}");
            var current = Volatile.Read(ref hostile);
            // Matches the operation itself or a path below it: target "hint" covers "hint/1/1" but
            // not another word that merely begins with "hint". Other requests made meanwhile get
            // valid replies.
            if (current != null && Volatile.Read(ref target) is { } t && (path == t || path.StartsWith(t + "/", StringComparison.Ordinal))) return current;
            return HostileReply.Json(ValidReply(path));
        };
        // Problems are gathered as text naming the operation and its reply, so the final assertion
        // shows what to reproduce.
        var failures = new List<string>();
        try
        {
            h.StartClient();
            var scene = OpenScreens(h);
            for (var n = 0; n < cases; n++)
            {
                var (name, start) = gen.Pick(s_operations);
                var reply = Hostile(gen, name);
                // The target is set while hostile is still null. In the opposite order a request
                // could be given the new reply under the previous target.
                Volatile.Write(ref target, name);
                Volatile.Write(ref hostile, reply);
                // Only failures logged after this point are charged to the current case.
                var errorsBefore = log.Failures().Count;
                try
                {
                    start();
                    if (!h.Until(() => GatewayClient.InFlight == 0, 10)) failures.Add($"{name}: request still in flight");
                    // the hub hands one event a tenth of a second to the screens
                    h.Host.Advance(0.5f);
                }
                catch (Exception e)
                {
                    failures.Add($"{name}: {e.GetType().Name}: {e.Message}");
                }
                // Cleared before the screens are reopened, so the requests they send on opening
                // are answered validly.
                Volatile.Write(ref hostile, null);
                // The "lobby" operation marks "bronze" before it asks, so whatever came back, the
                // client must have cleared the mark by now.
                if (name == "lobby" && RoomManager.roomtype != "") failures.Add($"lobby {Describe(reply)}: room choice left marked \"{RoomManager.roomtype}\"");
                if (log.Failures().Count > errorsBefore) failures.Add($"{name} {Describe(reply)}: {log.Failures()[^1]}");
                // Stops at the first bad case, since a damaged state would make later cases fail
                // for no reason of their own.
                if (failures.Count > 0) break;
                RoomManager.roomtype = "";
                // The reference has to be replaced, because the reply may have led to another
                // scene and destroyed the old screens.
                scene = ReopenIfNeeded(h, scene);
            }
            Assert.Empty(failures);
            Assert.Empty(log.Failures());
            // every case reached the gateway (discovery and the screens' own requests come on top)
            Assert.True(gw.Seen.Count > cases, $"{gw.Seen.Count} requests for {cases} cases");

            // valid replies still reach every screen
            scene = ReopenIfNeeded(h, scene, force: true);
            Valid(h, () => GatewayClient.Instance.DoReqSessionLogin());
            Assert.Equal("bat", scene.Lobby!.m_txtNickName!.Text);
            Assert.Equal(1500, WebGlobal.user.balance);

            Valid(h, () => GatewayClient.Instance.DoReqBig2Rooms());
            Assert.Equal("Playing: 7", scene.Rooms!.roomGrid!.Find("BidItem_bronze/Text Playing")!.GetComponent<Label>()!.Text);
            Assert.True(scene.Rooms.GameObject.ActiveSelf);

            scene.Profile!.Open();
            scene.History!.Open();
            // Nothing is started here; the call waits for what opening the screens has put in
            // flight and lets its events be delivered.
            Valid(h, () => { });
            // Children already marked destroyed are skipped, so rows from an earlier fill do not
            // count beside the two current ones.
            Assert.Equal(2, scene.History.histGrid!.Children.Count(c => !c.IsDestroyed));
            Valid(h, () => GatewayClient.Instance.DoReqCardHistory("G1", 2));
            Assert.Equal(2, scene.History.cardGrid!.Children.Count(c => !c.IsDestroyed));

            scene.Transactions!.Open();
            Valid(h, () => { });
            Assert.Equal(3, scene.Transactions.transGrid!.Children.Count(c => !c.IsDestroyed));

            scene.Standings!.Open();
            Valid(h, () => { });
            Assert.Equal(2, scene.Standings.grid!.Children.Count(c => !c.IsDestroyed));

            // The request "hint/1/1" is echoed as page "1" and part "1", which addresses this
            // label; the padded " Good luck " must arrive trimmed.
            var hint = scene.Home!.GameObject.GetComponentsInChildren<UpdateHint>(true).First(u => u.part == "1");
            Valid(h, () => GatewayClient.Instance.DoGetHint("1", "1"));
            Assert.Equal("Good luck", hint.GetComponent<Label>()!.Text);

            // signed out, the sign-in form takes a sign-in again
            PlayerPrefs.SetString("access_token", "");
            scene = h.LoadLogin();
            Valid(h, () => GatewayClient.Instance.DoReqClientlogin("bat", "pw"));
            // The names differ on the two sides: the reply's access_token is stored under the same
            // key, but its token goes to "jwt_token".
            Assert.Equal("acc-1", PlayerPrefs.GetString("access_token", ""));
            Assert.Equal("jwt-1", PlayerPrefs.GetString("jwt_token", ""));

            // The room reply carries no mode, so the mode is set beforehand, and the big2 stub is
            // the scene expected to load.
            WebGlobal.user.current_mode = "big2";
            Valid(h, () => GatewayClient.Instance.DoEnterRoom("r-77"));
            Assert.Equal("r-77", PlayerPrefs.GetString("roomId", ""));
            Assert.Equal(SceneLoader.GAMEBIG2, SceneManager.ActiveSceneName);

            Assert.Empty(log.Failures());
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"fuzz run took {clock.Elapsed}");
        }
        finally
        {
            Application.UrlOpener = oldOpener;
            WebSettings.MaxReplyBytes = oldLimit;
        }
    }

    /// <summary>
    /// Each round spoils the very first answer the client needs, then checks that a request made
    /// afterwards still ends.
    /// </summary>
    [Fact]
    public void Hostile_discovery_replies_leave_consistent_addresses_and_requests_that_end()
    {
        var gen = new HostileJson(8201);
        // These addresses point away from the gateway, so after a usable answer the session
        // request goes to port 1 and not back to it.
        const string valid = "{\"api_url\":\"http://127.0.0.1:1/api/\",\"sock_url\":\"http://127.0.0.1:1\",\"approved_apple\":\"1.0.0\"}";
        try
        {
            // Discovery belongs to client start-up, so every round builds a fresh harness and
            // gateway; the generator stays outside the loop so that the 30 replies differ.
            for (var n = 0; n < 30; n++)
            {
                using var h = new WebHarness(withGateway: false);
                using var gw = new HostileGateway();
                WebSettings.DomainUrl = gw.DomainUrl;
                var reply = Hostile(gen, "domain", valid);
                gw.Reply = _ => reply;
                // Used only to cut the wait short. That wait's result is not asserted, since a
                // hostile answer need not complete discovery.
                var discovered = false;
                // a request waits for discovery as long as a transfer may take: not long here
                WebSettings.RequestTimeout = TimeSpan.FromSeconds(0.2);
                // Subscribed before the client is first touched, so an early completion is not
                // missed.
                GatewayClient.DiscoveryCompleted += Done;
                try
                {
                    // Reading Instance is what sets discovery going; the value itself is not
                    // needed.
                    _ = GatewayClient.Instance;
                    Assert.True(h.Until(() => gw.Answered > 0), "discovery was not answered");
                    // the answer is on its way back: a few frames for the routine to read it
                    h.Until(() => discovered, 0.05);
                    GatewayClient.Instance.DoReqSessionLogin();
                    Assert.True(h.Until(() => GatewayClient.InFlight == 0), $"request after discovery {Describe(reply)} still in flight");
                    h.Host.Advance(0.3f);
                }
                finally
                {
                    // The event is static, so a handler left on it would be called in later
                    // rounds.
                    GatewayClient.DiscoveryCompleted -= Done;
                }
                Assert.True(h.Log.Failures().Count == 0, $"discovery {Describe(reply)}: {string.Join("\n", h.Log.Failures())}");

                void Done() => discovered = true;
            }
        }
        finally
        {
            // A discovery reply can fill this static address, so it is emptied for the tests that
            // follow.
            GatewayClient.SOCK_URL = "";
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_over_the_size_limit_ends_as_a_network_error_and_the_next_one_is_read(bool chunked)
    {
        using var h = new WebHarness(withGateway: false);
        using var gw = new HostileGateway();
        WebSettings.DomainUrl = gw.DomainUrl;
        var oldLimit = WebSettings.MaxReplyBytes;
        // 65,536 bytes. The huge reply holds 1000 entries of 131 bytes plus separators, about
        // 132,000 bytes, and is well formed, so only its size can make it fail.
        WebSettings.MaxReplyBytes = 64 * 1024;
        try
        {
            var huge = "{\"status\":\"success\",\"message\":\"\",\"transaction\":[" + string.Join(",", Enumerable.Repeat("{\"type\":0,\"amount\":5,\"name\":\"" + new string('x', 100) + "\"}", 1000)) + "]}";
            var small = ValidReply("transaction");
            // Captured by the Reply delegate, so assigning it later switches the answer; that is
            // done while no request is in flight.
            var next = huge;
            gw.Reply = path => path == "domain"
                ? HostileReply.Json($"{{\"api_url\":\"{gw.ApiBase}\",\"sock_url\":\"\",\"approved_apple\":\"\"}}")
                : HostileReply.Json(next) with { Chunked = chunked };
            h.StartClient();
            var events = h.Capture(TavrenWeb.Event.ServerEvent.ON_TRANSACTION_RESULT);
            GatewayClient.Instance.DoReqTransaction();
            Assert.True(h.Until(() => GatewayClient.InFlight == 0));
            // Gives the event hub time to deliver, so that an empty list means no result was
            // raised and not that it is still queued.
            h.Host.Advance(0.5f);
            Assert.Empty(events);

            next = small;
            GatewayClient.Instance.DoReqTransaction();
            Assert.True(h.Until(() => GatewayClient.InFlight == 0));
            h.Host.Advance(0.5f);
            // Asserting a single event also shows that the oversized reply did not deliver one
            // late.
            var res = Assert.IsType<ResTransaction>(Assert.Single(events).DataArr["res"]);
            Assert.Equal(3, res.transaction!.Length);
        }
        finally
        {
            WebSettings.MaxReplyBytes = oldLimit;
        }
    }

    /// <summary>
    /// Separators inside an id must be escaped: "a/b" travels as "a%2Fb". Unescaped, "../session"
    /// would climb out of "room/" and reach another operation.
    /// </summary>
    [Theory]
    [InlineData("r-42", "room/r-42")]
    [InlineData("../session", "room/..%2Fsession")]
    [InlineData("a/b?c=d#e", "room/a%2Fb%3Fc%3Dd%23e")]
    [InlineData("", "room/")]
    public void A_room_id_from_the_server_is_sent_as_one_path_segment(string id, string path)
    {
        using var h = new WebHarness();
        h.StartClient();
        GatewayClient.Instance.DoEnterRoom(id);
        GatewayClient.Instance.DoReqCardHistory(id, 3);
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        var seen = h.Gateway!.Seen.Select(r => r.Path).Where(p => p != "domain").ToList();
        Assert.Contains(path, seen);
        // Reuses the escaped id from the expected room path, for example
        // "cardhistory/..%2Fsession/3"; an empty id gives "cardhistory//3".
        Assert.Contains("cardhistory/" + path["room/".Length..] + "/3", seen);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// Dots need no escaping, and URL normalisation removes such segments: "room/.." would collapse
    /// to the API root. Escaping cannot help, so no request is expected.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public void A_dot_segment_id_is_not_sent_at_all(string id)
    {
        using var h = new WebHarness();
        h.StartClient();
        GatewayClient.Instance.DoEnterRoom(id);
        GatewayClient.Instance.DoReqCardHistory(id, 3);
        // A harmless request made last acts as a marker: once it has arrived, the exact list shows
        // that the two earlier calls sent nothing.
        GatewayClient.Instance.DoReqHistory();
        Assert.True(h.Until(() => h.Gateway!.Seen.Any(r => r.Path == "history")));
        Assert.True(h.Until(() => GatewayClient.InFlight == 0));
        Assert.Equal(new[] { "domain", "history" }, h.Gateway!.Seen.Select(r => r.Path).ToArray());
    }

    /// <summary>Runs one valid exchange to its end: the request answered and its event delivered.</summary>
    private static void Valid(WebHarness h, Action start)
    {
        start();
        Assert.True(h.Until(() => GatewayClient.InFlight == 0, 10), "request still in flight");
        // Well over the tenth of a second the hub takes per event, so several queued events can be
        // delivered before the caller asserts.
        h.Host.Advance(1f);
    }

    private static string Describe(HostileReply r)
    {
        // Bytes that are not valid UTF-8 turn into replacement characters instead of throwing, so
        // each kind of reply can be described.
        var text = Encoding.UTF8.GetString(r.Body);
        if (text.Length > 160) text = text[..160] + "...";
        return $"[{r.Status} {r.ContentType}{(r.Abort ? " aborted" : "")}] {text}";
    }

    /// <summary>Signs in and opens every screen that listens to a gateway reply.</summary>
    private static WebLobbySceneRefs OpenScreens(WebHarness h)
    {
        // The token has to be stored before the scene loads, because that is when a kept sign-in
        // is picked up.
        PlayerPrefs.SetString("access_token", "acc-0");
        var scene = h.LoadLogin();
        h.Host.Advance(1.5f);
        Assert.True(h.Until(() => GatewayClient.InFlight == 0, 10));
        h.Host.Advance(0.5f);
        scene.Lobby!.Open();
        scene.Home!.Open();
        scene.Rooms!.Open();
        scene.Register!.Open();
        scene.Profile!.Open();
        scene.History!.Open();
        scene.Transactions!.Open();
        scene.Standings!.Open();
        // Opening screens sends requests of its own; they are finished here so that they do not
        // mix with the next case.
        Assert.True(h.Until(() => GatewayClient.InFlight == 0, 10));
        h.Host.Advance(1f);
        return scene;
    }

    /// <summary>A reply may sign the player out or enter a room (another scene): the screens come back.</summary>
    private static WebLobbySceneRefs ReopenIfNeeded(WebHarness h, WebLobbySceneRefs scene, bool force = false)
    {
        // The old references are kept only if the login scene is active, still the same instance,
        // and its lobby exists and is not destroyed; otherwise everything is opened anew.
        if (!force && SceneManager.ActiveSceneName == SceneLoader.LOGIN && WebLobbyScene.Current == scene && scene.Lobby is { IsDestroyed: false })
        {
            // a sign-in or a registration puts its form away; the fuzz keeps both listening
            if (!scene.Register!.GameObject.ActiveSelf) scene.Register.Open();
            if (!scene.Login!.GameObject.ActiveSelf) scene.Login.Open();
            return scene;
        }
        return OpenScreens(h);
    }
}
