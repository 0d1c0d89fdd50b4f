using System.Collections.Concurrent;
using System.Net.Sockets;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Net.Message.Gateway;

namespace Tavren.LocalService.Tests.TcpGateway;

/// <summary>A bare binary client of the TCP gateway that queues every message and connection change it hears.</summary>
public sealed class TcpGatewayTestClient : NetClient, IDisposable
{
    /// <summary>
    /// First in, first out by default, and a reader can block on it until a callback adds
    /// something.
    /// </summary>
    private readonly BlockingCollection<object> m_heard = new();

    public TcpGatewayTestClient()
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.UpdateUserData, typeof(ResUpdateUserData));
        RegisterMessage(MyMessageType.UpdateUserMoney, typeof(ResUpdateUserMoney));
        RegisterMessage(MyMessageType.SelectGame, typeof(ResSelectGame));
        RegisterMessage(MyMessageType.ChannelData, typeof(ResChannelData));
        RegisterMessage(MyMessageType.MemberRegister, typeof(ResMemberRegister));
        RegisterMessage(MyMessageType.ChargeMoney, typeof(ResChargeMoney));
        RegisterMessage(MyMessageType.DischargeMoney, typeof(ResDischargeMoney));
        RegisterMessage(MyMessageType.HistoryData, typeof(ResHistoryData));
        RegisterMessage(MyMessageType.TransactionData, typeof(ResTransactionData));
        RegisterMessage(MyMessageType.HistoryGame, typeof(ResHistoryGame));
        RegisterMessage(MyMessageType.GameRecord, typeof(ResGameRecord));
    }

    public static TcpGatewayTestClient Open(int port)
    {
        var client = new TcpGatewayTestClient();
        client.Connect("127.0.0.1", port);
        // Takes the connection notice off the queue, so the caller's first Next sees a reply. A
        // failed connection shows up here as "connect failed".
        Assert.Equal("connected", client.Next<string>());
        return client;
    }

    /// <summary>The next thing heard, which must be a <typeparamref name="T"/>.</summary>
    public T Next<T>() => Assert.IsType<T>(Next(typeof(T).Name));

    /// <summary>The next thing heard, whatever it is.</summary>
    public object Next(string waitingFor = "anything")
    {
        Assert.True(m_heard.TryTake(out var item, TimeSpan.FromSeconds(20)), $"nothing heard; waiting for {waitingFor}");
        return item;
    }

    /// <summary>True when nothing arrives for a short while (answers to earlier requests are in by then).</summary>
    public bool Quiet(TimeSpan? wait = null) => !m_heard.TryTake(out _, wait ?? TimeSpan.FromMilliseconds(300));

    /// <summary>Sends raw bytes past the framing, as a broken client would.</summary>
    public void SendRaw(byte[] bytes) => m_sock!.Send(bytes, SocketFlags.None);

    public void OnReceiveMessage(ResClientLogin m) => m_heard.Add(m);
    public void OnReceiveMessage(ResHistoryGame m) => m_heard.Add(m);
    public void OnReceiveMessage(ResGameRecord m) => m_heard.Add(m);
    public void OnReceiveMessage(ResUpdateUserData m) => m_heard.Add(m);
    public void OnReceiveMessage(ResUpdateUserMoney m) => m_heard.Add(m);
    public void OnReceiveMessage(ResSelectGame m) => m_heard.Add(m);
    public void OnReceiveMessage(ResChannelData m) => m_heard.Add(m);
    public void OnReceiveMessage(ResMemberRegister m) => m_heard.Add(m);
    public void OnReceiveMessage(ResChargeMoney m) => m_heard.Add(m);
    public void OnReceiveMessage(ResDischargeMoney m) => m_heard.Add(m);
    public void OnReceiveMessage(ResHistoryData m) => m_heard.Add(m);
    public void OnReceiveMessage(ResTransactionData m) => m_heard.Add(m);

    /// <summary>
    /// Connection changes are queued as strings, so Next&lt;string&gt; waits for one, while a typed
    /// read of a reply fails at once if the connection dropped instead.
    /// </summary>
    protected override void OnConnect() => m_heard.Add("connected");
    protected override void OnConnectError() => m_heard.Add("connect failed");
    protected override void OnDisconnect() => m_heard.Add("disconnected");

    public void Send(NetMessage message) => SendMessage(message);

    public void Dispose()
    {
        // The connection closes before the queue goes, because adding to a disposed
        // BlockingCollection throws.
        Close();
        m_heard.Dispose();
    }
}
