using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Client login with the session id the gateway issued.</summary>
public sealed class ReqClientLogin : NetMessage
{
    public string sessionid = "";

    public ReqClientLogin() : base(MyMessageType.ClientLogin)
    {
    }
}
