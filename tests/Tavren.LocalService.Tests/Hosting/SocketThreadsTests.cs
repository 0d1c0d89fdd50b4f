/*
 * Tests the hand-over from socket threads to the thread pool, first alone and then under a whole
 * service. The first test calls SocketThreads.LeaveAsync from a dedicated thread and from a pool
 * thread and compares where the code goes on. The second starts the standalone process and uses
 * one account through the web gateway and the binary TCP gateway, with a Socket.IO echo in
 * between. The order matters: the TCP login works on the account registered over HTTP.
 */
using System.Text.Json;
using SocketIOClient;
using Tavren.LocalService.Tests.Gateway;
using Tavren.LocalService.Hosting;
using Tavren.LocalService.Tests.TcpGateway;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.Hosting;

public class SocketThreadsTests
{
    /// <summary>
    /// Bounds the waits, so that a stuck hand-over or a lost message fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Leaving_moves_work_off_a_thread_outside_the_pool_and_keeps_a_pool_thread()
    {
        // Without asynchronous continuations the rest of the test could run inline on the thread
        // that sets the result.
        var off = new TaskCompletionSource<(bool before, bool after)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => _ = LeaveFromHere(off)) { IsBackground = true };
        thread.Start();
        var (before, after) = await off.Task.WaitAsync(s_wait);
        Assert.False(before);
        Assert.True(after);

        // Task.Run gives a pool thread; a task already completed on return means there was nothing
        // to leave and no switch took place.
        bool stayed = await Task.Run(() =>
        {
            var leaving = SocketThreads.LeaveAsync();
            return leaving.IsCompleted;
        });
        Assert.True(stayed);
    }

    private static async Task LeaveFromHere(TaskCompletionSource<(bool, bool)> result)
    {
        // Must be read before the await, since the code after it may run on another thread.
        bool before = Thread.CurrentThread.IsThreadPoolThread;
        await SocketThreads.LeaveAsync();
        result.SetResult((before, Thread.CurrentThread.IsThreadPoolThread));
    }

    /// <summary>
    /// The standalone entry runs its sockets on a few socket threads; the web gateway (password
    /// hashes, the store), Socket.IO and the binary TCP gateway all still answer, in order.
    /// </summary>
    [Fact]
    public async Task The_standalone_service_serves_the_gateways_and_socket_io_from_its_socket_threads()
    {
        await using var service = await StandaloneService.StartAsync("--echo");
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl + "/api/"), Timeout = s_wait };

        var registered = await PostAsync(http, "register", ("email", "inline@example.com"), ("username", "inline"), ("name", "Test Player"),
            ("phone", "99112233445"), ("bank", "5000123456"), ("password", GatewayHost.Password));
        Assert.Equal("success", registered.GetProperty("status").GetString());
        var login = await PostAsync(http, "login", ("username", "inline"), ("password", GatewayHost.Password));
        Assert.Equal("success", login.GetProperty("status").GetString());

        // With reconnection off, a dropped connection surfaces as a timeout below rather than
        // being hidden by a retry.
        using var client = new SocketIOClient.SocketIO(service.BaseUrl + "/echo", new SocketIOOptions
        {
            EIO = 4,
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        const int Count = 50;
        var pongs = new List<(int n, string text)>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On("pong", r =>
        {
            // The lock guards the list should handlers overlap; the 50th pong releases the test,
            // which reads the list only after that.
            lock (pongs)
            {
                pongs.Add((r.GetValue<int>(0), r.GetValue<string>(1)));
                if (pongs.Count == Count) all.TrySetResult();
            }
        });
        await SocketIo.SocketIoTestServer.ConnectAsync(client, s_wait);
        for (int i = 0; i < Count; i++) await client.EmitAsync("ping", i, "Өрөө ♠");
        await all.Task.WaitAsync(s_wait);
        // Compares as a sequence: numbers 0 to 49 must come back in sending order, with the
        // non-ASCII text intact.
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (i, "Өрөө ♠")), pongs);

        using var tcp = TcpGatewayTestClient.Open(service.TcpGatewayPort);
        // The binary login carries a digest of the password, where the web forms above send the
        // password itself.
        tcp.Send(new ReqClientLogin { loginid = "inline", loginpwd = PasswordHasher.Digest(GatewayHost.Password) });
        Assert.Equal(0, tcp.Next<ResClientLogin>().result);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Append(("access_token", "none")).Append(("version", "1.0.0")).Append(("platform", "LinuxPlayer"))
            .Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var response = await http.PostAsync(path, content);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode}");
        // The clone does not depend on its JsonDocument, so the caller can keep reading it.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
