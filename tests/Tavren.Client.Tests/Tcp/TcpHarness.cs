using System.Collections.Concurrent;
using System.Net;
using Molvane.Net;
using Molvane.Net.Message;
using Tavren.Engine;
using Tavren.Event;
using Tavren.Net;
using Tavren.Net.Message.Gateway;
using Tavren.Scenes;
using TcpView = Tavren.View;

namespace Tavren.Client.Tests.TcpStack;

/// <summary>
/// A gateway stand-in on a free loopback port: records every request and answers each with what
/// <see cref="Answer"/> returns for it (nothing by default).
/// </summary>
internal sealed class FakeGateway : IDisposable
{
    private readonly NetServer m_server;
    public readonly ConcurrentQueue<NetMessage> Received = new();

    public FakeGateway()
    {
        m_server = new NetServer(() => new Peer(this));
        Port = m_server.Start(IPAddress.Loopback, 0).Port;
    }

    public int Port { get; }

    /// <summary>The replies to one request; runs on the server's network thread.</summary>
    public Func<NetMessage, NetMessage[]> Answer { get; set; } = _ => [];

    public int Connections => m_server.Connections.Count;

    /// <summary>While set, the replies are kept until <see cref="SendHeldReplies"/> (a slow gateway).</summary>
    public volatile bool HoldReplies;

    private readonly ConcurrentQueue<(Peer Peer, NetMessage Reply)> m_held = new();

    /// <summary>Sends the replies kept so far, each on the connection that asked, and stops keeping them.</summary>
    public void SendHeldReplies()
    {
        HoldReplies = false;
        while (m_held.TryDequeue(out var held)) held.Peer.SendMessage(held.Reply);
    }

    public T[] Got<T>() where T : NetMessage => Received.OfType<T>().ToArray();

    public void Dispose() => m_server.Stop();

    private sealed class Peer : NetServerConnection
    {
        private readonly FakeGateway m_owner;

        public Peer(FakeGateway owner)
        {
            m_owner = owner;
            RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
            RegisterMessage(MyMessageType.MemberRegister, typeof(ReqMemberRegister));
            RegisterMessage(MyMessageType.SelectGame, typeof(ReqSelectGame));
            RegisterMessage(MyMessageType.ChargeMoney, typeof(ReqChargeMoney));
            RegisterMessage(MyMessageType.DischargeMoney, typeof(ReqDischargeMoney));
            RegisterMessage(MyMessageType.HistoryData, typeof(ReqHistoryData));
            RegisterMessage(MyMessageType.TransactionData, typeof(ReqTransactionData));
        }

        protected override void OnConnect()
        {
        }

        protected override void OnDisconnect()
        {
        }

        private void Keep(NetMessage msg)
        {
            m_owner.Received.Enqueue(msg);
            foreach (var reply in m_owner.Answer(msg))
            {
                if (m_owner.HoldReplies) m_owner.m_held.Enqueue((this, reply));
                else SendMessage(reply);
            }
        }

        public void OnReceiveMessage(ReqClientLogin msg) => Keep(msg);
        public void OnReceiveMessage(ReqMemberRegister msg) => Keep(msg);
        public void OnReceiveMessage(ReqSelectGame msg) => Keep(msg);
        public void OnReceiveMessage(ReqChargeMoney msg) => Keep(msg);
        public void OnReceiveMessage(ReqDischargeMoney msg) => Keep(msg);
        public void OnReceiveMessage(ReqHistoryData msg) => Keep(msg);
        public void OnReceiveMessage(ReqTransactionData msg) => Keep(msg);
    }
}

/// <summary>The older "Login" scene on the headless host, pointed at a <see cref="FakeGateway"/>.</summary>
internal sealed class TcpHarness : IDisposable
{
    public readonly TestWorld World = new();
    public readonly FakeGateway Gateway = new();

    public TcpHarness()
    {
        Global.Instance.GatewayIPAddress = "127.0.0.1";
        Global.Instance.GatewayPort = Gateway.Port;
    }

    public HeadlessHost Host => World.Host;

    /// <summary>Loads the older "Login" scene and runs its first frames (the hub hands the address over).</summary>
    public TcpLobbySceneRefs Load()
    {
        ClientScenes.Register(ClientStack.Tcp);
        SceneManager.LoadSceneNow(ClientScenes.LOGIN);
        Host.Step();
        Host.Step();
        return TcpLobbyScene.Current!;
    }

    /// <summary>What the toast shows now ("" when closed).</summary>
    public static string Toast() =>
        TcpView.MessageBox.Instance is { } box && box.GameObject.ActiveSelf ? box.m_MessageTextLabel?.Text ?? "" : "";

    /// <summary>
    /// How the toast words a text of the client's own in the interface's language; in Mongolian
    /// the table must have it, so no English text reaches a Mongolian toast. "" stays "".
    /// </summary>
    public static string Shown(string english)
    {
        if (english.Length == 0 || Localization.Language == Localization.ENGLISH) return english;
        var mn = Localization.Translate(english);
        Assert.False(string.IsNullOrEmpty(mn), "no Mongolian text for \"" + english + "\"");
        return mn!;
    }

    public bool Until(Func<bool> condition, double seconds = 10) => World.Until(condition, seconds);

    public static ServerEvent Event(string name, params (string Key, object? Value)[] data)
    {
        var evt = new ServerEvent(name);
        foreach (var (k, v) in data) evt.DataArr[k] = v;
        return evt;
    }

    public void Dispose()
    {
        GatewayClient.Instance.Disconnect();
        Gateway.Dispose();
        World.Dispose();
    }
}
