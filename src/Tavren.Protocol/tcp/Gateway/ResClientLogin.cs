using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Sign-in result: 0 signed in, 1 wrong name or password, 2 already signed in elsewhere.</summary>
public sealed class ResClientLogin : NetMessage
{
    public byte result;

    public ResClientLogin() : base(MyMessageType.ClientLogin)
    {
    }
}
