using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>A game starts: round 1..4, the seats playing, the seat that leads.</summary>
public sealed class ResGameStart : NetMessage
{
    public int round;
    public byte[] seats = [];
    public byte boss;

    public ResGameStart() : base(MyMessageType.GameStart)
    {
    }
}
