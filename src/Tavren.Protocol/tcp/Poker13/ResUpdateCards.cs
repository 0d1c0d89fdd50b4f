using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Cards left per seat: counts[i] cards of seats[i] follow in cards, 0 where hidden.</summary>
public sealed class ResUpdateCards : NetMessage
{
    public byte[] seats = [];
    public byte[] counts = [];
    public byte[] cards = [];

    public ResUpdateCards() : base(MyMessageType.UpdateCards)
    {
    }
}
