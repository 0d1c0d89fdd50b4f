using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>The player's balance as decimal text; <c>isactiveuser</c> 0 means the gateway ends the session.</summary>
public sealed class ResUpdateUserMoney : NetMessage
{
    public string gamemoney = "";
    public string safemoney = "";
    public byte isactiveuser;

    public ResUpdateUserMoney() : base(MyMessageType.UpdateUserMoney)
    {
    }
}
