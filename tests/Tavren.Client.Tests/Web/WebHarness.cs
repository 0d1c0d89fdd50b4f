using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavren.Engine;
using Tavren.Scenes;
using TavrenWeb;
using TavrenWeb.Event;
using TavrenWeb.Net;

namespace Tavren.Client.Tests.WebClient;

/// <summary>One request as the loopback gateway saw it.</summary>
internal sealed record SeenRequest(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>
/// A tiny gateway on a free loopback port: answers "/api/domain" with its own base URL and every
/// other path from <see cref="Reply"/>; records every request with its form fields in order.
/// </summary>
internal sealed class LoopbackGateway : LoopbackHttpServer
{
    private readonly List<SeenRequest> m_seen = new();

    /// <summary>path (without "/api/") → (HTTP status, body); null answers 404. Runs on a pool thread.</summary>
    public Func<string, (int Status, string Body)?> Reply { get; set; } = _ => (200, "{\"status\":\"success\",\"message\":\"\"}");

    /// <summary>Paths that are never answered (the connection is held open); safe to change while requests arrive.</summary>
    public PathSet Hang { get; } = new();

    public string Root => $"http://127.0.0.1:{Port}/";
    public string ApiBase => Root + "api/";
    public string DomainUrl => Root + "api/domain";
    public string SockUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<SeenRequest> Seen
    {
        get { lock (m_seen) return m_seen.ToList(); }
    }

    public SeenRequest Last(string path) => Seen.Last(r => r.Path == path);

    protected override async Task Handle(HttpListenerContext ctx)
    {
        string body;
        using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
        var fields = body.Length == 0
            ? new List<KeyValuePair<string, string>>()
            : body.Split('&').Select(p =>
            {
                var i = p.IndexOf('=');
                var k = WebUtility.UrlDecode(i < 0 ? p : p[..i]);
                var v = WebUtility.UrlDecode(i < 0 ? "" : p[(i + 1)..]);
                return new KeyValuePair<string, string>(k, v);
            }).ToList();
        var path = ctx.Request.Url!.AbsolutePath;
        path = path.StartsWith("/api/", StringComparison.Ordinal) ? path[5..] : path.TrimStart('/');
        lock (m_seen) m_seen.Add(new SeenRequest(path, fields));
        if (Hang.Contains(path))
        {
            try { await Task.Delay(Timeout.Infinite, m_stop.Token).ConfigureAwait(false); } catch (OperationCanceledException) { }
            return;
        }
        (int Status, string Body)? answer = path == "domain"
            ? (200, $"{{\"api_url\":\"{ApiBase}\",\"sock_url\":\"{SockUrl}\",\"approved_apple\":\"1.0.0\"}}")
            : Reply(path);
        var (status, text) = answer ?? (404, "not found");
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        try
        {
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (HttpListenerException)
        {
        }
    }
}

/// <summary>A set of paths shared by the test and the server's pool threads.</summary>
internal sealed class PathSet
{
    private readonly HashSet<string> m_paths = new(StringComparer.Ordinal);

    public void Add(string path)
    {
        lock (m_paths) m_paths.Add(path);
    }

    public void Remove(string path)
    {
        lock (m_paths) m_paths.Remove(path);
    }

    public bool Contains(string path)
    {
        lock (m_paths) return m_paths.Contains(path);
    }
}

/// <summary>
/// A clean client world for the web stack (<see cref="TestWorld"/>) with the gateway hub and,
/// optionally, discovery pointed at a loopback gateway.
/// </summary>
internal sealed class WebHarness : IDisposable
{
    public readonly TestWorld World = new();
    public readonly LoopbackGateway? Gateway;

    public WebHarness(bool withGateway = true)
    {
        new GameObject("GatewayEventManager").AddComponent<GatewayEventManager>();
        if (withGateway)
        {
            Gateway = new LoopbackGateway();
            WebSettings.DomainUrl = Gateway.DomainUrl;
        }
        else
        {
            // nothing listens on port 1: discovery fails at once
            WebSettings.DomainUrl = "http://127.0.0.1:1/api/domain";
        }
    }

    public HeadlessHost Host => World.Host;

    public TestLog Log => World.Log;

    /// <summary>Loads the real "Login" scene and runs its first frames.</summary>
    public WebLobbySceneRefs LoadLogin()
    {
        SceneManager.Register(SceneLoader.LOGIN, WebLobbyScene.Build);
        SceneManager.LoadSceneNow(SceneLoader.LOGIN);
        Host.Step();
        Host.Step();
        return WebLobbyScene.Current!;
    }

    /// <summary>Delivers a reply record to a screen handler the way the hub would.</summary>
    public static ServerEvent Event(string name, Response res)
    {
        var e = new ServerEvent(name);
        e.DataArr["res"] = res;
        return e;
    }

    /// <summary>The gateway client, started and through discovery.</summary>
    public GatewayClient StartClient()
    {
        var client = GatewayClient.Instance;
        Assert.True(Host.RunUntil(() => GatewayClient.BASE_URL != "" && GatewayClient.BASE_URL != WebSettings.DefaultBaseUrl, TimeSpan.FromSeconds(10)), "discovery did not answer");
        return client;
    }

    /// <summary>Collects the events of one name as the screens would receive them.</summary>
    public List<ServerEvent> Capture(string name)
    {
        var list = new List<ServerEvent>();
        GatewayEventManager.addServerEventHandler(name, e => list.Add(e));
        return list;
    }

    public bool Until(Func<bool> condition, double seconds = 10) => World.Until(condition, seconds);

    /// <summary>Runs frames for a while in real time (to show that something does NOT happen).</summary>
    public void Idle(double seconds) => World.Idle(seconds);

    public void Dispose()
    {
        Gateway?.Dispose();
        World.Dispose();
    }
}

/// <summary>
/// An HttpListener on a free loopback port (a probe finds one; a lost race tries again) that
/// hands every request to <see cref="Handle"/> on a pool thread until disposed.
/// </summary>
internal abstract class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    protected readonly CancellationTokenSource m_stop = new();

    protected LoopbackHttpServer()
    {
        Port = StartOnFreePort(m_listener);
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    protected abstract Task Handle(HttpListenerContext ctx);

    private async Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await m_listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (m_stop.IsCancellationRequested || !m_listener.IsListening)
            {
                return;
            }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        try { m_listener.Stop(); m_listener.Close(); } catch (ObjectDisposedException) { }
    }

    private static int StartOnFreePort(HttpListener listener)
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                listener.Prefixes.Clear();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
    }
}
