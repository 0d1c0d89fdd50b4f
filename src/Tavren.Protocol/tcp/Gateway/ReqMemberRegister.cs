using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Member registration; <c>password</c> is the MD5 digest of the typed password.</summary>
public sealed class ReqMemberRegister : NetMessage
{
    public string username = "";
    public string bankname = "";
    public string password = "";
    public string phone = "";
    public string email = "";
    public string banknumber = "";

    public ReqMemberRegister() : base(MyMessageType.MemberRegister)
    {
    }
}
