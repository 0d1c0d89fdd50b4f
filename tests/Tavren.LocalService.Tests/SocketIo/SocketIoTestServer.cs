/*
 * Hosts a Socket.IO server in a small web application of its own and supplies both ends for the
 * tests. StartAsync maps the server, starts listening and learns the port; Client then builds an
 * unconnected client for a namespace, and the static ConnectAsync brings it up. RecordingNamespace
 * is the server end: it logs callbacks, tracks open sockets, completes a source on the first
 * connect and the first disconnect, and answers a fixed set of events.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using Tavren.LocalService.SocketIo;

namespace Tavren.LocalService.Tests.SocketIo;

/// <summary>A Kestrel server on a free loopback port serving only the Socket.IO endpoint.</summary>
internal sealed class SocketIoTestServer : IAsyncDisposable
{
    private readonly WebApplication m_app;

    private SocketIoTestServer(WebApplication app, SocketIoServer server, int port)
    {
        m_app = app;
        Server = server;
        Port = port;
    }

    public SocketIoServer Server { get; }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public static async Task<SocketIoTestServer> StartAsync(SocketIoServerOptions options, params ISocketIoNamespace[] namespaces)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so test servers running in parallel do not
        // collide.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new SocketIoServer(options, namespaces);
        // The WebSocket middleware has to come before the endpoint, which needs it to accept
        // upgrade requests.
        app.UseWebSockets();
        server.Map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new SocketIoTestServer(app, server, new Uri(address).Port);
    }

    /// <summary>
    /// The client is not connected yet, so a test can attach handlers or set auth first. It goes
    /// straight to WebSocket, and the reconnection delay is in milliseconds.
    /// </summary>
    public SocketIOClient.SocketIO Client(string nsp, bool reconnection = false) =>
        new($"{BaseUrl}{nsp}", new SocketIOOptions
        {
            EIO = 4,
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = reconnection,
            ReconnectionDelay = 50,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });

    /// <summary>Connects and waits for the namespace CONNECT answer, as a game client does before it emits.</summary>
    public static async Task ConnectAsync(SocketIOClient.SocketIO client, TimeSpan timeout)
    {
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnConnected(object? sender, EventArgs e) => connected.TrySetResult();
        // Attached before connecting, so that an event raised during the connect is not missed.
        client.OnConnected += OnConnected;
        try
        {
            await client.ConnectAsync().WaitAsync(timeout);
            // Each of the two waits has the full timeout, so the call can take up to twice that
            // long.
            await connected.Task.WaitAsync(timeout);
        }
        finally
        {
            // Removed even after a failure, so that later reconnects do not call a handler whose
            // wait is over.
            client.OnConnected -= OnConnected;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync();
        await m_app.DisposeAsync();
    }
}

/// <summary>A namespace that records what happens and answers a few test events.</summary>
internal sealed class RecordingNamespace(string name) : ISocketIoNamespace
{
    public string Name { get; } = name;

    /// <summary>
    /// Concurrent collections, because the server's callbacks write while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public ConcurrentDictionary<string, SocketIoSocket> Sockets { get; } = new();

    /// <summary>
    /// Completes once, with the first socket; later connections appear only in Sockets and Log.
    /// </summary>
    public TaskCompletionSource<SocketIoSocket> Connected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TaskCompletionSource<string> Disconnected { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Returns null to admit a socket or the refusal message; the default admits everyone.
    /// </summary>
    public Func<System.Text.Json.JsonElement?, string?> Gate { get; set; } = _ => null;

    public string? Authorize(SocketIoSocket socket, System.Text.Json.JsonElement? auth) => Gate(auth);

    public void OnConnected(SocketIoSocket socket)
    {
        // Sockets and Log are updated before the source completes, so a test that awaited
        // Connected finds both filled in.
        Sockets[socket.Id] = socket;
        Log.Enqueue("connected");
        Connected.TrySetResult(socket);
    }

    public void OnEvent(SocketIoSocket socket, SocketIoEvent message)
    {
        Log.Enqueue("event:" + message.Name);
        switch (message.Name)
        {
            case "echo":
                socket.Emit("echo", [.. message.Args.Select(a => (object?)a)]);
                break;
            case "sum":
                // When there is no array to add up, the acknowledgement carries null instead of a
                // sum.
                message.Ack(message.IntArrayArg(0)?.Sum());
                break;
            case "flood":
                // Emits as many messages of 1000 characters as the first argument says.
                string filler = new('x', 1000);
                for (int i = 0; i < message.IntArg(0); i++) socket.Emit("filler", filler);
                break;
            case "askBack":
                // The callback runs when the client acknowledges; an acknowledgement without
                // arguments is passed on as null.
                socket.EmitWithAck("question", reply => socket.Emit("answered", reply.Length > 0 ? reply[0].GetString() : null), "what?");
                break;
        }
    }

    public void OnDisconnected(SocketIoSocket socket, string reason)
    {
        // Removed before Disconnected completes, so a test that awaited the reason no longer finds
        // the socket.
        Sockets.TryRemove(socket.Id, out _);
        Log.Enqueue("disconnected:" + reason);
        Disconnected.TrySetResult(reason);
    }
}
