using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Login answer: 0 accepted, 1 unknown session, 2 no such user, 3 already at a table.</summary>
public sealed class ResClientLogin : NetMessage
{
    public byte result;

    public ResClientLogin() : base(MyMessageType.ClientLogin)
    {
    }
}
