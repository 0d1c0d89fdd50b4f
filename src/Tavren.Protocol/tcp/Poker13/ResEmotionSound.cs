using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>An emotion sound played at the table.</summary>
public sealed class ResEmotionSound : NetMessage
{
    public byte avatar;
    public byte number;

    public ResEmotionSound() : base(MyMessageType.EmotionSound)
    {
    }
}
