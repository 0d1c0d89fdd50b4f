using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavren.LocalService.SocketIo;

/// <summary>Heartbeat and size settings sent to clients in the Engine.IO open packet.</summary>
public sealed class SocketIoServerOptions
{
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest message accepted from a client, in bytes. Game events are a few hundred bytes.</summary>
    public int MaxPayload { get; set; } = 64 * 1024;

    /// <summary>Memory the messages waiting for a slow client may take; past it the session is dropped.</summary>
    public int MaxQueuedBytes { get; set; } = 256 * 1024;

    /// <summary>Memory the packets held for a namespace not yet connected may take; past it the session is dropped.</summary>
    public int MaxEarlyBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Socket.IO packets one session may send at once, and a second after that, so that one
    /// client cannot take the server's time from the others. Packets past the rate are dropped
    /// (logged once); a session that keeps on after <see cref="EventBurst"/> times ten drops is closed.
    /// </summary>
    public int EventBurst { get; set; } = 200;

    public double EventsPerSecond { get; set; } = 50;

    /// <summary>
    /// Origins (scheme://host[:port]) whose web pages may open a session. The App sends no Origin;
    /// a request from any other page is refused, so a web site cannot reach the service through the
    /// player's browser.
    /// </summary>
    public IReadOnlyList<string> AllowedOrigins { get; set; } = [];
}

/// <summary>
/// Socket.IO (protocol 5) over Engine.IO (protocol 4), WebSocket transport only, served on the
/// Kestrel server at "/socket.io/". Namespaces are pluggable <see cref="ISocketIoNamespace"/> handlers.
/// </summary>
public sealed class SocketIoServer
{
    public const string Path = "/socket.io";

    private readonly ConcurrentDictionary<string, ISocketIoNamespace> m_namespaces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, EngineIoConnection> m_connections = new(StringComparer.Ordinal);
    private readonly ILogger m_log;

    public SocketIoServer(SocketIoServerOptions options, IEnumerable<ISocketIoNamespace> namespaces, ILogger<SocketIoServer>? log = null)
    {
        Options = options;
        m_log = (ILogger?)log ?? NullLogger.Instance;
        foreach (var ns in namespaces) AddNamespace(ns);
    }

    public SocketIoServerOptions Options { get; }

    /// <summary>Live Engine.IO sessions.</summary>
    public int ConnectionCount => m_connections.Count;

    /// <summary>Serves a namespace; replaces an earlier handler of the same name.</summary>
    public void AddNamespace(ISocketIoNamespace handler)
    {
        if (!handler.Name.StartsWith('/')) throw new ArgumentException("A namespace name starts with '/'.", nameof(handler));
        m_namespaces[handler.Name] = handler;
    }

    internal ISocketIoNamespace? FindNamespace(string name) => m_namespaces.GetValueOrDefault(name);

    /// <summary>Maps the endpoint; the app must use WebSockets (<see cref="WebSocketMiddlewareExtensions.UseWebSockets(IApplicationBuilder)"/>).</summary>
    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.Map(Path, HandleAsync);
        endpoints.Map(Path + "/{**rest}", HandleAsync);
        // Open WebSockets would otherwise hold the host's shutdown until its timeout.
        endpoints.ServiceProvider.GetService<IHostApplicationLifetime>()?.ApplicationStopping.Register(DropAll);
    }

    /// <summary>Handles one request to the endpoint: a WebSocket handshake, or a JSON error.</summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        if (q["EIO"] != "4")
        {
            await Refuse(ctx, 5, "Unsupported protocol version: this server speaks Engine.IO 4 (EIO=4)");
            return;
        }
        if (q["transport"] != "websocket")
        {
            await Refuse(ctx, 0, "Transport unknown: only the websocket transport is served (transport=websocket); polling is not supported");
            return;
        }
        if (!string.IsNullOrEmpty(q["sid"]))
        {
            // An upgrade of a polling session; there are none here.
            await Refuse(ctx, 1, "Session ID unknown");
            return;
        }
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            await Refuse(ctx, 3, "Bad request: a WebSocket upgrade is required");
            return;
        }
        if (!OriginAllowed(ctx.Request.Headers.Origin))
        {
            m_log.LogWarning("Socket.IO session refused for origin {Origin}", ctx.Request.Headers.Origin.ToString());
            await Refuse(ctx, 4, "Forbidden: origin not allowed", StatusCodes.Status403Forbidden);
            return;
        }

        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        string sid = NewId();
        var connection = new EngineIoConnection(ws, this, sid, m_log) { Language = PlayerText.LanguageOf(ctx.Request.Headers.AcceptLanguage) };
        m_connections[sid] = connection;
        try
        {
            await connection.RunAsync(ctx.RequestAborted);
        }
        finally
        {
            m_connections.TryRemove(sid, out _);
        }
    }

    /// <summary>Drops every transport, as a network failure would (clients reconnect).</summary>
    public void DropAll()
    {
        foreach (var c in m_connections.Values) c.Abort("server dropped the transport");
    }

    private bool OriginAllowed(Microsoft.Extensions.Primitives.StringValues origin)
    {
        if (origin.Count == 0) return true;
        if (origin.Count > 1) return false;
        string value = origin.ToString().TrimEnd('/');
        return Options.AllowedOrigins.Any(o => string.Equals(o.TrimEnd('/'), value, StringComparison.OrdinalIgnoreCase));
    }

    private static Task Refuse(HttpContext ctx, int code, string message, int status = StatusCodes.Status400BadRequest)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(new { code, message });
    }

    internal static string NewId()
    {
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
