using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>One channel of the chosen game; one message per channel.</summary>
public sealed class ResChannelData : NetMessage
{
    public string uuid = "";
    public string type = "";
    public string title = "";
    public int bid;
    public int gameTimer;
    public int num_playing_users;

    public ResChannelData() : base(MyMessageType.ChannelData)
    {
    }
}
