using Tavren.Engine;
using Tavren.Net;
using Tavren.Net.Message.Poker13;
using Tavren.View;

namespace Tavren.Client.Tests.Poker13;

/// <summary>
/// A Poker13 server that sends table notices far faster than the table shows them: what waits
/// for the main thread and the table stays bounded, the client closes the connection, and the
/// table goes back to the sign-in with the reason.
/// </summary>
public class FloodingTableTests : IDisposable
{
    private readonly TableHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    [Fact]
    public void A_server_that_floods_the_table_is_cut_off_and_the_table_goes_back_to_the_sign_in()
    {
        // no frames run meanwhile: every notice the client reads has to wait for the main thread
        try
        {
            for (var i = 0; i < 3 * InboundBacklog.MaxEvents; i++) m_h.Server.Send(new ResPassCard { seat = (byte)(i % 4) });
        }
        catch (InvalidOperationException)
        {
            // the client has closed the connection: the server has no one left to send to
        }
        Assert.True(SpinWait.SpinUntil(() => !PokerClient.Instance.IsConnected, TimeSpan.FromSeconds(20)), "the client kept reading the flood");
        Assert.True(MainThread.PendingCount <= InboundBacklog.MaxEvents + 8, $"{MainThread.PendingCount} changes waited for the main thread");

        Assert.True(m_h.Host.RunUntil(() => SceneManager.ActiveSceneName == PokerController.LOGIN_SCENE, TimeSpan.FromSeconds(10)),
            "the table stayed open on a closed connection");
        Assert.True(m_h.World.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "sent more than the App holds"));
        Assert.Equal(0, PokerClient.Instance.WaitingEvents);
    }
}
