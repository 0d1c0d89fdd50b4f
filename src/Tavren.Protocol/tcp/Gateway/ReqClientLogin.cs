using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Sign-in: the login name and the MD5 digest of the password.</summary>
public sealed class ReqClientLogin : NetMessage
{
    public string loginid = "";
    public string loginpwd = "";

    public ReqClientLogin() : base(MyMessageType.ClientLogin)
    {
    }
}
