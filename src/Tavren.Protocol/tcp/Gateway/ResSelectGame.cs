using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Where the chosen game is served, with the single-use session id for its server.</summary>
public sealed class ResSelectGame : NetMessage
{
    public string serverip = "";
    public int serverport;
    public string sessionid = "";
    public string chatip = "";
    public int chatport;

    public ResSelectGame() : base(MyMessageType.SelectGame)
    {
    }
}
