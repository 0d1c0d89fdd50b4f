using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Plays an emotion sound at the table.</summary>
public sealed class ReqEmotionSound : NetMessage
{
    public byte avatar;
    public byte number;

    public ReqEmotionSound() : base(MyMessageType.EmotionSound)
    {
    }
}
