/*
 * Runs a loopback TCP server that gives a wrong answer chosen by a mode string, and checks how the
 * client names each failure. The first theory posts through WebTransfer.PostFormAsync and compares
 * the failure kind and its message. The second drives the sign-in form, with discovery answered by
 * the harness's gateway and BASE_URL then pointed at the raw server. The mode strings tie the test
 * data to the switch in Serve, so both must be spelled alike: a mode without a case closes without
 * a reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TavrenWeb.Net;
using TavrenWeb.View;

namespace Tavren.Client.Tests.WebClient;

/// <summary>
/// A gateway that fails in each of the ways a failing or hostile server can: every transfer
/// names how it failed, and the sign-in tells the player that, at once, instead of waiting.
/// </summary>
public sealed class HostileHttpTests
{
    /// <summary>Answers every connection with the raw bytes its mode names, then closes it (or keeps writing).</summary>
    private sealed class RawHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port; the number is known once Start has run, so Port
        /// is read after it.
        /// </summary>
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource m_stop = new();

        public RawHttpServer(string mode)
        {
            Mode = mode;
            m_listener.Start();
            Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
            // Started last, so Mode and Port are set before a connection can be served.
            _ = Task.Run(AcceptLoop);
        }

        public string Mode { get; }

        public int Port { get; }

        /// <summary>
        /// Hands each connection to its own task, so an endless reply does not hold up the next
        /// accept. Cancellation or a stopped listener ends the loop quietly.
        /// </summary>
        private async Task AcceptLoop()
        {
            while (!m_stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await m_listener.AcceptSocketAsync(m_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Serve(socket));
            }
        }

        private async Task Serve(Socket socket)
        {
            using var _ = socket;
            try
            {
                // the request's head is enough; the form is never read
                var buffer = new byte[8192];
                // Waiting for the first bytes keeps the answer from being sent ahead of the
                // request.
                await socket.ReceiveAsync(buffer, SocketFlags.None, m_stop.Token);
                switch (Mode)
                {
                    case "closes before replying":
                        break;
                    case "closes mid-reply":
                        // Promises 1000 bytes of body but sends the 10 of {"status": before
                        // closing, so the reply ends 990 bytes short.
                        await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"status\":");
                        break;
                    case "not HTTP":
                        await Send(socket, "SSH-2.0-OpenSSH_9.6\r\nwhat is this\r\n\r\n");
                        break;
                    case "redirects elsewhere":
                        // A 307 asks the client to repeat the same POST at the new place, which
                        // would hand the form's fields to another host.
                        await Send(socket, "HTTP/1.1 307 Temporary Redirect\r\nLocation: http://192.0.2.1:8080/api/login\r\nContent-Length: 0\r\n\r\n");
                        break;
                    case "endless reply":
                        await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
                        // One chunk is 0x10000 = 65536 spaces between its size line and line end.
                        // No zero-size chunk follows, so the reply has no end and the loop stops
                        // through an exception, when the client closes or Dispose cancels. Sixteen
                        // chunks fill the 1 MiB bound the test sets.
                        var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
                        while (true) await socket.SendAsync(chunk, SocketFlags.None, m_stop.Token);
                    case "not a reply":
                        // Well-formed HTTP whose 13 bytes match its length; the body is just not
                        // the JSON a sign-in needs. It is therefore tested through the sign-in and
                        // has no row in Modes.
                        await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: 13\r\n\r\n<html></html>");
                        break;
                    case "server error":
                        await Send(socket, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\n\r\n");
                        break;
                }
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private Task<int> Send(Socket socket, string text) => socket.SendAsync(Encoding.ASCII.GetBytes(text), SocketFlags.None, m_stop.Token).AsTask();

        public void Dispose()
        {
            // Cancelling first ends pending accepts and sends. A task that asks for the token
            // after the disposal gets an ObjectDisposedException, which both catch filters take.
            m_stop.Cancel();
            m_listener.Stop();
            m_stop.Dispose();
        }
    }

    public static TheoryData<string, TransferFailure, string> Modes => new()
    {
        { "closes before replying", TransferFailure.Closed, GatewayClient.MSG_CLOSED },
        { "closes mid-reply", TransferFailure.Closed, GatewayClient.MSG_CLOSED },
        { "not HTTP", TransferFailure.Unreadable, GatewayClient.MSG_UNREADABLE },
        { "redirects elsewhere", TransferFailure.RedirectRefused, GatewayClient.MSG_REDIRECT_REFUSED },
        { "endless reply", TransferFailure.TooLarge, GatewayClient.MSG_TOO_LARGE },
        { "server error", TransferFailure.HttpError, GatewayClient.MSG_HTTP_ERROR },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task A_transfer_names_how_it_failed(string mode, TransferFailure expected, string told)
    {
        using var server = new RawHttpServer(mode);
        var old = WebSettings.MaxReplyBytes;
        // Lowered so that the endless reply passes the bound quickly. The setting is static, hence
        // the restore in finally.
        WebSettings.MaxReplyBytes = 1024 * 1024;
        try
        {
            var result = await WebTransfer.PostFormAsync($"http://127.0.0.1:{server.Port}/api/login", new WebForm(), TimeSpan.FromSeconds(20));
            Assert.Equal(expected, result.Failure);
            // The failure must come from what the server did, not from the 20-second limit running
            // out.
            Assert.False(result.TimedOut, mode);
            Assert.Equal(told, GatewayClient.FailureText(result.Failure));
        }
        finally
        {
            WebSettings.MaxReplyBytes = old;
        }
    }

    [Theory]
    [InlineData("not a reply", "login: the reply could not be read", GatewayClient.MSG_UNREADABLE)]
    [InlineData("closes mid-reply", "login: the connection was closed before the reply was complete", GatewayClient.MSG_CLOSED)]
    public void A_sign_in_that_gets_no_usable_reply_says_why_at_once(string mode, string recorded, string told)
    {
        using var server = new RawHttpServer(mode);
        using var h = new WebHarness();
        var scene = h.LoadLogin();
        h.StartClient();
        // discovery answered by the honest gateway; the operations go to the hostile one
        GatewayClient.BASE_URL = $"http://127.0.0.1:{server.Port}/api/";
        scene.Login!.txtUserName!.Text = "bat";
        scene.Login.txtPassword!.Text = "secret";
        // Read before the click, so the wait below ends on a failure this sign-in caused.
        var failures = GatewayClient.RequestFailures;
        scene.Login.onClickLogin();
        Assert.True(h.Until(() => GatewayClient.RequestFailures > failures, 5), "the sign-in did not end");
        Assert.StartsWith(recorded, GatewayClient.LastRequestFailure, StringComparison.Ordinal);
        h.Host.Step();
        Assert.Equal(global::Localization.Text(told), MessageBox.Instance?.m_MessageTextLabel?.Text);
        Assert.True(scene.LoginStart!.IsOpened());
    }
}
