using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Registration result: 0 registered, 1 name or e-mail taken, 2 name refused.</summary>
public sealed class ResMemberRegister : NetMessage
{
    public byte result;

    public ResMemberRegister() : base(MyMessageType.MemberRegister)
    {
    }
}
