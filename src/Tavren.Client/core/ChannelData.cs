/// <summary>One channel of the older lobby.</summary>
public class ChannelData
{
    public string? uuid;
    public string? type;
    public string? title;
    public int bid;
    public int gameTimer;
    public int num_playing_users;
}
